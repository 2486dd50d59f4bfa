/*
 * Sizes an RGB image to the path and islands, paints the level into it and saves it as a PNG.
 * Everything is stamped as overlapping discs by the local Dot function, and a later stamp
 * overwrites an earlier one. The painting order is therefore the layering: road, islands, glide
 * lines, pick-ups and finally the home view anchor.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace SkyDash.Tools.Levels;

/// <summary>
/// A top-down picture of a level for authoring: the road shaded by height (light is high),
/// islands, pick-ups, ranking targets and the home view anchor.
/// </summary>
public static class LevelMap
{
    /// <summary>
    /// Scale is in pixels per world unit; Margin is in world units and is added on all four sides.
    /// </summary>
    private const int Scale = 3, Margin = 30;

    public static void Write(LevelDesign design, string file)
    {
        var all = design.Path.Samples.Concat(design.Islands.SelectMany(i => new[] { i.Start, i.End })).ToList();
        float minX = all.Min(p => p.X) - Margin, maxX = all.Max(p => p.X) + Margin;
        float minZ = all.Min(p => p.Z) - Margin, maxZ = all.Max(p => p.Z) + Margin;
        int w = (int)((maxX - minX) * Scale), h = (int)((maxZ - minZ) * Scale);
        var pixels = new byte[w * h * 3];
        for (int i = 0; i < pixels.Length; i += 3) (pixels[i], pixels[i + 1], pixels[i + 2]) = ((byte)40, (byte)170, (byte)190);

        void Dot(Vector3 p, float radius, (byte R, byte G, byte B) c)
        {
            // Image rows run downward, so z is flipped to put +z at the top. A radius below a
            // third of a unit becomes 0 pixels and still paints the centre pixel, which is how the
            // glide lines stay thin.
            int cx = (int)((p.X - minX) * Scale), cz = h - 1 - (int)((p.Z - minZ) * Scale), r = (int)(radius * Scale);
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    int x = cx + dx, z = cz + dz;
                    // Skips the corners outside the circle and clips at the image border; pick-ups
                    // aren't part of the measured bounds, so clipping is needed.
                    if (dx * dx + dz * dz > r * r || x < 0 || z < 0 || x >= w || z >= h) continue;
                    int o = (z * w + x) * 3;
                    (pixels[o], pixels[o + 1], pixels[o + 2]) = c;
                }
        }

        float low = design.Path.Samples.Min(p => p.Y), high = design.Path.Samples.Max(p => p.Y);
        float endFrom = design.EndRoadFrom * design.Path.Length;
        for (float d = 0; d <= design.Path.Length; d += 1f)
        {
            Vector3 p = design.Path.PositionAt(d);
            // Grey runs from 80 at the lowest sample to 250 at the highest, with 165 halfway. The
            // lower limit on the divisor prevents a division by zero on a level course.
            byte g = (byte)(80 + 170 * (p.Y - low) / MathF.Max(1e-3f, high - low));
            Dot(p, (d >= endFrom ? design.EndRoadWidth : Tuning.RoadWidth) * 0.5f, d >= endFrom ? ((byte)250, (byte)250, (byte)250) : (g, g, g));
        }
        foreach (Island isle in design.Islands)
            for (int i = 0; i <= 20; i++) Dot(Vector3.Lerp(isle.Start, isle.End, i / 20f), isle.Width * 0.5f, (240, 200, 120));
        foreach (GlideCut cut in design.Cuts)
            for (int i = 0; i <= 20; i++) Dot(Vector3.Lerp(cut.TakeoffEdge, cut.LandingEdge, i / 20f), 0.3f, (255, 255, 255));
        foreach (PickupSpot p in design.Pickups) Dot(p.At, 1.2f, (255, 205, 0));
        Dot(design.Path.PositionAt(design.HomeViewDistance), 2f, (30, 60, 230));
        // The full path is taken first, because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllBytes(file, PngWriter.Encode(w, h, pixels));
    }
}
