/*
 * Carries the loaded scene and the caller's data to event handlers. SceneLoader fires it after
 * recording the scene, so a handler can already get it from the loader.
 */
using SkyDash.Platform.Events;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.SceneLoading;

/// <summary>A scene asset has loaded; its objects exist.</summary>
public sealed class LoadSceneSuccessEventArgs : GameEventArgs
{
    public const int EventId = -2001;

    public override int Id => EventId;

    public string SceneAssetName { get; private set; } = "";
    public Scene? Scene { get; private set; }
    /// <summary>
    /// Real time from the LoadScene call to completion, so the wait in the queue counts as well as
    /// the build.
    /// </summary>
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    public static LoadSceneSuccessEventArgs Create(ArgsPool pool, string sceneAssetName, Scene scene, float duration, object? userData)
    {
        var e = pool.Acquire<LoadSceneSuccessEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.Scene = scene;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Dropping Scene and UserData keeps a pooled instance from holding a whole scene in memory.
    /// </summary>
    public override void Clear()
    {
        SceneAssetName = "";
        Scene = null;
        Duration = 0f;
        UserData = null;
    }
}
