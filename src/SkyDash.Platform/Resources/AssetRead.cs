using SkyDash.Platform.Core;

namespace SkyDash.Platform.Resources;

/// <summary>How every facility reads an asset: through its own reader, else the one registered with the engine.</summary>
internal static class AssetRead
{
    /// <summary>Reads through <paramref name="reader"/> or the engine's registered reader, or reports why it cannot.</summary>
    public static bool TryRead(Engine engine, IAssetReader? reader, string assetPath, out byte[] bytes, out string error)
    {
        reader ??= engine.Services.Find<IAssetReader>();
        if (reader is null)
        {
            bytes = Array.Empty<byte>();
            error = "No asset reader is registered with the engine.";
            return false;
        }
        return reader.TryReadBytes(assetPath, out bytes, out error);
    }
}
