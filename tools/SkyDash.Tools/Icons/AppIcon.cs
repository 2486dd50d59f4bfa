using System.Buffers.Binary;
using System.Numerics;

namespace SkyDash.Tools.Icons;

/// <summary>
/// The game's icon, drawn in code: a runner with white wings over a yellow road winding out to
/// sea, on a rounded tile of sky and water. PNGs in the sizes desktops ask for, the window's own
/// set, and the same pictures packed as a Windows .ico and a macOS .icns.
/// </summary>
public static class AppIcon
{
    public const string Folder = "Icons";
    public const string Name = "SkyDash";

    /// <summary>The PNG sizes; the desktop entry and the window pick among them.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512];

    public static string PngPath(int size) => $"{Folder}/{Name}_{size}.png";

    public static IEnumerable<(string Path, Func<byte[]> Make)> Files()
    {
        foreach (int size in Sizes) yield return (PngPath(size), () => Png(size));
        yield return ($"{Folder}/{Name}.ico", Ico);
        yield return ($"{Folder}/{Name}.icns", Icns);
    }

    public static byte[] Png(int size) => PngWriter.Encode(size, size, Pixels(size), channels: 4);

    // PNG entries (Windows Vista on) at the sizes Explorer and the taskbar use.
    private static byte[] Ico()
    {
        int[] sizes = [16, 24, 32, 48, 64, 256];
        byte[][] images = sizes.Select(Png).ToArray();
        using var ico = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)sizes.Length);
        ico.Write(header);
        int offset = 6 + 16 * sizes.Length;
        Span<byte> entry = stackalloc byte[16];
        for (int i = 0; i < sizes.Length; i++)
        {
            entry.Clear();
            entry[0] = (byte)(sizes[i] & 0xFF); // 0 means 256
            entry[1] = (byte)(sizes[i] & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            ico.Write(entry);
            offset += images[i].Length;
        }
        foreach (byte[] image in images) ico.Write(image);
        return ico.ToArray();
    }

    // PNG-backed entries, which every macOS since 10.7 reads.
    private static byte[] Icns()
    {
        (string Type, int Size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];
        byte[][] images = entries.Select(e => Png(e.Size)).ToArray();
        using var icns = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        "icns"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + images.Sum(i => 8 + i.Length)));
        icns.Write(head);
        for (int i = 0; i < entries.Length; i++)
        {
            System.Text.Encoding.ASCII.GetBytes(entries[i].Type).CopyTo(head);
            BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + images[i].Length));
            icns.Write(head);
            icns.Write(images[i]);
        }
        return icns.ToArray();
    }

    /// <summary>Straight-alpha RGBA pixels, rows top to bottom.</summary>
    public static byte[] Pixels(int size)
    {
        // Small icons get more samples per pixel, so their few pixels still read as shapes.
        int samples = size <= 32 ? 8 : 4;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                        sum += Sample(new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size));
                }
                sum /= samples * samples;
                int o = (y * size + x) * 4;
                float a = sum.W;
                rgba[o] = Byte(a > 0 ? sum.X / a : 0);
                rgba[o + 1] = Byte(a > 0 ? sum.Y / a : 0);
                rgba[o + 2] = Byte(a > 0 ? sum.Z / a : 0);
                rgba[o + 3] = Byte(a);
            }
        }
        return rgba;
    }

    private const float Horizon = 0.56f;

    // Premultiplied colour and coverage at p in the unit square, y down.
    private static Vector4 Sample(Vector2 p)
    {
        if (!InTile(p)) return Vector4.Zero;
        Vector3 c = Background(p);
        if (p.Y > Horizon) c = Road(p, c);
        c = Runner(p, c);
        return new Vector4(c, 1f);
    }

    private static bool InTile(Vector2 p)
    {
        const float margin = 0.02f, radius = 0.2f;
        Vector2 q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - margin - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) <= radius;
    }

    private static Vector3 Background(Vector2 p)
    {
        if (p.Y <= Horizon) return Vector3.Lerp(new Vector3(0.30f, 0.62f, 0.93f), new Vector3(0.78f, 0.94f, 0.98f), p.Y / Horizon);
        return Vector3.Lerp(new Vector3(0.20f, 0.78f, 0.80f), new Vector3(0.05f, 0.50f, 0.62f), (p.Y - Horizon) / (1f - Horizon));
    }

    // A band winding from the bottom edge to the horizon, wide near and thin far, with white edges.
    private static Vector3 Road(Vector2 p, Vector3 sea)
    {
        float t = (p.Y - Horizon) / (1f - Horizon); // 0 at the horizon, 1 at the bottom
        float centre = 0.5f + 0.16f * MathF.Sin(t * 4.2f - 0.6f) * t;
        float half = 0.015f + 0.2f * t * t + 0.02f * t;
        float d = MathF.Abs(p.X - centre);
        if (d > half) return sea;
        if (d > half * 0.8f) return new Vector3(0.98f, 0.98f, 0.96f);
        return Vector3.Lerp(new Vector3(1.00f, 0.86f, 0.42f), new Vector3(0.98f, 0.74f, 0.32f), t);
    }

    // Wings first, then the body over them: orange-yellow, the local player's colour.
    private static Vector3 Runner(Vector2 p, Vector3 under)
    {
        Vector3 c = under;
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            Vector2 centre = new(0.5f + side * 0.2f, 0.33f);
            float angle = side * -0.42f;
            Vector2 d = p - centre;
            Vector2 local = new(d.X * MathF.Cos(angle) + d.Y * MathF.Sin(angle), -d.X * MathF.Sin(angle) + d.Y * MathF.Cos(angle));
            float e = (local.X * local.X) / (0.2f * 0.2f) + (local.Y * local.Y) / (0.075f * 0.075f);
            if (e <= 1f) c = e > 0.7f ? new Vector3(0.95f, 0.80f, 0.40f) : new Vector3(1f, 1f, 1f);
        }
        float body = Vector2.Distance(p, new Vector2(0.5f, 0.38f));
        if (body <= 0.085f) c = body > 0.068f ? new Vector3(0.55f, 0.26f, 0.05f) : new Vector3(1.00f, 0.62f, 0.12f);
        float head = Vector2.Distance(p, new Vector2(0.5f, 0.24f));
        if (head <= 0.065f) c = head > 0.05f ? new Vector3(0.55f, 0.26f, 0.05f) : new Vector3(1.00f, 0.78f, 0.35f);
        return c;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
