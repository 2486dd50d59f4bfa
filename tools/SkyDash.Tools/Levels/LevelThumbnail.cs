using System.Numerics;

namespace SkyDash.Tools.Levels;

/// <summary>
/// The level chooser's small course map: the road seen from above on a clear background, fitted
/// into the tile's map box with its aspect kept, dark edge under a light road, a green start and a
/// white finish. Small (a few kB), so all hundred load in a moment when the chooser first shows them.
/// </summary>
public static class LevelThumbnail
{
    /// <summary>Twice the tile's map box (176 x 100 canvas units), so it stays sharp on a large window.</summary>
    public const int Width = 352, Height = 200;

    private const float Margin = 16f;

    public static byte[] Make(LevelDesign design)
    {
        IReadOnlyList<Vector3> samples = design.Path.Samples;
        float minX = samples.Min(p => p.X), maxX = samples.Max(p => p.X);
        float minZ = samples.Min(p => p.Z), maxZ = samples.Max(p => p.Z);
        float scale = MathF.Min((Width - 2 * Margin) / MathF.Max(1f, maxX - minX), (Height - 2 * Margin) / MathF.Max(1f, maxZ - minZ));
        float ox = (Width - (maxX - minX) * scale) / 2f, oz = (Height - (maxZ - minZ) * scale) / 2f;
        var pixels = new byte[Width * Height * 4];

        Vector2 ToPixel(Vector3 p) => new(ox + (p.X - minX) * scale, Height - 1 - (oz + (p.Z - minZ) * scale));

        void Disc(Vector2 c, float r, (byte R, byte G, byte B) colour)
        {
            int x0 = Math.Max(0, (int)(c.X - r - 1)), x1 = Math.Min(Width - 1, (int)(c.X + r + 1));
            int y0 = Math.Max(0, (int)(c.Y - r - 1)), y1 = Math.Min(Height - 1, (int)(c.Y + r + 1));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                    // One pixel of soft edge, so the line reads smoothly when the tile scales it.
                    float a = Math.Clamp(r + 0.5f - d, 0f, 1f);
                    if (a <= 0f) continue;
                    int o = (y * Width + x) * 4;
                    float keep = 1f - a;
                    pixels[o] = (byte)(pixels[o] * keep + colour.R * a);
                    pixels[o + 1] = (byte)(pixels[o + 1] * keep + colour.G * a);
                    pixels[o + 2] = (byte)(pixels[o + 2] * keep + colour.B * a);
                    pixels[o + 3] = (byte)Math.Max(pixels[o + 3], (byte)(255 * a));
                }
        }

        void Stroke(float radius, (byte, byte, byte) colour)
        {
            for (float d = 0; d <= design.Path.Length; d += 0.5f / scale) Disc(ToPixel(design.Path.PositionAt(d)), radius, colour);
        }

        Stroke(7f, (20, 40, 90));
        Stroke(4.5f, (255, 236, 170));
        Disc(ToPixel(design.Path.PositionAt(0)), 10f, (20, 40, 90));
        Disc(ToPixel(design.Path.PositionAt(0)), 7.5f, (60, 200, 107));
        Vector2 end = ToPixel(design.Path.PositionAt(design.Path.Length));
        Disc(end, 11f, (20, 40, 90));
        Disc(end, 8.5f, (255, 255, 255));
        return PngWriter.Encode(Width, Height, pixels, channels: 4);
    }
}
