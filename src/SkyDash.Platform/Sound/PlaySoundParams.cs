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

    /// <summary>Takes every setting of <paramref name="other"/>, or the defaults when it is null.</summary>
    public void CopyFrom(PlaySoundParams? other)
    {
        Priority = other?.Priority ?? 0;
        MuteInSoundGroup = other?.MuteInSoundGroup ?? false;
        Loop = other?.Loop ?? false;
        VolumeInSoundGroup = other?.VolumeInSoundGroup ?? 1f;
        FadeInSeconds = other?.FadeInSeconds ?? 0f;
        Pitch = other?.Pitch ?? 1f;
        PanStereo = other?.PanStereo ?? 0f;
        SpatialBlend = other?.SpatialBlend ?? 0f;
        MaxDistance = other?.MaxDistance ?? 100f;
    }
}
