/*
 * Checks the order in which Start and the per-frame hooks reach components, including ones woken,
 * disabled, enabled or destroyed while a phase is running. Small component classes each override a
 * different set of hooks and write tagged lines to one shared log. The AllHooks component also
 * calls OnHook, through which a test changes other objects in the middle of a phase. Each test
 * then compares the whole log, so an extra or missing call fails it as well as a wrong order.
 */
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Core;

/// <summary>Start and the per-frame hooks reach components in order, whichever hooks a component overrides.</summary>
public sealed class PhaseWalkTests
{
    private abstract class Logged : Component
    {
        /// <summary>
        /// Filled in by Add right after the component is created; it must be set before the first
        /// frame, since Start writes to it.
        /// </summary>
        public List<string> Log = null!;
        public string Tag = "";
        protected internal override void Start() => Log.Add(Tag + " start");
    }

    private sealed class AllHooks : Logged
    {
        /// <summary>
        /// Runs after the component has logged its own line, so whatever it changes affects only
        /// components later in the walk.
        /// </summary>
        public Action<string>? OnHook;
        protected internal override void FixedUpdate() { Log.Add(Tag + " fixed"); OnHook?.Invoke("fixed"); }
        protected internal override void Update() { Log.Add(Tag + " update"); OnHook?.Invoke("update"); }
        protected internal override void LateUpdate() => Log.Add(Tag + " late");
    }

    private sealed class FixedOnly : Logged
    {
        protected internal override void FixedUpdate() => Log.Add(Tag + " fixed");
    }

    private sealed class UpdateOnly : Logged
    {
        protected internal override void Update() => Log.Add(Tag + " update");
    }

    private sealed class LateOnly : Logged
    {
        protected internal override void LateUpdate() => Log.Add(Tag + " late");
    }

    /// <summary>
    /// Overrides no per-frame hook, so it should log its start and then nothing more.
    /// </summary>
    private sealed class Inherits : Logged
    {
    }

    private static T Add<T>(SceneObject o, List<string> log, string tag) where T : Logged, new()
    {
        T c = o.AddComponent<T>();
        c.Log = log;
        c.Tag = tag;
        return c;
    }

    /// <summary>
    /// In the "fixed" case x2 still gets its FixedUpdate in the same frame, and x3 starts only
    /// after x2's hook, so starts are not gathered up front. In the "update" case the fixed phase
    /// is already over, so x2 starts but logs no "x2 fixed" until the next frame.
    /// </summary>
    public static TheoryData<string, string[]> Activations => new()
    {
        // An earlier component wakes a sleeping object during a phase: its components start in
        // their place in that same phase, before the components after them run.
        { "fixed", ["a fixed", "x1 start", "x2 start", "x2 fixed", "x3 start", "b fixed", "a update", "x3 update", "a late", "x1 late"] },
        { "update", ["a fixed", "b fixed", "a update", "x1 start", "x2 start", "x3 start", "x3 update", "a late", "x1 late"] },
    };

    [Theory]
    [MemberData(nameof(Activations))]
    public void Components_woken_mid_phase_start_in_order_before_their_first_hook(string phase, string[] expected)
    {
        var engine = new Engine();
        var log = new List<string>();
        AllHooks a = Add<AllHooks>(new SceneObject(engine, "a"), log, "a");
        var sleeper = new SceneObject(engine, "x");
        // Put to sleep before its components are added, so the first frame must log nothing for
        // x1, x2 or x3.
        sleeper.SetActive(false);
        Add<LateOnly>(sleeper, log, "x1");
        Add<FixedOnly>(sleeper, log, "x2");
        Add<UpdateOnly>(sleeper, log, "x3");
        // Added after the sleeper, so the expected logs can show that woken components take their
        // turn before b.
        Add<FixedOnly>(new SceneObject(engine, "b"), log, "b");
        Add<Inherits>(new SceneObject(engine, "c"), log, "c");
        engine.RunFrame(0.02f);
        // Each component starts just before its own first hook rather than in a separate pass, so
        // "a fixed" comes before "b start".
        Assert.Equal(["a start", "a fixed", "b start", "b fixed", "c start", "a update", "a late"], log);
        log.Clear();

        a.OnHook = hook =>
        {
            if (hook == phase) sleeper.SetActive(true);
        };
        engine.RunFrame(0.02f);
        Assert.Equal(expected, log);

        log.Clear();
        a.OnHook = null;
        engine.RunFrame(0.02f);
        // With everything started, the third frame shows the steady order and no second start.
        Assert.Equal(["a fixed", "x2 fixed", "b fixed", "a update", "x3 update", "a late", "x1 late"], log);
    }

    [Fact]
    public void Disabled_destroyed_and_reenabled_components_skip_and_resume_their_hooks()
    {
        var engine = new Engine();
        var log = new List<string>();
        AllHooks a = Add<AllHooks>(new SceneObject(engine, "a"), log, "a");
        FixedOnly b = Add<FixedOnly>(new SceneObject(engine, "b"), log, "b");
        var cObject = new SceneObject(engine, "c");
        UpdateOnly c = Add<UpdateOnly>(cObject, log, "c");
        UpdateOnly never = Add<UpdateOnly>(new SceneObject(engine, "n"), log, "n");
        // Disabled before its first frame, so its start is held back until it is enabled.
        never.Enabled = false;
        engine.RunFrame(0.02f);
        log.Clear();

        a.OnHook = hook =>
        {
            // Component a runs first, so b is disabled before its turn in the same fixed phase;
            // c's object is likewise destroyed before c's update. Neither may log in this frame.
            if (hook == "fixed") b.Enabled = false;
            if (hook == "update") cObject.Destroy();
        };
        engine.RunFrame(0.02f);
        Assert.Equal(["a fixed", "a update", "a late"], log);

        log.Clear();
        a.OnHook = null;
        b.Enabled = true;
        never.Enabled = true;
        // These seventy objects are destroyed before a frame runs, so no "filler start" may
        // appear, and the surviving components must keep their order despite the removed ones.
        for (int i = 0; i < 70; i++) Add<Inherits>(new SceneObject(engine, "filler" + i), log, "filler").SceneObject.Destroy();
        engine.RunFrame(0.02f);
        engine.RunFrame(0.02f);
        // Covers two frames. b resumes without a second start, while n gets its first start in the
        // fixed phase although it only overrides Update.
        Assert.Equal(["a fixed", "b fixed", "n start", "a update", "n update", "a late", "a fixed", "b fixed", "a update", "n update", "a late"], log);
        Assert.True(c.IsDestroyed);
    }
}
