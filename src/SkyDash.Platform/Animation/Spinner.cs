using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Animation;

/// <summary>
/// Turns its object about its local y axis and bobs it up and down on game time (pick-ups). The
/// bob rises from the authored height to <see cref="BobHeight"/> above it and back, so a pick-up
/// never sinks into the road it sits on.
/// </summary>
public sealed class Spinner : Component
{
    private Vector3 _basePosition;
    private double _time;

    public float DegreesPerSecond { get; set; } = 90f;
    public float BobHeight { get; set; } = 0.3f;

    /// <summary>Seconds of one full bob; zero or less stops the bob.</summary>
    public float BobPeriod { get; set; } = 2f;

    protected internal override void Start() => _basePosition = Transform.LocalPosition;

    protected internal override void Update()
    {
        float dt = Engine.Clock.DeltaTime;
        if (dt <= 0f) return;
        _time += dt;
        Transform t = Transform;
        if (DegreesPerSecond != 0f)
            t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * dt * Mathematics.Angles.Deg2Rad);
        if (BobPeriod > 0f && BobHeight != 0f)
        {
            double phase = _time / BobPeriod % 1.0 * Math.Tau;
            float rise = BobHeight * 0.5f * (1f - (float)Math.Cos(phase));
            t.LocalPosition = _basePosition + new Vector3(0f, rise, 0f);
        }
    }

    /// <summary>"Spinner": { "degreesPerSecond": 90, "bobHeight": 0.3, "bobPeriod": 2 }.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register("Spinner", static (settings, _) => new Spinner
        {
            DegreesPerSecond = settings.Float("degreesPerSecond", 90f),
            BobHeight = settings.Float("bobHeight", 0.3f),
            BobPeriod = settings.Float("bobPeriod", 2f),
        });
    }
}
