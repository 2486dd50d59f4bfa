using System.Numerics;
using Raylib_cs;
using SkyDash.Platform.Localization;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.UI;

/// <summary>
/// Tells the player once, in a strip low in the window, that their progress is not being saved,
/// with the file that failed; it fades after a few seconds and blocks nothing, and moves up past
/// any button or text of the forms it would hide. The log has the reason.
/// </summary>
internal sealed class SaveNotice
{
    public const string TextKey = "Notice.SaveFailed";

    // Until the dictionaries are read (a folder that fails at start-up is known before them).
    private const string EarlyText = "Your progress cannot be saved.";
    private const double ShowSeconds = 8.0;
    private const double FadeSeconds = 1.0;

    private readonly FontAtlas _font;
    private readonly SkyDash.Platform.Logging.Log _log;
    private double _shownAt = -1.0;
    private string? _title;
    private string _detail = "";

    public SaveNotice(FontAtlas font, SkyDash.Platform.Logging.Log log)
    {
        _font = font;
        _log = log;
    }

    public bool Showing(double now) => _shownAt >= 0.0 && now - _shownAt < ShowSeconds;

    /// <summary>Draws the notice when <paramref name="failedPath"/> is set; the first call with one starts its time.</summary>
    public void Draw(string? failedPath, TextCatalog? texts, double now, int width, int height, IReadOnlyList<UiDrawItem>? under)
    {
        if (failedPath is null) return;
        if (_shownAt < 0.0)
        {
            _shownAt = now;
            _detail = failedPath;
            _log.Info("The window tells the player that progress cannot be saved ('{0}').", failedPath);
        }
        double age = now - _shownAt;
        if (age >= ShowSeconds) return;
        _title ??= texts?.GetRawString(TextKey);
        string title = _title ?? EarlyText;
        float alpha = (float)Math.Clamp((ShowSeconds - age) / FadeSeconds, 0.0, 1.0);

        float size = MathF.Round(Math.Clamp(height / 40f, 14f, 32f));
        float margin = size * 0.6f;
        int[] titleText = _font.Codepoints(title);
        int[] detailText = _font.Codepoints(_detail);
        float room = width - 4f * margin;
        float titleSize = FitSize(titleText, size, room);
        float detailSize = FitSize(detailText, size * 0.7f, room);
        float titleWidth = _font.Measure(titleText, titleSize);
        float detailWidth = _font.Measure(detailText, detailSize);
        float boxWidth = MathF.Min(width - 2f * margin, MathF.Max(titleWidth, detailWidth) + 2f * margin);
        float boxHeight = titleSize * 1.25f + detailSize * 1.25f + margin * 0.8f;
        float top = NoticeSpot.Top(under, width, height, boxWidth, boxHeight, margin * 0.4f, fromTop: false);
        var box = new Rectangle((width - boxWidth) * 0.5f, top, boxWidth, boxHeight);
        Raylib.DrawRectangleRounded(box, 0.3f, 8, new Color((byte)20, (byte)24, (byte)36, (byte)(215 * alpha)));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.3f, 8, 2f, new Color((byte)255, (byte)176, (byte)32, (byte)(255 * alpha)));
        float y = box.Y + margin * 0.4f;
        DrawLine(titleText, titleSize, new Vector2((width - titleWidth) * 0.5f, y), new Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
        DrawLine(detailText, detailSize, new Vector2((width - detailWidth) * 0.5f, y + titleSize * 1.25f), new Color((byte)200, (byte)210, (byte)225, (byte)(255 * alpha)));
    }

    // A long path shrinks to the window rather than running off it.
    private float FitSize(int[] text, float size, float room)
    {
        float w = _font.Measure(text, size);
        return w <= room || w <= 0f ? size : MathF.Max(8f, size * room / w);
    }

    private void DrawLine(int[] text, float size, Vector2 at, Color color)
    {
        var pen = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        foreach (int cp in text)
        {
            if (cp != ' ') Raylib.DrawTextCodepoint(_font.Font, cp, pen, size, color);
            (Rectangle rec, GlyphInfo glyph) = _font.Glyph(cp);
            pen.X += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * size / _font.Font.BaseSize;
        }
    }
}
