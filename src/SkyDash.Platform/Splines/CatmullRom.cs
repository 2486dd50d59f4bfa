using System.Numerics;

namespace SkyDash.Platform.Splines;

/// <summary>
/// Centripetal Catmull-Rom segments (knot spacing = square root of chord length), which never
/// loop or cusp inside a segment, so a tight hairpin stays a clean bend.
/// </summary>
internal static class CatmullRom
{
    /// <summary>Point and derivative (with respect to the knot parameter) of the segment p1 → p2 at u in [0, 1].</summary>
    public static void Evaluate(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u, out Vector3 position, out Vector3 derivative)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;

        Vector3 a1 = Blend(p0, p1, t0, t1, t, out Vector3 da1);
        Vector3 a2 = Blend(p1, p2, t1, t2, t, out Vector3 da2);
        Vector3 a3 = Blend(p2, p3, t2, t3, t, out Vector3 da3);

        Vector3 b1 = Blend(a1, a2, da1, da2, t0, t2, t, out Vector3 db1);
        Vector3 b2 = Blend(a2, a3, da2, da3, t1, t3, t, out Vector3 db2);
        position = Blend(b1, b2, db1, db2, t1, t2, t, out derivative);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Sqrt(Vector3.Distance(a, b));

    private static Vector3 Blend(Vector3 a, Vector3 b, float ta, float tb, float t, out Vector3 derivative)
    {
        float span = tb - ta;
        derivative = (b - a) / span;
        return a + (b - a) * ((t - ta) / span);
    }

    private static Vector3 Blend(Vector3 a, Vector3 b, Vector3 da, Vector3 db, float ta, float tb, float t, out Vector3 derivative)
    {
        float span = tb - ta;
        float wa = (tb - t) / span;
        float wb = (t - ta) / span;
        derivative = (b - a) / span + da * wa + db * wb;
        return a * wa + b * wb;
    }
}
