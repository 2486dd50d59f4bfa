using System.Text;
using Raylib_cs;
using SkyDash.Platform.Logging;

namespace SkyDash.Desktop.UI;

/// <summary>
/// The TTF font everything is written in, rasterised at a large size with an explicit codepoint
/// list, plus cached codepoint arrays of the strings drawn every frame. The list starts as the
/// game's own texts; a character typed later (a nickname in Hangul or Chinese) that the file has is
/// added by rebuilding the atlas at the start of the next frame, and one the file lacks is drawn
/// as a box, never as '?'.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const string FallbackFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const int BaseSize = 64;
    private const int MaxCachedStrings = 1024;

    /// <summary>The box drawn for a character the font cannot draw (WHITE SQUARE).</summary>
    public const int Box = 0x25A1;

    // Characters added after start-up; a nickname is at most a dozen, so this bounds the atlas.
    private const int MaxAddedCodepoints = 1024;

    private readonly Dictionary<string, int[]> _codepoints = new(StringComparer.Ordinal);
    private readonly bool _owned;
    private readonly HashSet<int> _inAtlas;
    private readonly HashSet<int>? _coverage;
    private readonly HashSet<int> _pending = new();
    private readonly Log? _log;
    private int _added;

    // The file's bytes as they were checked; a rebuild loads these again, never the file as it may be now.
    private byte[] _data;

    // The main face, and the Traditional Chinese one read on first use (null until then, or when it cannot be used).
    private readonly (string Source, byte[] Data) _main;
    private Func<(string Source, byte[] Data)?>? _readTraditional;
    private (string Source, byte[] Data)? _traditional;

    private FontAtlas(Font font, bool owned, string source, byte[] data, IEnumerable<int> codepoints, HashSet<int>? coverage, Log? log)
    {
        Font = font;
        _data = data;
        _main = (source, data);
        _owned = owned;
        Source = source;
        _coverage = coverage;
        _log = log;
        _inAtlas = coverage is null ? new HashSet<int>(codepoints) : new HashSet<int>(codepoints.Where(coverage.Contains));
    }

    public Font Font { get; private set; }
    public string Source { get; private set; }

    /// <summary>Whether the atlas draws from the Traditional Chinese face now.</summary>
    public bool DrawsTraditional { get; private set; }

    /// <summary>
    /// Gives the atlas a face with the Traditional Chinese shapes of the same characters, read (and
    /// checked) by <paramref name="read"/> the first time <see cref="UseTraditional"/> asks for it.
    /// </summary>
    public void OfferTraditional(Func<(string Source, byte[] Data)?> read) => _readTraditional = read;

    /// <summary>
    /// Draws from the Traditional Chinese face while <paramref name="traditional"/> holds and from the
    /// main face otherwise, rebuilding the atlas with the same characters when that changes; once per
    /// frame, before anything is drawn. Without a usable Traditional face the main one stays.
    /// </summary>
    public void UseTraditional(bool traditional)
    {
        if (traditional == DrawsTraditional || !_owned) return;
        if (traditional && _traditional is null)
        {
            _traditional = _readTraditional?.Invoke();
            // Asked once: a missing or refused face is not read again every frame.
            _readTraditional = null;
            if (_traditional is null) return;
        }
        (string source, byte[] data) = traditional ? _traditional!.Value : _main;
        int[] all = _inAtlas.Order().ToArray();
        Font font = Raylib.LoadFontFromMemory(FileType(source), data, BaseSize, all, all.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            _log?.Warning("Font '{0}' could not be loaded; texts keep the shapes of '{1}'.", source, Source);
            if (traditional) _traditional = null;
            return;
        }
        AddMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Raylib.UnloadFont(Font);
        Font = font;
        _data = data;
        Source = source;
        DrawsTraditional = traditional;
        _log?.Info("Texts are drawn from '{0}'.", source);
    }

    /// <summary>The character drawn in place of one the atlas lacks.</summary>
    public int StandIn => _inAtlas.Contains(Box) ? Box : '?';

    /// <summary>
    /// Loads the first of <paramref name="candidates"/> that passes <see cref="FontFiles"/>' checks
    /// and raylib reads; every one refused is an error naming the file. With none, raylib's
    /// built-in font (Latin only) and an error in the log.
    /// </summary>
    public static FontAtlas Load(IEnumerable<string> candidates, FontFiles files, int[] codepoints, Log log)
    {
        foreach (string path in candidates)
        {
            if (!files.TryRead(path, out byte[] data, out string problem, out LogLevel level))
            {
                log.Write(level, problem);
                continue;
            }
            HashSet<int>? coverage = FontCoverage.Parse(data);
            int[] wanted = coverage is null ? codepoints : codepoints.Where(coverage.Contains).ToArray();
            Font font = Raylib.LoadFontFromMemory(FileType(path), data, BaseSize, wanted, wanted.Length);
            // A failed load quietly hands back the default font; its texture id gives it away.
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id && font.GlyphCount > 0)
            {
                AddMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                log.Info("Font '{0}' loaded with {1} glyphs.", path, font.GlyphCount);
                return new FontAtlas(font, owned: true, path, data, wanted, coverage, log);
            }
            log.Error("Font '{0}' could not be loaded by raylib.", path);
        }
        log.Error("No font file could be loaded; texts use the built-in font and show only Latin letters.");
        return new FontAtlas(Raylib.GetFontDefault(), owned: false, "built-in", Array.Empty<byte>(), Enumerable.Range(0x20, 0x5F), null, null);
    }

    /// <summary>
    /// Gives the atlas its smaller copies, made on the CPU: the driver's own mipmap generation
    /// first builds a shader for it, which on the software renderer held the window's first frame
    /// back by about 0.1 s. Falls back to the driver when the texture cannot be read back.
    /// </summary>
    private static unsafe void AddMipmaps(ref Texture2D texture)
    {
        Image image = Raylib.LoadImageFromTexture(texture);
        if (image.Data == null)
        {
            Raylib.GenTextureMipmaps(ref texture);
            return;
        }
        Raylib.ImageMipmaps(ref image);
        Texture2D mipmapped = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmapped.Id == 0 || mipmapped.Mipmaps <= 1)
        {
            if (mipmapped.Id != 0) Raylib.UnloadTexture(mipmapped);
            Raylib.GenTextureMipmaps(ref texture);
            return;
        }
        Raylib.UnloadTexture(texture);
        texture = mipmapped;
    }

    private static string FileType(string path) => Path.GetExtension(path).Equals(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";

    /// <summary>The codepoints of <paramref name="text"/>, computed once per distinct string.</summary>
    public int[] Codepoints(string text)
    {
        if (_codepoints.TryGetValue(text, out int[]? cached)) return cached;
        if (_codepoints.Count >= MaxCachedStrings) _codepoints.Clear();
        var list = new List<int>(text.Length);
        foreach (Rune r in text.EnumerateRunes()) list.Add(Drawable(r.Value));
        int[] result = list.ToArray();
        _codepoints.Add(text, result);
        return result;
    }

    private int Drawable(int codepoint) =>
        Drawable(codepoint, _inAtlas, _coverage, _pending, canGrow: _owned && _added + _pending.Count < MaxAddedCodepoints);

    /// <summary>
    /// What to draw for a character: itself when the atlas holds it, else the box (or '?' when even
    /// the box is missing). One the file has but the atlas lacks is noted in <paramref name="pending"/>
    /// so the next rebuild adds it.
    /// </summary>
    internal static int Drawable(int codepoint, IReadOnlySet<int> inAtlas, IReadOnlySet<int>? coverage, ISet<int> pending, bool canGrow)
    {
        if (inAtlas.Contains(codepoint) || codepoint < 0x20) return codepoint;
        if (canGrow && coverage is not null && coverage.Contains(codepoint)) pending.Add(codepoint);
        return inAtlas.Contains(Box) ? Box : '?';
    }

    /// <summary>
    /// Rebuilds the atlas with the characters that texts asked for since the last frame and the
    /// file has; once per frame, before anything is drawn (a rebuild replaces the texture).
    /// </summary>
    public void AddRequested()
    {
        if (_pending.Count == 0) return;
        int[] all = _inAtlas.Concat(_pending).Order().ToArray();
        Font grown = Raylib.LoadFontFromMemory(FileType(Source), _data, BaseSize, all, all.Length);
        if (!Raylib.IsFontValid(grown) || grown.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            _log?.Warning("Font '{0}' could not be loaded again for {1} more characters; they stay boxes.", Source, _pending.Count);
            _added += _pending.Count;
            _pending.Clear();
            return;
        }
        AddMipmaps(ref grown.Texture);
        Raylib.SetTextureFilter(grown.Texture, TextureFilter.Trilinear);
        Raylib.UnloadFont(Font);
        Font = grown;
        _added += _pending.Count;
        _inAtlas.UnionWith(_pending);
        _pending.Clear();
        _codepoints.Clear();
        _log?.Info("Font atlas now holds {0} glyphs.", grown.GlyphCount);
    }

    /// <summary>Glyph metrics of a codepoint in font pixels at <see cref="Font"/>'s base size (the stand-in when missing).</summary>
    public (Rectangle Source, GlyphInfo Glyph) Glyph(int codepoint)
    {
        int index = Raylib.GetGlyphIndex(Font, _inAtlas.Contains(codepoint) ? codepoint : StandIn);
        return (Font.Recs[index], Font.Glyphs[index]);
    }

    /// <summary>Width in pixels of <paramref name="codepoints"/> drawn at <paramref name="size"/> pixels high.</summary>
    public float Measure(int[] codepoints, float size, float spacing = 0f)
    {
        float scale = size / Font.BaseSize;
        float width = 0f;
        for (int i = 0; i < codepoints.Length; i++)
        {
            (Rectangle rec, GlyphInfo glyph) = Glyph(codepoints[i]);
            width += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;
            if (i + 1 < codepoints.Length) width += spacing;
        }
        return width;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
