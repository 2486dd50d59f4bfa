namespace SkyDash;

/// <summary>What the body is doing at a moment of a judged glide.</summary>
public enum GlidePhase
{
    Run,
    Glide,
    Fall,
}
