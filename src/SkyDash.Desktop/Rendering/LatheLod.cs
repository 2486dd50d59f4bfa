using System.Numerics;
using SkyDash.Platform.Rendering;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// Coarser copies of the round meshes (spheres and capsules: rings of vertices around y between two
/// poles) for when they are small on screen. A character is built of a dozen such parts, each of
/// hundreds of triangles, and on the software renderer every triangle costs setup time on the main
/// thread however few pixels it covers. A coarser copy keeps every other (or every fourth) ring and
/// segment of the original, so its vertices, normals and colours are the original's own and its
/// outline stays on the original surface; the rings of widest radius are always kept, so the
/// silhouette keeps its width.
/// </summary>
internal static class LatheLod
{
    /// <summary>How far, as a share of the radius, an outline of <paramref name="segments"/> kept at every <paramref name="stride"/>-th falls inside the circle.</summary>
    public static float OutlineError(int segments, int stride) => 1f - MathF.Cos(MathF.PI * stride / segments);

    /// <summary>
    /// The copy of <paramref name="mesh"/> with every <paramref name="stride"/>-th ring and segment, or
    /// null when the mesh is not a pole-rings-pole lathe or its segments do not divide by the stride.
    /// <paramref name="outlineError"/> is how far, in the mesh's units, the copy's outline can fall inside the original's.
    /// </summary>
    public static Mesh? Reduce(Mesh mesh, int stride, out float outlineError)
    {
        outlineError = float.PositiveInfinity;
        if (stride < 2 || !TryShape(mesh, out int rows, out int s)) return null;
        if (s % stride != 0 || s / stride < 3) return null;

        List<int> keptRows = KeptRows(mesh, rows, s, stride, out float widest);
        // Between kept segments the outline cuts a chord; between kept rings a chord of the profile,
        // no deeper than the ring radius times the same share where the steps are as fine.
        outlineError = widest * OutlineError(s, stride);
        int keptSegments = s / stride;
        int count = keptRows.Count * keptSegments + 2;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new Color4[count];
        int last = mesh.VertexCount - 1;
        Copy(mesh, 0, 0, positions, normals, colors);
        for (int r = 0; r < keptRows.Count; r++)
        {
            for (int k = 0; k < keptSegments; k++) Copy(mesh, 1 + keptRows[r] * s + k * stride, 1 + r * keptSegments + k, positions, normals, colors);
        }
        Copy(mesh, last, count - 1, positions, normals, colors);

        var indices = new List<int>(keptSegments * (keptRows.Count + 1) * 6);
        for (int k = 0; k < keptSegments; k++)
        {
            int n = (k + 1) % keptSegments;
            Triangle(indices, positions, normals, 0, 1 + k, 1 + n);
            for (int r = 0; r + 1 < keptRows.Count; r++)
            {
                int a = 1 + r * keptSegments, c = a + keptSegments;
                Triangle(indices, positions, normals, a + k, a + n, c + n);
                Triangle(indices, positions, normals, a + k, c + n, c + k);
            }
            int bottomRow = 1 + (keptRows.Count - 1) * keptSegments;
            Triangle(indices, positions, normals, count - 1, bottomRow + n, bottomRow + k);
        }
        return new Mesh(positions, normals, colors, indices.ToArray(), mesh.Name);
    }

    // Rows, counted from the top, at a multiple of the stride from the nearest widest row.
    private static List<int> KeptRows(Mesh mesh, int rows, int segments, int stride, out float widest)
    {
        // Distances from the line through the poles, so a lathe turned by a transform bake is read the same.
        Vector3 top = mesh.Positions[0];
        Vector3 axis = mesh.Positions[^1] - top;
        axis = axis.LengthSquared() > 0f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var radius = new float[rows];
        widest = 0f;
        for (int r = 0; r < rows; r++)
        {
            radius[r] = Vector3.Cross(mesh.Positions[1 + r * segments] - top, axis).Length();
            widest = MathF.Max(widest, radius[r]);
        }
        float limit = widest;
        var widestRows = new List<int>();
        for (int r = 0; r < rows; r++)
        {
            if (radius[r] >= limit * 0.9999f) widestRows.Add(r);
        }
        var kept = new List<int>();
        for (int r = 0; r < rows; r++)
        {
            int nearest = int.MaxValue;
            foreach (int w in widestRows) nearest = Math.Min(nearest, Math.Abs(r - w));
            if (nearest % stride == 0) kept.Add(r);
        }
        return kept;
    }

    // A pole, rows of equal length around the axis through both poles, the other pole; and exactly the
    // triangles of such a lathe (a fan at each pole, two per quad between rows), in any winding.
    private static bool TryShape(Mesh mesh, out int rows, out int segments)
    {
        rows = segments = 0;
        if (mesh.Name is not ("sphere" or "capsule") || mesh.VertexCount < 8) return false;
        int[] idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            if (idx[t] == 0 || idx[t + 1] == 0 || idx[t + 2] == 0) segments++;
        }
        if (segments < 3 || (mesh.VertexCount - 2) % segments != 0) return false;
        rows = (mesh.VertexCount - 2) / segments;
        if (rows < 1 || idx.Length != segments * (2 + 2 * (rows - 1)) * 3) return false;

        var expected = new HashSet<(int, int, int)>();
        int bottom = mesh.VertexCount - 1;
        for (int s = 0; s < segments; s++)
        {
            int n = (s + 1) % segments;
            expected.Add(Key(0, 1 + s, 1 + n));
            for (int r = 0; r + 1 < rows; r++)
            {
                int a = 1 + r * segments, c = a + segments;
                expected.Add(Key(a + s, a + n, c + n));
                expected.Add(Key(a + s, c + n, c + s));
            }
            int lastRow = 1 + (rows - 1) * segments;
            expected.Add(Key(bottom, lastRow + n, lastRow + s));
        }
        for (int t = 0; t < idx.Length; t += 3)
        {
            if (!expected.Remove(Key(idx[t], idx[t + 1], idx[t + 2]))) return false;
        }
        return expected.Count == 0;
    }

    private static (int, int, int) Key(int a, int b, int c)
    {
        // The same three corners whatever their order.
        if (a > b) (a, b) = (b, a);
        if (b > c) (b, c) = (c, b);
        if (a > b) (a, b) = (b, a);
        return (a, b, c);
    }

    private static void Copy(Mesh from, int source, int target, Vector3[] positions, Vector3[] normals, Color4[] colors)
    {
        positions[target] = from.Positions[source];
        normals[target] = from.Normals[source];
        colors[target] = from.Colors[source];
    }

    // Wound like the originals: the face's cross product agrees with its corners' normals.
    private static void Triangle(List<int> indices, Vector3[] p, Vector3[] n, int a, int b, int c)
    {
        Vector3 face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0f) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
