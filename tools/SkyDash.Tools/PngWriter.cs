/*
 * Compresses the pixel rows into one zlib stream, then writes the PNG signature and the three
 * chunks IHDR, IDAT and IEND, with Chunk adding the length and checksum to each.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SkyDash.Tools;

/// <summary>The content tools' PNG encoder (course maps, thumbnails, interface sprites): filter-free rows, zlib at its best level.</summary>
public static class PngWriter
{
    /// <summary>An 8-bit PNG of RGB (3 channels) or RGBA (4) pixels, rows top to bottom.</summary>
    public static byte[] Encode(int w, int h, byte[] rgb, int channels = 3)
    {
        using var raw = new MemoryStream();
        // This inner using must end before raw is read: disposing the zlib stream flushes its last
        // block and checksum, and leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < h; y++)
            {
                // Each row starts with its filter type; 0 means the bytes follow unchanged.
                z.WriteByte(0);
                z.Write(rgb, y * w * channels, w * channels);
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; // bit depth
        // The three bytes after this stay 0: deflate, standard filtering, no interlacing.
        header[9] = (byte)(channels == 4 ? 6 : 2); // RGBA or RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so those two are joined first.
        byte[] body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(body));
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial, lowest bit first, as PNG requires.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
