/*
 * Carries a failed load's asset name, error text and caller's data to event handlers. SceneLoader
 * creates it both for refused requests and for builds that failed.
 */
using SkyDash.Platform.Events;

namespace SkyDash.Platform.SceneLoading;

/// <summary>A scene asset could not be loaded; nothing of it exists.</summary>
public sealed class LoadSceneFailureEventArgs : GameEventArgs
{
    public const int EventId = -2002;

    public override int Id => EventId;

    public string SceneAssetName { get; private set; } = "";
    public string ErrorMessage { get; private set; } = "";
    public object? UserData { get; private set; }

    public static LoadSceneFailureEventArgs Create(ArgsPool pool, string sceneAssetName, string errorMessage, object? userData)
    {
        var e = pool.Acquire<LoadSceneFailureEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Must reset each property that Create sets, so that an instance going back to a pool holds no
    /// reference to the caller's UserData.
    /// </summary>
    public override void Clear()
    {
        SceneAssetName = "";
        ErrorMessage = "";
        UserData = null;
    }
}
