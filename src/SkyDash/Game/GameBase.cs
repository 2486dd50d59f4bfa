using SkyDash.Platform.Entities;
using SkyDash.Platform.Events;
using SkyDash.Platform.SceneLoading;

namespace SkyDash;

/// <summary>
/// The lifecycle of one attempt at a level. The controller calls <see cref="Initialize"/> once,
/// then the commands as the attempt runs (<see cref="Start"/>, <see cref="StartMove"/>,
/// <see cref="Fail"/> or <see cref="Success"/>, <see cref="Complete"/>), <see cref="Update"/> every
/// frame, and <see cref="Shutdown"/> before the mode is dropped. The event hooks run from the
/// EventHub between <see cref="Initialize"/> and <see cref="Shutdown"/>. An override calls the base
/// operation first.
/// </summary>
public abstract class GameBase
{
    private GameStatus m_gameStatus;

    public RoadInfo roadInfo;

    /// <summary>
    /// Created once and kept, so Subscribe, Check and Unsubscribe all receive the same delegate
    /// object.
    /// </summary>
    private readonly EventHandler<GameEventArgs> m_onShowEntitySuccess;
    private readonly EventHandler<GameEventArgs> m_onShowEntityFailure;
    private readonly EventHandler<GameEventArgs> m_onLoadSceneSuccess;
    private readonly EventHandler<GameEventArgs> m_onUnLoadSceneSuccess;

    /// <summary>
    /// The hooks are virtual, so each delegate binds to the subclass's override; a subclass gets
    /// these four events by overriding, without subscribing itself.
    /// </summary>
    protected GameBase()
    {
        m_gameStatus = GameStatus.None;
        m_onShowEntitySuccess = OnShowEntitySuccess;
        m_onShowEntityFailure = OnShowEntityFailure;
        m_onLoadSceneSuccess = OnLoadSceneSuccess;
        m_onUnLoadSceneSuccess = OnUnLoadSceneSuccess;
    }

    /// <summary>
    /// Nothing in this class moves it on from None, and the setter checks no order; whoever sets it
    /// must keep the transitions valid.
    /// </summary>
    public GameStatus Status
    {
        get => m_gameStatus;
        set => m_gameStatus = value;
    }

    public abstract GameMode GameMode { get; }

    /// <summary>
    /// An override that skips this base call receives none of the four events and leaves roadInfo
    /// at its default.
    /// </summary>
    public virtual void Initialize()
    {
        EventHub events = GameEntry.Event;
        events.Subscribe(ShowEntitySuccessEventArgs.EventId, m_onShowEntitySuccess);
        events.Subscribe(ShowEntityFailureEventArgs.EventId, m_onShowEntityFailure);
        events.Subscribe(LoadSceneSuccessEventArgs.EventId, m_onLoadSceneSuccess);
        events.Subscribe(UnloadSceneSuccessEventArgs.EventId, m_onUnLoadSceneSuccess);

        roadInfo.width = GameEntry.Config.GetFloat(Constant.Config.RoadWidth);
        roadInfo.height = GameEntry.Config.GetFloat(Constant.Config.RoadHeight);
    }

    public virtual void Start()
    {
    }

    public virtual void StartMove()
    {
    }

    public virtual void Fail()
    {
    }

    public virtual void Success()
    {
    }

    public virtual void Complete()
    {
        GameEntry.Entity.HideAllLoadedEntities();
        GameEntry.Entity.HideAllLoadingEntities();
        GameEntry.UI.CloseAllLoadedUIForms();
        // Every sound of the attempt stops, but a home loop from the result screen plays on into the next home screen.
        GameEntry.Sound.StopAllLoadedSoundsBut(GameEntry.Sound.PlayingHomeLoop());
        GameEntry.Sound.StopAllLoadingSounds();
        GameEntry.Tween.KillAll();
    }

    public virtual void CameraEnd()
    {
    }

    /// <summary>
    /// Each handler is checked on its own, so an Initialize that stopped after two subscriptions is
    /// undone too. If an override skips this base call, the hub keeps delegates that refer to this
    /// mode and goes on calling it.
    /// </summary>
    public virtual void Shutdown()
    {
        EventHub events = GameEntry.Event;
        Unsubscribe(events, ShowEntitySuccessEventArgs.EventId, m_onShowEntitySuccess);
        Unsubscribe(events, ShowEntityFailureEventArgs.EventId, m_onShowEntityFailure);
        Unsubscribe(events, LoadSceneSuccessEventArgs.EventId, m_onLoadSceneSuccess);
        Unsubscribe(events, UnloadSceneSuccessEventArgs.EventId, m_onUnLoadSceneSuccess);
    }

    public virtual void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    public virtual void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
    }

    /// <summary>
    /// The cast holds because this handler is subscribed under the ShowEntityFailure id alone;
    /// calling it with other arguments throws InvalidCastException.
    /// </summary>
    public virtual void OnShowEntityFailure(object? sender, GameEventArgs e)
    {
        var ne = (ShowEntityFailureEventArgs)e;
        GameEntry.Log.Warning("Show entity failure with error message '{0}'.", ne.ErrorMessage);
    }

    public virtual void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
    }

    public virtual void OnLoadSceneFailure(object? sender, GameEventArgs e)
    {
    }

    public virtual void OnLoadSceneUpdate(object? sender, GameEventArgs e)
    {
    }

    public virtual void OnLoadSceneDependencyAsset(object? sender, GameEventArgs e)
    {
    }

    public virtual void OnUnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
    }

    /// <summary>
    /// UnloadScene maps names through the same GetSceneAsset, so pass both the same short name, not
    /// an asset path.
    /// </summary>
    public void LoadScene(string name) =>
        GameEntry.Scene.LoadScene(AssetUtility.GetSceneAsset(name), Constant.AssetPriority.SceneAsset, this);

    public void UnloadScene(string name) => GameEntry.Scene.UnloadScene(AssetUtility.GetSceneAsset(name));

    // Shutdown twice (or after a failed Initialize) must not throw at the caller.
    private static void Unsubscribe(EventHub events, int id, EventHandler<GameEventArgs> handler)
    {
        if (events.Check(id, handler)) events.Unsubscribe(id, handler);
    }
}
