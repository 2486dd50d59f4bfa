/*
 * Computes vertex positions, normals, colours and triangle indices for a box and a sphere centred
 * on the origin. Both methods fill lists face by face or ring by ring, then hand arrays to a new
 * Mesh, with Fill supplying one equal colour per vertex. Index order decides which side is the
 * front, so it must change together with the vertex order.
 */
using System.Numerics;
using SkyDash.Platform.Rendering;

namespace SkyDash.Desktop.Hosting;

/// <summary>Box and sphere meshes for the built-in test scene (front faces clockwise, as every mesh here).</summary>
internal static class TestShapes
{
    /// <summary>
    /// Corners are not shared between faces, because each face needs its own flat normal: 6 faces
    /// of 4 vertices give 24, and 6 indices each give 36.
    /// </summary>
    public static Mesh Box(Vector3 size, Color4 color)
    {
        Vector3 h = size * 0.5f;
        var positions = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var indices = new List<int>(36);
        // Each face: its normal and two in-plane axes with u x v = normal, so corners (-,-) (+,-) (-,+) wind clockwise from the front.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        foreach ((Vector3 n, Vector3 u, Vector3 v) in faces)
        {
            int b = positions.Count;
            foreach ((float su, float sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Each component of the sum is +1 or -1, scaled by the half size. For size (6, 1,
                // 36) the +x face's first corner is (1, -1, -1) * (3, 0.5, 18) = (3, -0.5, -18).
                positions.Add((n + u * su + v * sv) * h);
                normals.Add(n);
            }
            // Corners run round the face, so the two triangles share the diagonal from b + 1 to b
            // + 3 and wind the same way.
            indices.AddRange(new[] { b, b + 1, b + 3, b + 1, b + 2, b + 3 });
        }
        return new Mesh(positions.ToArray(), normals.ToArray(), Fill(color, positions.Count), indices.ToArray(), "test-box");
    }

    /// <summary>
    /// Both counts are divisors and must be at least 1. The defaults give 17 rows of 25 vertices,
    /// 425 in all.
    /// </summary>
    public static Mesh Sphere(float radius, Color4 color, int rings = 16, int segments = 24)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the first one's place, so the quads at the seam need no
            // wrap-around index.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                positions.Add(n * radius);
                normals.Add(n);
            }
        }
        var indices = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // Corners of one quad, with c and d one row further down. With 24 segments, r = 1
                // and s = 2 give a = 27, b = 28, c = 52, d = 53. At each pole one of the two
                // triangles collapses to no area.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                indices.AddRange(new[] { a, c, b, b, c, d });
            }
        }
        return new Mesh(positions.ToArray(), normals.ToArray(), Fill(color, positions.Count), indices.ToArray(), "test-sphere");
    }

    private static Color4[] Fill(Color4 color, int count)
    {
        var colors = new Color4[count];
        Array.Fill(colors, color);
        return colors;
    }
}
