namespace SkyDash;

/// <summary>
/// How the pilot's eye reads a glide, as factors on the true numbers: below 1 the wings seem to
/// last longer (<see cref="ShrinkScale"/>) or the glide to sink slower (<see cref="SinkScale"/>)
/// than they really do.
/// </summary>
public readonly record struct GlidePerception(float ShrinkScale, float SinkScale)
{
    public static GlidePerception Accurate => new(1f, 1f);
}
