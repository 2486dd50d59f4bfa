using Raylib_cs;
using SkyDash.Platform.Sound;

namespace SkyDash.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. A clip is a loaded sound; every voice plays its own alias
/// of it so the same chime can overlap itself. Every call checks the device first, so a device
/// that goes away leaves silence rather than a crash.
/// </summary>
internal sealed class RaylibSoundBackend : ISoundBackend, IDisposable
{
    private sealed class Clip
    {
        public Clip(Sound sound) => Sound = sound;

        public readonly Sound Sound;
    }

    private sealed class Voice : ISoundVoice
    {
        private float _volume;

        public void Reset(Sound alias, bool loop, float volume)
        {
            Alias = alias;
            Loop = loop;
            _volume = volume;
            Stopped = false;
            Finished = false;
        }

        public Sound Alias;
        public bool Loop;
        /// <summary>
        /// Stopped is the caller's request, made through Stop; Finished is set by the backend once
        /// the alias must no longer be touched.
        /// </summary>
        public bool Stopped;
        public bool Finished;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (!Finished && Raylib.IsAudioDeviceReady()) Raylib.SetSoundVolume(Alias, _volume);
            }
        }

        public bool IsPlaying => !Stopped && !Finished;

        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            // This silences the alias but does not free it; the next Update sees Stopped, unloads
            // it and drops the voice.
            if (!Finished && Raylib.IsAudioDeviceReady()) Raylib.StopSound(Alias);
        }
    }

    private readonly List<Clip> _clips = new();
    private readonly List<Voice> _voices = new();

    // Voices that ended are reused, as the silent backend's are: the host drops its hold on a voice
    // in the update that ends it, so a chime played in a race allocates nothing.
    private readonly Stack<Voice> _free = new();

    public bool TryCreateClip(string assetPath, byte[] data, out object clip, out string error)
    {
        clip = null!;
        if (!Raylib.IsAudioDeviceReady())
        {
            error = "the audio device is not available";
            return false;
        }
        string type = Path.GetExtension(assetPath).ToLowerInvariant();
        // Raylib picks its decoder by the extension, dot included, so a path without one is tried
        // as WAV.
        if (type.Length == 0) type = ".wav";
        Wave wave = Raylib.LoadWaveFromMemory(type, data);
        if (!Raylib.IsWaveValid(wave))
        {
            error = $"'{assetPath}' is not a sound raylib can read";
            return false;
        }
        Sound sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the decoded wave can go whether or not
        // loading succeeded.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            error = $"'{assetPath}' could not be loaded into the audio device";
            return false;
        }
        var c = new Clip(sound);
        _clips.Add(c);
        clip = c;
        error = "";
        return true;
    }

    public ISoundVoice Play(object clip, bool loop, float volume, float pitch, float panStereo)
    {
        var c = (Clip)clip;
        Voice voice = _free.Count > 0 ? _free.Pop() : new Voice();
        if (!Raylib.IsAudioDeviceReady())
        {
            // Never playing, never in the list: it is not handed out again.
            voice.Reset(c.Sound, loop, volume);
            voice.Finished = true;
            return voice;
        }
        Sound alias = Raylib.LoadSoundAlias(c.Sound);
        voice.Reset(alias, loop, volume);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, pitch > 0f ? pitch : 1f);
        Raylib.SetSoundPan(alias, Math.Clamp(0.5f + 0.5f * panStereo, 0f, 1f));
        Raylib.PlaySound(alias);
        _voices.Add(voice);
        return voice;
    }

    public void Update(float realDeltaSeconds)
    {
        bool ready = Raylib.IsAudioDeviceReady();
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            if (ready && !v.Stopped && Raylib.IsSoundPlaying(v.Alias)) continue;
            if (ready && !v.Stopped && v.Loop)
            {
                Raylib.PlaySound(v.Alias);
                continue;
            }
            v.Finished = true;
            if (ready) Raylib.UnloadSoundAlias(v.Alias);
            _voices.RemoveAt(i);
            _free.Push(v);
        }
    }

    public void Dispose()
    {
        if (!Raylib.IsAudioDeviceReady()) return;
        foreach (Voice v in _voices) Raylib.UnloadSoundAlias(v.Alias);
        _voices.Clear();
        foreach (Clip c in _clips) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
    }
}
