/*
 * Checks how SoundHost starts, fades, mutes, stops and ends sounds, and how SilentSoundBackend
 * times clips. Most tests take their engine, two in-memory WAV files, two sound groups and a
 * capturing log from NewHost, then move time by hand in frames of 0.1 s, so expected volumes and
 * end times come from counting frames. PlaySound hands back a serial id at once, but the sound is
 * still loading until a frame runs, so tests run a frame before they read a volume. The last three
 * tests call the backend directly, with no host or frames.
 */
using System.Buffers.Binary;
using SkyDash.Platform.Core;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Sound;
using SkyDash.Platform.Tests.TestSupport;

namespace SkyDash.Platform.Tests.Sound;

public sealed class SoundHostTests
{
    /// <summary>
    /// Builds a 44-byte RIFF header for mono, 8-bit PCM at 8000 samples a second, followed by zero
    /// bytes. One second is therefore 8000 data bytes, and Wav(0.5f) carries 4000.
    /// </summary>
    private static byte[] Wav(float seconds)
    {
        const int byteRate = 8000;
        int dataSize = (int)(seconds * byteRate);
        var b = new byte[44 + dataSize];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file, so it is 44 - 8 = 36 plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataSize);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format tag 1 means PCM. The damaged-sound test overwrites this byte to make a file that
        // must be refused.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), byteRate);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 8);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataSize);
        return b;
    }

    /// <summary>
    /// The "Music" group plays at half volume, so expected music volumes carry a factor of 0.5.
    /// Theme.wav lasts one frame, which is why tests that need it for longer loop it; Hit.wav lasts
    /// five frames.
    /// </summary>
    private static (HeadlessHost, SoundHost, CaptureLogSink) NewHost()
    {
        var engine = new Engine();
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);
        engine.Services.Add<SkyDash.Platform.Resources.IAssetReader>(new MemoryAssetReader().Add("Music/Theme.wav", Wav(0.1f)).Add("Sounds/Hit.wav", Wav(0.5f)));
        var host = new SceneObject(engine, "Framework").AddComponent<SoundHost>();
        host.AddSoundGroup("Music", 0.5f);
        host.AddSoundGroup("Sound");
        return (new HeadlessHost(engine, 0.1f), host, log);
    }

    [Fact]
    public void Serial_ids_are_returned_at_once_and_the_sound_starts_on_a_later_frame()
    {
        var (frames, host, _) = NewHost();
        int a = host.PlaySound("Sounds/Hit.wav", "Sound");
        int b = host.PlaySound("Sounds/Hit.wav", "Sound");
        // Ids count up from 1 in a new host, which leaves 0 free to mean a refused request.
        Assert.Equal((1, 2), (a, b));
        Assert.True(host.IsLoadingSound(a));

        frames.RunFrame();
        Assert.True(host.IsPlaying(a));
        Assert.Equal(1f, host.GetCurrentVolume(a));
        // The 0.5 s clip needs five frames of 0.1 s, so after these it has run out.
        frames.RunFrames(5);
        Assert.False(host.IsPlaying(a));
    }

    [Fact]
    public void A_paused_clock_still_fades_and_ends_sounds_on_host_time()
    {
        var (frames, host, _) = NewHost();
        int music = host.PlaySound("Music/Theme.wav", "Music", 64, new PlaySoundParams { Loop = true, FadeInSeconds = 1f });
        int click = host.PlaySound("Sounds/Hit.wav", "Sound");
        // Paused before the first frame, so the start, the fade and the end of both sounds all
        // happen while the game clock stands still.
        host.Engine.Clock.Paused = true;
        frames.RunFrames(10);
        // Ten frames are 1 s of host time: the fade is complete at 1, times the group's 0.5.
        Assert.Equal(0.5f, host.GetCurrentVolume(music), 3);
        Assert.False(host.IsPlaying(click));
    }

    [Fact]
    public void A_fade_in_rises_over_its_seconds_and_a_fade_out_stops_the_sound_when_silent()
    {
        var (frames, host, _) = NewHost();
        int id = host.PlaySound("Music/Theme.wav", "Music", 64, new PlaySoundParams { Loop = true, FadeInSeconds = 1f });
        frames.RunFrame();
        // The frame that starts the sound already counts towards the fade: 0.1 s of 1 s is 0.1,
        // times the group's 0.5 gives 0.05.
        Assert.Equal(0.05f, host.GetCurrentVolume(id), 3);
        frames.RunFrames(4);
        Assert.Equal(0.25f, host.GetCurrentVolume(id), 3);
        frames.RunFrames(5);
        Assert.Equal(0.5f, host.GetCurrentVolume(id), 3);

        // Fading out from 0.5 over 1 s leaves 0.25 after five frames and silence after ten, when
        // the sound must stop by itself although it loops.
        Assert.True(host.StopSound(id, 1f));
        frames.RunFrames(5);
        Assert.Equal(0.25f, host.GetCurrentVolume(id), 3);
        frames.RunFrames(5);
        Assert.False(host.IsPlaying(id));
        // The id has ended, so there is nothing left to stop and the call reports false.
        Assert.False(host.StopSound(id));
    }

    [Fact]
    public void Group_mute_and_volume_apply_to_playing_sounds()
    {
        var (frames, host, _) = NewHost();
        int id = host.PlaySound("Music/Theme.wav", "Music", 0, new PlaySoundParams { Loop = true, VolumeInSoundGroup = 0.5f });
        frames.RunFrame();
        // The group's 0.5 times the sound's own 0.5. The reads below follow group changes with no
        // frame between, so a change must show at once.
        Assert.Equal(0.25f, host.GetCurrentVolume(id), 3);
        host.GetSoundGroup("Music")!.Mute = true;
        Assert.Equal(0f, host.GetCurrentVolume(id));
        host.GetSoundGroup("Music")!.Mute = false;
        host.GetSoundGroup("Music")!.Volume = 2f;
        // A group volume of 2 counts as 1: 1 times the sound's 0.5 is 0.5, where an uncapped
        // product would be 1.
        Assert.Equal(0.5f, host.GetCurrentVolume(id), 3);
    }

    [Fact]
    public void Stopping_all_loading_and_loaded_sounds_and_bad_requests()
    {
        var (frames, host, log) = NewHost();
        int playing = host.PlaySound("Music/Theme.wav", "Music", 0, new PlaySoundParams { Loop = true });
        frames.RunFrame();
        int loading = host.PlaySound("Sounds/Hit.wav", "Sound");
        int missing = host.PlaySound("Sounds/Nope.wav", "Sound");
        // An unknown group is refused on the spot with id 0; the warning it logs is checked at the
        // end.
        Assert.Equal(0, host.PlaySound("Sounds/Hit.wav", "NoGroup"));

        host.StopAllLoadingSounds();
        host.StopAllLoadedSounds();
        // Without this frame the test could not tell a cancelled load from one that is merely
        // waiting to start.
        frames.RunFrame();
        Assert.Equal((0, 0), (host.PlayingCount, host.LoadingCount));
        Assert.False(host.IsPlaying(playing) || host.IsPlaying(loading) || host.IsPlaying(missing));

        // This request is left to run, so its load fails and the reader's reason ends up in the
        // warning.
        host.PlaySound("Sounds/Nope.wav", "Sound");
        frames.RunFrame();
        Assert.Contains((LogLevel.Warning, "Can not play sound 'Sounds/Nope.wav': Asset 'Sounds/Nope.wav' does not exist."), log.Entries);
        Assert.Contains((LogLevel.Warning, "Can not play sound 'Sounds/Hit.wav': sound group 'NoGroup' does not exist."), log.Entries);
    }

    [Fact]
    public void A_damaged_sound_never_reaches_the_backend_and_is_named_once_however_often_it_is_played()
    {
        var engine = new Engine();
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);
        byte[] adpcm = Wav(0.5f);
        // Changes only the low byte of the format tag, from 1 to 2; the sizes and the rest of the
        // header stay valid.
        adpcm[20] = 2;
        engine.Services.Add<SkyDash.Platform.Resources.IAssetReader>(new MemoryAssetReader().Add("Sounds/Land.wav", adpcm).Add("Sounds/Hit.wav", Wav(0.5f)));
        var host = new SceneObject(engine, "Framework").AddComponent<SoundHost>();
        host.AddSoundGroup("Sound");
        var backend = new SilentSoundBackend();
        host.Backend = backend;
        var frames = new HeadlessHost(engine, 0.1f);

        // Each play gets its own frame, making three separate attempts that must together log one
        // warning.
        for (int i = 0; i < 3; i++)
        {
            host.PlaySound("Sounds/Land.wav", "Sound");
            frames.RunFrame();
        }
        host.PlaySound("Sounds/Hit.wav", "Sound");
        frames.RunFrame();

        // The single play is Hit.wav; the three tries at Land.wav must not add to the count.
        Assert.Equal(1, backend.PlayCount);
        Assert.Single(log.Entries, e => e == (LogLevel.Warning, "Can not play sound 'Sounds/Land.wav': its format tag is 2, where the game plays PCM (1) only; the game goes on without it"));
    }

    [Fact]
    public void A_sound_that_reuses_an_ended_sound_record_plays_with_only_its_own_settings()
    {
        var (frames, host, _) = NewHost();
        // Each setting here would show if it leaked into a later sound: the loop would keep it
        // from ending, and the others would alter its volume of 1.
        var faded = new PlaySoundParams { Loop = true, FadeInSeconds = 1f, VolumeInSoundGroup = 0.5f, MuteInSoundGroup = true };
        int first = host.PlaySound("Music/Theme.wav", "Music", 64, faded);
        frames.RunFrames(3);
        Assert.True(host.StopSound(first, 0.5f));
        // Stopped before a frame runs, so this record ends while loading, unlike the first, which
        // ends through a fade-out.
        int cancelled = host.PlaySound("Sounds/Hit.wav", "Sound");
        Assert.True(host.StopSound(cancelled));
        frames.RunFrames(10);
        Assert.Equal((0, 0), (host.PlayingCount, host.LoadingCount));

        int next = host.PlaySound("Sounds/Hit.wav", "Sound");
        int defaults = host.PlaySound("Sounds/Hit.wav", "Sound", 0, new PlaySoundParams());
        frames.RunFrame();

        Assert.Equal((1f, 1f), (host.GetCurrentVolume(next), host.GetCurrentVolume(defaults)));
        frames.RunFrames(5);
        Assert.False(host.IsPlaying(next) || host.IsPlaying(defaults));
        // The caller's settings object is only read: its Priority is still 0 although 64 was
        // passed beside it.
        Assert.Equal(0, faded.Priority);
        Assert.Equal((true, 1f, 0.5f, true), (faded.Loop, faded.FadeInSeconds, faded.VolumeInSoundGroup, faded.MuteInSoundGroup));
    }

    [Fact]
    public void Replaying_sounds_once_warm_allocates_nothing()
    {
        var (frames, host, _) = NewHost();
        var settings = new PlaySoundParams { VolumeInSoundGroup = 0.8f };
        // The warm-up plays as many sounds at once as the measured rounds do, and eight frames
        // outlast the 0.5 s clip, so all three have ended before measuring starts.
        for (int i = 0; i < 3; i++) host.PlaySound("Sounds/Hit.wav", "Sound", 0, settings);
        frames.RunFrames(8);

        Assert.Equal(0, Allocations.SteadyStateBytes(() =>
        {
            for (int round = 0; round < 4; round++)
            {
                for (int i = 0; i < 3; i++) host.PlaySound("Sounds/Hit.wav", "Sound", 0, settings);
                frames.RunFrames(8);
            }
        }));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void The_silent_backend_times_wav_files(float seconds, float expected)
    {
        Assert.Equal(expected, SilentSoundBackend.WavSeconds(Wav(seconds)), 3);
        // Twenty bytes stop just before the format fields; a cut-off or foreign file gives 0
        // seconds and does not throw.
        Assert.Equal(0f, SilentSoundBackend.WavSeconds(Wav(seconds).AsSpan(0, 20)));
        Assert.Equal(0f, SilentSoundBackend.WavSeconds("not a wav file at all"u8));
    }

    [Theory]
    [InlineData(22050u, 22050, 1f)]
    [InlineData(33075u, 22050, 1.5f)]
    [InlineData(44100u, 44100, 1f)]
    public void The_silent_backend_times_qoa_files_from_their_header(uint samples, int rate, float expected)
    {
        byte[] header = new byte[24];
        "qoaf"u8.CopyTo(header);
        // QOA stores numbers big-endian: the sample count at byte 4, the channel count at 8 and a
        // 24-bit rate at 9 to 11. A rate of 22050 becomes 0, 86, 34, and 33075 samples at that
        // rate last 1.5 s.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), samples);
        header[8] = 1;
        header[9] = (byte)(rate >> 16);
        header[10] = (byte)(rate >> 8);
        header[11] = (byte)rate;

        Assert.Equal(expected, SilentSoundBackend.QoaSeconds(header), 3);
        // Ten bytes end inside the sample rate, so no length can be worked out.
        Assert.Equal(0f, SilentSoundBackend.QoaSeconds(header.AsSpan(0, 10)));
        Assert.Equal(0f, SilentSoundBackend.QoaSeconds(Wav(1f)));
    }

    [Fact]
    public void A_silent_voice_at_twice_the_pitch_ends_in_half_the_time()
    {
        var backend = new SilentSoundBackend();
        backend.TryCreateClip("Sounds/Hit.wav", Wav(0.5f), out object clip, out _);

        ISoundVoice normal = backend.Play(clip, loop: false, volume: 1f, pitch: 1f, panStereo: 0f);
        ISoundVoice high = backend.Play(clip, loop: false, volume: 1f, pitch: 2f, panStereo: 0f);
        // At 0.3 s the normal voice still has 0.2 s to go, while the one at double pitch ended at
        // 0.25 s.
        backend.Update(0.3f);

        Assert.Equal((true, false), (normal.IsPlaying, high.IsPlaying));
    }
}
