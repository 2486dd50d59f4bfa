/*
 * Encodes float samples as a 16-bit mono WAV and parses such files back. Writing builds the whole
 * file in memory before it goes to disk. Both public readers share one private chunk walker, which
 * gathers header facts and the peak, and fills a sample list only when given one.
 */
namespace SkyDash.Tools.Sounds;

/// <summary>16-bit PCM mono WAV: writing, and reading back the header facts the validator checks.</summary>
public static class WavFile
{
    public static void Write(string path, float[] samples, int sampleRate) => File.WriteAllBytes(path, Encode(samples, sampleRate));

    public static byte[] Encode(float[] samples, int sampleRate)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 100 samples give 200 data bytes, so 236 here and a
        // 244-byte file.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping before the cast keeps samples beyond full scale at the limit instead of
        // wrapping to the opposite sign.
        foreach (float s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32767f, 32767f));
        w.Flush();
        return stream.ToArray();
    }

    public readonly record struct Info(int Format, int Channels, int SampleRate, int Bits, int SampleCount, int PeakAbs);

    /// <summary>Reads a PCM WAV's format and its loudest sample; throws InvalidDataException on anything else.</summary>
    public static Info Read(string path) => Read(path, null);

    /// <summary>The samples of a 16-bit PCM WAV, from -1 to 1.</summary>
    public static float[] ReadSamples(string path)
    {
        var samples = new List<float>();
        Read(path, samples);
        return samples.ToArray();
    }

    private static Info Read(string path, List<float>? samples)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.BaseStream.Length < 44 || !r.ReadBytes(4).AsSpan().SequenceEqual("RIFF"u8)) throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (!r.ReadBytes(4).AsSpan().SequenceEqual("WAVE"u8)) throw new InvalidDataException("not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        // Walks chunks while an 8-byte header still fits, skipping unknown ones with their pad
        // byte: a size of 5 moves on 6.
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(r.ReadBytes(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                // Skips any format extension, so the next read starts on a chunk header; a size of
                // 18 leaves 2 bytes.
                r.ReadBytes(size - 16);
            }
            else if (id == "data")
            {
                // Bits stays 0 until the format chunk is read, so a data chunk placed before it is
                // rejected here too.
                if (bits != 16) throw new InvalidDataException($"{bits}-bit samples, expected 16");
                int count = size / 2, peak = 0;
                for (int i = 0; i < count; i++)
                {
                    short v = r.ReadInt16();
                    // Widened to int first, because Math.Abs on the short -32768 would throw.
                    peak = Math.Max(peak, Math.Abs((int)v));
                    samples?.Add(v / 32768f);
                }
                return new Info(format, channels, rate, bits, count, peak);
            }
            else r.ReadBytes(size + (size & 1));
        }
        throw new InvalidDataException("no data chunk");
    }
}
