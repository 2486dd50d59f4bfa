/*
 * Loads sprite textures on first request and keeps them until Dispose. Get answers from the
 * dictionary when it can, otherwise it checks the name and path, loads the file and stores the
 * outcome, failures included.
 */
using System.Buffers;
using Raylib_cs;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Resources;

namespace SkyDash.Desktop.UI;

/// <summary>Sprite textures by name, loaded once from "UI/Sprites/{name}.png" of the content folder.</summary>
internal sealed class SpriteCache : IDisposable
{
    private static readonly SearchValues<char> s_separators = SearchValues.Create("/\\");

    private readonly Dictionary<string, Texture2D?> _sprites = new(StringComparer.Ordinal);
    private readonly string _folder;
    private readonly string _realRoot;
    private readonly Log _log;

    public SpriteCache(string contentFolder, Log log)
    {
        _folder = Path.Combine(contentFolder, "UI", "Sprites");
        // Falls back to the folder as given when it does not resolve.
        _realRoot = RealPath.Resolve(contentFolder) ?? contentFolder;
        _log = log;
    }

    /// <summary>The sprite's texture, or null (logged once) when there is no such file.</summary>
    public Texture2D? Get(string name)
    {
        // A stored null is a hit too, so a missing sprite costs one file check and one warning,
        // not one per frame.
        if (_sprites.TryGetValue(name, out Texture2D? cached)) return cached;
        string path = Path.Combine(_folder, name + ".png");
        Texture2D? texture = null;
        // The name must be a bare file name: separators and ".." are refused before the disk is
        // touched.
        if (name.AsSpan().IndexOfAny(s_separators) < 0 && !name.Contains("..", StringComparison.Ordinal) && File.Exists(path)
            && RealPath.IsInside(_realRoot, path, out _))
        {
            Texture2D t = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                texture = t;
            }
        }
        if (texture is null) _log.Warning("UI sprite '{0}' was not found in '{1}'; drawing a plain fill.", name, _folder);
        _sprites.Add(name, texture);
        return texture;
    }

    /// <summary>
    /// The cache owns its textures, so callers must not unload them. Call this while the raylib
    /// window is still open, since unloading needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (Texture2D? t in _sprites.Values)
        {
            if (t is Texture2D texture) Raylib.UnloadTexture(texture);
        }
        _sprites.Clear();
    }
}
