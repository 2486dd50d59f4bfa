/*
 * Draws a strip of text lines across the top of the window, above a translucent backing. Draw is
 * meant to run each frame, shown or not, because it also gathers the frame times that Refresh
 * averages. Refresh rebuilds the cached lines at most once per RefreshSeconds, and the frames
 * between redraw that cache. Each line then picks its font by its characters.
 */
using System.Numerics;
using Raylib_cs;
using SkyDash.Desktop.Hosting;
using SkyDash.Desktop.Rendering;
using SkyDash.Desktop.UI;

namespace SkyDash.Desktop.Diagnostics;

/// <summary>F3 overlay: fps, frame milliseconds, draw calls, where the game is, and the last log lines.</summary>
internal sealed class DebugOverlay
{
    private const float RefreshSeconds = 0.25f;

    private readonly List<string> _lines = new();
    private double _untilRefresh;
    private double _frameMsSum;
    private int _frames;

    public bool Visible { get; set; }

    /// <summary>The game's font, for log lines the built-in font cannot draw (Chinese, Korean, names).</summary>
    public FontAtlas? Font { get; set; }

    /// <summary>Whether a line has a character beyond printable ASCII, the only ones raylib's own font holds.</summary>
    public static bool NeedsGameFont(string line)
    {
        foreach (char c in line)
        {
            if (c > '~') return true;
        }
        return false;
    }

    public void Draw(Session session, RenderStats stats, double frameMs, float realDelta)
    {
        _frameMsSum += frameMs;
        _frames++;
        // Runs down while hidden too, so an overlay hidden for longer than the interval refreshes
        // on the first frame it is shown.
        _untilRefresh -= realDelta;
        if (!Visible) return;
        if (_untilRefresh <= 0 || _lines.Count == 0)
        {
            _untilRefresh = RefreshSeconds;
            Refresh(session, stats);
        }
        const int fontSize = 16;
        // Each line takes 20 pixels: ten lines give 208, and the last starts at y 186.
        int height = 8 + _lines.Count * (fontSize + 4);
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), height, new Color(0, 0, 0, 160));
        for (int i = 0; i < _lines.Count; i++)
        {
            var at = new Vector2(8, 6 + i * (fontSize + 4));
            if (Font is { } font && NeedsGameFont(_lines[i])) DrawWith(font, _lines[i], at, fontSize);
            else Raylib.DrawTextEx(Raylib.GetFontDefault(), _lines[i], at, fontSize, 1f, Color.White);
        }
    }

    private static void DrawWith(FontAtlas font, string line, Vector2 at, float size)
    {
        var pen = at;
        foreach (int cp in font.Codepoints(line))
        {
            if (cp != ' ') Raylib.DrawTextCodepoint(font.Font, cp, pen, size, Color.White);
            (Rectangle rec, GlyphInfo glyph) = font.Glyph(cp);
            // Advances are in the font's base size, so they are scaled: 20 at base size 32 moves
            // the pen 10 pixels at size 16. A glyph without an advance uses its rectangle's width.
            pen.X += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * size / font.Font.BaseSize;
        }
    }

    private void Refresh(Session session, RenderStats stats)
    {
        // Mean since the previous refresh, hidden frames included: 240 ms over 15 frames shows
        // 16.00.
        double ms = _frames > 0 ? _frameMsSum / _frames : 0;
        _frameMsSum = 0;
        _frames = 0;
        _lines.Clear();
        _lines.Add($"{Raylib.GetFPS()} fps   {ms:0.00} ms/frame   {stats.DrawCalls} draws   {stats.MeshesDrawn} meshes");
        _lines.Add(session.Status);
        for (int i = 0; i < session.Recent.Count; i++)
        {
            string line = session.Recent[i];
            _lines.Add(line.Length > 70 ? line[..70] + "..." : line);
        }
    }
}
