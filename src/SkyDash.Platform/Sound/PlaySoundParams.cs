namespace SkyDash.Platform.Sound;

/// <summary>How one sound plays; a new instance holds the defaults.</summary>
public sealed class PlaySoundParams
{
    public int Priority { get; set; }
    public bool MuteInSoundGroup { get; set; }
    public bool Loop { get; set; }
    public float VolumeInSoundGroup { get; set; } = 1f;
    public float FadeInSeconds { get; set; }
    public float Pitch { get; set; } = 1f;
    public float PanStereo { get; set; }
    public float SpatialBlend { get; set; }
    public float MaxDistance { get; set; } = 100f;
}
