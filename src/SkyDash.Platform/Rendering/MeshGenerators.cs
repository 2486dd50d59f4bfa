/*
 * Turns shape parameters or a content file's JSON description into Mesh objects, and combines or
 * moves finished meshes. The shape methods check their arguments, then feed vertices with outward
 * normals to a MeshBuilder, which settles the winding from those normals. Sphere and Capsule only
 * compute a profile of rows from top to bottom and leave the vertices and triangles to Lathe,
 * while Box, Plane and Cylinder place their own. Merge and Transformed bypass the builder and
 * write new arrays, so they must keep indices and winding right themselves. FromSettings sits on
 * top: it picks a shape method and shares the result through a process-wide cache, so a mesh it
 * returns may be in use elsewhere.
 */
using System.Collections.Concurrent;
using System.Numerics;
using SkyDash.Platform.Content;

namespace SkyDash.Platform.Rendering;

/// <summary>
/// Builds the primitive meshes. Every triangle is clockwise seen from outside (the front) in this
/// left-handed world, which with the standard cross product means cross(b - a, c - a) points out
/// of the surface; normals point outward. Shapes are centred on <c>center</c>; round shapes stand
/// along local y.
/// </summary>
public static class MeshGenerators
{
    /// <summary>
    /// 24 steps around make 15 degrees each; the default ring count is half of this, so 12 steps
    /// from pole to pole are 15 degrees as well.
    /// </summary>
    public const int DefaultSegments = 24;

    public static Mesh Box(Vector3 size, Color4 color, Vector3 center = default)
    {
        CheckSize(size, nameof(size));
        // Four vertices per face rather than eight shared corners, because a vertex holds one
        // normal and each face needs its own flat one: 6 faces x 4 vertices, 6 faces x 2 triangles
        // x 3 indices.
        var b = new MeshBuilder(24, 36);
        Vector3 h = size * 0.5f;
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in normals)
        {
            // Two axes across the face; their signs do not matter, the builder orients the triangles.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // Both n and u are unit axes, so v is the third axis, perhaps negated. Multiplying by
            // h component by component then picks the half extent along each: for size (2, 4, 6)
            // and n = +x, h is (1, 2, 3), c is 1 along x from the centre, du is (0, 2, 0) and dv
            // is (0, 0, 3).
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = center + n * h;
            Vector3 du = u * h, dv = v * h;
            int i = b.Add(c - du - dv, n, color);
            b.Add(c + du - dv, n, color);
            b.Add(c + du + dv, n, color);
            b.Add(c - du + dv, n, color);
            b.Quad(i, i + 1, i + 2, i + 3);
        }
        return b.Build("box");
    }

    /// <summary>A flat rectangle in the xz plane facing +y.</summary>
    public static Mesh Plane(Vector2 size, Color4 color, Vector3 center = default)
    {
        // Written as a negated comparison so that NaN, which fails every >= test, is refused too.
        // Zero is allowed and gives a degenerate rectangle.
        if (!(size.X >= 0f && size.Y >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
            throw new ArgumentOutOfRangeException(nameof(size), size, "Plane size must be finite and not negative.");
        var b = new MeshBuilder(4, 6);
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        // The corners must run around the rectangle, or the quad's two triangles would overlap. In
        // this order their cross product points to -y, so the builder swaps two indices in each to
        // make them face +y.
        int i = b.Add(center + new Vector3(-hx, 0f, -hz), Vector3.UnitY, color);
        b.Add(center + new Vector3(hx, 0f, -hz), Vector3.UnitY, color);
        b.Add(center + new Vector3(hx, 0f, hz), Vector3.UnitY, color);
        b.Add(center + new Vector3(-hx, 0f, hz), Vector3.UnitY, color);
        b.Quad(i, i + 1, i + 2, i + 3);
        return b.Build("plane");
    }

    public static Mesh Sphere(float radius, Color4 color, Vector3 center = default, int segments = DefaultSegments, int rings = DefaultSegments / 2)
    {
        CheckRadius(radius);
        CheckTessellation(segments, rings);
        // The poles are left out because Lathe adds them as single vertices, so r runs from 1 to
        // rings - 1. With 12 rings that gives 11 rows 15 degrees apart, and r = 6 is the equator.
        var rows = new List<LatheRow>(rings - 1);
        for (int r = 1; r < rings; r++)
        {
            float theta = MathF.PI * r / rings;
            // The sine and cosine serve twice: scaled by the radius they place the row, unscaled
            // they are the unit normal, since a sphere's normal points straight away from its
            // centre.
            rows.Add(new LatheRow(radius * MathF.Cos(theta), radius * MathF.Sin(theta), MathF.Sin(theta), MathF.Cos(theta)));
        }
        return Lathe("sphere", rows, radius, -radius, segments, color, center);
    }

    /// <summary>A capsule along y; <paramref name="height"/> is the whole length, caps included (at least the diameter).</summary>
    public static Mesh Capsule(float radius, float height, Color4 color, Vector3 center = default, int segments = DefaultSegments, int rings = DefaultSegments / 2)
    {
        CheckRadius(radius);
        CheckLength(height, nameof(height));
        CheckTessellation(segments, rings);
        // Half the length of the straight part. Radius 0.5 and height 2 give 0.5, with the poles
        // at +1 and -1. A height below the diameter is not an error: 0.6 with the same radius
        // clamps to 0 and yields a full sphere of height 1.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int capRings = Math.Max(1, rings / 2);
        var rows = new List<LatheRow>(capRings * 2);
        // The upper cap goes from just below the pole down to its equator at 90 degrees, which r =
        // capRings reaches. The lower cap starts at its own equator and stops short of the bottom
        // pole. The straight wall has no rows of its own: it is the band of quads Lathe puts
        // between the two equators.
        for (int r = 1; r <= capRings; r++)
        {
            float theta = MathF.PI * 0.5f * r / capRings;
            rows.Add(new LatheRow(half + radius * MathF.Cos(theta), radius * MathF.Sin(theta), MathF.Sin(theta), MathF.Cos(theta)));
        }
        // With no straight part the two equator rows coincide; one is enough.
        for (int r = half > 0f ? 0 : 1; r < capRings; r++)
        {
            float theta = MathF.PI * 0.5f + MathF.PI * 0.5f * r / capRings;
            rows.Add(new LatheRow(-half + radius * MathF.Cos(theta), radius * MathF.Sin(theta), MathF.Sin(theta), MathF.Cos(theta)));
        }
        return Lathe("capsule", rows, half + radius, -half - radius, segments, color, center);
    }

    /// <summary>A closed cylinder along y with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, Color4 color, Vector3 center = default, int segments = DefaultSegments)
    {
        CheckRadius(radius);
        CheckLength(height, nameof(height));
        // Only the segment count matters here; 2 is simply the lowest ring count the check
        // accepts.
        CheckTessellation(segments, 2);
        float h = height * 0.5f;
        // Rim positions are stored twice, once with a sideways normal for the wall and once with a
        // vertical one for the cap, which keeps the edge sharp. Per segment that is 2 wall and 2
        // cap vertices, plus the two hubs; 24 segments give 98 vertices and 288 indices.
        var b = new MeshBuilder(segments * 4 + 2, segments * 12);
        int side = b.VertexCount;
        for (int s = 0; s < segments; s++)
        {
            Vector3 dir = Around(s, segments);
            b.Add(center + dir * radius + new Vector3(0f, h, 0f), dir, color);
            b.Add(center + dir * radius - new Vector3(0f, h, 0f), dir, color);
        }
        for (int s = 0; s < segments; s++)
        {
            int n = (s + 1) % segments;
            // Wall vertices alternate top and bottom, so segment s owns offsets 2s and 2s + 1. The
            // modulo above joins the last segment to the first without a duplicate seam.
            b.Quad(side + s * 2, side + n * 2, side + n * 2 + 1, side + s * 2 + 1);
        }
        foreach (float sign in stackalloc float[] { 1f, -1f })
        {
            Vector3 normal = new(0f, sign, 0f);
            int hub = b.Add(center + normal * h, normal, color);
            for (int s = 0; s < segments; s++) b.Add(center + Around(s, segments) * radius + normal * h, normal, color);
            // A fan around the hub, whose rim vertices follow it directly. Both caps use the same
            // order; it faces +y, so the builder reverses it for the bottom cap.
            for (int s = 0; s < segments; s++) b.Triangle(hub, hub + 1 + s, hub + 1 + (s + 1) % segments);
        }
        return b.Build("cylinder");
    }

    /// <summary>One mesh holding all the parts (a character is built of several).</summary>
    public static Mesh Merge(IReadOnlyList<Mesh> parts, string name = "merged")
    {
        ArgumentNullException.ThrowIfNull(parts);
        int vertices = 0, indices = 0;
        foreach (Mesh m in parts)
        {
            vertices += m.VertexCount;
            indices += m.Indices.Length;
        }
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var colors = new Color4[vertices];
        var allIndices = new int[indices];
        int v = 0, k = 0;
        foreach (Mesh m in parts)
        {
            m.Positions.CopyTo(positions, v);
            m.Normals.CopyTo(normals, v);
            m.Colors.CopyTo(colors, v);
            // Indices are local to their part, so they shift by the number of vertices already
            // copied: after a 24-vertex box, index 0 of the next part becomes 24. That is why v
            // may only advance after this loop.
            foreach (int i in m.Indices) allIndices[k++] = i + v;
            v += m.VertexCount;
        }
        return new Mesh(positions, normals, colors, allIndices, name);
    }

    /// <summary>A copy moved by <paramref name="matrix"/> (row vectors, as System.Numerics); a mirroring matrix keeps the triangles front-facing.</summary>
    public static Mesh Transformed(Mesh mesh, Matrix4x4 matrix)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!Matrix4x4.Invert(matrix, out Matrix4x4 inverse)) throw new ArgumentException("The matrix flattens the mesh (it cannot be inverted).", nameof(matrix));
        // Normals need the inverse transpose to stay perpendicular under uneven scale. Stretching
        // x by 2 must turn a normal of (0.71, 0.71, 0) into about (0.45, 0.89, 0), whereas the
        // plain matrix would tilt it towards x.
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        var positions = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(mesh.Positions[i], matrix);
            Vector3 n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            // A normal of practically zero length is kept as it is, since normalising a zero
            // vector would produce NaN.
            normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : n;
        }
        // Cloned because the swap below works in place and the source mesh may be shared through
        // the cache.
        int[] indices = (int[])mesh.Indices.Clone();
        // A negative determinant means the matrix mirrors, which reverses the winding. No builder
        // corrects it here, so the second and third index of each triangle are exchanged: 4, 5, 6
        // becomes 4, 6, 5.
        if (matrix.GetDeterminant() < 0f)
        {
            for (int t = 0; t < indices.Length; t += 3) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        }
        return new Mesh(positions, normals, (Color4[])mesh.Colors.Clone(), indices, mesh.Name);
    }

    /// <summary>
    /// With row vectors the leftmost matrix applies first: scale, then rotate, then move. A scale
    /// of zero on any axis cannot be inverted and makes the other overload throw.
    /// </summary>
    public static Mesh Transformed(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale) =>
        Transformed(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    /// <summary>
    /// The mesh a content file describes: {"shape": "box"|"sphere"|"capsule"|"cylinder"|"plane",
    /// "size", "radius", "height" as the shape needs, optional "center" and "color" (vertex colour, white by default)}.
    /// </summary>
    public static Mesh FromSettings(JsonSettings settings)
    {
        string shape = settings.String("shape");
        Vector3 center = settings.Vector3("center", Vector3.Zero);
        Color4 color = settings.Color("color", Color4.White);
        // Every key is read before the cache is asked, so a misspelled one is still refused.
        Vector3 size = default;
        Vector2 planeSize = default;
        float radius = 0f, height = 0f;
        switch (shape)
        {
            case "box":
                size = settings.Vector3("size", Vector3.One);
                break;
            case "sphere":
                radius = settings.Float("radius", 0.5f);
                break;
            case "capsule" or "cylinder":
                radius = settings.Float("radius", 0.5f);
                height = settings.Float("height", 2f);
                break;
            case "plane":
                planeSize = settings.Vector2("size", new Vector2(10f, 10f));
                break;
            default:
                throw settings.Error($"unknown mesh shape '{shape}' (box, sphere, capsule, cylinder or plane)");
        }
        // The same text gives the same mesh, and meshes are read-only: every scene, engine and
        // --jobs attempt in this process shares the one built first instead of building it again.
        string key = settings.Element.GetRawText();
        // The key is the raw JSON text, so a different key order or spacing misses the cache and
        // builds a separate, equal mesh.
        if (s_fromSettings.TryGetValue(key, out Mesh? cached)) return cached;
        Mesh mesh;
        try
        {
            mesh = shape switch
            {
                "box" => Box(size, color, center),
                "sphere" => Sphere(radius, color, center),
                "capsule" => Capsule(radius, height, color, center),
                "cylinder" => Cylinder(radius, height, color, center),
                _ => Plane(planeSize, color, center),
            };
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // The exception's message carries a parameter suffix and the actual value after the
            // readable sentence; only the part before " (Parameter" goes into the settings error.
            // Nothing is cached on this path.
            throw settings.Error($"{shape} mesh: {ex.Message.Split(" (Parameter")[0]}");
        }
        // Two threads may both miss and build the same mesh; GetOrAdd hands both the instance that
        // was stored first, so callers still share one.
        return s_fromSettings.GetOrAdd(key, mesh);
    }

    /// <summary>
    /// Entries are never removed, so these meshes live as long as the process. Changing the arrays
    /// of one would change it for all its users.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Mesh> s_fromSettings = new(StringComparer.Ordinal);

    /// <summary>
    /// One ring of the profile: its height, its distance from the axis, and the outward and upward
    /// parts of its normal. The normal is separate from the radius because the surface's slope does
    /// not follow from the ring's size.
    /// </summary>
    private readonly record struct LatheRow(float Y, float Radius, float NormalRadial, float NormalY);

    /// <summary>Rings of vertices around y, closed by a pole vertex at each end.</summary>
    private static Mesh Lathe(string name, List<LatheRow> rows, float topY, float bottomY, int segments, Color4 color, Vector3 center)
    {
        // Needs at least one row, ordered from top to bottom, which the callers' ring minimums
        // ensure. The index count is exact: two pole fans of one triangle per segment and two
        // triangles per segment between neighbouring rows add up to 6 indices per row and segment.
        var b = new MeshBuilder(rows.Count * segments + 2, rows.Count * segments * 6);
        int top = b.Add(center + new Vector3(0f, topY, 0f), Vector3.UnitY, color);
        int first = b.VertexCount;
        foreach (LatheRow row in rows)
        {
            for (int s = 0; s < segments; s++)
            {
                Vector3 dir = Around(s, segments);
                b.Add(center + dir * row.Radius + new Vector3(0f, row.Y, 0f), Vector3.Normalize(dir * row.NormalRadial + new Vector3(0f, row.NormalY, 0f)), color);
            }
        }
        int bottom = b.Add(center + new Vector3(0f, bottomY, 0f), -Vector3.UnitY, color);
        for (int s = 0; s < segments; s++)
        {
            int n = (s + 1) % segments;
            b.Triangle(top, first + s, first + n);
            // Joins each row to the one below; with a single row the loop does not run and the two
            // pole fans meet at that row.
            for (int r = 0; r + 1 < rows.Count; r++)
            {
                int a = first + r * segments;
                int c = a + segments;
                b.Quad(a + s, a + n, c + n, c + s);
            }
            int last = first + (rows.Count - 1) * segments;
            b.Triangle(bottom, last + n, last + s);
        }
        return b.Build(name);
    }

    /// <summary>
    /// Unit direction in the xz plane, starting at +z and turning towards +x: step 6 of 24 is (1,
    /// 0, 0). Step = segments would repeat step 0, so callers wrap their indices instead.
    /// </summary>
    private static Vector3 Around(int step, int segments)
    {
        float phi = MathF.Tau * step / segments;
        return new Vector3(MathF.Sin(phi), 0f, MathF.Cos(phi));
    }

    private static void CheckSize(Vector3 size, string name)
    {
        // All components are known to be non-negative by the time of the sum, so infinities cannot
        // cancel and one finite test covers all three.
        if (!(size.X >= 0f && size.Y >= 0f && size.Z >= 0f) || !float.IsFinite(size.X + size.Y + size.Z))
            throw new ArgumentOutOfRangeException(name, size, "Size must be finite and not negative.");
    }

    private static void CheckRadius(float radius)
    {
        // Unlike a length, a radius of zero is refused; the negated comparison also catches NaN.
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be finite and above zero.");
    }

    private static void CheckLength(float length, string name)
    {
        // Zero passes: a capsule then becomes a sphere and a cylinder a flat disc with two faces.
        if (!(length >= 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(name, length, "Height must be finite and not negative.");
    }

    private static void CheckTessellation(int segments, int rings)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "At least three segments are needed.");
        // Two rings leave exactly one row between the poles, the least Lathe can work with.
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), rings, "At least two rings are needed.");
    }
}
