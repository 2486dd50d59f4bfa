namespace SkyDash;

/// <summary>The numbers a run and a glide go by, as a player's tuning row gives them.</summary>
public readonly record struct GlideTuning(
    float RoadSpeed,
    float GlideSpeed,
    float GlideGravity,
    float GlideFallLimit,
    float FallSpeed,
    float FallGravity,
    float FallLimit,
    float MinWings,
    float MaxWings,
    float WingsGain,
    float WingsShrink)
{
    public static GlideTuning From(DRPlayer row) => new(
        row.RoadSpeed,
        row.FlySpeedWithWings,
        row.FlyGravityWithWings.Y,
        row.MaxFallSpeedWithWings,
        row.FlySpeedWithoutWings,
        row.FlyGravityWithoutWings.Y,
        row.MaxFallSpeedWithoutWings,
        row.MinWingsScale,
        row.MaxWingsScale,
        row.WingsZoomInValue,
        row.WingsZoomOutValue);

    /// <summary>Seconds the wings carry a glide from <paramref name="wings"/> down to the minimum, without pick-ups.</summary>
    public float GlideSeconds(float wings) => WingsShrink > 0f ? MathF.Max(0f, wings - MinWings) / WingsShrink : float.PositiveInfinity;
}
