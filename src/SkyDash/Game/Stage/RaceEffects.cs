using System.Numerics;
using SkyDash.Platform.Particles;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>
/// The race's impact effects: a splash of spray and a ring on the water, a dust puff on landing,
/// confetti over the finish, a camera shake on the local player's fall and a field-of-view kick
/// at its take-off. One fixed set of objects lives for the whole run and is replayed from the
/// start at each use, so nothing is created while a race runs and a reused effect never carries
/// anything over from its last showing. Camera effects go in the render camera's offsets, on top
/// of the rig; with reduced motion (<see cref="ComfortSettings"/>) the camera is left alone. Nothing
/// here touches the engine's random generators.
/// A finisher striking its end pose turns its body (the skeleton's root bone, not the entity)
/// round to the camera, so the podium shot shows faces while the camera, which follows the
/// entity, stays on the approach side; every turned body is put back at the next attempt.
/// </summary>
public sealed class RaceEffects : Component
{
    public const string ObjectName = "RaceEffects";
    public const float ShakeSeconds = 0.5f;
    public const float ShakeAmplitude = 0.45f;
    public const float KickSeconds = 0.7f;
    public const float KickRiseSeconds = 0.12f;
    public const float KickDegrees = 9f;
    public const float RingSeconds = 0.9f;
    public const float RingStartScale = 0.5f;
    public const float RingEndScale = 3.5f;
    public const string BodyBoneName = "Bip001";
    public const float SurfaceLift = 0.4f;
    public const float TurnSeconds = 0.5f;
    public const float HopHeight = 0.4f;
    public const float SquashSeconds = 0.28f;
    public const float SquashDepth = 0.22f;
    private const int MaxTurned = 24;

    private static readonly Color4[] s_confettiColors =
    {
        new(1f, 0.84f, 0.2f), new(1f, 0.36f, 0.55f), new(0.3f, 0.8f, 1f), new(0.45f, 0.9f, 0.4f),
    };

    private SceneObject? m_root;
    private ParticleSystem? m_spray;
    private ParticleSystem? m_dust;
    private readonly ParticleSystem?[] m_rivalDust = new ParticleSystem?[3];
    private int m_nextRivalDust;
    private readonly ParticleSystem?[] m_confetti = new ParticleSystem?[4];
    private SceneObject? m_ring;
    private float m_ringAge = -1f;
    private float m_shakeAge = -1f;
    private float m_kickAge = -1f;
    private RenderCamera? m_camera;
    private readonly Transform?[] m_turned = new Transform?[MaxTurned];
    private readonly float[] m_turnAge = new float[MaxTurned];
    // Where each turned finisher steps to, in its own frame: the middle of its podium block's top, zero off the podium.
    private readonly Vector3[] m_lift = new Vector3[MaxTurned];
    private readonly PlayerEntity?[] m_finishers = new PlayerEntity?[MaxTurned];
    // The player's mark over its head goes up with it; where it stood before.
    private readonly Transform?[] m_marks = new Transform?[MaxTurned];
    private readonly Vector3[] m_markRest = new Vector3[MaxTurned];
    private static readonly string[] s_podiumNames = { "Podium_1", "Podium_2", "Podium_3" };
    private int m_turnedCount;
    // Bodies squashed by a landing, by racer; a racer lands again only after its squash is over.
    private readonly Transform?[] m_squashed = new Transform?[MaxTurned];
    private readonly float[] m_squashAge = new float[MaxTurned];

    public ParticleSystem? Spray => m_spray;
    /// <summary>The local player's landing dust; opponents have their own, so theirs never takes it away.</summary>
    public ParticleSystem? Dust => m_dust;
    public IReadOnlyList<ParticleSystem?> RivalDust => m_rivalDust;
    public IReadOnlyList<ParticleSystem?> Confetti => m_confetti;
    public SceneObject? Ring => m_ring;

    protected override void Awake()
    {
        m_root = new SceneObject(Engine, ObjectName, Engine.Scenes.Persistent);
        m_spray = AddSystem("Spray", new Color4(0.92f, 0.98f, 1f, 0.95f), new Color4(0.7f, 0.92f, 1f, 0f), speed: 7f, size: 0.45f, endSize: 0.15f,
            life: 0.9f, gravity: -14f, spread: 35f, radius: 0.5f, count: 48, seed: 71);
        m_dust = AddDust("Dust", 73);
        for (int i = 0; i < m_rivalDust.Length; i++) m_rivalDust[i] = AddDust("RivalDust" + i, 74 + i);
        for (int i = 0; i < m_confetti.Length; i++)
        {
            Color4 c = s_confettiColors[i];
            m_confetti[i] = AddSystem("Confetti" + i, c, c.WithAlpha(0.9f), speed: 9f, size: 0.32f, endSize: 0.26f,
                life: 2.6f, gravity: -4.5f, spread: 40f, radius: 0.8f, count: 30, seed: 79 + i);
        }
        m_ring = new SceneObject("SplashRing", m_root);
        m_ring.AddComponent(new MeshRenderer { Mesh = RingMesh(), Unlit = true, Tint = new Color4(0.93f, 0.99f, 1f) });
        m_ring.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (m_camera is not null)
        {
            m_camera.Offset = Vector3.Zero;
            m_camera.FieldOfViewOffset = 0f;
        }
    }

    /// <summary>Spray and a ring where a racer hit the water; the local player's fall also shakes the camera.</summary>
    public void Splash(Vector3 at, bool shake)
    {
        // Just over the highest wave crest, so the sea never swallows the ring.
        var surface = new Vector3(at.X, SurfaceLift, at.Z);
        Replay(m_spray, surface);
        if (m_ring is not null)
        {
            m_ring.Transform.Position = surface;
            m_ring.Transform.LocalScale = new Vector3(RingStartScale, 1f, RingStartScale);
            m_ring.SetActive(true);
            m_ringAge = 0f;
        }
        if (shake && !ComfortSettings.ReduceMotion) m_shakeAge = 0f;
    }

    /// <summary>A puff of dust at a racer's feet as it lands; opponents' puffs take turns in a few systems of their own.</summary>
    public void Puff(Vector3 feet, bool local)
    {
        ParticleSystem? system = local ? m_dust : m_rivalDust[m_nextRivalDust];
        if (!local) m_nextRivalDust = (m_nextRivalDust + 1) % m_rivalDust.Length;
        Replay(system, feet + new Vector3(0f, 0.1f, 0f));
    }

    /// <summary>Squashes a racer's body flat and wide as it lands, springing back over <see cref="SquashSeconds"/>.</summary>
    public void Squash(PlayerEntity racer)
    {
        Transform? body = racer.CachedTransform.Find(BodyBoneName);
        if (body is null) return;
        int free = -1;
        for (int i = 0; i < m_squashed.Length; i++)
        {
            if (m_squashed[i] == body)
            {
                m_squashAge[i] = 0f;
                return;
            }
            if (free < 0 && m_squashed[i] is null) free = i;
        }
        if (free < 0) return;
        m_squashed[free] = body;
        m_squashAge[free] = 0f;
    }

    /// <summary>The body's scale <paramref name="age"/> seconds into a landing: flattest at once, exactly 1 from <see cref="SquashSeconds"/> on.</summary>
    public static Vector3 SquashScale(float age)
    {
        if (age >= SquashSeconds || age < 0f) return Vector3.One;
        float t = age / SquashSeconds;
        // A damped bounce: down, a little overshoot up, settled.
        float k = MathF.Cos(t * MathF.PI * 1.5f) * (1f - t) * (1f - t);
        return new Vector3(1f + SquashDepth * 0.8f * k, 1f - SquashDepth * k, 1f + SquashDepth * 0.8f * k);
    }

    /// <summary>Confetti thrown up over a point (the local player's finish).</summary>
    public void ThrowConfetti(Vector3 at)
    {
        for (int i = 0; i < m_confetti.Length; i++) Replay(m_confetti[i], at + new Vector3(0f, 3f, 0f));
    }

    /// <summary>Widens the view for a moment as the local player takes off.</summary>
    public void Kick()
    {
        if (!ComfortSettings.ReduceMotion) m_kickAge = 0f;
    }

    /// <summary>Turns a finisher's body to face back the way it came (toward the camera) over <see cref="TurnSeconds"/>.</summary>
    public void FaceCamera(PlayerEntity finisher)
    {
        Transform? body = finisher.CachedTransform.Find(BodyBoneName);
        if (body is null || m_turnedCount >= MaxTurned) return;
        for (int i = 0; i < m_turnedCount; i++)
        {
            if (m_turned[i] == body) return;
        }
        m_turned[m_turnedCount] = body;
        m_turnAge[m_turnedCount] = 0f;
        m_lift[m_turnedCount] = Vector3.Zero;
        m_finishers[m_turnedCount] = finisher;
        Transform? mark = finisher.CachedTransform.Find(PlayerEntity.MarkChildName);
        m_marks[m_turnedCount] = mark;
        m_markRest[m_turnedCount] = mark?.LocalPosition ?? Vector3.Zero;
        m_turnedCount++;
    }

    /// <summary>
    /// From a finisher's feet to the middle of its podium block's top (places 1 to 3 of a level that
    /// has them), in world space; zero otherwise. It stops as it reaches its target's edge, so the
    /// step is forward as well as up.
    /// </summary>
    public Vector3 PodiumLift(PlayerEntity finisher)
    {
        int place = finisher.ranking;
        if (place is < 1 or > 3 || Engine.Scenes.Find(s_podiumNames[place - 1]) is not { } block) return Vector3.Zero;
        if (block.GetComponent<MeshRenderer>() is not { Mesh: { } mesh }) return Vector3.Zero;
        Vector3 top = block.Transform.Position + new Vector3(0f, mesh.Bounds.Max.Y * block.Transform.LossyScale.Y, 0f);
        Vector3 step = top - finisher.CachedTransform.Position;
        return step.Y > 0f ? step : Vector3.Zero;
    }

    /// <summary>Ends every effect at once and puts turned bodies back (a new attempt starts clean).</summary>
    public void StopAll()
    {
        for (int i = 0; i < m_turnedCount; i++)
        {
            if (m_turned[i] is { } body) body.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            m_turned[i] = null;
            m_finishers[i] = null;
            if (m_marks[i] is { } mark) mark.LocalPosition = m_markRest[i];
            m_marks[i] = null;
        }
        m_turnedCount = 0;
        for (int i = 0; i < m_squashed.Length; i++)
        {
            if (m_squashed[i] is { } body) body.LocalScale = Vector3.One;
            m_squashed[i] = null;
        }
        m_spray?.Stop(clear: true);
        m_dust?.Stop(clear: true);
        foreach (ParticleSystem? d in m_rivalDust) d?.Stop(clear: true);
        foreach (ParticleSystem? c in m_confetti) c?.Stop(clear: true);
        m_ring?.SetActive(false);
        m_ringAge = m_shakeAge = m_kickAge = -1f;
        ApplyCamera(Vector3.Zero, 0f);
    }

    protected override void Update()
    {
        float dt = Engine.Clock.DeltaTime;
        for (int i = 0; i < m_turnedCount; i++)
        {
            if (m_turnAge[i] >= TurnSeconds || m_turned[i] is not { } body) continue;
            m_turnAge[i] = MathF.Min(TurnSeconds, m_turnAge[i] + dt);
            float t = m_turnAge[i] / TurnSeconds;
            float eased = 1f - (1f - t) * (1f - t);
            body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * eased);
        }
        for (int i = 0; i < m_squashed.Length; i++)
        {
            if (m_squashed[i] is not { } squashed) continue;
            m_squashAge[i] += dt;
            squashed.LocalScale = SquashScale(m_squashAge[i]);
            if (m_squashAge[i] >= SquashSeconds) m_squashed[i] = null;
        }
        if (m_ringAge >= 0f && m_ring is not null)
        {
            m_ringAge += dt;
            float t = m_ringAge / RingSeconds;
            if (t >= 1f)
            {
                m_ring.SetActive(false);
                m_ringAge = -1f;
            }
            else
            {
                float s = RingStartScale + (RingEndScale - RingStartScale) * (1f - (1f - t) * (1f - t));
                // The ring thins as it spreads, so it seems to fade into the sea.
                m_ring.Transform.LocalScale = new Vector3(s, 1f - t, s);
            }
        }

        Vector3 offset = Vector3.Zero;
        if (m_shakeAge >= 0f)
        {
            m_shakeAge += dt;
            offset = ShakeOffset(m_shakeAge);
            if (m_shakeAge >= ShakeSeconds) m_shakeAge = -1f;
        }
        float fov = 0f;
        if (m_kickAge >= 0f)
        {
            m_kickAge += dt;
            fov = KickOf(m_kickAge);
            if (m_kickAge >= KickSeconds) m_kickAge = -1f;
        }
        ApplyCamera(offset, fov);
    }

    // After the animators, which put every posed bone back on its rest position each frame.
    protected override void LateUpdate()
    {
        for (int i = 0; i < m_turnedCount; i++)
        {
            if (m_turned[i] is not { } body) continue;
            // Onto the block with a little hop while turning round; the place may be fixed a frame after the pose starts.
            if (m_lift[i] == Vector3.Zero && m_turnAge[i] < TurnSeconds && m_finishers[i] is { } finisher) m_lift[i] = PodiumLift(finisher);
            if (m_lift[i] == Vector3.Zero) continue;
            float t = m_turnAge[i] / TurnSeconds;
            float eased = 1f - (1f - t) * (1f - t);
            Vector3 step = m_lift[i] * eased + new Vector3(0f, HopHeight * MathF.Sin(MathF.PI * t), 0f);
            // An opponent is still turning to face out from its target as it hops: the step is put in
            // its frame as it is now, or the turn would swing the body off the block's middle.
            if (m_finishers[i] is { } turning) step = Vector3.Transform(step, Quaternion.Inverse(turning.CachedTransform.Rotation));
            body.LocalPosition = step;
            if (m_marks[i] is { } mark) mark.LocalPosition = m_markRest[i] + step;
        }
    }

    /// <summary>The shake at <paramref name="age"/> seconds: two off-beat sines, fading out quadratically; zero from <see cref="ShakeSeconds"/> on.</summary>
    public static Vector3 ShakeOffset(float age)
    {
        if (age < 0f || age >= ShakeSeconds) return Vector3.Zero;
        float fade = 1f - age / ShakeSeconds;
        float a = ShakeAmplitude * fade * fade;
        return new Vector3(a * MathF.Sin(age * 47f), a * MathF.Sin(age * 61f + 1.3f), 0f);
    }

    /// <summary>The field-of-view kick at <paramref name="age"/> seconds: a quick rise, then an ease back to nothing.</summary>
    public static float KickOf(float age)
    {
        if (age < 0f || age >= KickSeconds) return 0f;
        if (age < KickRiseSeconds) return KickDegrees * MathF.Sin(0.5f * MathF.PI * age / KickRiseSeconds);
        float back = 1f - (age - KickRiseSeconds) / (KickSeconds - KickRiseSeconds);
        return KickDegrees * back * back;
    }

    private void ApplyCamera(Vector3 offset, float fov)
    {
        m_camera ??= Engine.Services.Find<RenderCamera>();
        if (m_camera is null) return;
        m_camera.Offset = offset;
        m_camera.FieldOfViewOffset = fov;
    }

    // Stop and clear before playing, so a reused effect starts exactly as a new one would.
    private static void Replay(ParticleSystem? system, Vector3 at)
    {
        if (system is null) return;
        system.Stop(clear: true);
        system.Transform.Position = at;
        system.Play();
    }

    private ParticleSystem AddDust(string name, int seed) =>
        AddSystem(name, new Color4(0.78f, 0.7f, 0.6f, 0.9f), new Color4(0.9f, 0.86f, 0.8f, 0f), speed: 3.2f, size: 0.7f, endSize: 1.5f,
            life: 0.55f, gravity: -1.5f, spread: 80f, radius: 0.35f, count: 16, seed: seed);

    private ParticleSystem AddSystem(string name, Color4 start, Color4 end, float speed, float size, float endSize, float life, float gravity,
        float spread, float radius, int count, int seed)
    {
        var obj = new SceneObject(name, m_root!);
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f); // emit upward
        return (ParticleSystem)obj.AddComponent(new ParticleSystem
        {
            Duration = 0.1f,
            Loop = false,
            RateOverTime = 0f,
            Bursts = new[] { new ParticleBurst(0f, count) },
            StartSpeed = speed,
            StartSize = size,
            EndSize = endSize,
            StartLifetime = life,
            StartColor = start,
            EndColor = end,
            Gravity = new Vector3(0f, gravity, 0f),
            SpreadAngle = spread,
            EmitterRadius = radius,
            MaxParticles = count,
            Seed = seed,
        });
    }

    /// <summary>A flat ring of radius 1 made of short slabs: one mesh, one draw.</summary>
    private static Mesh RingMesh()
    {
        const int segments = 28;
        var parts = new List<Mesh>(segments);
        Mesh slab = MeshGenerators.Box(new Vector3(2f * MathF.PI / segments * 1.08f, 0.06f, 0.16f), new Color4(1f, 1f, 1f));
        for (int i = 0; i < segments; i++)
        {
            float angle = 2f * MathF.PI * i / segments;
            var at = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            parts.Add(MeshGenerators.Transformed(slab, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle), Vector3.One));
        }
        return MeshGenerators.Merge(parts, "SplashRing");
    }
}
