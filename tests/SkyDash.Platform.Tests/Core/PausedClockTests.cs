/*
 * Checks that pausing the engine clock freezes game time, real time, fixed steps and delayed
 * calls, while host time keeps counting. The test takes a snapshot after a short run, runs on
 * while paused, compares, and then resumes to see the delayed call finish its remaining wait.
 */
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Core;

public sealed class PausedClockTests
{
    private sealed class Counter : Component
    {
        public int FixedSteps;
        public float RealSeen;
        protected internal override void FixedUpdate() => FixedSteps++;
        /// <summary>
        /// Stays flat in a pause whether Update is skipped or the real delta is zero, so the test
        /// holds either way.
        /// </summary>
        protected internal override void Update() => RealSeen += Engine.Clock.RealDeltaTime;
    }

    [Fact]
    public void A_paused_clock_stops_game_and_real_time_fixed_steps_and_delayed_calls_while_host_time_goes_on()
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        var counter = new SceneObject(engine, "Counter").AddComponent<Counter>();
        bool fired = false;
        // Due at 0.5 s of game time: 0.25 s pass before the pause and 0.3 s after it, so it fires
        // only if the paused 2 s are left out.
        engine.DelayedCalls.Schedule(counter, "Ring", 0.5f, () => fired = true);
        host.RunSeconds(0.25);
        (double time, double real, int steps, float seen) = (engine.Clock.Time, engine.Clock.RealTime, counter.FixedSteps, counter.RealSeen);

        engine.Clock.Paused = true;
        host.RunSeconds(2);
        Assert.Equal((time, real, steps, seen), (engine.Clock.Time, engine.Clock.RealTime, counter.FixedSteps, counter.RealSeen));
        Assert.False(fired);
        Assert.Equal(2.25, engine.Clock.HostTime, 3);
        Assert.Equal(1f / 60f, engine.Clock.HostDeltaTime, 5);

        engine.Clock.Paused = false;
        host.RunSeconds(0.3);
        Assert.True(fired);
        Assert.Equal(time + 0.3, engine.Clock.Time, 3);
        Assert.True(counter.FixedSteps > steps);
    }
}
