namespace SkyDash.Tools;

/// <summary>
/// The starting tuning, in one place: the tables are written from it and the level generator
/// shapes its glide cuts with it, so a change here keeps both in step.
/// </summary>
public static class Tuning
{
    public const float RoadWidth = 10f;
    public const float RoadHeight = 2f;
    public const int AICount = 5;
    public const float AIDistanceValid = 2.5f;

    public const float RoadSpeed = 12f;
    public const float FlySpeedWithWings = 16f;
    public const float FlyGravityWithWings = -6f;
    public const float MaxFallSpeedWithWings = 3f;
    public const float FlySpeedWithoutWings = 10f;
    public const float FlyGravityWithoutWings = -25f;
    public const float MaxFallSpeedWithoutWings = 20f;
    public const float InitialWingsScale = 1f;
    public const float MinWingsScale = 0.2f;
    public const float WingsZoomInValue = 0.3f;
    public const float MaxWingsScale = 2f;
    public const float WingsZoomOutValue = 0.25f;

    /// <summary>
    /// The opponents run and glide slower than the local player: the catch-up puts a straggler
    /// back ahead of a player who runs the road, so only a glide across a bend gets clear of the
    /// field. Each opponent adds its own offset to the bases, so the field strings out.
    /// </summary>
    public const float OpponentRoadSpeed = 10.75f;
    public const float OpponentFlySpeedWithWings = 13f;

    public static readonly float[] OpponentRoadSpeedOffsets = { 0.4f, -0.3f, 0f, -0.6f, 0.5f, 0.2f, -0.5f, 0.6f, -0.2f, 0.3f, -0.4f, 0.1f, 0.5f, -0.1f, -0.6f, 0.4f, 0f, -0.3f, 0.6f, -0.5f };
    public static readonly float[] OpponentFlySpeedOffsets = { -0.5f, 1f, 0f, 0.5f, -1f, 1f, -0.5f, 0f, 0.5f, -1f, 0f, 1f, -0.5f, 0.5f, -1f, 1f, 0f, -0.5f, 0.5f, -1f };

    /// <summary>Height lost by a glider after covering a horizontal distance, starting level.</summary>
    public static float GlideDrop(float horizontal)
    {
        float t = horizontal / FlySpeedWithWings;
        float g = -FlyGravityWithWings, cap = MaxFallSpeedWithWings;
        float tCap = cap / g;
        return t <= tCap ? 0.5f * g * t * t : 0.5f * g * tCap * tCap + cap * (t - tCap);
    }

    /// <summary>Height lost by a wingless fall after covering a horizontal distance.</summary>
    public static float WinglessDrop(float horizontal)
    {
        float t = horizontal / FlySpeedWithoutWings;
        float g = -FlyGravityWithoutWings, cap = MaxFallSpeedWithoutWings;
        float tCap = cap / g;
        return t <= tCap ? 0.5f * g * t * t : 0.5f * g * tCap * tCap + cap * (t - tCap);
    }

    /// <summary>Seconds a full set of starting wings lasts in a glide without pick-ups.</summary>
    public static float GlideSeconds => (InitialWingsScale - MinWingsScale) / WingsZoomOutValue;
}
