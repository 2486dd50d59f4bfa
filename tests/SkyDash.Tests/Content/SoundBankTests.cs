using SkyDash.Tools.Sounds;

namespace SkyDash.Tests.Content;

public sealed class SoundBankTests
{
    public static TheoryData<string> SoundPaths => new(SoundBank.Sounds.Select(s => s.Path));

    [Theory]
    [MemberData(nameof(SoundPaths))]
    public void Each_sound_is_short_soft_edged_and_below_full_scale(string path)
    {
        float[] samples = SoundBank.Normalise(SoundBank.Sounds.Single(s => s.Path == path).Make());

        // The fanfare and the fail sting are phrases, not blips: up to the validator's 2 s.
        Assert.InRange(samples.Length, SoundBank.SampleRate / 50, SoundBank.SampleRate * 2);
        Assert.True(samples.Max(MathF.Abs) <= SoundBank.Peak + 1e-4f, "clipping headroom");
        Assert.True(MathF.Abs(samples[0]) < 0.05f && MathF.Abs(samples[^1]) < 1e-3f, "starts or ends with a click");

        // Energy of the sample-to-sample steps against the signal's: white noise gives 2, a
        // 2 kHz tone about 0.3. A high ratio means hiss or harsh edges.
        double energy = samples.Sum(s => (double)s * s);
        double steps = samples.Zip(samples.Skip(1), (a, b) => (double)(b - a) * (b - a)).Sum();
        Assert.True(steps / energy < 0.6, $"too much high-frequency content ({steps / energy:0.00})");
    }

    [Fact]
    public void A_written_sound_reads_back_as_16_bit_mono_pcm_at_22050_hz()
    {
        string file = Path.Combine(Path.GetTempPath(), $"skydash-{Guid.NewGuid():N}.wav");
        try
        {
            float[] samples = SoundBank.Normalise(SoundBank.Click());
            WavFile.Write(file, samples, SoundBank.SampleRate);

            WavFile.Info info = WavFile.Read(file);

            Assert.Equal((1, 1, 22050, 16, samples.Length), (info.Format, info.Channels, info.SampleRate, info.Bits, info.SampleCount));
            Assert.InRange(info.PeakAbs, (int)(SoundBank.Peak * 32767) - 2, (int)(SoundBank.Peak * 32767) + 2);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Every_shipped_sound_and_music_file_passes_the_check_the_native_decoder_is_guarded_by()
    {
        string[] files = Directory.EnumerateFiles(ContentRoot.Assets, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".qoa", StringComparison.Ordinal)).ToArray();
        Assert.Contains(files, f => f.EndsWith(".qoa", StringComparison.Ordinal));
        Assert.All(files, f => Assert.True(Platform.Sound.SoundFileCheck.Problem(f, File.ReadAllBytes(f)) is null, $"{f}: {Platform.Sound.SoundFileCheck.Problem(f, File.ReadAllBytes(f))}"));
    }
}
