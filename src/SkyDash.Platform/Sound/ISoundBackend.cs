namespace SkyDash.Platform.Sound;

/// <summary>Turns sound assets into playing voices: the desktop's audio device, or silence.</summary>
public interface ISoundBackend
{
    /// <summary>Decodes an asset's bytes into a clip the backend can play.</summary>
    bool TryCreateClip(string assetPath, byte[] data, out object clip, out string error);

    ISoundVoice Play(object clip, bool loop, float volume, float pitch, float panStereo);

    /// <summary>Once per frame with the frame's real seconds (streams refill, finished voices end).</summary>
    void Update(float realDeltaSeconds);
}
