/*
 * Serves asset text from a dictionary filled through the indexer, encodes it as UTF-8 on each read
 * and counts the reads.
 */
using System.Text;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Tests.Support;

/// <summary>Asset files held in memory, counting reads so tests can see a template parsed once.</summary>
internal sealed class MemoryAssets : IAssetReader
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    public int ReadCount { get; private set; }

    public string this[string assetPath]
    {
        // Setting a path again replaces its text, and later reads see the new version.
        set => _files[assetPath] = value;
    }

    public bool TryReadBytes(string assetPath, out byte[] bytes, out string error)
    {
        // Counted before the lookup, so a read of a missing asset also raises the total.
        ReadCount++;
        if (_files.TryGetValue(assetPath, out string? text))
        {
            bytes = Encoding.UTF8.GetBytes(text);
            error = "";
            return true;
        }
        bytes = Array.Empty<byte>();
        error = $"Asset '{assetPath}' does not exist.";
        return false;
    }
}
