/*
 * Drives a TweenEngine through a real Engine on simulated time and checks the values written, the
 * callbacks and the pooling of instances. xUnit constructs the class anew for each test, so
 * engine, clock and pool are never shared between tests. Time advances when a test calls RunFrame
 * or runs a HeadlessHost, after which the tests compare Box fields, callback logs and the engine's
 * counts. Most tweens come from FloatTween, which reads and writes a Box through a getter and a
 * setter.
 */
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tweening;

namespace SkyDash.Platform.Tests.Tweening;

public sealed class TweenEngineTests
{
    private readonly Engine _engine = new();
    private readonly TweenEngine _tweens;

    /// <summary>
    /// The field initializer has already created _engine when this body runs, so the tween engine
    /// can be installed into it.
    /// </summary>
    public TweenEngineTests() => _tweens = TweenEngine.Install(_engine);

    /// <summary>
    /// A host wraps the shared engine, so a second host in the same test carries on with the same
    /// clock and tweens.
    /// </summary>
    private HeadlessHost Host(float frame = 1f / 60f) => new(_engine, frame);

    private sealed class Box
    {
        public float Value;
        public Vector3 Vector;
        /// <summary>
        /// Logs the setter calls made through FloatTween, which lets a test tell "nothing was
        /// written" from "the same value was written again".
        /// </summary>
        public readonly List<float> Writes = new();
    }

    /// <summary>
    /// No start value is passed: the tween fetches it through the getter when it begins to play, so
    /// changes made to the box before then count.
    /// </summary>
    private Tween FloatTween(Box box, float end, float duration) =>
        _tweens.To(() => box.Value, v => { box.Value = v; box.Writes.Add(v); }, end, duration);

    [Fact]
    public void The_engine_registers_itself_and_runs_after_component_updates()
    {
        Assert.Same(_tweens, _engine.Services.Get<TweenEngine>());
        var obj = new SceneObject(_engine, "o");
        var starter = obj.AddComponent<StartsTweenInUpdate>();
        // Must be set before the first frame, because Update dereferences it.
        starter.Tweens = _tweens;

        _engine.RunFrame(0.25f);

        // Created in this frame's update, the tween already got this frame's time.
        Assert.Equal(0.25f, starter.Value, 5);
    }

    private sealed class StartsTweenInUpdate : Component
    {
        public TweenEngine? Tweens;
        public float Value;
        /// <summary>
        /// Without this guard each Update would start another tween from the current value, and the
        /// result would no longer be a single 0 to 1 run.
        /// </summary>
        private bool _started;

        protected internal override void Update()
        {
            if (_started) return;
            _started = true;
            // Linear from 0 to 1 over one second makes the value equal the elapsed time, so a 0.25
            // s frame must give 0.25.
            Tweens!.To(() => Value, v => Value = v, 1f, 1f).SetEase(Ease.Linear);
        }
    }

    /// <summary>
    /// Expected values are 10 times the eased fraction: OutQuad at half time is 0.5 * (2 - 0.5) =
    /// 0.75, giving 7.5. The 3 s row runs far past the one-second duration and must still rest on
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 8.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 1.25f)]
    [InlineData(Ease.Linear, 1f, 10f)]
    [InlineData(Ease.OutQuad, 3f, 10f)]
    public void Values_at_known_times_follow_the_ease_and_end_exactly(Ease ease, float seconds, float expected)
    {
        var box = new Box();
        FloatTween(box, 10f, 1f).SetEase(ease);
        Host(0.05f).RunSeconds(seconds);
        Assert.Equal(expected, box.Value, 4);
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_configurable_for_new_tweens()
    {
        var a = new Box();
        var b = new Box();
        FloatTween(a, 1f, 1f);
        // The default is taken when a tween is created: a keeps out-quad and reaches 0.75 at half
        // time, while b, created after this line, is linear and reaches 0.5.
        _tweens.DefaultEase = Ease.Linear;
        FloatTween(b, 1f, 1f);
        Host(0.1f).RunFrames(5);
        Assert.Equal(0.75f, a.Value, 4);
        Assert.Equal(0.5f, b.Value, 4);
    }

    [Fact]
    public void A_delayed_tween_waits_and_reads_its_start_value_when_the_delay_ends()
    {
        var box = new Box { Value = 0f };
        double completedAt = -1;
        FloatTween(box, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => completedAt = _engine.Clock.Time);
        var host = Host(0.1f);
        // Three frames reach 0.3 s, still inside the 0.5 s delay, so the setter must not have been
        // called at all.
        host.RunFrames(3);
        Assert.Empty(box.Writes);
        box.Value = 4f; // moved by someone else during the delay

        host.RunFrames(7); // 1.0 s: half-way through the tween
        // The start value was read at 0.5 s as 4, so half-way to 10 is 4 + 0.5 * 6 = 7; a start
        // value read at creation would give 5.
        Assert.Equal(7f, box.Value, 4);

        // These frames stop at 1.4 s, one frame short of delay plus duration, to pin completion to
        // the frame that reaches 1.5 s.
        host.RunFrames(4);
        Assert.Equal(-1, completedAt);
        host.RunFrame();
        Assert.Equal(1.5, completedAt, 6);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void A_looped_tween_restarts_each_loop_and_calls_back_at_every_loop_end()
    {
        // The countdown: a one-second tween from 3 to 0, looped three times.
        var box = new Box { Value = 3f };
        var stepTimes = new List<double>();
        double completedAt = -1;
        FloatTween(box, 0f, 1f).SetEase(Ease.Linear).SetLoops(3)
            .OnStepComplete(() => stepTimes.Add(_engine.Clock.Time))
            .OnComplete(() => completedAt = _engine.Clock.Time);
        var host = Host();

        host.RunSeconds(1.5);
        // Two decimals are enough here because the clock is a sum of 1/60 s steps; the same drift
        // is why the step times below are rounded.
        Assert.Equal(1.5f, box.Value, 2); // half-way through the second loop, restarted from 3

        host.RunSeconds(2.0);
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, stepTimes.Select(t => Math.Round(t, 3)));
        Assert.Equal(3.0, completedAt, 3);
        Assert.Equal(0f, box.Value);
        // A finished tween leaves the active set without being killed.
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void A_long_frame_crossing_several_loop_ends_calls_back_once_for_each()
    {
        var box = new Box();
        int steps = 0, completes = 0;
        FloatTween(box, 1f, 1f).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completes++);
        _engine.RunFrame(0.5f);
        // The clock goes from 0.5 to 2.5 s, crossing the loop ends at 1 and 2 in one frame. The
        // last frame offers far more time than the one remaining loop needs, yet adds one step and
        // one completion.
        _engine.RunFrame(2.0f);
        Assert.Equal((2, 0), (steps, completes));
        _engine.RunFrame(5.0f);
        Assert.Equal((3, 1), (steps, completes));
    }

    [Fact]
    public void An_endless_loop_keeps_going_until_killed()
    {
        var box = new Box();
        int steps = 0;
        Tween t = FloatTween(box, 1f, 0.5f).SetLoops(-1).OnStepComplete(() => steps++);
        // 10 s divided by loops of 0.5 s gives the 20 steps expected below.
        Host(0.1f).RunSeconds(10.0);
        Assert.Equal(20, steps);
        Assert.True(t.IsActive);
        t.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Callbacks_run_start_update_then_loop_end_then_completion()
    {
        var log = new List<string>();
        var box = new Box();
        FloatTween(box, 1f, 0.2f).SetLoops(2)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add("update"))
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete"));
        Host(0.1f).RunFrames(5);
        // There is one update per frame for four frames. In frame 2 the loop end falls before more
        // playing time, so "step" comes ahead of that frame's update; in frame 4 the tween ends,
        // so the update comes first, then "step" and "complete". The fifth frame adds nothing.
        Assert.Equal(new[] { "start", "update", "step", "update", "update", "update", "step", "complete" }, log);
    }

    [Fact]
    public void Tweens_update_in_the_order_they_were_started()
    {
        var log = new List<string>();
        var box = new Box();
        FloatTween(box, 1f, 0.1f).OnComplete(() => log.Add("first"));
        // Both tweens write the same box in the same frame, so the final 2 shows that the later
        // one wrote last.
        FloatTween(box, 2f, 0.1f).OnComplete(() => log.Add("second"));
        _engine.RunFrame(0.1f);
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.Equal(2f, box.Value);
    }

    [Fact]
    public void Sequence_plays_appended_tweens_one_after_another_from_where_the_previous_ended()
    {
        var box = new Box { Value = 0f };
        var log = new List<string>();
        Sequence s = _tweens.Sequence()
            .Append(FloatTween(box, 10f, 1f).SetEase(Ease.Linear))
            .Append(FloatTween(box, 0f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"callback {_engine.Clock.Time:0.00}"))
            .OnComplete(() => log.Add($"complete {_engine.Clock.Time:0.00}"));
        // 1 + 1 + 0.5: the interval counts towards the duration, the callback adds nothing.
        Assert.Equal(2.5f, s.Duration);
        var host = Host(0.05f);

        host.RunSeconds(0.5);
        Assert.Equal(5f, box.Value, 3);
        host.RunSeconds(1.0);
        Assert.Equal(5f, box.Value, 3); // half-way down from 10
        host.RunSeconds(1.5);
        Assert.Equal(0f, box.Value);
        // The callback sits at the very end of the timeline, so it shares its time with completion
        // and must still run before it.
        Assert.Equal(new[] { "callback 2.50", "complete 2.50" }, log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Join_and_insert_place_tweens_alongside_earlier_ones()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        // Join starts b together with a at 0. Insert puts c at 1.5 s, and its own delay moves its
        // start to 1.75 s, so the whole lasts 1.5 + 0.25 + 0.5 = 2.25 s.
        Sequence s = _tweens.Sequence()
            .Append(FloatTween(a, 1f, 1f).SetEase(Ease.Linear))
            .Join(FloatTween(b, 1f, 0.5f).SetEase(Ease.Linear))
            .Insert(1.5f, FloatTween(c, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f));
        Assert.Equal(2.25f, s.Duration);
        var host = Host(0.05f);
        host.RunSeconds(0.25);
        Assert.Equal((0.25f, 0.5f, 0f), (MathF.Round(a.Value, 3), MathF.Round(b.Value, 3), c.Value));
        // The clock is now at 2.0 s, 0.25 s into c's half-second run, hence 0.5.
        host.RunSeconds(1.75);
        Assert.Equal(0.5f, c.Value, 3);
    }

    [Fact]
    public void An_ease_on_a_sequence_reshapes_the_whole_timeline_while_inner_tweens_keep_the_default()
    {
        // The wing zoom: swell to 1.25 over 0.3 s, settle to 1 over 0.3 s, out-cubic over the whole.
        var wing = new SceneObject(_engine, "Wing").Transform;
        // Append returns the sequence, so both SetEase calls act on the sequence and not on the
        // tween just appended. The inner scale tweens keep the default out-quad.
        _tweens.Sequence()
            .Append(_tweens.LocalScale(wing, new Vector3(1.25f), 0.3f))
            .SetEase(Ease.OutCubic)
            .Append(_tweens.LocalScale(wing, Vector3.One, 0.3f))
            .SetEase(Ease.OutCubic);
        var host = Host(0.05f);

        static float OutQuad(float t) => t * (2f - t);
        static float OutCubic(float t) => 1f - (1f - t) * (1f - t) * (1f - t);
        float[] times = { 0.05f, 0.1f, 0.2f, 0.35f, 0.5f };
        foreach (float time in times)
        {
            // Runs the difference to the next sample time, so the list above has to be in
            // ascending order.
            host.RunSeconds(time - _engine.Clock.Time);
            // The sequence's ease turns real time into a position on the 0.6 s timeline, and the
            // inner ease is applied at that position. At 0.1 s, OutCubic(1/6) is about 0.421,
            // giving a position of about 0.253; that is still in the first tween, where
            // OutQuad(0.843) is about 0.975 and the scale about 1.244.
            float at = OutCubic(time / 0.6f) * 0.6f;
            float expected = at < 0.3f
                ? 1f + 0.25f * OutQuad(at / 0.3f)
                : 1.25f - 0.25f * OutQuad((at - 0.3f) / 0.3f);
            Assert.Equal(expected, wing.LocalScale.X, 3);
        }
        // Takes the clock to 0.7 s, past the 0.6 s end, so the scale must be exactly one and
        // nothing may stay active.
        host.RunSeconds(0.2);
        Assert.Equal(Vector3.One, wing.LocalScale);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void A_looping_sequence_restarts_from_the_values_it_started_with()
    {
        var box = new Box { Value = 2f };
        int steps = 0;
        _tweens.Sequence()
            .Append(FloatTween(box, 4f, 0.5f).SetEase(Ease.Linear))
            .Append(FloatTween(box, 8f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2)
            .OnStepComplete(() => steps++);
        var host = Host(0.05f);
        // 0.25 s into the second loop, the first tween is half-way from 2 to 4, hence 3. Had the
        // loop restarted from the 8 left by the first pass, the value would be 6.
        host.RunSeconds(1.25);
        Assert.Equal(1, steps);
        Assert.Equal(3f, box.Value, 3);
        host.RunSeconds(0.5);
        Assert.Equal(6f, box.Value, 3); // second tween again starts from 4
        host.RunSeconds(1.0);
        Assert.Equal((2, 8f), (steps, box.Value));
    }

    [Fact]
    public void Vector_and_rotation_tweens_blend_along_the_straight_line_and_the_shorter_arc()
    {
        var obj = new SceneObject(_engine, "o").Transform;
        obj.LocalRotation = Angles.ToQuaternion(0f, 10f, 0f);
        var box = new Box();
        _tweens.LocalRotation(obj, Angles.ToQuaternion(0f, 350f, 0f), 1f).SetEase(Ease.Linear);
        _tweens.To(() => box.Vector, v => box.Vector = v, new Vector3(2f, -4f, 6f), 1f).SetEase(Ease.Linear);
        Host(0.05f).RunSeconds(0.5);
        // From 10° to 350° the short way is 20° back through zero, so the middle is 0°; blending
        // the plain angles would give 180°. Normalize180 makes a result just under 360° compare as
        // close to 0°.
        Assert.Equal(0f, Angles.Normalize180(obj.LocalEulerAngles.Y), 2);
        Assert.Equal(new Vector3(1f, -2f, 3f), box.Vector);
    }

    [Fact]
    public void Killing_a_tween_stops_it_without_completion_and_leaves_its_handle_inert_after_reuse()
    {
        var a = new Box();
        var b = new Box();
        bool completed = false;
        Tween first = FloatTween(a, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        _engine.RunFrame(0.5f);
        first.Kill();
        Tween second = FloatTween(b, 1f, 1f).SetEase(Ease.Linear); // reuses the pooled instance
        // The stale handle now refers to an instance that belongs to second. If these calls got
        // through, second would be delayed by 5 s and then killed, and the checks on second below
        // would fail.
        first.SetEase(Ease.InCubic).SetDelay(5f).Kill();

        _engine.RunFrame(0.5f);
        // a stays where the kill left it, at the half-way value.
        Assert.Equal(0.5f, a.Value, 4);
        Assert.False(completed);
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        Assert.Equal(0.5f, b.Value, 4);
        Assert.NotEqual(first.Id, second.Id);
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_end_and_runs_the_callbacks()
    {
        var box = new Box();
        var log = new List<string>();
        Tween t = FloatTween(box, 10f, 1f).SetLoops(2).OnStepComplete(() => log.Add("step")).OnComplete(() => log.Add("complete"));
        _engine.RunFrame(0.25f);
        // Killed in the first of two loops: the unfinished loop and the one not yet begun both
        // report a step before completion, and the value jumps to the end.
        t.Kill(complete: true);
        Assert.Equal(10f, box.Value);
        Assert.Equal(new[] { "step", "step", "complete" }, log);
    }

    [Fact]
    public void Tweens_are_killed_by_id_or_by_target_and_a_destroyed_target_ends_its_tweens()
    {
        var obj = new SceneObject(_engine, "o");
        var other = new SceneObject(_engine, "other");
        var box = new Box();
        Tween byId = FloatTween(box, 1f, 1f);
        FloatTween(box, 1f, 1f).SetTarget(obj);
        // Counts as a tween of obj although it was given obj's Transform, so killing by obj finds
        // two: this one and the one tagged with SetTarget.
        _tweens.LocalPosition(obj.Transform, Vector3.One, 1f);
        Tween survivor = _tweens.LocalScale(other.Transform, Vector3.Zero, 1f);
        // The target is a component, not the object that owns it. Destroying the component must
        // end this tween, while the scale tween on the same object's Transform goes on.
        Tween onDestroyed = FloatTween(box, 5f, 1f).SetTarget(other.AddComponent<StartsTweenInUpdate>());

        Assert.True(_tweens.Kill(byId.Id));
        // An id that has already been killed is reported as false, not as an error.
        Assert.False(_tweens.Kill(byId.Id));
        Assert.True(_tweens.IsTweening(obj));
        Assert.Equal(2, _tweens.Kill(obj));
        Assert.False(_tweens.IsTweening(obj));

        box.Writes.Clear();
        other.GetComponent<StartsTweenInUpdate>()!.Destroy();
        _engine.RunFrame(0.1f);
        Assert.Empty(box.Writes);
        Assert.False(onDestroyed.IsActive);
        Assert.True(survivor.IsActive);
    }

    [Fact]
    public void Kill_all_stops_everything_clears_the_pool_and_the_engine_stays_usable()
    {
        var box = new Box();
        bool completed = false;
        for (int i = 0; i < 5; i++) FloatTween(box, 1f, 1f).OnComplete(() => completed = true);
        _tweens.Sequence().Append(FloatTween(box, 2f, 1f)).Append(_tweens.Wait(1f));
        _engine.RunFrame(0.1f);

        _tweens.KillAll();
        Assert.Equal(0, _tweens.ActiveCount);
        // KillAll empties the pool as well, instead of returning the killed instances to it.
        Assert.Equal(0, _tweens.PooledCount);
        box.Writes.Clear();
        Host().RunSeconds(2.0);
        Assert.Empty(box.Writes);
        Assert.False(completed);

        FloatTween(box, 3f, 0.5f).OnComplete(() => completed = true);
        Host().RunSeconds(0.5);
        Assert.True(completed);
        Assert.Equal(3f, box.Value);
    }

    [Fact]
    public void Kill_all_from_a_callback_stops_the_rest_of_the_frame_and_lets_new_tweens_start()
    {
        var box = new Box();
        var late = new Box();
        bool restarted = false;
        FloatTween(box, 1f, 0.1f).OnComplete(() =>
        {
            // Runs while the engine is still going through this frame's tweens. The late tween
            // comes next in start order and must not be written any more, while the tween created
            // on the following line survives the KillAll before it.
            _tweens.KillAll();
            FloatTween(box, 9f, 0.1f).OnComplete(() => restarted = true);
        });
        FloatTween(late, 1f, 1f);

        _engine.RunFrame(0.1f);
        Assert.Empty(late.Writes);
        // The one active tween is the replacement, which finishes in the next frame.
        Assert.Equal(1, _tweens.ActiveCount);
        _engine.RunFrame(0.1f);
        Assert.True(restarted);
        Assert.Equal(9f, box.Value);
    }

    [Fact]
    public void Reserve_fills_the_pool_to_the_count_and_the_reserved_instances_play_and_return()
    {
        _tweens.Reserve(6);
        // The argument is a total to reach, not a number to add: asking for 3 when 6 are pooled
        // changes nothing.
        _tweens.Reserve(3);
        Assert.Equal(6, _tweens.PooledCount);

        var box = new Box();
        for (int i = 0; i < 6; i++) FloatTween(box, 2f, 0.1f);
        // Each tween took one reserved instance, which empties the pool until they finish.
        Assert.Equal(0, _tweens.PooledCount);
        _engine.RunFrame(0.1f);
        Assert.Equal(2f, box.Value);
        Assert.Equal(6, _tweens.PooledCount);
    }

    [Fact]
    public void Finished_tweens_return_to_the_pool_and_are_reused()
    {
        var box = new Box();
        for (int i = 0; i < 4; i++) FloatTween(box, 1f, 0.1f);
        _engine.RunFrame(0.1f);
        Assert.Equal(4, _tweens.PooledCount);
        for (int round = 0; round < 10; round++)
        {
            // The 0.05 s sequence ends within its 0.1 s frame, so its instances are back before
            // the next round. A pool still at 4 after ten rounds shows that sequence, tween and
            // callback were served from the existing instances.
            _tweens.Sequence().Append(FloatTween(box, 1f, 0.05f)).AppendCallback(() => { });
            _engine.RunFrame(0.1f);
        }
        Assert.Equal(4, _tweens.PooledCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_ends_only_its_own_tween()
    {
        var sink = new CaptureLogSink();
        _engine.Log.AddSink(sink);
        var box = new Box();
        var other = new Box();
        Tween bad = FloatTween(box, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        FloatTween(other, 1f, 0.2f);
        _engine.RunFrame(0.1f);
        _engine.RunFrame(0.1f);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, other.Value);
        // Two frames ran but a single entry was logged, so the tween that threw was ended at its
        // first throw and not called again.
        var error = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("boom", error.Message);
    }

    [Fact]
    public void Bad_arguments_and_misuse_of_sequences_get_clear_errors()
    {
        var box = new Box();
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTween(box, 1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTween(box, 1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTween(box, 1f, 1f).SetDelay(-0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTween(box, 1f, 1f).SetLoops(-2));

        Tween playing = FloatTween(box, 1f, 1f);
        // Playing a frame is what makes the tween count as started; until then it could still be
        // appended.
        _engine.RunFrame(0.1f);
        var ex = Assert.Throws<InvalidOperationException>(() => _tweens.Sequence().Append(playing));
        Assert.Contains("already started", ex.Message);
        Assert.Throws<InvalidOperationException>(() => _tweens.Sequence().Append(FloatTween(box, 1f, 1f).SetLoops(-1)));

        Tween inner = FloatTween(box, 1f, 1f);
        Sequence s = _tweens.Sequence().Append(inner);
        // A tween can belong to one sequence, and once inside it its timing is fixed: the delay
        // change on the next line is refused too.
        Assert.Throws<InvalidOperationException>(() => _tweens.Sequence().Append(inner));
        Assert.Throws<InvalidOperationException>(() => inner.SetDelay(1f));
        // After the sequence itself has begun to play, its timeline can no longer be extended.
        _engine.RunFrame(0.1f);
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f));
    }
}
