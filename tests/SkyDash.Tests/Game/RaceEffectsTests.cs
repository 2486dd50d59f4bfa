/*
 * Checks the visual effects of a race, first as plain curves and then in a running game. The curve
 * tests call the static KickOf, SquashScale and ShakeOffset with an age in seconds and need no
 * game. The two game tests launch one, find the RaceEffects component on the framework object and
 * follow it through a fall and through a finish. Short effects are gathered in flags and maxima
 * inside the RunUntil conditions, because they are over by the time the awaited state is reached.
 * Both tests end in a later attempt, where nothing of the earlier one may be left.
 */
using System.Numerics;
using SkyDash.Platform;
using SkyDash.Platform.Input;
using SkyDash.Platform.Rendering;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class RaceEffectsTests
{
    /// <summary>
    /// Nothing before the start or from KickSeconds on, and the full kick at the end of the rise.
    /// The row just before the end allows 0.05 degrees at most, so the view does not jump when the
    /// kick stops. The fixed 0.4 has to stay within the falling part if the constants change.
    /// </summary>
    public static TheoryData<float, float, float> KickCurve => new()
    {
        // age, lowest, highest degrees
        { -0.1f, 0f, 0f },
        { 0f, 0f, 0f },
        { RaceEffects.KickRiseSeconds, RaceEffects.KickDegrees - 0.01f, RaceEffects.KickDegrees },
        { 0.4f, 0.5f, RaceEffects.KickDegrees * 0.5f },
        { RaceEffects.KickSeconds - 0.01f, 0f, 0.05f },
        { RaceEffects.KickSeconds, 0f, 0f },
        { 5f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(KickCurve))]
    public void The_view_kick_rises_quickly_then_eases_back_to_nothing(float age, float lowest, float highest)
    {
        Assert.InRange(RaceEffects.KickOf(age), lowest, highest);
    }

    /// <summary>
    /// The middle row allows 0.9 to 1.1, so the body may spring a little past its height before it
    /// rests at exactly 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.78f, 0.78f)]
    [InlineData(0.14f, 0.9f, 1.1f)]
    [InlineData(0.28f, 1f, 1f)]
    [InlineData(5f, 1f, 1f)]
    public void A_landing_squash_is_flattest_at_touch_down_and_exactly_gone_once_over(float age, float lowest, float highest)
    {
        Vector3 s = RaceEffects.SquashScale(age);
        // The small margin lets rows with equal bounds, such as 0.78 and 0.78, survive float
        // rounding.
        Assert.InRange(s.Y, lowest - 1e-4f, highest + 1e-4f);
        // Width matters only while the body is flattened: at age 0 the height is 0.78, so X must
        // be above 1.
        Assert.True(s.Y > 1f - 1e-4f || s.X > 1f, "a flattened body is wider, not smaller");
    }

    [Fact]
    public void The_shake_dies_away_and_is_exactly_still_once_over()
    {
        // Compares the largest offset in two spans of 0.1 seconds, as a single sample could catch
        // the shake while it swings through zero.
        float early = MaxShake(0f, 0.1f), late = MaxShake(0.35f, 0.45f);

        // With an early peak of 0.3, for example, the late one must stay under 0.06.
        Assert.True(early > 0.2f && late < early * 0.2f, $"shake {early:0.000} early, {late:0.000} late");
        Assert.Equal(Vector3.Zero, RaceEffects.ShakeOffset(RaceEffects.ShakeSeconds));
        // A negative age means not yet started and must give exactly zero too.
        Assert.Equal(Vector3.Zero, RaceEffects.ShakeOffset(-0.01f));
    }

    [Fact]
    public void A_fall_splashes_where_the_player_went_in_shakes_the_camera_and_everything_settles_and_resets_for_the_next_attempt()
    {
        using var g = new LaunchedGame(seed: 3, level: 1);
        RaceEffects effects = g.Engine.Scenes.Find(GameLauncher.FrameworkObjectName)!.GetComponent<RaceEffects>()!;
        RenderCamera camera = g.Engine.Services.Get<RenderCamera>();
        g.StartRace();

        g.SteerOffTheRoad();
        // The kick of the take-off may have died away before the fall, so its maximum is collected
        // on the way.
        float widest = 0f;
        Vector3 lastSeen = default;
        g.RunUntil("the local player falls", () =>
        {
            widest = MathF.Max(widest, camera.FieldOfViewOffset);
            // Keeps the last known position, for the case that the entity is gone once the status
            // is Fail.
            if (g.Stage.MyPlayerEntity is { } me) lastSeen = me.CachedTransform.Position;
            return g.Status == GameStatus.Fail;
        }, 30);
        g.ReleaseSteer();

        Assert.True(widest > RaceEffects.KickDegrees * 0.5f, $"the take-off widened the view by {widest:0.0} degrees only");
        g.Host.RunFrame();
        Assert.True(effects.Spray!.IsPlaying);
        // Compares X and Z only, within 1.5 units: the position comes from the last time the
        // player was seen, and its height says nothing about the splash.
        Assert.Equal(new Vector2(lastSeen.X, lastSeen.Z), new Vector2(effects.Spray.Transform.Position.X, effects.Spray.Transform.Position.Z), new FloatNear(1.5f));
        Assert.True(effects.Ring!.ActiveSelf);
        Assert.NotEqual(Vector3.Zero, camera.Offset);

        float ringScale = effects.Ring.Transform.LocalScale.X;
        for (int i = 0; i < 10; i++) g.Host.RunFrame();
        Assert.True(effects.Ring.Transform.LocalScale.X > ringScale, "the ring spreads");
        g.RunUntil("the splash is over", () => !effects.Spray.IsPlaying && !effects.Ring.ActiveSelf, 3);
        // Exact zeros: a remainder would leave the camera shifted or its view widened for good.
        Assert.Equal((Vector3.Zero, 0f), (camera.Offset, camera.FieldOfViewOffset));

        // A second splash while none runs starts from the beginning, as a new one would.
        effects.Splash(new Vector3(5, 0, 5), shake: false);
        // Read before any frame runs, so the call itself must set the ring back to its starting
        // size.
        Assert.Equal(RaceEffects.RingStartScale, effects.Ring.Transform.LocalScale.X);
        effects.Splash(new Vector3(9, 0, 9), shake: true);
        g.Host.RunFrame();
        // After one frame the whole burst is alive, and below the ring lies at the second splash's
        // X of 9, no longer at 5.
        Assert.Equal(effects.Spray.MaxParticles, effects.Spray.AliveCount);
        Assert.Equal(9f, effects.Ring.Transform.Position.X);

        // Opponents landing all around never take the local player's puff away.
        effects.Puff(new Vector3(1, 0, 1), local: true);
        // These go to X 20 to 23, yet Dust has to stay at (1, 1), so opponents need emitters of
        // their own.
        for (int i = 0; i < 4; i++) effects.Puff(new Vector3(20 + i, 0, 20), local: false);
        g.Host.RunFrame();
        Assert.Equal((1f, 1f), (effects.Dust!.Transform.Position.X, effects.Dust.Transform.Position.Z));
        Assert.True(effects.Dust.AliveCount > 0);
        Assert.All(effects.RivalDust, d => Assert.True(d!.IsPlaying));

        g.Click(g.WaitForForm<FailForm>(UIFormId.FailForm), "BtnAgain");
        g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        // Covers the particles still alive as well as the playing flag, since an emitter that has
        // stopped may still show old ones.
        Assert.Equal((false, 0, false), (effects.Spray.IsPlaying, effects.Spray.AliveCount, effects.Ring.ActiveSelf));
        Assert.All(effects.RivalDust.Append(effects.Dust), d => Assert.Equal(0, d!.AliveCount));
        Assert.Equal((Vector3.Zero, 0f), (camera.Offset, camera.FieldOfViewOffset));
    }

    [Fact]
    public void A_finish_throws_confetti_over_the_local_players_podium_turns_its_body_to_the_camera_and_landings_raise_dust()
    {
        using var g = new LaunchedGame(seed: 5, level: 100, autoplay: true);
        RaceEffects effects = g.Engine.Scenes.Find(GameLauncher.FrameworkObjectName)!.GetComponent<RaceEffects>()!;
        bool dust = false, squashed = false;
        g.RunUntil("the local player strikes its end pose", () =>
        {
            // Or-ed together over the run, as a puff or a squash lasts only a moment.
            dust |= effects.Dust!.IsPlaying;
            // If any link is null the comparison is false and the flag keeps its value. The 0.9
            // lies between the 0.78 of touch-down and the 1 of a resting body.
            squashed |= (global::SkyDash.Game.Instance?.CurrentGame as StageGame)?.MyPlayerEntity?.CachedTransform.Find(RaceEffects.BodyBoneName)?.LocalScale.Y < 0.9f;
            return (global::SkyDash.Game.Instance?.CurrentGame as StageGame)?.MyPlayerEntity?.fsm?.CurrentState is MyPlayerStateEndPose;
        }, 180);
        // Gives the effects one frame to answer the end pose before they are checked.
        g.Host.RunFrame();

        Assert.True(dust, "no landing raised dust");
        Assert.True(squashed, "no landing squashed the local player");
        Vector3 me = g.Stage.MyPlayerEntity!.CachedTransform.Position;
        Assert.All(effects.Confetti, c =>
        {
            Assert.True(c!.IsPlaying);
            Assert.True(Vector2.Distance(new Vector2(me.X, me.Z), new Vector2(c.Transform.Position.X, c.Transform.Position.Z)) < 1f);
        });

        // The body turns round; the entity (which the camera follows) keeps facing its target.
        MyPlayerEntity finisher = g.Stage.MyPlayerEntity!;
        // Taken before the turn, to compare with after it.
        Quaternion entityTurn = finisher.CachedTransform.Rotation;
        for (int i = 0; i < 40; i++) g.Host.RunFrame();
        Platform.Scenes.Transform body = finisher.CachedTransform.Find(RaceEffects.BodyBoneName)!;
        Assert.Equal(180f, body.LocalEulerAngles.Y, 1);
        // The dot product of equal rotations is 1 or -1. Staying above 0.99 allows a turn of about
        // 16 degrees, far from the body's 180.
        Assert.True(Quaternion.Dot(entityTurn, finisher.CachedTransform.Rotation) > 0.99f, "the entity itself turned");

        // The next attempt gets its racers back exactly as new.
        int completed = g.Session.CompletedAttempts;
        // The count must have gone up as well, so that the status belongs to a later attempt.
        g.RunUntil("the next attempt starts", () => g.Session.CompletedAttempts > completed && g.Status == GameStatus.StartCutDown, 60);
        // The variable still holds the transform found in the last attempt, so this shows that the
        // same object was put back to its resting state.
        Assert.Equal(Quaternion.Identity, body.LocalRotation);
        Assert.Equal(Vector3.One, body.LocalScale);
    }

    private static float MaxShake(float from, float to)
    {
        float max = 0f;
        // Samples every 5 ms, which is about 20 values for a span of 0.1 seconds.
        for (float t = from; t < to; t += 0.005f) max = MathF.Max(max, RaceEffects.ShakeOffset(t).Length());
        return max;
    }

    /// <summary>
    /// Lets Assert.Equal accept two points within a distance of each other.
    /// </summary>
    private sealed class FloatNear : IEqualityComparer<Vector2>
    {
        private readonly float _tolerance;

        public FloatNear(float tolerance) => _tolerance = tolerance;

        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= _tolerance;

        /// <summary>
        /// Points that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
