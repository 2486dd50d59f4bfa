using SkyDash.Tools.Sounds;

namespace SkyDash.Tests.Content;

public sealed class MusicTests
{
    public static TheoryData<int> Lengths => new()
    {
        1,                              // a single partial slice
        QoaFile.SliceLength * 3,        // whole slices
        QoaFile.FrameLength,            // exactly one frame
        QoaFile.FrameLength * 2 + 7,    // a partial last slice in a partial last frame
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Encoded_audio_decodes_to_the_same_length_and_close_to_the_original(int length)
    {
        short[] pcm = TestSignal(length);

        byte[] qoa = QoaFile.Encode(pcm, 22050);
        short[] back = QoaFile.Decode(qoa, out int rate);

        Assert.Equal(22050, rate);
        Assert.Equal(pcm.Length, back.Length);
        Assert.True(SignalToNoise(pcm, back) > 20, $"signal to noise {SignalToNoise(pcm, back):0.0} dB");
        Assert.Equal(new QoaFile.Info(1, 22050, length), QoaFile.ReadInfo(qoa));
    }

    [Fact]
    public void A_loud_full_scale_signal_keeps_the_predictor_in_step_across_frames()
    {
        // Square waves at full scale push the predictor's weights hardest; a decoder that restarts
        // each frame from the written state must stay in step with the encoder.
        var pcm = new short[QoaFile.FrameLength * 6];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (i / 37 % 2 == 0) ? short.MaxValue : short.MinValue;

        short[] back = QoaFile.Decode(QoaFile.Encode(pcm, 22050), out _);

        // Out of step, the error would grow frame by frame; in step, the last frame is as good as the first.
        double first = SignalToNoise(pcm[..QoaFile.FrameLength], back[..QoaFile.FrameLength]);
        double last = SignalToNoise(pcm[^QoaFile.FrameLength..], back[^QoaFile.FrameLength..]);
        Assert.True(first > 8 && last > first - 2, $"signal to noise {first:0.0} dB in the first frame, {last:0.0} dB in the last");
    }

    [Theory]
    [InlineData(0, "not a QOA file")]
    [InlineData(12, "not a QOA file")]
    [InlineData(100, "file ends")]
    public void A_damaged_file_is_refused_with_a_reason(int keepBytes, string reason)
    {
        byte[] qoa = QoaFile.Encode(TestSignal(QoaFile.FrameLength * 2), 22050);

        var e = Assert.Throws<InvalidDataException>(() => QoaFile.Decode(qoa.AsSpan(0, Math.Min(keepBytes, qoa.Length)), out _));

        Assert.Contains(reason, e.Message);
    }

    public static TheoryData<string> TrackPaths => new(MusicBank.Tracks.Select(t => t.Path));

    [Theory]
    [MemberData(nameof(TrackPaths))]
    public void Each_loop_is_a_long_seamless_phrase_that_ships_under_a_megabyte(string path)
    {
        short[] pcm = MusicBank.ToPcm(MusicBank.Tracks.Single(t => t.Path == path).Make());
        byte[] qoa = QoaFile.Encode(pcm, MusicBank.SampleRate);

        Assert.InRange(pcm.Length, MusicBank.SampleRate * 15, MusicBank.SampleRate * 40);
        Assert.True(qoa.Length < 1024 * 1024, $"{qoa.Length} bytes");
        // Across the loop point the wave moves no more than it does anywhere else: no click.
        int largestStep = 0;
        for (int i = 1; i < pcm.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(pcm[i] - pcm[i - 1]));
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= largestStep / 2, $"seam step {Math.Abs(pcm[0] - pcm[^1])}, largest step {largestStep}");
    }

    [Theory]
    [MemberData(nameof(TrackPaths))]
    public void The_shipped_loops_are_what_the_generator_writes(string path)
    {
        short[] pcm = MusicBank.ToPcm(MusicBank.Tracks.Single(t => t.Path == path).Make());

        byte[] shipped = File.ReadAllBytes(Path.Combine(ContentRoot.Assets, path));

        Assert.Equal(QoaFile.Encode(pcm, MusicBank.SampleRate), shipped);
    }

    private static short[] TestSignal(int length)
    {
        var random = new Random(3);
        var pcm = new short[length];
        for (int i = 0; i < length; i++)
        {
            double t = i / 22050.0;
            pcm[i] = (short)(9000 * Math.Sin(2 * Math.PI * 220 * t) + 4000 * Math.Sin(2 * Math.PI * (600 + 2000 * t) * t) + random.Next(-300, 300));
        }
        return pcm;
    }

    private static double SignalToNoise(short[] a, short[] b)
    {
        double signal = 0, noise = 0;
        for (int i = 0; i < a.Length; i++)
        {
            signal += (double)a[i] * a[i];
            noise += (double)(a[i] - b[i]) * (a[i] - b[i]);
        }
        return noise == 0 ? double.PositiveInfinity : 10 * Math.Log10(signal / noise);
    }
}
