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
