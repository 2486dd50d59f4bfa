/*
 * Builds small WAV and QOA files in memory, damages them in one way each, and compares the answer
 * of SoundFileCheck.Problem with the exact text expected. A null answer means the file may be
 * played. Wav and Qoa write correct files by default; their optional arguments, Poke and array
 * slices introduce the lies.
 */
using System.Buffers.Binary;
using SkyDash.Platform.Sound;

namespace SkyDash.Platform.Tests.Sound;

/// <summary>
/// Sound files with headers that lie, as they would reach the native decoder: each is refused with
/// what is wrong, and the sound or music it damages plays as silence instead of ending the process.
/// </summary>
public sealed class SoundFileCheckTests
{
    // A small WAV: 16-bit PCM mono at 22050 Hz, as the game's own sounds.
    private static byte[] Wav(int samples = 100, short tag = 1, short channels = 1, int rate = 22050, short bits = 16, int? dataSize = null)
    {
        // By default a frame is 2 bytes, so 100 samples take 200 bytes and the file has 244, of
        // which the first 44 are the header.
        int frame = channels * bits / 8;
        int size = samples * frame;
        var b = new byte[44 + size];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + size);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), tag);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * frame);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)frame);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        // An override changes the stated length alone; the real data keeps its size, which is how
        // a header comes to lie about it.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataSize ?? size);
        return b;
    }

    // A QOA of whole frames of 5120 samples and a shorter last one, as the game's music.
    private static byte[] Qoa(int samples = 6000, int channels = 1, int rate = 22050, uint? stated = null)
    {
        var output = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        output.Write("qoaf"u8);
        // As with the WAV, stating another count leaves the frames below untouched.
        BinaryPrimitives.WriteUInt32BigEndian(word, stated ?? (uint)samples);
        output.Write(word);
        // The default 6000 samples give two frames, of 5120 and 880 samples.
        for (int left = samples; left > 0; left -= 5120)
        {
            int n = Math.Min(left, 5120);
            // Frame header, 16 bytes per channel, then 8 bytes per channel for every started group
            // of 20 samples. For mono, 5120 samples make 256 groups and 8 + 16 + 2048 = 2072
            // bytes; 880 make 44 groups and 376 bytes.
            int size = 8 + channels * 16 + (n + 19) / 20 * channels * 8;
            output.WriteByte((byte)channels);
            output.WriteByte((byte)(rate >> 16));
            output.WriteByte((byte)(rate >> 8));
            output.WriteByte((byte)rate);
            output.WriteByte((byte)(n >> 8));
            output.WriteByte((byte)n);
            output.WriteByte((byte)(size >> 8));
            output.WriteByte((byte)size);
            // The body stays zero, since these cases turn on sizes and counts and not on the sound
            // itself.
            output.Write(new byte[size - 8]);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Changes the given array in place, so pass a freshly built one. In a QOA from above, offset 8
    /// is the first frame's channel count and offset 14 the first of its two size bytes.
    /// </summary>
    private static byte[] Poke(byte[] bytes, int at, params byte[] values)
    {
        values.CopyTo(bytes, at);
        return bytes;
    }

    /// <summary>
    /// The extension selects the check, so correct WAV bytes fail under .qoa and .mp3. For "half a
    /// sample" the file is cut to 44 + 199 = 243 bytes: the chunk then fits the file exactly, and
    /// what remains wrong is that 199 does not divide into 2-byte samples. Cutting at 36 keeps the
    /// whole format chunk and drops the data chunk.
    /// </summary>
    public static TheoryData<string, string, byte[], string?> Files => new()
    {
        { "a game sound", "Sounds/Land.wav", Wav(), null },
        { "8-bit stereo", "Sounds/Land.wav", Wav(channels: 2, bits: 8), null },
        { "game music", "Music/Home.qoa", Qoa(), null },
        { "stereo music", "Music/Home.qoa", Qoa(channels: 2), null },
        { "ADPCM", "Sounds/Land.wav", Wav(tag: 2), "its format tag is 2, where the game plays PCM (1) only" },
        { "float samples", "Sounds/Land.wav", Wav(tag: 3, bits: 32), "its format tag is 3, where the game plays PCM (1) only" },
        { "24-bit", "Sounds/Land.wav", Wav(bits: 24), "it has 24-bit samples, where the game plays 8- or 16-bit ones" },
        { "six channels", "Sounds/Land.wav", Wav(channels: 6), "it has 6 channels, where the game plays 1 or 2" },
        { "a rate of 0", "Sounds/Land.wav", Wav(rate: 0), "its sample rate 0 Hz is outside 8000-96000 Hz" },
        { "data past the end", "Sounds/Land.wav", Wav(dataSize: int.MaxValue), "its 'data' chunk runs past the end of the file" },
        { "half a sample", "Sounds/Land.wav", Wav(dataSize: 199)[..243], "its sample data ends inside a sample" },
        { "cut after the format", "Sounds/Land.wav", Wav()[..36], "it has no sample data" },
        { "not a WAV", "Sounds/Land.wav", "<html>"u8.ToArray(), "it is not a WAV file" },
        { "255 channels", "Music/Home.qoa", Poke(Qoa(), 8, 255), "it has 255 channels, where the game plays 1 or 2" },
        { "the largest sample count", "Music/Home.qoa", Qoa(stated: uint.MaxValue), "it says it holds 4294967295 samples, more than any music the game plays" },
        { "more samples stated than held", "Music/Home.qoa", Qoa(stated: 9000), "its frames hold 6000 samples, where it says 9000" },
        { "a frame past the end", "Music/Home.qoa", Qoa()[..^8], "a frame runs past the end of the file" },
        { "a frame size that lies", "Music/Home.qoa", Poke(Qoa(), 14, 0xFF, 0xFF), "a frame's size does not match its samples" },
        { "a streamed QOA", "Music/Home.qoa", Qoa(stated: 0), "it gives no sample count (a streamed QOA), which the game does not play" },
        { "WAV bytes under a QOA name", "Music/Home.qoa", Wav(), "it is not a QOA file" },
        { "another format", "Music/Home.mp3", Wav(), "'.mp3' is not a sound format the game plays (WAV or QOA)" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Sound_files_are_checked_before_a_decoder_sees_them(string name, string assetPath, byte[] data, string? problem)
    {
        // Comparing inside Assert.True allows a failure message with the case's name and the
        // answer actually given.
        Assert.True(problem == SoundFileCheck.Problem(assetPath, data), $"{name}: {SoundFileCheck.Problem(assetPath, data)}");
    }
}
