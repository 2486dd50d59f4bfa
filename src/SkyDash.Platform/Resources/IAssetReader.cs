namespace SkyDash.Platform.Resources;

public interface IAssetReader
{
    bool TryReadBytes(string assetPath, out byte[] bytes, out string error);
}
