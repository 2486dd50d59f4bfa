namespace SkyDash.Platform.Resources;

/// <summary>Reads an asset's bytes by its path ("Assets/GameMain/…"); the resource loader implements it.</summary>
public interface IAssetReader
{
    bool TryReadBytes(string assetPath, out byte[] bytes, out string error);
}
