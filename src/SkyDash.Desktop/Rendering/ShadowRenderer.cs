using System.Numerics;
using Raylib_cs;
using SkyDash.Platform.Rendering;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// Dark soft discs on the surface under each shadow caster; they shrink and fade with height so
/// a glance tells how high a character flies.
/// </summary>
internal static class ShadowRenderer
{
    // Roads stand some 30 m over the sea, so a glider's shadow on the water must still show from there.
    public const float MaxHeight = 60f;
    private const int Segments = 20;
    private const int Rings = 3;

    private static readonly (float Cos, float Sin)[] s_circle = BuildCircle();

    /// <summary>How big and how dark the shadow is at <paramref name="height"/> above the ground (radius scale, alpha 0-1).</summary>
    public static (float Scale, float Alpha) Falloff(float height)
    {
        float t = Math.Clamp(height / MaxHeight, 0f, 1f);
        return (1f - 0.5f * t, 0.45f * (1f - t) * MathF.Sqrt(1f - t));
    }

    /// <summary>Queues one disc into the current batch; call between the caller's batch setup and flush.</summary>
    public static void Add(Vector3 ground, Vector3 normal, float radius, float alpha)
    {
        if (alpha <= 0.004f || radius <= 0f) return;
        // Lift off the surface a little so it does not fight the road or the sea's waves for depth.
        Vector3 centre = ground + normal * 0.04f;
        Vector3 a = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX));
        Vector3 b = Vector3.Cross(normal, a);
        byte inner = (byte)(alpha * 255f);
        Rlgl.Begin(DrawMode.Triangles);
        for (int ring = 0; ring < Rings; ring++)
        {
            float r0 = radius * ring / Rings, r1 = radius * (ring + 1) / Rings;
            byte a0 = (byte)(inner * (1f - (float)ring / Rings)), a1 = (byte)(inner * (1f - (float)(ring + 1) / Rings));
            for (int s = 0; s < Segments; s++)
            {
                (float c0, float s0) = s_circle[s];
                (float c1, float s1) = s_circle[s + 1];
                Vector3 p00 = centre + (a * c0 + b * s0) * r0, p01 = centre + (a * c1 + b * s1) * r0;
                Vector3 p10 = centre + (a * c0 + b * s0) * r1, p11 = centre + (a * c1 + b * s1) * r1;
                Vertex(p00, a0); Vertex(p10, a1); Vertex(p11, a1);
                if (ring > 0)
                {
                    Vertex(p00, a0); Vertex(p11, a1); Vertex(p01, a0);
                }
            }
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, byte alpha)
    {
        Rlgl.Color4ub(10, 30, 50, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static (float, float)[] BuildCircle()
    {
        var circle = new (float, float)[Segments + 1];
        for (int i = 0; i <= Segments; i++)
        {
            float t = 2f * MathF.PI * i / Segments;
            circle[i] = (MathF.Cos(t), MathF.Sin(t));
        }
        return circle;
    }
}
