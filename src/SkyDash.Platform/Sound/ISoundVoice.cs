namespace SkyDash.Platform.Sound;

/// <summary>One playing instance of a clip.</summary>
public interface ISoundVoice
{
    float Volume { get; set; }

    bool IsPlaying { get; }

    void Stop();
}
