using System.Text;

namespace SkyDash.Platform.Resources;

/// <summary>Assets held in memory by path (tests, tools and generated content); counts reads so a cache can be seen to work.</summary>
public sealed class MemoryAssetReader : IAssetReader
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public int ReadCount { get; private set; }

    /// <summary>Sets a text asset (UTF-8).</summary>
    public string this[string assetPath]
    {
        set => _files[assetPath] = Encoding.UTF8.GetBytes(value);
    }

    public MemoryAssetReader Add(string assetPath, string text) => Add(assetPath, Encoding.UTF8.GetBytes(text));

    public MemoryAssetReader Add(string assetPath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(bytes);
        _files[assetPath] = bytes;
        return this;
    }

    public bool Remove(string assetPath) => _files.Remove(assetPath);

    public bool TryReadBytes(string assetPath, out byte[] bytes, out string error)
    {
        ReadCount++;
        if (_files.TryGetValue(assetPath, out byte[]? b))
        {
            bytes = b;
            error = "";
            return true;
        }
        bytes = Array.Empty<byte>();
        error = $"Asset '{assetPath}' does not exist.";
        return false;
    }
}
