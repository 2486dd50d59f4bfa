/*
 * Loads a config file from memory through the event-driven path and checks when the result
 * arrives, how values convert and how bad lines are reported. NewStore wires the engine, event
 * hub, asset reader, log and store together. Its Requester then asks for the file from inside the
 * first frame, so a test runs two frames before it looks at the outcome in LoadEvents.
 */
using SkyDash.Platform.Config;
using SkyDash.Platform.Core;
using SkyDash.Platform.Events;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tests.TestSupport;

namespace SkyDash.Platform.Tests.Config;

public sealed class ConfigStoreTests
{
    /// <summary>
    /// Covers the tolerated variations: a comment line, an empty line, mixed line endings, an empty
    /// remark and a value whose spaces must survive.
    /// </summary>
    private const string Valid = "#\tkey\tremark\tvalue\r\n\tRoadWidth\troad width\t10.5\n\n\tAICount\t\t5\n\tName\t\t padded \n";

    private sealed class Requester : Component
    {
        public ConfigStore? Store;
        public long RequestFrame = -1;
        protected internal override void Update()
        {
            // Makes the request a one-time act: a frame number of zero or more means it has
            // already been sent.
            if (RequestFrame >= 0) return;
            RequestFrame = Engine.Clock.FrameCount;
            Store!.ReadData("Assets/GameMain/Configs/DefaultConfig.txt", 100, this);
        }
    }

    private static (Engine, ConfigStore, LoadEvents, CaptureLogSink) NewStore(string text)
    {
        var engine = new Engine();
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);
        var hub = new EventHub(new ArgsPool());
        engine.Services.Add(hub);
        engine.Services.Add<SkyDash.Platform.Resources.IAssetReader>(new MemoryAssetReader().Add("Assets/GameMain/Configs/DefaultConfig.txt", text));
        var events = new LoadEvents(hub, ("ok", LoadConfigSuccessEventArgs.EventId), ("fail", LoadConfigFailureEventArgs.EventId));
        var framework = new SceneObject(engine, "Framework");
        var requester = framework.AddComponent<Requester>();
        var store = framework.AddComponent<ConfigStore>();
        // Has to be set before the first frame, because Requester.Update uses the store without a
        // null check.
        requester.Store = store;
        return (engine, store, events, log);
    }

    [Fact]
    public void A_request_made_during_a_frame_completes_in_the_next_one_and_values_convert_when_read()
    {
        var (engine, store, events, log) = NewStore(Valid);
        engine.RunFrame(0.02f);
        Assert.Empty(events.Seen);
        engine.RunFrame(0.02f);

        Assert.Equal("ok", Assert.Single(events.Seen).Kind);
        Assert.Equal(10.5f, store.GetFloat("RoadWidth"));
        Assert.Equal(5, store.GetInt("AICount"));
        Assert.Equal(" padded ", store.GetString("Name"));
        Assert.Empty(log.Entries);

        // Comes after the check for an empty log on purpose: a failed conversion and a missing key
        // both return the given default and write a warning.
        Assert.Equal(7, store.GetInt("RoadWidth", 7));
        Assert.Equal(3, store.GetInt("Missing", 3));
        Assert.Contains((LogLevel.Warning, "Config 'RoadWidth' holds '10.5', which is not an integer."), log.Entries);
        Assert.Contains((LogLevel.Warning, "Config 'Missing' is not defined."), log.Entries);
    }

    /// <summary>
    /// Fields are counted by tabs, including the empty one before the first tab. So "\tB\t2" has
    /// three, and a trailing tab adds a fifth.
    /// </summary>
    [Theory]
    [InlineData("\tA\t\t1\n\tB\t2\n", "line 2: a config line has 4 tab-separated fields, this one has 3.")]
    [InlineData("\tA\t\t1\t\n", "line 1: a config line has 4 tab-separated fields, this one has 5.")]
    [InlineData("\tA\t\t1\n\tA\t\t2\n", "line 2: config 'A' is already defined.")]
    [InlineData("\t\t\t1\n", "line 1: the config key is empty.")]
    public void A_bad_line_fails_the_whole_load_naming_the_line(string text, string expectedEnd)
    {
        var (engine, store, events, _) = NewStore(text);
        engine.RunFrame(0.02f);
        engine.RunFrame(0.02f);

        var seen = Assert.Single(events.Seen);
        Assert.Equal("fail", seen.Kind);
        Assert.Equal("Assets/GameMain/Configs/DefaultConfig.txt " + expectedEnd, seen.Error);
        // The first line of some inputs is valid, yet it must not remain: a load is all or
        // nothing.
        Assert.Equal(0, store.Count);
    }
}
