/*
 * Draws the crown from shapes laid out in unit coordinates, x to the right and y downward, and
 * offers it as a path paired with a function that makes the PNG bytes. Crown averages a grid of
 * sample points in each pixel, Sample settles each point as gold, outline or empty, and Gold tests
 * the shapes and picks the colour. The shape tables are read and never changed, so the pixels
 * depend on the size alone.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace SkyDash.Tools.Templates;

/// <summary>
/// The interface's picture sprites, drawn in code: a gold crown for the first place on the
/// result form.
/// </summary>
static class Sprites
{
    public const int CrownSize = 96;

    public static IEnumerable<(string Path, Func<byte[]> Make)> Files()
    {
        // Drawing waits until Make is called. The width, height and channel count must match the
        // buffer Crown returns, four bytes a pixel.
        yield return ($"UI/Sprites/{Forms.CrownSprite}.png", () => PngWriter.Encode(CrownSize, CrownSize, Crown(CrownSize), channels: 4));
    }

    /// <summary>RGBA pixels of the crown: three points with pearls over a band of gems, a dark gold outline round it all.</summary>
    public static byte[] Crown(int size)
    {
        const int samples = 4;
        const float outline = 0.045f;
        var rgba = new byte[size * size * 4];
        // Twelve offsets 30 degrees apart, as long as the outline is wide: at size 96 that is
        // 0.045 * 96, about 4.3 pixels.
        Vector2[] ring = Enumerable.Range(0, 12).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 6), MathF.Sin(i * MathF.PI / 6)) * outline).ToArray();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size);
                        sum += Sample(p, ring);
                    }
                }
                sum /= samples * samples;
                int o = (y * size + x) * 4;
                // Straight (not premultiplied) alpha: the colour of the covered part.
                float a = sum.W;
                // With 4 of 16 samples covered, alpha is 0.25 (stored as 64) and the division
                // brings the colour back to full strength. The test avoids dividing by zero on
                // empty pixels.
                rgba[o] = Byte(a > 0 ? sum.X / a : 0);
                rgba[o + 1] = Byte(a > 0 ? sum.Y / a : 0);
                rgba[o + 2] = Byte(a > 0 ? sum.Z / a : 0);
                rgba[o + 3] = Byte(a);
            }
        }
        return rgba;
    }

    private static readonly Vector2[] Body =
    {
        new(0.13f, 0.70f), new(0.10f, 0.30f), new(0.32f, 0.50f), new(0.50f, 0.20f), new(0.68f, 0.50f), new(0.90f, 0.30f), new(0.87f, 0.70f),
    };

    private static readonly (Vector2 Centre, float Radius)[] Pearls = { (new(0.10f, 0.27f), 0.07f), (new(0.50f, 0.16f), 0.075f), (new(0.90f, 0.27f), 0.07f) };
    /// <summary>
    /// Gems recolour points that are already gold, so they must lie on the band: the largest spans
    /// y 0.70 to 0.81, inside 0.66 to 0.85.
    /// </summary>
    private static readonly (Vector2 Centre, float Radius, Vector3 Colour)[] Gems =
    {
        (new(0.30f, 0.755f), 0.045f, new(0.20f, 0.78f, 0.86f)), (new(0.50f, 0.755f), 0.055f, new(0.93f, 0.27f, 0.36f)), (new(0.70f, 0.755f), 0.045f, new(0.20f, 0.78f, 0.86f)),
    };

    // Premultiplied colour and coverage of one sample point.
    private static Vector4 Sample(Vector2 p, Vector2[] ring)
    {
        // Gold goes first, which keeps the outline outside the shape.
        if (Gold(p, out Vector3 colour)) return new Vector4(colour, 1f);
        foreach (Vector2 d in ring)
        {
            if (Gold(p + d, out _)) return new Vector4(0.48f, 0.29f, 0.02f, 1f);
        }
        return Vector4.Zero;
    }

    private static bool Gold(Vector2 p, out Vector3 colour)
    {
        bool band = p.X is >= 0.13f and <= 0.87f && p.Y is >= 0.66f and <= 0.85f;
        bool body = Inside(p, Body);
        bool pearl = Pearls.Any(c => Vector2.Distance(p, c.Centre) <= c.Radius);
        colour = default;
        if (!band && !body && !pearl) return false;
        foreach ((Vector2 centre, float radius, Vector3 gem) in Gems)
        {
            float d = Vector2.Distance(p, centre);
            if (d <= radius)
            {
                // The centre is 45% gem colour and the rest white; the full colour starts at 0.55
                // of the radius.
                colour = Vector3.Lerp(Vector3.One, gem, MathF.Min(1f, d / radius + 0.45f));
                return true;
            }
        }
        // Lighter toward the top, a shine down the left side, the band a step darker.
        float t = Math.Clamp((p.Y - 0.12f) / 0.75f, 0f, 1f);
        colour = Vector3.Lerp(new Vector3(1f, 0.90f, 0.45f), new Vector3(0.96f, 0.66f, 0.05f), t);
        if (pearl && !body && !band) colour = new Vector3(1f, 0.95f, 0.72f);
        if (band) colour *= 0.9f;
        if (p.X is > 0.2f and < 0.26f && p.Y is > 0.45f and < 0.64f) colour = Vector3.Lerp(colour, Vector3.One, 0.55f);
        return true;
    }

    // Even-odd rule.
    private static bool Inside(Vector2 p, Vector2[] polygon)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            // The first test skips horizontal edges, so b.Y - a.Y is never zero, and counts a
            // shared vertex consistently.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
