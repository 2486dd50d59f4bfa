/*
 * Runs particle systems built from JSON settings through a headless host and checks how many
 * particles live, where they go and when a system counts as emitting or playing. The host advances
 * the engine in fixed steps of 0.05 s, so expected counts follow from rate, duration, lifetime and
 * the number of frames run. One test runs a second engine, whose frames are not drawn, in step
 * with the first and compares the two.
 */
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Particles;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Particles;

public sealed class ParticleSystemTests
{
    private readonly Engine _engine = new();
    private readonly HeadlessHost _host;

    public ParticleSystemTests() => _host = new HeadlessHost(_engine, 0.05f);

    private ParticleSystem Make(string json) =>
        ContentHelper.Create<ParticleSystem>(_engine, ParticleSystem.Register, "ParticleSystem", json, new SceneObject(_engine, "FX"));

    [Theory]
    [InlineData(20f, 1f, 0.5, 10)]     // rate × time
    [InlineData(20f, 1f, 2.0, 20)]     // a one-shot stops emitting after its duration
    [InlineData(1000f, 1f, 1.0, 50)]   // the pool caps what lives at once
    public void Emission_follows_the_rate_within_the_duration_and_the_pool(float rate, float duration, double seconds, int expected)
    {
        // A lifetime of 10 s outlasts each run, so nothing dies and the live count equals the
        // number emitted: 20 × 0.5 = 10, then 20 × 1 = 20 however long it runs, then 1000 cut to
        // the pool's 50.
        ParticleSystem ps = Make($$"""{ "rateOverTime": {{rate}}, "duration": {{duration}}, "startLifetime": 10, "maxParticles": 50 }""");
        ps.Play();
        _host.RunSeconds(seconds);
        Assert.Equal(expected, ps.AliveCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_again_when_looping()
    {
        // At 0.05 s only the first burst has fired (5), at 0.35 s both have (7). The cycle
        // restarts at 0.5 s, so by 0.6 s the first burst has fired again (12), while the second is
        // not due until 0.8 s.
        ParticleSystem ps = Make("""{ "rateOverTime": 0, "duration": 0.5, "loop": true, "startLifetime": 10, "bursts": [ { "time": 0, "count": 5 }, { "time": 0.3, "count": 2 } ] }""");
        ps.Play();
        _host.RunFrame();
        Assert.Equal(5, ps.AliveCount);
        _host.RunSeconds(0.3);
        Assert.Equal(7, ps.AliveCount);
        _host.RunSeconds(0.25);                          // into the second cycle
        Assert.Equal(12, ps.AliveCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_one_shot_then_stops_playing()
    {
        ParticleSystem ps = Make("""{ "rateOverTime": 0, "duration": 0.2, "startLifetime": 0.5, "bursts": [ { "time": 0, "count": 8 } ], "startColor": "#FFD700", "endColor": "#FFD70000" }""");
        ps.Play();
        _host.RunFrames(5);                              // 0.25 s
        Assert.Equal(8, ps.AliveCount);
        Assert.True(ps.IsPlaying);
        // Emission ended at 0.2 s, but the system counts as playing until its last particle dies
        // at about 0.5 s; the 11 frames run in all reach 0.55 s.
        Assert.False(ps.IsEmitting);
        Assert.InRange(ps.Particles[0].Color.A, 0.4f, 0.6f);   // half-way through its life
        _host.RunFrames(6);
        Assert.Equal(0, ps.AliveCount);
        Assert.False(ps.IsPlaying);
    }

    // A headless run draws nothing: where particles fly is left out, but how many live, and
    // whether a system still plays, go as in a drawn run, frame by frame.
    [Fact]
    public void Undrawn_frames_keep_the_counts_and_the_playing_state_of_a_drawn_run()
    {
        const string Json = """{ "rateOverTime": 30, "duration": 0.6, "startLifetime": 0.4, "startSpeed": 2, "gravity": [0, -10, 0], "bursts": [ { "time": 0.3, "count": 6 } ] }""";
        var undrawnEngine = new Engine { FramesAreDrawn = false };
        var undrawnHost = new HeadlessHost(undrawnEngine, 0.05f);
        ParticleSystem drawn = Make(Json);
        ParticleSystem undrawn = ContentHelper.Create<ParticleSystem>(undrawnEngine, ParticleSystem.Register, "ParticleSystem", Json, new SceneObject(undrawnEngine, "FX"));
        drawn.Play();
        undrawn.Play();

        bool sawParticles = false;
        // The 24 frames make 1.2 s, past the 0.6 s of emission plus the 0.4 s lifetime, so the
        // comparison also covers the moment both systems stop playing.
        for (int frame = 0; frame < 24; frame++)
        {
            _host.RunFrame();
            undrawnHost.RunFrame();
            Assert.Equal((drawn.AliveCount, drawn.IsEmitting, drawn.IsPlaying), (undrawn.AliveCount, undrawn.IsEmitting, undrawn.IsPlaying));
            Assert.All(undrawn.Particles.ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
            // Proves that the drawn particles do move; otherwise the zero positions of the undrawn
            // ones would say nothing.
            sawParticles |= drawn.AliveCount > 0 && drawn.Particles[0].Position != Vector3.Zero;
        }
        Assert.True(sawParticles, "the drawn particles never moved");
        Assert.False(undrawn.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_the_live_particles_fall_under_gravity_until_they_die()
    {
        ParticleSystem ps = Make("""{ "rateOverTime": 40, "loop": true, "startLifetime": 0.5, "startSpeed": 0, "gravity": [0, -10, 0] }""");
        ps.Play();
        _host.RunSeconds(0.5);
        int before = ps.AliveCount;
        ps.Stop();
        // After Stop the system no longer counts as playing even though particles are still alive,
        // unlike a one-shot that runs out by itself.
        Assert.False(ps.IsPlaying);
        _host.RunFrames(2);
        // In 0.1 s the oldest particles reach their 0.5 s lifetime and no new ones replace them,
        // so the count falls without reaching zero.
        Assert.True(ps.AliveCount is > 0 && ps.AliveCount < before);
        // The start speed is 0, so gravity alone accounts for the downward motion.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Position.Y < 0f && p.Velocity.Y < 0f));
        _host.RunSeconds(0.5);
        Assert.Equal(0, ps.AliveCount);

        ps.Play();
        ps.Stop(clear: true);
        Assert.Equal(0, ps.AliveCount);
    }

    [Fact]
    public void Particles_leave_along_the_objects_forward_axis_within_the_spread()
    {
        ParticleSystem ps = Make("""{ "rateOverTime": 0, "startSpeed": 2, "spreadAngle": 10, "startLifetime": 5, "bursts": [ { "time": 0, "count": 30 } ] }""");
        ps.Transform.LocalEulerAngles = new Vector3(0, 90, 0);   // forward is +x
        ps.Play();
        _host.RunFrame();
        // The dot product of two unit vectors is the cosine of the angle between them, so a value
        // above cos 10.5° (about 0.983) means within the 10° spread, with half a degree for
        // rounding.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) > MathF.Cos(10.5f * MathF.PI / 180f)));
    }

    /// <summary>
    /// Each case breaks one setting, and the error message must name it, so that whoever wrote the
    /// content can find the mistake.
    /// </summary>
    [Theory]
    [InlineData("""{ "duration": 0 }""", "'duration' must be greater than 0")]
    [InlineData("""{ "maxParticles": 0 }""", "'maxParticles'")]
    [InlineData("""{ "bursts": [ { "time": -1, "count": 3 } ] }""", "burst")]
    public void Bad_settings_are_refused(string json, string problem) =>
        Assert.Contains(problem, ContentHelper.Fails(ParticleSystem.Register, "ParticleSystem", json).Message);
}
