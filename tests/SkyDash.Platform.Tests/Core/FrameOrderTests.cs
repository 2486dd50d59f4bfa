/*
 * Pins the order of work inside one engine frame, the number of fixed steps a frame yields, and
 * how time scale and named delayed calls follow the game clock. The tests put a logging component
 * and logging systems on a real engine, run frames directly or through HeadlessHost, and compare
 * the shared log. Clock readings and pending-call queries cover the rest.
 */
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Core;

public sealed class FrameOrderTests
{
    private sealed class Hooks : Component
    {
        /// <summary>
        /// Set by each test after AddComponent and before the first frame, because the hooks write
        /// to it without a null check.
        /// </summary>
        public List<string>? Log;
        protected internal override void Start() => Log!.Add("Start");
        protected internal override void FixedUpdate() => Log!.Add("FixedUpdate");
        protected internal override void Update() => Log!.Add("Update");
        protected internal override void LateUpdate() => Log!.Add("LateUpdate");
    }

    [Fact]
    public void A_frame_runs_fixed_steps_then_updates_tweens_delayed_calls_and_late_updates()
    {
        var engine = new Engine();
        var obj = new SceneObject(engine, "o");
        var hooks = obj.AddComponent<Hooks>();
        var shared = new List<string>();
        hooks.Log = shared;
        // A zero delay does not run the call at once: it still waits for its place in the frame,
        // after the tweens and before LateUpdate.
        hooks.ScheduleCall("Delayed", 0f, () => shared.Add("Delayed"));
        engine.AddFixedStepSystem(new Forward(shared, "physics"));
        engine.AddPreUpdateSystem(new Forward(shared, "touch"));
        engine.AddFrameSystem(new Forward(shared, "tweens"));
        engine.AddLateSystem(new Forward(shared, "lateSystems"));

        engine.RunFrame(0.02f);

        Assert.Equal(new[] { "Start", "FixedUpdate", "physics", "touch", "Update", "tweens", "Delayed", "LateUpdate", "lateSystems" }, shared);
    }

    [Theory]
    [InlineData(1f / 60f, 3, 2)]   // 3 frames of 1/60 s hold 0.05 s: two steps
    [InlineData(0.02f, 5, 5)]
    [InlineData(1.0f, 1, 8)]       // a one-second stall is capped at eight steps
    public void Fixed_steps_follow_game_time_with_a_cap(float frame, int frames, int expectedSteps)
    {
        // No fixed step is left half done: in the first case 0.05 s gives two steps of 0.02 s, and
        // the remaining 0.01 s is not enough for a third.
        var engine = new Engine();
        var counter = new Forward(new List<string>(), "step");
        engine.AddFixedStepSystem(counter);
        for (int i = 0; i < frames; i++) engine.RunFrame(frame);
        Assert.Equal(expectedSteps, counter.Log.Count);
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_real_time()
    {
        var engine = new Engine();
        engine.Clock.TimeScale = 0.5f;
        // Sixty default frames make one real second, of which a scale of 0.5 passes on half a
        // second as game time.
        new HeadlessHost(engine).RunFrames(60);
        Assert.Equal(0.5, engine.Clock.Time, 3);
        Assert.Equal(1.0, engine.Clock.RealTime, 3);
    }

    [Fact]
    public void Delayed_calls_run_on_game_time_and_cancel_by_name()
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine, 0.1f);
        var c = new SceneObject(engine, "o").AddComponent<Hooks>();
        c.Log = new List<string>();
        var fired = new List<string>();
        c.ScheduleCall("A", 0.25f, () => fired.Add("A"));
        c.ScheduleCall("B", 0.25f, () => fired.Add("B"));
        c.ScheduleCall("B", 0.5f, () => fired.Add("B2"));
        // Cancels both calls named B, the one due at 0.25 s and the one due at 0.5 s, and leaves A
        // pending.
        c.CancelCall("B");
        Assert.True(c.IsCallPending("A"));
        Assert.False(c.IsCallPending("B"));

        host.RunFrames(2);
        Assert.Empty(fired);
        // Two frames of 0.1 s reach only 0.2 s. The third passes 0.25 s, so A fires here.
        host.RunFrame();
        Assert.Equal(new[] { "A" }, fired);
        Assert.False(c.IsCallPending("A"));

        c.ScheduleCall("C", 1f, () => fired.Add("C"));
        c.CancelAllCalls();
        // Twenty frames add 2 s, well past the due times of C and of both cancelled B calls, so a
        // call that survived cancelling would show up.
        host.RunFrames(20);
        Assert.Equal(new[] { "A" }, fired);
    }

    /// <summary>
    /// Logs the same name from both interfaces, so one class can stand in any system slot and the
    /// log shows when that slot ran.
    /// </summary>
    private sealed class Forward : IFixedStepSystem, IFrameSystem
    {
        public readonly List<string> Log;
        private readonly string _name;
        public Forward(List<string> log, string name) { Log = log; _name = name; }
        public void FixedStep(float dt) => Log.Add(_name);
        public void FrameUpdate(float dt, float realDt) => Log.Add(_name);
    }
}
