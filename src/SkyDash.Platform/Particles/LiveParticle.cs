using System.Numerics;
using SkyDash.Platform.Rendering;

namespace SkyDash.Platform.Particles;

/// <summary>One live particle, in world space, as the renderer reads it.</summary>
public struct LiveParticle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color4 Color;
    public float Age;
    public float Lifetime;
}
