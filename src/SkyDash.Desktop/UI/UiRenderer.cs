using System.Numerics;
using Raylib_cs;
using SkyDash.Desktop.Rendering;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.UI;
using UiImage = SkyDash.Platform.UI.Image;

namespace SkyDash.Desktop.UI;

/// <summary>
/// Draws the UI model's draw list over the world: back to front as the layers sort it, each
/// widget at the alpha its groups and button state give it. Images are rounded rects or sprites;
/// labels are laid out glyph by glyph in the font atlas; a focused input field shows a blinking caret.
/// </summary>
internal sealed class UiRenderer
{
    private const float LineHeight = 1.15f;
    private const float OutlineFraction = 0.06f;

    private static readonly Vector2[] s_outline =
    {
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    };

    private readonly FontAtlas _font;
    private readonly SpriteCache _sprites;
    private readonly List<float> _lineWidths = new(8);

    // Codepoint ordinals (counted across runs) of spaces that a wrapped line breaks at, in order.
    private readonly List<int> _softBreaks = new(8);

    public UiRenderer(FontAtlas font, SpriteCache sprites)
    {
        _font = font;
        _sprites = sprites;
    }

    public FontAtlas Font => _font;

    /// <summary>Draws <paramref name="items"/> when the frame built the draw list already, else builds it.</summary>
    public void Draw(UiSystem ui, double realTime, RenderStats stats, IReadOnlyList<UiDrawItem>? items = null)
    {
        items ??= ui.BuildDrawList();
        for (int i = 0; i < items.Count; i++)
        {
            UiDrawItem item = items[i];
            if (item.Alpha <= 0.003f) continue;
            var rect = new Rectangle(item.ScreenRect.X, item.ScreenRect.Y, item.ScreenRect.Width, item.ScreenRect.Height);
            switch (item.Widget)
            {
                case UiImage image:
                    DrawImage(image, rect, item.Alpha, ui.Scale);
                    break;
                case Label label:
                    DrawLabel(label, rect, item.Alpha, ui.Scale, realTime);
                    break;
            }
        }
        DrawFocus(ui);
        stats.DrawCalls++;
    }

    private static readonly Color s_focusColour = new(255, 213, 74, 255);

    // A gold ring around the button that Enter or a pad's A would press.
    private static void DrawFocus(UiSystem ui)
    {
        if (ui.FocusedButton?.SceneObject.GetComponent<RectTransform>() is not RectTransform rt) return;
        float pad = 6f * ui.Scale;
        var r = new Rectangle(rt.ScreenRect.X - pad, rt.ScreenRect.Y - pad, rt.ScreenRect.Width + 2 * pad, rt.ScreenRect.Height + 2 * pad);
        float shorter = MathF.Min(r.Width, r.Height);
        if (shorter <= 0f) return;
        Raylib.DrawRectangleRoundedLinesEx(r, 1f, 16, MathF.Max(2f, 5f * ui.Scale), s_focusColour);
    }

    private void DrawImage(UiImage image, Rectangle rect, float alpha, float scale)
    {
        Color color = image.Color.WithAlpha(alpha).ToColor();
        if (image.Sprite.Length > 0 && _sprites.Get(image.Sprite) is Texture2D texture)
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, Vector2.Zero, 0f, color);
            return;
        }
        float radius = image.CornerRadius * scale;
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0.5f || shorter <= 0f) Raylib.DrawRectangleRec(rect, color);
        else Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 2f * radius / shorter), 12, color);
    }

    private void DrawLabel(Label label, Rectangle rect, float alpha, float scale, double realTime)
    {
        IReadOnlyList<TextRun> runs = label.Runs;
        float baseSize = label.FontSize * scale;
        InputField? field = label.SceneObject.GetComponentInParent<InputField>();
        bool caret = field is { IsFocused: true } && field.TextLabel == label && realTime % 1.0 < 0.55;
        if (runs.Count == 0 && !caret) return;

        // A box with room for more than one line wraps its text at spaces; a one-line box keeps it on one line.
        float wrapWidth = rect.Height >= 2f * baseSize * LineHeight ? rect.Width : float.PositiveInfinity;
        MeasureLines(runs, baseSize, scale, wrapWidth);
        // A line wider than its box (a long nickname, a word that cannot wrap) is drawn smaller rather than past the edges.
        float widest = 0f;
        foreach (float w in _lineWidths) widest = MathF.Max(widest, w);
        float outlineRoom = label.Outline ? 2f * MathF.Max(1f, baseSize * OutlineFraction) : 0f;
        if (widest > 0f && widest + outlineRoom > rect.Width + 0.5f)
        {
            float fit = MathF.Max(0.05f, (rect.Width - outlineRoom) / widest);
            baseSize *= fit;
            scale *= fit;
            MeasureLines(runs, baseSize, scale, wrapWidth);
        }
        float blockHeight = _lineWidths.Count * baseSize * LineHeight;
        float top = VerticalStart(label.Alignment, rect, blockHeight);
        Color baseColor = label.Color.WithAlpha(1f).ToColor();
        if (field is { IsFocused: true, AllSelected: true } && field.TextLabel == label && _lineWidths.Count > 0)
        {
            // The selected text sits on a band of the field's selection colour.
            float x = LineStart(label.Alignment, rect, _lineWidths[0]);
            Raylib.DrawRectangleRec(new Rectangle(x - 2f, top, _lineWidths[0] + 4f, baseSize * LineHeight), s_selection.WithAlpha(s_selection.A * alpha).ToColor());
        }

        if (label.Shadow)
            Layout(runs, rect, top, baseSize, scale, label.Alignment, new Vector2(baseSize * 0.06f), new Color((byte)0, (byte)0, (byte)0, (byte)(110 * alpha)), null, alpha);
        if (label.Outline)
        {
            Color outline = label.OutlineColor.WithAlpha(alpha).ToColor();
            float o = MathF.Max(1f, baseSize * OutlineFraction);
            foreach (Vector2 d in s_outline) Layout(runs, rect, top, baseSize, scale, label.Alignment, d * o, outline, null, alpha);
        }
        Vector2 caretAt = Layout(runs, rect, top, baseSize, scale, label.Alignment, Vector2.Zero, baseColor, caret ? field!.CaretPosition : -1, alpha);
        if (caret)
        {
            Color c = label.Color.WithAlpha(alpha).ToColor();
            Raylib.DrawRectangleRec(new Rectangle(caretAt.X + 1f, caretAt.Y + baseSize * 0.08f, MathF.Max(2f, baseSize * 0.07f), baseSize * 0.95f), c);
        }
    }

    private void MeasureLines(IReadOnlyList<TextRun> runs, float baseSize, float scale, float wrapWidth)
    {
        _lineWidths.Clear();
        _softBreaks.Clear();
        float width = 0f;
        int k = 0, lastSpace = -1;
        float beforeSpace = 0f, spaceWidth = 0f;
        // Indexed, not foreach: the runs come as an interface, whose enumerator is an object per loop.
        for (int r = 0; r < runs.Count; r++)
        {
            TextRun run = runs[r];
            float size = run.Size > 0f ? run.Size * scale : baseSize;
            foreach (int cp in _font.Codepoints(run.Text))
            {
                int at = k++;
                if (cp == '\n')
                {
                    _lineWidths.Add(width);
                    width = 0f;
                    lastSpace = -1;
                    continue;
                }
                float advance = Advance(cp, size);
                if (cp == ' ')
                {
                    lastSpace = at;
                    beforeSpace = width;
                    spaceWidth = advance;
                }
                width += advance;
                if (cp != ' ' && width > wrapWidth && lastSpace >= 0)
                {
                    _lineWidths.Add(beforeSpace);
                    _softBreaks.Add(lastSpace);
                    width -= beforeSpace + spaceWidth;
                    lastSpace = -1;
                }
            }
        }
        _lineWidths.Add(width);
    }

    /// <summary>Draws the runs (or only walks them); returns the top-left of the caret slot <paramref name="caretIndex"/>.</summary>
    private Vector2 Layout(IReadOnlyList<TextRun> runs, Rectangle rect, float top, float baseSize, float scale, TextAlignment align, Vector2 offset,
        Color color, int? caretIndex, float alpha)
    {
        int line = 0;
        var pen = new Vector2(LineStart(align, rect, _lineWidths[0]), top) + offset;
        Vector2 caret = pen;
        int utf16 = 0;
        int k = 0, nextBreak = 0;
        bool ownColours = caretIndex is not null;
        for (int r = 0; r < runs.Count; r++)
        {
            TextRun run = runs[r];
            float size = run.Size > 0f ? run.Size * scale : baseSize;
            Color runColor = color;
            if (ownColours) runColor = (run.Color ?? ToColor4(color)).WithAlpha(alpha * (run.Color?.A ?? 1f)).ToColor();
            foreach (int cp in _font.Codepoints(run.Text))
            {
                if (utf16 == caretIndex) caret = pen;
                utf16 += cp >= 0x10000 ? 2 : 1;
                bool softBreak = nextBreak < _softBreaks.Count && _softBreaks[nextBreak] == k;
                k++;
                if (softBreak) nextBreak++;
                if (cp == '\n' || softBreak)
                {
                    line++;
                    pen = new Vector2(LineStart(align, rect, _lineWidths[Math.Min(line, _lineWidths.Count - 1)]), top + line * baseSize * LineHeight) + offset;
                    continue;
                }
                // Smaller runs sit on the line's baseline, not its top.
                float drop = (baseSize - size) * 0.78f;
                if (cp != ' ') Raylib.DrawTextCodepoint(_font.Font, cp, new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y + drop)), size, runColor);
                pen.X += Advance(cp, size);
            }
        }
        if (utf16 <= (caretIndex ?? -1)) caret = pen;
        return caret;
    }

    private static readonly Color4 s_selection = new(0.45f, 0.65f, 1f, 0.55f);

    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/>, in the units of the size (canvas units for a canvas font size).</summary>
    public float MeasureCanvas(string text, float size)
    {
        float width = 0f;
        foreach (System.Text.Rune r in text.EnumerateRunes()) width += Advance(r.Value, size);
        return width;
    }

    private float Advance(int codepoint, float size)
    {
        (Rectangle rec, GlyphInfo glyph) = _font.Glyph(codepoint);
        return (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * size / _font.Font.BaseSize;
    }

    private static Color4 ToColor4(Color c) => Color4.FromBytes(c.R, c.G, c.B, c.A);

    private static float LineStart(TextAlignment align, Rectangle rect, float width) => align switch
    {
        TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => rect.X,
        TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => rect.X + rect.Width - width,
        _ => rect.X + (rect.Width - width) * 0.5f,
    };

    private static float VerticalStart(TextAlignment align, Rectangle rect, float height) => align switch
    {
        TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => rect.Y,
        TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => rect.Y + rect.Height - height,
        _ => rect.Y + (rect.Height - height) * 0.5f,
    };
}
