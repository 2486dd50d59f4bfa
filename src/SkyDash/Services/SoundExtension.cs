using SkyDash.Platform.DataTables;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Sound;

namespace SkyDash;

/// <summary>Music, sounds and UI sounds by table id; group mute and volume, persisted as settings.</summary>
public static class SoundExtension
{
    /// <summary>
    /// In seconds. Used for the fade-in of new music and passed to StopSound for the old, so the
    /// two overlap when music changes.
    /// </summary>
    private const float FadeVolumeDuration = 1f;
    /// <summary>
    /// Null while no music is tracked. The host's serial id 0 is turned into null before it gets
    /// here, so StopMusic never asks the host to stop 0.
    /// </summary>
    private static int? s_MusicSerialId;

    // The sound host copies the settings it is given, so one instance serves every play.
    private static readonly PlaySoundParams s_PlayParams = new();

    /// <summary>The serial id of the music that plays, if any.</summary>
    public static int? MusicSerialId => s_MusicSerialId;

    /// <summary>The Music row of the music that plays, or 0.</summary>
    public static int MusicId { get; private set; }

    /// <summary>The serial id of the home loop while it plays, else 0: an attempt's end lets it play on into the next home screen.</summary>
    public static int PlayingHomeLoop(this SoundHost soundComponent) =>
        MusicId == SoundIds.MusicHome && s_MusicSerialId is int id && soundComponent.IsPlaying(id) ? id : 0;

    public static int? PlayMusic(this SoundHost soundComponent, int musicId, object? userData = null)
    {
        soundComponent.StopMusic();
        DRMusic? drMusic = Row<DRMusic>(musicId);
        if (drMusic is null)
        {
            GameEntry.Log.Warning("Can not load music '{0}' from data table.", musicId.ToString());
            return null;
        }
        var playSoundParams = new PlaySoundParams
        {
            Priority = 64,
            Loop = true,
            VolumeInSoundGroup = 1f,
            FadeInSeconds = FadeVolumeDuration,
            SpatialBlend = 0f,
        };
        int serialId = soundComponent.PlaySound(AssetUtility.GetMusicAsset(drMusic.AssetName), "Music", Constant.AssetPriority.MusicAsset, playSoundParams, null, userData);
        s_MusicSerialId = serialId == 0 ? null : serialId;
        MusicId = serialId == 0 ? 0 : musicId;
        return s_MusicSerialId;
    }

    public static void StopMusic(this SoundHost soundComponent)
    {
        if (!s_MusicSerialId.HasValue) return;
        soundComponent.StopSound(s_MusicSerialId.Value, FadeVolumeDuration);
        s_MusicSerialId = null;
        MusicId = 0;
    }

    /// <summary>
    /// Plays a Sound row. <paramref name="volumeScale"/> scales the row's volume (an opponent heard
    /// from afar) and <paramref name="pitch"/> plays it higher or lower (a chime that rises).
    /// </summary>
    public static int? PlaySound(this SoundHost soundComponent, int soundId, Component? bindingEntity = null, object? userData = null,
        float volumeScale = 1f, float pitch = 1f)
    {
        DRSound? drSound = Row<DRSound>(soundId);
        if (drSound is null)
        {
            GameEntry.Log.Warning("Can not load sound '{0}' from data table.", soundId.ToString());
            return null;
        }
        // Has to come before the assignments, because the same instance served the previous play.
        PlaySoundParams playSoundParams = Fresh();
        playSoundParams.Priority = drSound.Priority;
        playSoundParams.Loop = drSound.Loop;
        // A row volume of 0.8 with a scale of 0.5 plays at 0.4; the product is not clamped here.
        playSoundParams.VolumeInSoundGroup = drSound.Volume * volumeScale;
        playSoundParams.SpatialBlend = drSound.SpatialBlend;
        playSoundParams.Pitch = pitch;
        int serialId = soundComponent.PlaySound(AssetUtility.GetSoundAsset(drSound.AssetName), "Sound", Constant.AssetPriority.SoundAsset,
            playSoundParams, bindingEntity is { IsAttached: true } ? bindingEntity.SceneObject : null, userData);
        return serialId == 0 ? null : serialId;
    }

    /// <summary>Loads a sound row's clip ahead of its first play.</summary>
    public static void PreloadSound(this SoundHost soundComponent, int soundId)
    {
        if (Row<DRSound>(soundId) is DRSound drSound) soundComponent.Preload(AssetUtility.GetSoundAsset(drSound.AssetName));
    }

    public static int? PlayUISound(this SoundHost soundComponent, int uiSoundId, object? userData = null)
    {
        DRUISound? drUISound = Row<DRUISound>(uiSoundId);
        if (drUISound is null)
        {
            GameEntry.Log.Warning("Can not load UI sound '{0}' from data table.", uiSoundId.ToString());
            return null;
        }
        // Only priority and volume come from the row; loop, blend and pitch stay as Fresh leaves
        // them.
        PlaySoundParams playSoundParams = Fresh();
        playSoundParams.Priority = drUISound.Priority;
        playSoundParams.VolumeInSoundGroup = drUISound.Volume;
        int serialId = soundComponent.PlaySound(AssetUtility.GetUISoundAsset(drUISound.AssetName), "UISound", Constant.AssetPriority.UISoundAsset, playSoundParams, null, userData);
        return serialId == 0 ? null : serialId;
    }

    /// <summary>
    /// Hands out the one shared instance, so a caller must fill it and pass it to the host before
    /// anything calls Fresh again.
    /// </summary>
    private static PlaySoundParams Fresh()
    {
        s_PlayParams.CopyFrom(null);
        return s_PlayParams;
    }

    /// <summary>
    /// An unknown group counts as muted, in line with GetVolume, which gives 0 for it.
    /// </summary>
    public static bool IsMuted(this SoundHost soundComponent, string? soundGroupName)
    {
        SoundGroup? soundGroup = FindGroup(soundComponent, soundGroupName);
        return soundGroup is null || soundGroup.Mute;
    }

    /// <summary>
    /// Changes the live group first, then stores the value; for an unknown group nothing is stored.
    /// </summary>
    public static void Mute(this SoundHost soundComponent, string? soundGroupName, bool mute)
    {
        SoundGroup? soundGroup = FindGroup(soundComponent, soundGroupName);
        if (soundGroup is null) return;
        soundGroup.Mute = mute;
        GameEntry.Setting.SetBool(SoundGroupSettingKeys.Muted(soundGroupName), mute);
        GameEntry.Setting.Save();
    }

    public static float GetVolume(this SoundHost soundComponent, string? soundGroupName) =>
        FindGroup(soundComponent, soundGroupName)?.Volume ?? 0f;

    public static void SetVolume(this SoundHost soundComponent, string? soundGroupName, float volume)
    {
        SoundGroup? soundGroup = FindGroup(soundComponent, soundGroupName);
        if (soundGroup is null) return;
        soundGroup.Volume = volume;
        GameEntry.Setting.SetFloat(SoundGroupSettingKeys.Volume(soundGroupName), volume);
        GameEntry.Setting.Save();
    }

    /// <summary>Forgets the tracked music (a new engine starts without one).</summary>
    internal static void ResetMusic() => s_MusicSerialId = null;

    /// <summary>
    /// Logs the reason and returns null for a null, empty or unknown name, so callers need only a
    /// null check.
    /// </summary>
    private static SoundGroup? FindGroup(SoundHost soundComponent, string? soundGroupName)
    {
        if (string.IsNullOrEmpty(soundGroupName))
        {
            GameEntry.Log.Warning("Sound group is invalid.");
            return null;
        }
        SoundGroup? soundGroup = soundComponent.GetSoundGroup(soundGroupName);
        if (soundGroup is null) GameEntry.Log.Warning("Sound group '{0}' is invalid.", soundGroupName);
        return soundGroup;
    }

    /// <summary>
    /// Null both when the table is not there and when it has no such row; callers log the same
    /// warning for either.
    /// </summary>
    private static T? Row<T>(int id) where T : DataRowBase, new() => GameEntry.DataTable.GetDataTable<T>()?.GetDataRow(id);
}
