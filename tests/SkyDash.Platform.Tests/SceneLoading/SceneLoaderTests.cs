/*
 * Drives the scene loader through a framework rig: a test requests a load or unload, advances one
 * frame, then reads the events the rig recorded. Requests take effect on a frame, not in the call,
 * so the state before and after Frame is checked separately. TakeLog empties the text log, whereas
 * Received keeps growing through a test, which is why later events are found there at higher
 * indexes.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.SceneLoading;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tests.Support;

namespace SkyDash.Platform.Tests.SceneLoading;

public sealed class SceneLoaderTests
{
    private const string Level = "Assets/GameMain/Scenes/Level_1.scene";

    private readonly FrameworkRig _rig = new();

    /// <summary>Counts its destruction, so unloading can be seen to destroy the scene's objects.</summary>
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so the count carries over between tests; compare it with a value taken just
        /// before the unload, not with zero.
        /// </summary>
        public static int Destroyed;

        protected internal override void OnDestroy() => Destroyed++;
    }

    public SceneLoaderTests()
    {
        _rig.Registry.Register("Marker", (_, _) => new Marker());
        // One Marker sits on a root object and one on a nested child, so an unload that missed
        // children would count 1 instead of 2.
        _rig.Assets[Level] = """
            { "format": "skydash-scene/1", "objects": [
              { "name": "Spline", "components": [ { "type": "Marker" } ] },
              { "name": "VirtualCamera", "children": [ { "name": "Lens", "components": [ { "type": "Marker" } ] } ] } ] }
            """;
    }

    [Fact]
    public void A_scene_loads_on_a_later_frame_into_its_own_scene_and_unloading_destroys_its_objects()
    {
        // A bare object has no value equality, so Assert.Same below proves that this very instance
        // comes back with the event.
        object mode = new();
        _rig.Scenes.LoadScene(Level, 0, mode);
        Assert.True(_rig.Scenes.SceneIsLoading(Level));
        Assert.Null(_rig.Engine.Scenes.Get("Level_1"));

        _rig.Frame();

        Assert.Equal(["event scene-loaded " + Level], _rig.TakeLog());
        Assert.Same(mode, _rig.Received[0].UserData);
        Scene scene = _rig.Engine.Scenes.Get("Level_1")!;
        Assert.Same(scene, _rig.Received[0].Subject);
        Assert.Same(scene, _rig.Scenes.GetScene(Level));
        Assert.True(_rig.Scenes.SceneIsLoaded(Level));
        Assert.False(_rig.Scenes.SceneIsLoading(Level));
        SceneObject spline = _rig.Engine.Scenes.Find("Spline")!;
        Assert.Same(scene, spline.Scene);
        // Loading adds the scene beside the persistent one and does not make it active.
        Assert.Same(_rig.Engine.Scenes.Persistent, _rig.Engine.Scenes.ActiveScene);

        int destroyedBefore = Marker.Destroyed;
        _rig.Scenes.UnloadScene(Level, mode);
        // The request only marks the scene as unloading; its objects live on until the frame
        // below.
        Assert.True(_rig.Scenes.SceneIsUnloading(Level));
        Assert.False(spline.IsDestroyed);

        _rig.Frame();

        Assert.Equal(["event scene-unloaded " + Level], _rig.TakeLog());
        Assert.Same(mode, _rig.Received[1].UserData);
        Assert.True(spline.IsDestroyed);
        Assert.Equal(destroyedBefore + 2, Marker.Destroyed);
        Assert.False(scene.IsLoaded);
        Assert.Null(_rig.Engine.Scenes.Get("Level_1"));
        Assert.False(_rig.Scenes.SceneIsLoaded(Level));

        // The attempt cycle: load again after the unload.
        _rig.Scenes.LoadScene(Level);
        _rig.Frame();
        Assert.Equal(["event scene-loaded " + Level], _rig.TakeLog());
    }

    [Fact]
    public void A_load_requested_from_a_completion_handler_completes_on_the_next_frame()
    {
        _rig.Assets["Assets/GameMain/Scenes/Level_2.scene"] = """{ "format": "skydash-scene/1", "objects": [] }""";
        _rig.Events.Subscribe(LoadSceneSuccessEventArgs.EventId, (_, e) =>
        {
            // The name check stops the chain: without it the success of Level_2 would request
            // Level_2 again.
            if (((LoadSceneSuccessEventArgs)e).SceneAssetName == Level) _rig.Scenes.LoadScene("Assets/GameMain/Scenes/Level_2.scene");
        });

        _rig.Scenes.LoadScene(Level);
        _rig.Frame();
        // The handler ran during this frame, yet only the first scene is in the log, so its
        // request was left for the next frame.
        Assert.Equal(["event scene-loaded " + Level], _rig.TakeLog());
        _rig.Frame();
        Assert.Equal(["event scene-loaded Assets/GameMain/Scenes/Level_2.scene"], _rig.TakeLog());
    }

    [Theory]
    [InlineData("load twice while loaded", "event scene-load-failed " + Level + ": Scene asset '" + Level + "' is already loaded.")]
    [InlineData("load twice while loading", "event scene-load-failed " + Level + ": Scene asset '" + Level + "' is already being loaded.")]
    [InlineData("unload while not loaded", "event scene-unload-failed " + Level + ": Scene asset '" + Level + "' is not loaded.")]
    [InlineData("unload while loading", "event scene-unload-failed " + Level + ": Scene asset '" + Level + "' is still loading.")]
    [InlineData("unload twice", "event scene-unload-failed " + Level + ": Scene asset '" + Level + "' is already being unloaded.")]
    public void Refused_requests_become_failure_events_and_leave_the_loaded_scene_alone(string what, string expected)
    {
        // Two cases need a finished load before the request under test. The second of them also
        // leaves an unload pending, with no frame in between, so that the next unload meets it
        // half done.
        if (what == "load twice while loaded")
        {
            _rig.Scenes.LoadScene(Level);
            _rig.Frame();
        }
        if (what == "unload twice")
        {
            _rig.Scenes.LoadScene(Level);
            _rig.Frame();
            _rig.Scenes.UnloadScene(Level);
        }
        // Drops the events of the preparation, so the log read later holds only what the switch
        // caused.
        _rig.TakeLog();

        switch (what)
        {
            case "load twice while loaded": _rig.Scenes.LoadScene(Level, 0, "again"); break;
            case "load twice while loading": _rig.Scenes.LoadScene(Level); _rig.Scenes.LoadScene(Level, 0, "again"); break;
            case "unload while not loaded": _rig.Scenes.UnloadScene(Level, "again"); break;
            case "unload while loading": _rig.Scenes.LoadScene(Level); _rig.Scenes.UnloadScene(Level, "again"); break;
            case "unload twice": _rig.Scenes.UnloadScene(Level, "again"); break;
        }
        _rig.Frame();

        List<string> log = _rig.TakeLog();
        // Contains, not Equal, because an accepted first request can report in the same frame:
        // "load twice while loading" also logs the successful load.
        Assert.Contains(expected, log);
        // Only the refused request carries "again", so this ties the failure event to it and not
        // to the request accepted earlier.
        Assert.Equal("again", _rig.Received.Single(r => r.Text == expected).UserData);
        if (what.StartsWith("load twice", StringComparison.Ordinal))
        {
            // Holds for both load cases: when the second request came during loading, the first
            // one still completed in the frame above.
            Assert.NotNull(_rig.Engine.Scenes.Get("Level_1"));
            Assert.NotNull(_rig.Engine.Scenes.Find("Spline"));
        }
    }

    /// <summary>
    /// The layer case fails on a value, the Rocket case on a type that is not registered, and the
    /// null case on an asset that was never added. In the Rocket case object A is valid by itself,
    /// so finding no A afterwards shows that a half-good file leaves nothing behind.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "layer": 99 } ] }""", "Level_9.scene: objects[0] 'A': 'layer' must be")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "components": [ { "type": "Marker" } ] }, { "name": "B", "components": [ { "type": "Rocket" } ] } ] }""", "Level_9.scene: unknown component type 'Rocket'")]
    [InlineData(null, "Level_9.scene' does not exist")]
    public void A_scene_that_cannot_be_built_fails_by_event_and_leaves_no_scene(string? json, string expected)
    {
        const string bad = "Assets/GameMain/Scenes/Level_9.scene";
        if (json is not null) _rig.Assets[bad] = json;

        _rig.Scenes.LoadScene(bad, 0, "mode");
        _rig.Frame();

        string line = Assert.Single(_rig.TakeLog());
        Assert.StartsWith("event scene-load-failed " + bad + ": ", line);
        Assert.Contains(expected, line);
        Assert.Equal("mode", _rig.Received[0].UserData);
        Assert.Null(_rig.Engine.Scenes.Get("Level_9"));
        Assert.Null(_rig.Engine.Scenes.Find("A"));
        Assert.False(_rig.Scenes.SceneIsLoaded(bad));
        // The failed load must also clear the loading state, or a later request for this asset
        // would be refused as already being loaded.
        Assert.False(_rig.Scenes.SceneIsLoading(bad));
    }
}
