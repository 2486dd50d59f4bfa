using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Sound;

/// <summary>
/// Plays sounds by asset path in named groups. A play request returns its serial id at once; the
/// asset is read on a later frame and then plays, fading in when asked. Stopping may fade out.
/// Fades run on host time, so a paused game (time scale 0, or the clock paused) still fades its
/// music and the pause panel's clicks still play.
/// </summary>
public sealed class SoundHost : Component
{
    /// <summary>
    /// Voice is null while the record is loading and is set before it joins the playing list, which
    /// is why Update may use it unchecked there.
    /// </summary>
    private sealed class Playing
    {
        public int SerialId;
        public string AssetPath = "";
        public SoundGroup Group = null!;
        public readonly PlaySoundParams Params = new();
        public SceneObject? Binding;
        public object? UserData;
        public long RequestFrame;
        public ISoundVoice? Voice;
        /// <summary>
        /// Multiplier on the volume, where 1 is full. It keeps its last value when no fade is
        /// running.
        /// </summary>
        public float Fade;
        public float FadeFrom;
        public float FadeTo;
        /// <summary>
        /// Above 0 only while a fade is running; Update sets it back to 0 when the fade completes.
        /// </summary>
        public float FadeSeconds;
        public float FadeElapsed;
        public bool StopWhenFaded;
    }

    private readonly Dictionary<string, SoundGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _clips = new(StringComparer.Ordinal);

    // Sounds that could not be made into clips: named once, then silent, not read again on every play.
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);
    private readonly List<Playing> _loading = new();
    private readonly List<Playing> _playing = new();
    // Records of ended sounds, reused so that a sound played mid-race allocates nothing.
    private readonly Stack<Playing> _free = new();
    private int _serial;

    public ISoundBackend Backend { get; set; } = new SilentSoundBackend();

    public IAssetReader? AssetReader { get; set; }

    public int LoadingCount => _loading.Count;

    public int PlayingCount => _playing.Count;

    protected internal override void Awake() => Engine.Services.Add(this);

    /// <summary>
    /// Returns false for an empty name or one already taken, leaving the existing group's volume
    /// and mute as they were. Names are case-sensitive.
    /// </summary>
    public bool AddSoundGroup(string name, float volume = 1f, bool mute = false)
    {
        if (string.IsNullOrEmpty(name) || _groups.ContainsKey(name)) return false;
        _groups.Add(name, new SoundGroup(name, volume, mute));
        return true;
    }

    public bool HasSoundGroup(string name) => _groups.ContainsKey(name);

    public SoundGroup? GetSoundGroup(string name) => _groups.TryGetValue(name, out SoundGroup? g) ? g : null;

    /// <summary>Starts a sound; its serial id, or 0 (with a warning) when the group is unknown.</summary>
    public int PlaySound(string assetPath, string soundGroupName, int priority = 0, PlaySoundParams? playSoundParams = null,
        SceneObject? bindingObject = null, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (!_groups.TryGetValue(soundGroupName, out SoundGroup? group))
        {
            Engine.Log.Warning("Can not play sound '{0}': sound group '{1}' does not exist.", assetPath, soundGroupName);
            return 0;
        }
        Playing s = _free.Count > 0 ? _free.Pop() : new Playing();
        // Incremented before use, so the first id is 1 and 0 is left to mean failure. A reused
        // record gets a new id, so the id of its former sound cannot reach it.
        s.SerialId = ++_serial;
        s.AssetPath = assetPath;
        s.Group = group;
        s.Params.CopyFrom(playSoundParams);
        // Set after CopyFrom, so the argument decides the priority whatever playSoundParams holds.
        s.Params.Priority = priority;
        s.Binding = bindingObject;
        s.UserData = userData;
        s.RequestFrame = Engine.Clock.FrameCount;
        // A record from the free stack still carries the fade state of its last sound, so all of
        // it is reset here.
        s.Voice = null;
        s.Fade = 0f;
        s.FadeFrom = 0f;
        s.FadeTo = 0f;
        s.FadeSeconds = 0f;
        s.FadeElapsed = 0f;
        s.StopWhenFaded = false;
        _loading.Add(s);
        return _serial;
    }

    public bool IsLoadingSound(int serialId) => Find(_loading, serialId) is not null;

    public bool IsPlaying(int serialId) => Find(_playing, serialId) is not null;

    /// <summary>The volume the sound plays at now (group, own volume and fade), or -1 when it is not playing.</summary>
    public float GetCurrentVolume(int serialId) => Find(_playing, serialId) is { } s ? VolumeOf(s) : -1f;

    /// <summary>Stops a playing sound, fading out over <paramref name="fadeOutSeconds"/>, or cancels a loading one.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        Playing? loading = Find(_loading, serialId);
        if (loading is not null)
        {
            _loading.Remove(loading);
            Recycle(loading);
            return true;
        }
        Playing? s = Find(_playing, serialId);
        if (s is null) return false;
        // A fading sound stays in the playing list, so IsPlaying remains true for it until Update
        // completes the fade.
        if (fadeOutSeconds > 0f) StartFade(s, 0f, fadeOutSeconds, stopWhenFaded: true);
        else StopNow(s);
        return true;
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f) => StopAllLoadedSoundsBut(0, fadeOutSeconds);

    /// <summary>Stops every playing sound but the one with <paramref name="keepSerialId"/> (0 keeps none).</summary>
    public void StopAllLoadedSoundsBut(int keepSerialId, float fadeOutSeconds = 0f)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (_playing[i].SerialId != keepSerialId) StopSound(_playing[i].SerialId, fadeOutSeconds);
        }
    }

    public void StopAllLoadingSounds()
    {
        foreach (Playing s in _loading) Recycle(s);
        _loading.Clear();
    }

    protected internal override void Update()
    {
        float realDt = Engine.Clock.HostDeltaTime;
        if (_loading.Count > 0) StartDueSounds();
        // Runs backwards because StopNow removes the current entry; the ones that shift down have
        // already been visited.
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            Playing s = _playing[i];
            if (s.FadeSeconds > 0f)
            {
                s.FadeElapsed += realDt;
                // Clamped so that a long frame can't overshoot the target. Fading from 1 to 0 over
                // 2 seconds, after 0.5 seconds t is 0.25 and Fade is 0.75.
                float t = Math.Min(1f, s.FadeElapsed / s.FadeSeconds);
                s.Fade = s.FadeFrom + (s.FadeTo - s.FadeFrom) * t;
                if (t >= 1f)
                {
                    s.FadeSeconds = 0f;
                    if (s.StopWhenFaded)
                    {
                        StopNow(s);
                        continue;
                    }
                }
            }
            s.Voice!.Volume = VolumeOf(s);
        }
        Backend.Update(realDt);
        // Ended voices must be let go in this same update: SilentSoundBackend has already put them
        // up for reuse, and a record that kept one would later control another sound's voice.
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            Playing s = _playing[i];
            if (s.Voice!.IsPlaying) continue;
            _playing.RemoveAt(i);
            Recycle(s);
        }
    }

    protected internal override void OnDestroy()
    {
        // Stops without a fade, since a fade only advances in Update.
        StopAllLoadingSounds();
        StopAllLoadedSounds();
    }

    private void StartDueSounds()
    {
        for (int i = 0; i < _loading.Count; i++)
        {
            Playing s = _loading[i];
            if (s.RequestFrame >= Engine.Clock.FrameCount) continue;
            _loading.RemoveAt(i--);
            if (!TryGetClip(s.AssetPath, out object clip, out string error))
            {
                if (error.Length > 0) Engine.Log.Warning("Can not play sound '{0}': {1}", s.AssetPath, error);
                Recycle(s);
                continue;
            }
            s.Fade = s.Params.FadeInSeconds > 0f ? 0f : 1f;
            s.Voice = Backend.Play(clip, s.Params.Loop, VolumeOf(s), s.Params.Pitch, s.Params.PanStereo);
            if (s.Params.FadeInSeconds > 0f) StartFade(s, 1f, s.Params.FadeInSeconds, stopWhenFaded: false);
            _playing.Add(s);
        }
    }

    /// <summary>
    /// Reads and decodes a clip now, so its first play (a finish jingle, once a race) does not do it
    /// in the middle of a frame; false with the reason logged when it cannot be loaded.
    /// </summary>
    public bool Preload(string assetPath)
    {
        if (TryGetClip(assetPath, out _, out string error)) return true;
        Engine.Log.Warning("Can not preload sound '{0}': {1}", assetPath, error);
        return false;
    }

    private bool TryGetClip(string assetPath, out object clip, out string error)
    {
        if (_clips.TryGetValue(assetPath, out object? cached))
        {
            clip = cached;
            error = "";
            return true;
        }
        if (_refused.Contains(assetPath))
        {
            clip = null!;
            error = "";
            return false;
        }
        if (!AssetRead.TryRead(Engine, AssetReader, assetPath, out byte[] bytes, out error)
            || !Checked(assetPath, bytes, out error)
            || !Backend.TryCreateClip(assetPath, bytes, out clip, out error))
        {
            _refused.Add(assetPath);
            clip = null!;
            return false;
        }
        _clips.Add(assetPath, clip);
        return true;
    }

    // The native decoder trusts the header it is given; a damaged one would end the process there.
    private static bool Checked(string assetPath, byte[] bytes, out string error)
    {
        string? problem = SoundFileCheck.Problem(assetPath, bytes);
        error = problem is null ? "" : $"{problem}; the game goes on without it";
        return problem is null;
    }

    /// <summary>
    /// Starts from the present level and replaces any running fade, so there is no jump: a sound
    /// stopped when its fade-in has reached 0.4 goes from 0.4 down to 0.
    /// </summary>
    private static void StartFade(Playing s, float to, float seconds, bool stopWhenFaded)
    {
        s.FadeFrom = s.Fade;
        s.FadeTo = to;
        s.FadeSeconds = seconds;
        s.FadeElapsed = 0f;
        s.StopWhenFaded = stopWhenFaded;
    }

    private void StopNow(Playing s)
    {
        s.Voice?.Stop();
        _playing.Remove(s);
        Recycle(s);
    }

    /// <summary>
    /// Clears the references so that a free record keeps no voice or scene object alive. Call it
    /// once per sound and take the record out of its list too, or two sounds would share it.
    /// </summary>
    private void Recycle(Playing s)
    {
        s.Voice = null;
        s.Binding = null;
        s.UserData = null;
        s.Group = null!;
        _free.Push(s);
    }

    /// <summary>
    /// Group 0.5, own volume 0.8 and fade 0.5 give 0.2. Muting only gives 0 while the voice runs
    /// on, so unmuting is heard from the next update.
    /// </summary>
    private static float VolumeOf(Playing s) =>
        s.Group.Mute || s.Params.MuteInSoundGroup ? 0f : s.Group.Volume * s.Params.VolumeInSoundGroup * s.Fade;

    private static Playing? Find(List<Playing> list, int serialId)
    {
        foreach (Playing s in list)
        {
            if (s.SerialId == serialId) return s;
        }
        return null;
    }
}
