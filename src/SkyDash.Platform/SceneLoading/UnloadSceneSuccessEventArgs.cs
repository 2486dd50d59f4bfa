/*
 * Tells handlers that an accepted unload is complete. It carries the name but no scene, as the
 * loader has dropped its entry by the time this fires.
 */
using SkyDash.Platform.Events;

namespace SkyDash.Platform.SceneLoading;

/// <summary>A scene has been unloaded; its objects are destroyed.</summary>
public sealed class UnloadSceneSuccessEventArgs : GameEventArgs
{
    public const int EventId = -2003;

    public override int Id => EventId;

    public string SceneAssetName { get; private set; } = "";
    public object? UserData { get; private set; }

    public static UnloadSceneSuccessEventArgs Create(ArgsPool pool, string sceneAssetName, object? userData)
    {
        var e = pool.Acquire<UnloadSceneSuccessEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Undoes what Create filled in, including the reference to UserData.
    /// </summary>
    public override void Clear()
    {
        SceneAssetName = "";
        UserData = null;
    }
}
