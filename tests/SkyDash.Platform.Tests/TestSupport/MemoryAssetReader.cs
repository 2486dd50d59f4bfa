/*
 * Serves assets from a dictionary of byte arrays filled by chained Add calls; text is stored as
 * UTF-8, and a missing path gives false with an error message.
 */
using System.Text;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Tests.TestSupport;

/// <summary>Assets held in memory by path.</summary>
public sealed class MemoryAssetReader : IAssetReader
{
    private readonly Dictionary<string, byte[]> _files = new();

    public MemoryAssetReader Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    public MemoryAssetReader Add(string path, byte[] bytes)
    {
        // Adding a path again replaces its bytes.
        _files[path] = bytes;
        return this;
    }

    public bool TryReadBytes(string assetPath, out byte[] bytes, out string error)
    {
        if (_files.TryGetValue(assetPath, out byte[]? b))
        {
            // Hands out the stored array itself, so a caller that writes to it changes what later
            // reads return.
            bytes = b;
            error = "";
            return true;
        }
        bytes = Array.Empty<byte>();
        error = $"Asset '{assetPath}' does not exist.";
        return false;
    }
}
