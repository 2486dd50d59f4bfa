using System.Text;
using Raylib_cs;
using SkyDash.Platform.Logging;

namespace SkyDash.Desktop.Ui;

/// <summary>
/// The TTF font everything is written in, rasterised once at a large size with an explicit
/// codepoint list, plus cached codepoint arrays of the strings drawn every frame.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const string FallbackFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const int BaseSize = 64;
    private const int MaxCachedStrings = 1024;

    private readonly Dictionary<string, int[]> _codepoints = new(StringComparer.Ordinal);
    private readonly bool _owned;

    private FontAtlas(Font font, bool owned, string source)
    {
        Font = font;
        _owned = owned;
        Source = source;
    }

    public Font Font { get; }
    public string Source { get; }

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
            string type = Path.GetExtension(path).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf";
            Font font = Raylib.LoadFontFromMemory(type, data, BaseSize, codepoints, codepoints.Length);
            // A failed load quietly hands back the default font; its texture id gives it away.
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                log.Info("Font '{0}' loaded with {1} glyphs.", path, font.GlyphCount);
                return new FontAtlas(font, owned: true, path);
            }
            log.Error("Font '{0}' could not be loaded by raylib.", path);
        }
        log.Error("No font file could be loaded; texts use the built-in font and show only Latin letters.");
        return new FontAtlas(Raylib.GetFontDefault(), owned: false, "built-in");
    }

    /// <summary>The codepoints of <paramref name="text"/>, computed once per distinct string.</summary>
    public int[] Codepoints(string text)
    {
        if (_codepoints.TryGetValue(text, out int[]? cached)) return cached;
        if (_codepoints.Count >= MaxCachedStrings) _codepoints.Clear();
        var list = new List<int>(text.Length);
        foreach (Rune r in text.EnumerateRunes()) list.Add(r.Value);
        int[] result = list.ToArray();
        _codepoints.Add(text, result);
        return result;
    }

    /// <summary>Glyph metrics of a codepoint in font pixels at <see cref="Font"/>'s base size ('?' when missing).</summary>
    public (Rectangle Source, GlyphInfo Glyph) Glyph(int codepoint)
    {
        int index = Raylib.GetGlyphIndex(Font, codepoint);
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
