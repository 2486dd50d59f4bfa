/*
 * Queues requests to load and unload scenes and completes them in Update. LoadScene and
 * UnloadScene judge a request at the time of the call, reserve the asset name in _loading or
 * _unloading, and queue it; a refused one is queued too, with its refusal text. Update takes the
 * due requests and hands them to CompleteLoad or CompleteUnload, which release the reservation,
 * change _loaded and the engine's scenes, and fire the event last. Handlers therefore see the
 * finished state and may make new requests from inside the event.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.SceneLoading;

/// <summary>
/// Loads ".scene" assets into scenes of their own (named after the file, "Level_1") and unloads
/// them. Requests complete on a later frame, in this component's update, in priority order; each
/// completion fires its event on the EventHub. Problems become failure events, never exceptions.
/// Assets are read through the engine's <see cref="IAssetReader"/> and built with its
/// <see cref="ComponentRegistry"/> unless others are set.
/// </summary>
public sealed class SceneLoader : Component
{
    private enum RequestKind { Load, Unload }

    private struct Request
    {
        public RequestKind Kind;
        public string AssetName;
        public int Priority;
        public object? UserData;
        /// <summary>
        /// Clock time at the call, so the duration in the success event includes the wait in the
        /// queue.
        /// </summary>
        public double StartTime;
        /// <summary>
        /// Non-null when the call was refused. Such a request owns no entry in _loading or
        /// _unloading, so completing it must leave both sets alone.
        /// </summary>
        public string? Refusal;
    }

    private readonly DeferredRequests<Request> _requests = new();
    /// <summary>
    /// An entry appears only after a successful build and stays until its unload completes, so a
    /// scene waiting to be unloaded still counts as loaded.
    /// </summary>
    private readonly Dictionary<string, Scene> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unloading = new(StringComparer.Ordinal);
    private IAssetReader? _reader;
    private ComponentRegistry? _registry;
    private EventHub? _events;

    /// <summary>
    /// Without an explicit value, the service is looked up on each read, so one registered later is
    /// still found; setting null returns to that lookup.
    /// </summary>
    public IAssetReader? Reader { get => _reader ?? Engine.Services.Find<IAssetReader>(); set => _reader = value; }
    public ComponentRegistry? Registry { get => _registry ?? Engine.Services.Find<ComponentRegistry>(); set => _registry = value; }
    public EventHub? Events { get => _events ?? Engine.Services.Find<EventHub>(); set => _events = value; }

    public IReadOnlyCollection<string> LoadedSceneAssetNames => _loaded.Keys;

    public bool SceneIsLoaded(string sceneAssetName) => _loaded.ContainsKey(sceneAssetName);
    public bool SceneIsLoading(string sceneAssetName) => _loading.Contains(sceneAssetName);
    public bool SceneIsUnloading(string sceneAssetName) => _unloading.Contains(sceneAssetName);

    /// <summary>The scene built from that asset, or null while it is not loaded.</summary>
    public Scene? GetScene(string sceneAssetName) => _loaded.GetValueOrDefault(sceneAssetName);

    /// <summary>"Assets/GameMain/Scenes/Level_1.scene" gives "Level_1".</summary>
    public static string SceneNameOf(string sceneAssetName) => Path.GetFileNameWithoutExtension(sceneAssetName);

    protected internal override void Awake() => Engine.Services.Add(this);

    /// <summary>Starts loading; a scene that is loaded, loading or unloading is refused with a failure event.</summary>
    public void LoadScene(string sceneAssetName, int priority = 0, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(sceneAssetName);
        string? refusal =
            _loaded.ContainsKey(sceneAssetName) ? $"Scene asset '{sceneAssetName}' is already loaded." :
            _loading.Contains(sceneAssetName) ? $"Scene asset '{sceneAssetName}' is already being loaded." :
            _unloading.Contains(sceneAssetName) ? $"Scene asset '{sceneAssetName}' is being unloaded." :
            null;
        // Reserving the name now makes a second call before completion fail: two LoadScene calls
        // in one frame give one load and one "already being loaded" failure.
        if (refusal is null) _loading.Add(sceneAssetName);
        Enqueue(RequestKind.Load, sceneAssetName, priority, userData, refusal);
    }

    /// <summary>Starts unloading; a scene that is not loaded (or still loading) is refused with a failure event.</summary>
    public void UnloadScene(string sceneAssetName, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(sceneAssetName);
        // _unloading is tested apart from _loaded because a name waiting to be unloaded is in
        // both.
        string? refusal =
            _loading.Contains(sceneAssetName) ? $"Scene asset '{sceneAssetName}' is still loading." :
            _unloading.Contains(sceneAssetName) ? $"Scene asset '{sceneAssetName}' is already being unloaded." :
            !_loaded.ContainsKey(sceneAssetName) ? $"Scene asset '{sceneAssetName}' is not loaded." :
            null;
        if (refusal is null) _unloading.Add(sceneAssetName);
        Enqueue(RequestKind.Unload, sceneAssetName, 0, userData, refusal);
    }

    protected internal override void Update()
    {
        if (_requests.PendingCount == 0) return;
        IReadOnlyList<Request> due = _requests.BeginTake(Engine.Clock.FrameCount);
        try
        {
            for (int i = 0; i < due.Count; i++)
            {
                if (due[i].Kind == RequestKind.Load) CompleteLoad(due[i]);
                else CompleteUnload(due[i]);
            }
        }
        finally
        {
            // Closes the take even when an exception leaves a completion, for example from a
            // component being built.
            _requests.EndTake();
        }
    }

    private void Enqueue(RequestKind kind, string assetName, int priority, object? userData, string? refusal)
    {
        _requests.Enqueue(new Request
        {
            Kind = kind,
            AssetName = assetName,
            Priority = priority,
            UserData = userData,
            StartTime = Engine.Clock.RealTime,
            Refusal = refusal,
        }, priority, Engine.Clock.FrameCount);
    }

    private void CompleteLoad(Request r)
    {
        if (r.Refusal is not null)
        {
            FailLoad(r, r.Refusal);
            return;
        }
        // Released before the build, so a failed load leaves the name free and a failure handler
        // can request it again.
        _loading.Remove(r.AssetName);
        if (!TryBuild(r.AssetName, out Scene? scene, out string error))
        {
            FailLoad(r, error);
            return;
        }
        _loaded.Add(r.AssetName, scene);
        EventHub? hub = Events;
        hub?.FireNow(this, LoadSceneSuccessEventArgs.Create(hub.Pool, r.AssetName, scene, (float)(Engine.Clock.RealTime - r.StartTime), r.UserData));
    }

    /// <summary>
    /// Reads or reuses the description, checks the scene name, then creates and fills the scene.
    /// When it returns false, scene must not be used: it is null or already unloaded again.
    /// </summary>
    private bool TryBuild(string assetName, out Scene scene, out string error)
    {
        scene = null!;
        IAssetReader? reader = Reader;
        ComponentRegistry? registry = Registry;
        if (reader is null || registry is null)
        {
            error = $"Cannot load scene asset '{assetName}': no {(reader is null ? nameof(IAssetReader) : nameof(ComponentRegistry))} is registered.";
            return false;
        }
        // A kept description skips reading and parsing. It is stored only after a successful
        // parse, so a failed read or parse is tried afresh on the next request.
        string? shared = SharedDescriptions.KeyOf(reader, assetName);
        if (!SharedDescriptions.TryGet(shared, out SceneDescription description))
        {
            if (!reader.TryReadBytes(assetName, out byte[] bytes, out error)) return false;
            try
            {
                description = SceneReader.Parse(assetName, bytes);
            }
            catch (ContentException ex)
            {
                error = ex.Message;
                return false;
            }
            SharedDescriptions.Keep(shared, description);
        }
        string name = SceneNameOf(assetName);
        // Requests are told apart by full asset name, scenes by file name alone: "A/Level_1.scene"
        // and "B/Level_1.scene" both pass LoadScene, but the second to complete fails here while
        // the first exists.
        if (Engine.Scenes.Get(name) is not null)
        {
            error = $"Cannot load scene asset '{assetName}': a scene named '{name}' already exists.";
            return false;
        }
        scene = Engine.Scenes.Create(name);
        try
        {
            description.Instantiate(scene, registry);
        }
        catch (ContentException ex)
        {
            // Instantiation may stop halfway; unloading removes the objects made so far and frees
            // the scene name for another try.
            Engine.Scenes.Unload(scene);
            error = ex.Message;
            return false;
        }
        error = "";
        return true;
    }

    private void FailLoad(Request r, string error)
    {
        Engine.Log.Warning("Load scene '{0}' failure: {1}", r.AssetName, error);
        EventHub? hub = Events;
        hub?.FireNow(this, LoadSceneFailureEventArgs.Create(hub.Pool, r.AssetName, error, r.UserData));
    }

    private void CompleteUnload(Request r)
    {
        EventHub? hub = Events;
        if (r.Refusal is not null)
        {
            Engine.Log.Warning("Unload scene '{0}' failure: {1}", r.AssetName, r.Refusal);
            hub?.FireNow(this, UnloadSceneFailureEventArgs.Create(hub.Pool, r.AssetName, r.Refusal, r.UserData));
            return;
        }
        _unloading.Remove(r.AssetName);
        // Other code may have unloaded the scene already; then only the entry is dropped, and the
        // request still succeeds.
        if (_loaded.Remove(r.AssetName, out Scene? scene) && scene.IsLoaded) Engine.Scenes.Unload(scene);
        hub?.FireNow(this, UnloadSceneSuccessEventArgs.Create(hub.Pool, r.AssetName, r.UserData));
    }
}
