/*
 * Encodes 16-bit mono samples to QOA and decodes them again. Both directions run the same Lms
 * predictor and share DequantTab: Encode predicts each sample and stores a coarse code for the
 * difference, and Decode repeats the prediction and adds the decoded difference. They stay in step
 * only while predictor, table and clamping are identical on both sides, so a change to one of
 * these must suit both. Each frame carries a copy of the predictor state, from which decoding
 * resumes.
 */
using System.Buffers.Binary;

namespace SkyDash.Tools.Sounds;

/// <summary>
/// The "Quite OK Audio" format, mono only: 20-sample slices of 3-bit residuals after a 4-tap
/// sign-sign LMS predictor, 256 slices per frame. About 3.2 bits per sample, and raylib reads it
/// as it is, so the music ships small without a codec library. The decoder is the exact inverse
/// and is what the validator and the tests use to read the music back.
/// </summary>
public static class QoaFile
{
    public const uint Magic = 0x716f6166; // "qoaf"
    public const int SliceLength = 20;
    public const int SlicesPerFrame = 256;
    public const int FrameLength = SliceLength * SlicesPerFrame;
    /// <summary>
    /// Serves for both the 8-byte file header and the 8-byte header of each frame; the 16 bytes
    /// added to it elsewhere are the predictor's history and weights.
    /// </summary>
    private const int HeaderBytes = 8;

    /// <summary>
    /// Maps a scaled difference of -8..8, shifted by 8 to index 0..16, to a 3-bit code. Even codes
    /// are positive and odd ones negative, in the order of the steps in BuildDequant.
    /// </summary>
    private static readonly int[] QuantTab = { 7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6 };
    /// <summary>
    /// Static fields are initialised from top to bottom, and the next two tables read this one, so
    /// it must stay above them.
    /// </summary>
    private static readonly int[] ScaleFactorTab = BuildScaleFactors();
    /// <summary>
    /// 65536 / factor rounded up, so that Div can multiply instead of dividing: factor 7 gives
    /// 9363.
    /// </summary>
    private static readonly int[] ReciprocalTab = ScaleFactorTab.Select(sf => ((1 << 16) + sf - 1) / sf).ToArray();
    private static readonly int[,] DequantTab = BuildDequant();

    /// <summary>
    /// A struct on purpose of the search in Encode: plain assignment copies the whole state, so
    /// each trial can change its own copy.
    /// </summary>
    private struct Lms
    {
        public int H0, H1, H2, H3;
        public int W0, W1, W2, W3;

        /// <summary>
        /// The weights are fixed point with 13 fractional bits, so 8192 counts as 1.0.
        /// </summary>
        public readonly int Predict() => (W0 * H0 + W1 * H1 + W2 * H2 + W3 * H3) >> 13;

        public void Update(int sample, int residual)
        {
            // Each weight moves by the same small step, its direction set by the sign of its
            // history sample. This has to happen before the history shifts, as the weights belong
            // to the samples that made the prediction.
            int delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            H0 = H1;
            H1 = H2;
            H2 = H3;
            H3 = sample;
        }
    }

    public readonly record struct Info(int Channels, int SampleRate, int SampleCount);

    public static byte[] Encode(short[] samples, int sampleRate)
    {
        int frames = (samples.Length + FrameLength - 1) / FrameLength;
        using var stream = new MemoryStream(HeaderBytes + frames * (HeaderBytes + 16) + (samples.Length / SliceLength + frames) * 8);
        Span<byte> u64 = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(u64, Magic);
        BinaryPrimitives.WriteUInt32BigEndian(u64[4..], (uint)samples.Length);
        stream.Write(u64);

        // Weights of -1 and 2 on the two latest samples continue a straight line: after 100 and
        // 110 the prediction is 120.
        var lms = new Lms { W2 = -(1 << 13), W3 = 1 << 14 };
        int previousScale = 0;
        for (int start = 0; start < samples.Length; start += FrameLength)
        {
            int frameLen = Math.Min(FrameLength, samples.Length - start);
            int slices = (frameLen + SliceLength - 1) / SliceLength;
            int frameSize = HeaderBytes + 16 + slices * 8;
            // From the top: 8 bits of channel count, 24 of sample rate, 16 of samples in the frame
            // and 16 of frame size in bytes, 2072 for a full frame.
            Write(stream, u64, (1UL << 56) | ((ulong)(uint)sampleRate << 32) | ((ulong)(uint)frameLen << 16) | (uint)frameSize);
            // The decoder restarts from the 16-bit state written here; keep the encoder on the same numbers.
            lms = new Lms
            {
                H0 = (short)lms.H0, H1 = (short)lms.H1, H2 = (short)lms.H2, H3 = (short)lms.H3,
                W0 = (short)lms.W0, W1 = (short)lms.W1, W2 = (short)lms.W2, W3 = (short)lms.W3,
            };
            Write(stream, u64, Pack(lms.H0, lms.H1, lms.H2, lms.H3));
            Write(stream, u64, Pack(lms.W0, lms.W1, lms.W2, lms.W3));
            for (int s = start; s < start + frameLen; s += SliceLength)
            {
                int len = Math.Min(SliceLength, start + frameLen - s);
                ulong best = 0;
                long bestError = long.MaxValue;
                Lms bestLms = lms;
                int bestScale = 0;
                for (int k = 0; k < 16; k++)
                {
                    // Tries all 16 scales, beginning with the one the previous slice chose.
                    // Neighbouring slices tend to be alike, so a low error is found early and
                    // later trials stop sooner.
                    int scale = (k + previousScale) % 16;
                    Lms trial = lms;
                    ulong slice = (uint)scale;
                    long error = 0;
                    // A trial stops once it is no better than the best so far. Its slice is then
                    // incomplete, but the comparison after the loop rejects it.
                    for (int i = 0; i < len && error < bestError; i++)
                    {
                        int sample = samples[s + i];
                        int predicted = trial.Predict();
                        int residual = sample - predicted;
                        int scaled = Div(residual, scale);
                        int quantized = QuantTab[Math.Clamp(scaled, -8, 8) + 8];
                        int dequantized = DequantTab[scale, quantized];
                        int reconstructed = Math.Clamp(predicted + dequantized, short.MinValue, short.MaxValue);
                        // Large weights make the next frames unstable; charge them like an error.
                        long penalty = Math.Max(0, ((long)trial.W0 * trial.W0 + (long)trial.W1 * trial.W1 + (long)trial.W2 * trial.W2 + (long)trial.W3 * trial.W3 >> 18) - 0x8ff);
                        long e = sample - reconstructed;
                        error += e * e + penalty * penalty;
                        // Feeds back the reconstructed sample and not the real one, since the
                        // decoder only has the former.
                        trial.Update(reconstructed, dequantized);
                        slice = (slice << 3) | (uint)quantized;
                    }
                    if (error < bestError)
                    {
                        bestError = error;
                        // Moves a short last slice up to where the decoder reads: with 5 samples
                        // it shifts by 45 bits. A full slice is 4 + 20 * 3 = 64 bits and does not
                        // move.
                        best = slice << ((SliceLength - len) * 3);
                        bestLms = trial;
                        bestScale = scale;
                    }
                }
                previousScale = bestScale;
                lms = bestLms;
                Write(stream, u64, best);
            }
        }
        return stream.ToArray();
    }

    /// <summary>The header facts; throws <see cref="InvalidDataException"/> when the bytes are not a QOA file.</summary>
    public static Info ReadInfo(ReadOnlySpan<byte> data)
    {
        // Sixteen bytes are the file header plus the first frame header, which is where channels
        // and sample rate are stored.
        if (data.Length < HeaderBytes * 2 || BinaryPrimitives.ReadUInt32BigEndian(data) != Magic) throw new InvalidDataException("not a QOA file");
        int samples = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        ulong frame = BinaryPrimitives.ReadUInt64BigEndian(data[8..]);
        return new Info((int)(frame >> 56), (int)((frame >> 32) & 0xffffff), samples);
    }

    /// <summary>Decodes a mono file to its samples; throws <see cref="InvalidDataException"/> on a damaged one.</summary>
    public static short[] Decode(ReadOnlySpan<byte> data, out int sampleRate)
    {
        Info info = ReadInfo(data);
        if (info.Channels != 1) throw new InvalidDataException($"{info.Channels} channels, expected 1");
        sampleRate = info.SampleRate;
        var output = new short[info.SampleCount];
        int pos = HeaderBytes;
        int done = 0;
        while (done < output.Length)
        {
            if (pos + HeaderBytes + 16 > data.Length) throw new InvalidDataException($"file ends in the frame at byte {pos}");
            ulong header = BinaryPrimitives.ReadUInt64BigEndian(data[pos..]);
            int channels = (int)(header >> 56), rate = (int)((header >> 32) & 0xffffff);
            int frameLen = (int)((header >> 16) & 0xffff), frameSize = (int)(header & 0xffff);
            int slices = (frameLen + SliceLength - 1) / SliceLength;
            // An empty frame would never advance the loop, and one longer than the samples left
            // would overrun the output. Tying frameSize to the slice count means the length check
            // below also covers every slice read.
            if (channels != 1 || rate != sampleRate || frameLen == 0 || frameLen > FrameLength || frameSize != HeaderBytes + 16 + slices * 8
                || done + frameLen > output.Length)
                throw new InvalidDataException($"bad frame header at byte {pos}");
            if (pos + frameSize > data.Length) throw new InvalidDataException($"file ends in the frame at byte {pos}");
            ulong history = BinaryPrimitives.ReadUInt64BigEndian(data[(pos + 8)..]);
            ulong weights = BinaryPrimitives.ReadUInt64BigEndian(data[(pos + 16)..]);
            // The casts to short restore the sign of each 16-bit field.
            var lms = new Lms
            {
                H0 = (short)(history >> 48), H1 = (short)(history >> 32), H2 = (short)(history >> 16), H3 = (short)history,
                W0 = (short)(weights >> 48), W1 = (short)(weights >> 32), W2 = (short)(weights >> 16), W3 = (short)weights,
            };
            int at = pos + 24;
            for (int s = 0; s < frameLen; s += SliceLength, at += 8)
            {
                ulong slice = BinaryPrimitives.ReadUInt64BigEndian(data[at..]);
                int scale = (int)(slice >> 60);
                int len = Math.Min(SliceLength, frameLen - s);
                for (int i = 0; i < len; i++)
                {
                    // The first code sits just below the 4 scale bits, at shift 57, and the
                    // twentieth at shift 0.
                    int quantized = (int)((slice >> (57 - 3 * i)) & 7);
                    int predicted = lms.Predict();
                    int dequantized = DequantTab[scale, quantized];
                    int reconstructed = Math.Clamp(predicted + dequantized, short.MinValue, short.MaxValue);
                    output[done + s + i] = (short)reconstructed;
                    lms.Update(reconstructed, dequantized);
                }
            }
            done += frameLen;
            pos += frameSize;
        }
        return output;
    }

    private static int Div(int v, int scale)
    {
        int n = (v * ReciprocalTab[scale] + (1 << 15)) >> 16;
        // Keeps a small difference from rounding to 0 and losing its sign. For v = -1 and factor
        // 7, n is 0 and the result -1, which selects a negative step; 0 would select a positive
        // one. When n is not 0 the signs agree and nothing is added.
        return n + (Math.Sign(v) - Math.Sign(n)); // rounds away from zero
    }

    /// <summary>
    /// The casts to ushort drop the sign bits, which would otherwise overwrite the fields above a
    /// negative value.
    /// </summary>
    private static ulong Pack(int a, int b, int c, int d) =>
        ((ulong)(ushort)a << 48) | ((ulong)(ushort)b << 32) | ((ulong)(ushort)c << 16) | (ushort)d;

    /// <summary>
    /// Overwrites the caller's scratch buffer, which must be exactly 8 bytes long because all of it
    /// is written out.
    /// </summary>
    private static void Write(Stream stream, Span<byte> buffer, ulong value)
    {
        BinaryPrimitives.WriteUInt64BigEndian(buffer, value);
        stream.Write(buffer);
    }

    private static int[] BuildScaleFactors()
    {
        var tab = new int[16];
        // Gives 1, 7, 21 and so on up to 2048, fine steps for quiet passages and coarse ones for
        // loud.
        for (int s = 0; s < 16; s++) tab[s] = (int)Math.Round(Math.Pow(s + 1, 2.75));
        return tab;
    }

    private static int[,] BuildDequant()
    {
        double[] steps = { 0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7 };
        var tab = new int[16, 8];
        for (int s = 0; s < 16; s++)
        {
            // Halves must round away from zero: with factor 1, 2.5 becomes 3 and 4.5 becomes 5,
            // where the default rounding to even would give 2 and 4.
            for (int q = 0; q < 8; q++) tab[s, q] = (int)Math.Round(ScaleFactorTab[s] * steps[q], MidpointRounding.AwayFromZero);
        }
        return tab;
    }
}
