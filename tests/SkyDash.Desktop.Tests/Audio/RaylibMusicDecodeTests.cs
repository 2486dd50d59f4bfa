/*
 * Decodes each .qoa file of the music folder twice, with QoaFile and with raylib, and compares
 * first the format and then the samples. The folder is found by walking up from the test binaries
 * to the solution file.
 */
using Raylib_cs;
using SkyDash.Tools.Sounds;

namespace SkyDash.Desktop.Tests.Audio;

/// <summary>raylib decodes the shipped music exactly as our own decoder does (decoding needs no audio device or window).</summary>
public sealed class RaylibMusicDecodeTests
{
    /// <summary>
    /// Read from the folder itself, so a newly added music file is tested without a change here.
    /// </summary>
    public static TheoryData<string> MusicFiles => new(Directory.GetFiles(Path.Combine(Assets, "Music"), "*.qoa").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(MusicFiles))]
    public unsafe void Raylib_reads_each_music_loop_sample_for_sample(string file)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(Assets, "Music", file));
        short[] ours = QoaFile.Decode(bytes, out int rate);

        Wave wave = Raylib.LoadWaveFromMemory(".qoa", bytes);
        try
        {
            Assert.True(Raylib.IsWaveValid(wave), $"raylib cannot read {file}");
            // The equal sample count must be established before the span below reads that many
            // samples from raylib's memory.
            Assert.Equal((1u, (uint)rate, 16u, (uint)ours.Length), (wave.Channels, wave.SampleRate, wave.SampleSize, wave.SampleCount));
            // A view of memory the wave owns, not a copy, so it must not be used after UnloadWave.
            var theirs = new ReadOnlySpan<short>(wave.Data, ours.Length);
            Assert.True(theirs.SequenceEqual(ours), $"raylib decodes {file} differently");
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    private static string Assets
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "SkyDash.sln"))) return Path.Combine(d.FullName, "Assets", "GameMain");
            }
            throw new DirectoryNotFoundException("SkyDash.sln not found above " + AppContext.BaseDirectory);
        }
    }
}
