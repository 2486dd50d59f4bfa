/*
 * Builds an engine that the entity, scene and form hosts can run on, and turns the events they
 * publish into text that tests can compare. The constructor registers the shared services,
 * attaches the hosts to one persistent object and, if asked, subscribes to their events. A test
 * then fills the in-memory assets, calls the hosts and steps the engine with Frame. Events come
 * back through one handler, which appends to both Log and Received.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Events;
using SkyDash.Platform.Forms;
using SkyDash.Platform.Resources;
using SkyDash.Platform.SceneLoading;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Support;

/// <summary>
/// An engine with an event hub, a component registry, in-memory assets and the three hosts on a
/// framework object in their frame order, for the host tests and the hosts benchmark alike.
/// <see cref="Log"/> collects hooks and, with <c>recordEvents</c>, events in order.
/// </summary>
internal sealed class FrameworkRig
{
    public FrameworkRig(bool recordEvents = true)
    {
        Engine = new Engine();
        Host = new HeadlessHost(Engine);
        Events = new EventHub(new ArgsPool());
        // The services go in before the hosts are attached, so a host can find them from the
        // moment it is added. Registry and Assets already exist here, because property
        // initialisers run before the constructor body.
        Engine.Services.Add(Events);
        Engine.Services.Add(Registry);
        Engine.Services.Add<IAssetReader>(Assets);
        var framework = new SceneObject(Engine, "Framework", Engine.Scenes.Persistent);
        // Adding the hosts in this order is what gives the frame order: entities, then scenes,
        // then forms.
        Entities = framework.AddComponent<EntityHost>();
        Scenes = framework.AddComponent<SceneLoader>();
        Forms = framework.AddComponent<FormHost>();
        // Without recording nothing is subscribed, so OnEvent does not run and Log holds only the
        // lines that callers add themselves.
        if (!recordEvents) return;

        Events.Subscribe(ShowEntitySuccessEventArgs.EventId, OnEvent);
        Events.Subscribe(ShowEntityFailureEventArgs.EventId, OnEvent);
        Events.Subscribe(HideEntityCompleteEventArgs.EventId, OnEvent);
        Events.Subscribe(LoadSceneSuccessEventArgs.EventId, OnEvent);
        Events.Subscribe(LoadSceneFailureEventArgs.EventId, OnEvent);
        Events.Subscribe(UnloadSceneSuccessEventArgs.EventId, OnEvent);
        Events.Subscribe(UnloadSceneFailureEventArgs.EventId, OnEvent);
        Events.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnEvent);
        Events.Subscribe(OpenUIFormFailureEventArgs.EventId, OnEvent);
        Events.Subscribe(CloseUIFormCompleteEventArgs.EventId, OnEvent);
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public EventHub Events { get; }
    public ComponentRegistry Registry { get; } = new();
    public MemoryAssetReader Assets { get; } = new();
    public EntityHost Entities { get; }
    public SceneLoader Scenes { get; }
    public FormHost Forms { get; }
    public List<string> Log { get; } = new();

    /// <summary>Every event's payload as delivered (the args return to the pool afterwards).</summary>
    public List<(string Text, object? UserData, object? Subject)> Received { get; } = new();

    public void Frame(int count = 1) => Host.RunFrames(count);

    /// <summary>Log lines since the last call.</summary>
    public List<string> TakeLog()
    {
        // Copied before clearing, because Clear empties the same list that Log exposes. Received
        // is not cleared here and keeps growing.
        var copy = new List<string>(Log);
        Log.Clear();
        return copy;
    }

    /// <summary>
    /// Subject is the entity, scene or form that a success event delivers, and null for failures,
    /// hides, unloads and closes. An event published without the entity, form or group its text
    /// names throws here instead of logging a blank.
    /// </summary>
    private void OnEvent(object? sender, GameEventArgs e)
    {
        (string text, object? userData, object? subject) = e switch
        {
            ShowEntitySuccessEventArgs s => ($"event show-success {s.Entity!.Id} {s.EntityLogicType!.Name}", s.UserData, (object?)s.Entity),
            ShowEntityFailureEventArgs f => ($"event show-failure {f.EntityId} {f.EntityGroupName}: {f.ErrorMessage}", f.UserData, null),
            HideEntityCompleteEventArgs h => ($"event hide-complete {h.EntityId} {h.EntityGroup!.Name}", h.UserData, null),
            LoadSceneSuccessEventArgs l => ($"event scene-loaded {l.SceneAssetName}", l.UserData, l.Scene),
            LoadSceneFailureEventArgs l => ($"event scene-load-failed {l.SceneAssetName}: {l.ErrorMessage}", l.UserData, null),
            UnloadSceneSuccessEventArgs u => ($"event scene-unloaded {u.SceneAssetName}", u.UserData, null),
            UnloadSceneFailureEventArgs u => ($"event scene-unload-failed {u.SceneAssetName}: {u.ErrorMessage}", u.UserData, null),
            OpenUIFormSuccessEventArgs o => ($"event form-opened {o.UIForm!.SerialId} {o.UIForm.UIFormAssetName}", o.UserData, o.UIForm),
            OpenUIFormFailureEventArgs o => ($"event form-open-failed {o.SerialId} {o.UIGroupName}: {o.ErrorMessage}", o.UserData, null),
            CloseUIFormCompleteEventArgs c => ($"event form-closed {c.SerialId} {c.UIGroup!.Name}", c.UserData, null),
            _ => ($"event {e.GetType().Name}", null, null),
        };
        Log.Add(text);
        Received.Add((text, userData, subject));
    }
}
