using System.Numerics;
using Raylib_cs;
using SkyDash.Desktop.UI;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Text;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// 3D text: glyph quads spanned by the camera's right and up vectors, so labels always face the
/// viewer. Our view already puts world right on screen right, so the quads need no mirrored width.
/// </summary>
internal static class LabelRenderer
{
    // Outline thickness as a fraction of the character height.
    private const float OutlineFraction = 0.08f;

    // Pixel heights a label keeps on the 540 x 960 window whatever its distance: far names stay
    // readable and the runner next to the camera does not get a banner across the screen. Other
    // windows scale them as the interface's text, so a low window's names stay readable too.
    private const float MinPixels = 19f;
    private const float MaxPixels = 30f;

    // Labels are depth-tested but drawn this far toward the camera (at most half their depth),
    // so a name clears its own racer's wings and head while road, terrain and a racer in front
    // still hide it. Being moved along the eye ray, a label keeps its place and size on screen.
    private const float TowardEye = 1.5f;

    private static readonly Vector2[] s_outlineOffsets =
    {
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    };

    public static void Draw(TextMesh text, FontAtlas font, ViewProjection view, IReadOnlyList<UiDrawItem>? cover = null, float opacity = 1f)
    {
        if (text.Text.Length == 0) return;
        Vector3 anchor = text.Transform.Position;
        float size = ScreenClampedSize(text.Size, anchor, view);
        if (size <= 0f) return;
        int[] codepoints = font.Codepoints(text.Text);
        float width = font.Measure(codepoints, size);
        anchor = KeptInside(anchor, width, size, view);
        if (cover is not null && ScreenRect(anchor, width, size, view) is UiRect rect && UiCover.Hides(rect, cover)) return;

        float depth = Vector3.Dot(anchor - view.Eye, view.Forward);
        float k = NearerFactor(depth);
        anchor = view.Eye + (anchor - view.Eye) * k;
        size *= k;
        width *= k;
        float scale = size / font.Font.BaseSize;

        Rlgl.SetTexture(font.Font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        if (text.Outline)
        {
            float o = size * OutlineFraction;
            Color outline = Faded(text.OutlineColor, opacity);
            foreach (Vector2 d in s_outlineOffsets)
                Glyphs(codepoints, font, scale, anchor + view.Right * (d.X * o) + view.Up * (d.Y * o), width, size, view, outline);
        }
        Glyphs(codepoints, font, scale, anchor, width, size, view, Faded(text.Color, opacity));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Color Faded(Color4 c, float opacity) => (c with { A = c.A * opacity }).ToColor();

    /// <summary>How much a label at <paramref name="depth"/> is scaled toward the eye: by <see cref="TowardEye"/>, at most half way.</summary>
    public static float NearerFactor(float depth) => depth <= 1e-3f ? 1f : (depth - MathF.Min(TowardEye, depth * 0.5f)) / depth;

    /// <summary>The pixel rectangle of a label of world <paramref name="width"/> and <paramref name="height"/> centred on <paramref name="anchor"/>; null behind the camera.</summary>
    public static UiRect? ScreenRect(Vector3 anchor, float width, float height, ViewProjection view)
    {
        float depth = Vector3.Dot(anchor - view.Eye, view.Forward);
        if (depth <= 1e-3f || !view.TryWorldToScreen(anchor, out Vector2 centre)) return null;
        float pixelsPerUnit = view.Projection.M22 * 0.5f * view.Height / depth;
        float w = width * pixelsPerUnit, h = height * pixelsPerUnit;
        return new UiRect(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h);
    }

    /// <summary>
    /// <paramref name="anchor"/> moved across the view just far enough that a label of world
    /// <paramref name="width"/> and <paramref name="height"/> lies whole inside the window, so the
    /// name of a racer at an edge is not cut; a label wholly outside (or behind) stays where it is.
    /// </summary>
    public static Vector3 KeptInside(Vector3 anchor, float width, float height, ViewProjection view)
    {
        if (ScreenRect(anchor, width, height, view) is not UiRect r) return anchor;
        if (r.X >= view.Width || r.X + r.Width <= 0f || r.Y >= view.Height || r.Y + r.Height <= 0f) return anchor;
        float dx = Into(r.X, r.Width, view.Width), dy = Into(r.Y, r.Height, view.Height);
        if (dx == 0f && dy == 0f) return anchor;
        float unitsPerPixel = r.Width > 0f ? width / r.Width : 0f;
        // Screen rows run down, the camera's up runs up.
        return anchor + view.Right * (dx * unitsPerPixel) - view.Up * (dy * unitsPerPixel);
    }

    // How far a span from start over length moves to lie inside 0..size (centred when it is wider).
    private static float Into(float start, float length, float size)
    {
        if (length >= size) return (size - length) * 0.5f - start;
        if (start < 0f) return -start;
        return start + length > size ? size - (start + length) : 0f;
    }

    /// <summary>
    /// World height for a label of <paramref name="size"/> at <paramref name="anchor"/> so that its
    /// screen height stays between the minimum and maximum pixels; 0 behind the camera.
    /// </summary>
    public static float ScreenClampedSize(float size, Vector3 anchor, ViewProjection view)
    {
        float depth = Vector3.Dot(anchor - view.Eye, view.Forward);
        if (depth <= 1e-3f) return 0f;
        float pixelsPerUnit = view.Projection.M22 * 0.5f * view.Height / depth;
        float rows = UiSystem.FillScale(view.Width, view.Height) / UiSystem.ReadableScale;
        float pixels = Math.Clamp(size * pixelsPerUnit, MinPixels * rows, MaxPixels * rows);
        return pixels / pixelsPerUnit;
    }

    private static void Glyphs(int[] codepoints, FontAtlas font, float scale, Vector3 anchor, float width, float height, ViewProjection view, Color color)
    {
        // The text box is centred on the anchor; x runs along the camera's right, font y down its up.
        Vector3 topLeft = anchor - view.Right * (width * 0.5f) + view.Up * (height * 0.5f);
        float tw = font.Font.Texture.Width, th = font.Font.Texture.Height;
        float pen = 0f;
        foreach (int cp in codepoints)
        {
            (Rectangle rec, GlyphInfo glyph) = font.Glyph(cp);
            if (cp != ' ' && rec.Width > 0f)
            {
                float x0 = pen + glyph.OffsetX * scale, y0 = glyph.OffsetY * scale;
                float x1 = x0 + rec.Width * scale, y1 = y0 + rec.Height * scale;
                Vector3 a = topLeft + view.Right * x0 - view.Up * y0;
                Vector3 b = topLeft + view.Right * x0 - view.Up * y1;
                Vector3 c = topLeft + view.Right * x1 - view.Up * y1;
                Vector3 d = topLeft + view.Right * x1 - view.Up * y0;
                float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }
            pen += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;
        }
    }
}
