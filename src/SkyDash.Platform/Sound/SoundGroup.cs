namespace SkyDash.Platform.Sound;

/// <summary>A named group of sounds sharing a mute switch and a volume.</summary>
public sealed class SoundGroup
{
    private float _volume;

    internal SoundGroup(string name, float volume, bool mute)
    {
        Name = name;
        Volume = volume;
        Mute = mute;
    }

    public string Name { get; }

    public bool Mute { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
