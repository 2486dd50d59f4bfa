/*
 * Carries the asset name, reason and caller's data of a refused unload to handlers. SceneLoader
 * creates it only for requests refused at the call; an accepted unload ends in the success event.
 */
using SkyDash.Platform.Events;

namespace SkyDash.Platform.SceneLoading;

/// <summary>A scene unload was refused (not loaded, still loading or already unloading).</summary>
public sealed class UnloadSceneFailureEventArgs : GameEventArgs
{
    public const int EventId = -2004;

    public override int Id => EventId;

    public string SceneAssetName { get; private set; } = "";
    public string ErrorMessage { get; private set; } = "";
    public object? UserData { get; private set; }

    public static UnloadSceneFailureEventArgs Create(ArgsPool pool, string sceneAssetName, string errorMessage, object? userData)
    {
        var e = pool.Acquire<UnloadSceneFailureEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Releases the caller's UserData along with the texts, so a pooled instance does not keep it
    /// alive.
    /// </summary>
    public override void Clear()
    {
        SceneAssetName = "";
        ErrorMessage = "";
        UserData = null;
    }
}
