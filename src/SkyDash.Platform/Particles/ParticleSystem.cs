using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Particles;

/// <summary>
/// Emits and simulates particles on game time in late update. A cycle lasts
/// <see cref="Duration"/> seconds; a looping system repeats cycles until stopped, a one-shot
/// emits for one cycle and stops playing once its last particle has died. Particles live in a
/// fixed pool of <see cref="MaxParticles"/>; emission beyond it is dropped, and nothing is
/// allocated per frame. Particles are in world space, so trails stay behind a moving emitter.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Most particles one system may hold (an effect here uses a few dozen).</summary>
    public const int MaxParticlesLimit = 10_000;

    private LiveParticle[] _particles = new LiveParticle[100];
    private ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();
    private int _alive;
    private float _cycleTime;
    private int _emittedThisCycle;
    private int _nextBurst;
    private bool _emitting;
    private bool _playing;
    private uint _random = 0x9E3779B9u;
    private uint _seed = 0x9E3779B9u;
    private bool _playOnNextEnable;
    private float _duration = 1f;

    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Duration must be greater than 0.");
    }

    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public IReadOnlyList<ParticleBurst> Bursts
    {
        get => _bursts;
        set
        {
            _bursts = value.OrderBy(b => b.Time).ToArray();
            _nextBurst = 0;
        }
    }

    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;
    public float StartLifetime { get; set; } = 1f;
    public Color4 StartColor { get; set; } = Color4.White;

    /// <summary>The colour a particle fades to at the end of its life.</summary>
    public Color4 EndColor { get; set; } = Color4.White.WithAlpha(0f);

    /// <summary>World acceleration (units/s²).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Half-angle in degrees of the cone around the object's forward axis that particles leave along.</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Particles start at random inside a sphere of this radius around the object.</summary>
    public float EmitterRadius { get; set; }

    /// <summary>Pool size; changing it clears the live particles.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "A particle system needs room for at least one particle.");
            _particles = new LiveParticle[value];
            _alive = 0;
        }
    }

    /// <summary>Seeds the system's own generator, so effects never disturb the game's random sequence.</summary>
    public int Seed
    {
        set => _random = _seed = (uint)value * 2654435761u | 1u;
    }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public int AliveCount => _alive;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<LiveParticle> Particles => new(_particles, 0, _alive);

    /// <summary>Starts a new cycle. Does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _playing = true;
        _cycleTime = 0f;
        _emittedThisCycle = 0;
        _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles die out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) _alive = 0;
    }

    public void Clear() => _alive = 0;

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        if (!_playOnNextEnable) return;
        _playOnNextEnable = false;
        Play();
    }

    protected internal override void OnDisable() => Stop(clear: true);

    /// <summary>
    /// Back in a pool: no particles, no cycle under way, the generator at its seed again (so every
    /// show of an effect looks like the first), and play-on-awake armed for the next show.
    /// </summary>
    protected internal override void ResetForReuse()
    {
        Stop(clear: true);
        _cycleTime = 0f;
        _emittedThisCycle = 0;
        _nextBurst = 0;
        _random = _seed;
        _playOnNextEnable = PlayOnAwake;
    }

    protected internal override void LateUpdate() => Simulate(Engine.Clock.DeltaTime, Engine.FramesAreDrawn);

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt) => Simulate(dt, drawn: true);

    // Frames nobody sees keep the counts, ages and playing state exact, but not where the
    // particles are or how they look: only the picture shows that.
    private void Simulate(float dt, bool drawn)
    {
        if (!(dt > 0f)) return;
        for (int i = 0; i < _alive;)
        {
            ref LiveParticle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            if (drawn)
            {
                p.Velocity += Gravity * dt;
                p.Position += p.Velocity * dt;
                float t = p.Age / p.Lifetime;
                p.Size = StartSize + (EndSize - StartSize) * t;
                p.Color = Lerp(StartColor, EndColor, t);
            }
            i++;
        }

        if (_emitting) Emit(dt, drawn);
        if (_playing && !_emitting && !Loop && _alive == 0) _playing = false;
    }

    private void Emit(float dt, bool drawn)
    {
        float remaining = dt;
        while (remaining > 0f && _emitting)
        {
            float step = MathF.Min(remaining, _duration - _cycleTime);
            float end = _cycleTime + step;
            // Count from the cycle's start so float steps never lose a particle to rounding.
            int n = Math.Max(0, (int)(RateOverTime * end + 1e-3f) - _emittedThisCycle);
            _emittedThisCycle += n;
            while (_nextBurst < _bursts.Length && _bursts[_nextBurst].Time <= end)
            {
                n += _bursts[_nextBurst].Count;
                _nextBurst++;
            }
            for (int i = 0; i < n; i++) Spawn(drawn);
            _cycleTime = end;
            remaining -= step;
            if (_cycleTime >= _duration - 1e-6f)
            {
                if (Loop)
                {
                    _cycleTime = 0f;
                    _nextBurst = 0;
                    _emittedThisCycle = 0;
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void Spawn(bool drawn)
    {
        if (_alive >= _particles.Length) return;
        if (!drawn)
        {
            ref LiveParticle unseen = ref _particles[_alive++];
            unseen.Age = 0f;
            unseen.Lifetime = StartLifetime;
            return;
        }
        Transform t = Transform;
        Vector3 dir = RandomInCone(t.Forward, SpreadAngle);
        ref LiveParticle p = ref _particles[_alive++];
        p.Position = t.Position + (EmitterRadius > 0f ? RandomInSphere() * EmitterRadius : Vector3.Zero);
        p.Velocity = dir * StartSpeed;
        p.Size = StartSize;
        p.Color = StartColor;
        p.Age = 0f;
        p.Lifetime = StartLifetime;
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        if (halfAngleDegrees <= 0f) return axis;
        float cosMax = MathF.Cos(MathF.Min(halfAngleDegrees, 180f) * Angles.Deg2Rad);
        float z = 1f - Next01() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Next01() * 2f * MathF.PI;
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        return Vector3.Transform(local, Rotations.LookRotation(axis, MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(Next01() * 2f - 1f, Next01() * 2f - 1f, Next01() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private float Next01()
    {
        // xorshift32: cheap, allocation-free and independent of the engine's generators.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// "ParticleSystem": { "duration": 1, "loop": false, "playOnAwake": false, "rateOverTime": 10,
    /// "bursts": [ { "time": 0, "count": 30 } ], "startSpeed": 5, "startSize": 0.2, "endSize": 0.2,
    /// "startLifetime": 1, "startColor": "#FFFFFF", "endColor": "#FFFFFF00", "gravity": [0, 0, 0],
    /// "spreadAngle": 25, "emitterRadius": 0, "maxParticles": 100, "seed": 1 }.
    /// </summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("ParticleSystem", static (s, _) =>
        {
            float Positive(string name, float fallback) => s.Float(name, fallback) is var v && v > 0f ? v : throw s.Error($"'{name}' must be greater than 0");
            float NonNegative(string name, float fallback) => s.Float(name, fallback) is var v && v >= 0f ? v : throw s.Error($"'{name}' must be 0 or more");
            // Particles are pooled up front, so an absurd count is refused here, not by running out of memory.
            int max = s.Int("maxParticles", 100, 1, MaxParticlesLimit);
            var bursts = new List<ParticleBurst>();
            foreach (JsonSettings b in s.ObjectList("bursts"))
            {
                int count = b.Int("count", 0, 0, MaxParticlesLimit);
                float time = b.Float("time", 0f);
                if (count < 0 || time < 0f) throw s.Error("a burst's 'time' and 'count' must be 0 or more");
                bursts.Add(new ParticleBurst(time, count));
            }
            return new ParticleSystem
            {
                Duration = Positive("duration", 1f),
                Loop = s.Bool("loop", false),
                PlayOnAwake = s.Bool("playOnAwake", false),
                RateOverTime = NonNegative("rateOverTime", 10f),
                Bursts = bursts,
                StartSpeed = s.Float("startSpeed", 5f),
                StartSize = NonNegative("startSize", 0.2f),
                EndSize = NonNegative("endSize", s.Float("startSize", 0.2f)),
                StartLifetime = Positive("startLifetime", 1f),
                StartColor = s.Color("startColor", Color4.White),
                EndColor = s.Color("endColor", s.Color("startColor", Color4.White).WithAlpha(0f)),
                Gravity = s.Vector3("gravity", Vector3.Zero),
                SpreadAngle = NonNegative("spreadAngle", 25f),
                EmitterRadius = NonNegative("emitterRadius", 0f),
                MaxParticles = max,
                Seed = s.Int("seed", 1, int.MinValue, int.MaxValue),
            };
        });
}
