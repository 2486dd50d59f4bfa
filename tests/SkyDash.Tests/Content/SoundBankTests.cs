/*
 * Checks the generated sounds, the shipped sound files and the code that writes and measures them.
 * The generated sounds are normalised and then judged as raw samples for length, peak, edges and
 * harshness. The shipped effects are weighed by the volumes in their data tables, using
 * SoundingRms, which has a test of its own on a made-up tone. The remaining tests write a WAV file
 * and read it back, and run the decoder's file check over the shipped audio.
 */
using SkyDash.Tools.Sounds;

namespace SkyDash.Tests.Content;

public sealed class SoundBankTests
{
    /// <summary>
    /// Only the path goes into the theory data, so a failing case is named by its sound; the test
    /// then finds the sound again with Single, which requires paths to be unique.
    /// </summary>
    public static TheoryData<string> SoundPaths => new(SoundBank.Sounds.Select(s => s.Path));

    [Theory]
    [MemberData(nameof(SoundPaths))]
    public void Each_sound_is_short_soft_edged_and_below_full_scale(string path)
    {
        float[] samples = SoundBank.Normalise(SoundBank.Sounds.Single(s => s.Path == path).Make());

        // The fanfare and the fail sting are phrases, not blips: up to the validator's 2 s.
        Assert.InRange(samples.Length, SoundBank.SampleRate / 50, SoundBank.SampleRate * 2);
        // The small allowance is for float rounding after the peak has been scaled.
        Assert.True(samples.Max(MathF.Abs) <= SoundBank.Peak + 1e-4f, "clipping headroom");
        // A jump from or to silence is heard as a click. The end is held tighter than the start,
        // which may have a quick attack.
        Assert.True(MathF.Abs(samples[0]) < 0.05f && MathF.Abs(samples[^1]) < 1e-3f, "starts or ends with a click");

        // Energy of the sample-to-sample steps against the signal's: white noise gives 2, a
        // 2 kHz tone about 0.3. A high ratio means hiss or harsh edges.
        double energy = samples.Sum(s => (double)s * s);
        // Zip stops at the shorter sequence, so the last sample needs no special case. For a pure
        // tone the ratio is 2 - 2cos(2πf / rate); the limit of 0.6 is reached at about 2.8 kHz at
        // 22050 Hz.
        double steps = samples.Zip(samples.Skip(1), (a, b) => (double)(b - a) * (b - a)).Sum();
        Assert.True(steps / energy < 0.6, $"too much high-frequency content ({steps / energy:0.00})");
    }

    /// <summary>Asset name to volume, read from a shipped sound table (the volume is the last column of Sound.txt but one of UISound.txt's).</summary>
    private static IEnumerable<(string Asset, float Volume)> Rows(string table, int volumeColumn) =>
        File.ReadAllLines(Path.Combine(ContentRoot.Assets, "DataTables", table))
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split('\t'))
            .Select(f => (f[3], float.Parse(f[volumeColumn], System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void The_shipped_effects_at_their_tables_volumes_are_within_6_db_of_each_other()
    {
        // The two tables keep the volume in different columns and their files in different
        // folders, hence two queries joined into one list. Volume multiplies the RMS before the
        // logarithm, so halving a volume lowers the sound by about 6 dB.
        var heard = Rows("Sound.txt", 6).Select(r => (r.Asset, r.Volume, File: Path.Combine(ContentRoot.Assets, "Sounds", r.Asset + ".wav")))
            .Concat(Rows("UISound.txt", 5).Select(r => (r.Asset, r.Volume, File: Path.Combine(ContentRoot.Assets, "UI", "UISounds", r.Asset + ".wav"))))
            .Select(s => (s.Asset, Db: 20 * Math.Log10(s.Volume * SoundBank.SoundingRms(WavFile.ReadSamples(s.File)))))
            .ToList();

        // Guards against a filter or table change that silently drops rows; adding or removing an
        // effect means changing this number.
        Assert.Equal(10, heard.Count);
        var loudest = heard.MaxBy(h => h.Db);
        var quietest = heard.MinBy(h => h.Db);
        // If the loudest and the quietest are within the limit, so is any other pair.
        Assert.True(loudest.Db - quietest.Db <= 6.0, $"{loudest.Asset} at {loudest.Db:0.0} dB, {quietest.Asset} at {quietest.Db:0.0} dB");
    }

    [Fact]
    public void The_sounding_part_leaves_out_silence_and_a_faint_tail()
    {
        var tone = new float[SoundBank.SampleRate];
        for (int i = 0; i < tone.Length / 4; i++) tone[i] = 0.5f * MathF.Sin(i * 0.1f);
        // A tail 30 dB down: heard as the end, not as the sound.
        for (int i = tone.Length / 4; i < tone.Length; i++) tone[i] = 0.016f * MathF.Sin(i * 0.1f);

        // Only the loud first quarter should count, giving the RMS of a 0.5 sine, about 0.35.
        // Averaging over the whole second would give about 0.18.
        Assert.Equal(0.5f / MathF.Sqrt(2f), SoundBank.SoundingRms(tone), 2);
    }

    [Fact]
    public void A_written_sound_reads_back_as_16_bit_mono_pcm_at_22050_hz()
    {
        // The random name keeps test runs at the same time from writing to one file.
        string file = Path.Combine(Path.GetTempPath(), $"skydash-{Guid.NewGuid():N}.wav");
        try
        {
            float[] samples = SoundBank.Normalise(SoundBank.Click());
            WavFile.Write(file, samples, SoundBank.SampleRate);

            WavFile.Info info = WavFile.Read(file);

            // Format 1 is plain PCM. The rate is written out as a number, so a changed SampleRate
            // constant fails here.
            Assert.Equal((1, 1, 22050, 16, samples.Length), (info.Format, info.Channels, info.SampleRate, info.Bits, info.SampleCount));
            // Two steps of slack allow for rounding floats to 16-bit values.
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
        // Assert.All passes on an empty list, so this shows that the search did find music files.
        Assert.Contains(files, f => f.EndsWith(".qoa", StringComparison.Ordinal));
        // Problem returns null for a file it accepts and otherwise the reason, which goes into the
        // failure message.
        Assert.All(files, f => Assert.True(Platform.Sound.SoundFileCheck.Problem(f, File.ReadAllBytes(f)) is null, $"{f}: {Platform.Sound.SoundFileCheck.Problem(f, File.ReadAllBytes(f))}"));
    }
}
