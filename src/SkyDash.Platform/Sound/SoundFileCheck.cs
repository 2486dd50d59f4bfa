/*
 * Sorts by file extension, then walks the bytes and returns the first mismatch found as a phrase,
 * or null when the walk finds none. SoundHost runs it after reading an asset and before the
 * backend makes a clip, and logs the phrase. The WAV walk steps from chunk to chunk and decides at
 * the sample data; the QOA walk steps through the frames to the end of the file and compares their
 * sum with the header's count. Lengths are tested before the slices and steps that rely on them,
 * so the order of the checks matters.
 */
using System.Buffers.Binary;

namespace SkyDash.Platform.Sound;

/// <summary>
/// Checks a sound or music file before a native decoder sees it: a header that lies (255
/// channels, a sample count past the file's end, a compressed WAV) crashes the decoder inside the
/// process, where nothing can catch it. What passes is what the game ships: WAV as 8- or 16-bit PCM and
/// QOA, mono or stereo, at a usual sample rate, every sample the header promises inside the file.
/// </summary>
public static class SoundFileCheck
{
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 96000;

    /// <summary>Ten minutes at the highest rate: longer than any music the game plays.</summary>
    public const long MaxSamples = 10L * 60 * MaxSampleRate;

    private const int QoaFrameSamples = 5120;
    private const int QoaSliceSamples = 20;

    /// <summary>Null when <paramref name="data"/> is a sound the game can hand to the decoder; else what is wrong, in a phrase.</summary>
    public static string? Problem(string assetPath, ReadOnlySpan<byte> data)
    {
        // The extension keeps its dot and loses its case, so "A.WAV" is read as WAV; a path
        // without one gives "" and is refused.
        string type = Path.GetExtension(assetPath).ToLowerInvariant();
        return type switch
        {
            ".wav" => WavProblem(data),
            ".qoa" => QoaProblem(data),
            _ => $"'{type}' is not a sound format the game plays (WAV or QOA)",
        };
    }

    private static string? WavProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8)) return "it is not a WAV file";
        int channels = 0, rate = 0, frameBytes = 0;
        bool haveFormat = false;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            int body = at + 8;
            // Compared unsigned, so a size above int.MaxValue is refused here and the casts to int
            // that move the walk on cannot turn negative.
            if (size > (uint)(data.Length - body)) return $"its '{System.Text.Encoding.ASCII.GetString(id)}' chunk runs past the end of the file";
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return "its format chunk is too short";
                ReadOnlySpan<byte> f = data.Slice(body, 16);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                int byteRate = BinaryPrimitives.ReadInt32LittleEndian(f[8..]);
                int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (tag != 1) return $"its format tag is {tag}, where the game plays PCM (1) only";
                if (bits is not (8 or 16)) return $"it has {bits}-bit samples, where the game plays 8- or 16-bit ones";
                if (channels is < 1 or > 2) return $"it has {channels} channels, where the game plays 1 or 2";
                if (rate is < MinSampleRate or > MaxSampleRate) return $"its sample rate {rate} Hz is outside {MinSampleRate}-{MaxSampleRate} Hz";
                // 16-bit stereo gives 2 * 16 / 8 = 4. The range checks above keep this from 1 to
                // 4, and the product with the rate below far from overflow.
                frameBytes = channels * bits / 8;
                if (blockAlign != frameBytes || byteRate != rate * blockAlign) return "its block size or byte rate does not match its channels and rate";
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Must come first: without a format frameBytes is still 0 and the remainder below
                // would divide by zero.
                if (!haveFormat) return "its samples come before its format";
                if (size % (uint)frameBytes != 0) return "its sample data ends inside a sample";
                if (size == 0) return "it holds no samples";
                if (size / (uint)frameBytes > MaxSamples) return "it holds more samples than any sound the game plays";
                return null;
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 6. A missing last
            // pad byte only ends the loop.
            at = body + (int)size + (int)(size & 1);
        }
        return haveFormat ? "it has no sample data" : "it has no format chunk";
    }

    private static string? QoaProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..4].SequenceEqual("qoaf"u8)) return "it is not a QOA file";
        uint samples = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (samples == 0) return "it gives no sample count (a streamed QOA), which the game does not play";
        if (samples > MaxSamples) return $"it says it holds {samples} samples, more than any music the game plays";
        int channels = 0, rate = 0;
        long counted = 0;
        int at = 8;
        while (at < data.Length)
        {
            // Leftover bytes after the last frame are refused here, while the WAV walk ignores
            // what follows the sample data.
            if (data.Length - at < 8) return "it ends inside a frame header";
            ReadOnlySpan<byte> h = data.Slice(at, 8);
            int frameChannels = h[0];
            int frameRate = (h[1] << 16) | (h[2] << 8) | h[3];
            int frameSamples = BinaryPrimitives.ReadUInt16BigEndian(h[4..]);
            int frameSize = BinaryPrimitives.ReadUInt16BigEndian(h[6..]);
            if (frameChannels is < 1 or > 2) return $"it has {frameChannels} channels, where the game plays 1 or 2";
            if (frameRate is < MinSampleRate or > MaxSampleRate) return $"its sample rate {frameRate} Hz is outside {MinSampleRate}-{MaxSampleRate} Hz";
            // Zero channels means no frame has been read yet, since the check above refuses a
            // frame with zero.
            if (channels != 0 && (frameChannels != channels || frameRate != rate)) return "its frames change channels or sample rate";
            channels = frameChannels;
            rate = frameRate;
            if (frameSamples is < 1 or > QoaFrameSamples) return $"a frame holds {frameSamples} samples, where a frame has 1 to {QoaFrameSamples}";
            // Rounds up, as a part-filled slice is stored whole: 21 samples take 2 slices, 5120
            // take 256.
            int slices = (frameSamples + QoaSliceSamples - 1) / QoaSliceSamples;
            // A full stereo frame is 8 + 32 + 256 * 2 * 8 = 4136 bytes. The match also makes
            // frameSize at least 32, so the walk moves forward each time.
            if (frameSize != 8 + channels * 16 + slices * channels * 8) return "a frame's size does not match its samples";
            if (frameSize > data.Length - at) return "a frame runs past the end of the file";
            counted += frameSamples;
            if (counted > samples) return $"its frames hold more than the {samples} samples it says";
            // 5140 samples must come as 5120 and then 20, not the other way round.
            if (frameSamples < QoaFrameSamples && at + frameSize < data.Length) return "a short frame comes before the last one";
            at += frameSize;
        }
        // Catches a file cut off exactly between two frames, or right after its header, which
        // passes each check in the loop.
        return counted == samples ? null : $"its frames hold {counted} samples, where it says {samples}";
    }
}
