using System.Numerics;

namespace SkyDash;

/// <summary>Where and when a judged glide ends, and what it cost.</summary>
public readonly record struct GlideOutcome(GlideEnd End, Vector3 Point, float Along, float Seconds, float Wings, bool Flew, int Pickups)
{
    public bool Landed => End is GlideEnd.Road or GlideEnd.EndRoad;
}
