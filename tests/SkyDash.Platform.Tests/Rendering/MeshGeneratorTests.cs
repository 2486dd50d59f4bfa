/*
 * Checks the meshes built by `MeshGenerators` and the `MeshRenderer` components built from JSON
 * settings. The geometry tests call the generators directly and compare bounds, normals, winding
 * and enclosed volume, the last through the `Volume` extension, whose sign also exposes reversed
 * triangles. The settings tests go through `Create`, which registers the renderer in a fresh
 * registry and builds it against a fresh engine, so a mesh shared between two calls belongs to
 * neither.
 */
using System.Numerics;
using System.Text.Json;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Rendering;

namespace SkyDash.Platform.Tests.Rendering;

public sealed class MeshGeneratorTests
{
    private static readonly Color4 Red = new(1f, 0f, 0f);
    /// <summary>
    /// Differs on each axis and is never zero, so a generator that ignored the centre or swapped
    /// axes would give the wrong bounds.
    /// </summary>
    private static readonly Vector3 Offset = new(2f, -1f, 3f);

    /// <summary>
    /// The short capsule asks for a height of 0.4, less than twice its radius of 0.5. Its expected
    /// bounds reach 0.5 each way, so the height is held to at least the two caps and the shape
    /// becomes a sphere.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3, Vector3> Shapes() => new()
    {
        // name, mesh, expected bounds min, max
        { "box", MeshGenerators.Box(new Vector3(2f, 4f, 6f), Red, Offset), Offset - new Vector3(1f, 2f, 3f), Offset + new Vector3(1f, 2f, 3f) },
        { "sphere", MeshGenerators.Sphere(1.5f, Red, Offset), Offset - new Vector3(1.5f), Offset + new Vector3(1.5f) },
        { "capsule", MeshGenerators.Capsule(0.5f, 3f, Red, Offset), Offset - new Vector3(0.5f, 1.5f, 0.5f), Offset + new Vector3(0.5f, 1.5f, 0.5f) },
        { "short capsule", MeshGenerators.Capsule(0.5f, 0.4f, Red, Offset), Offset - new Vector3(0.5f), Offset + new Vector3(0.5f) },
        { "cylinder", MeshGenerators.Cylinder(1f, 2f, Red, Offset), Offset - new Vector3(1f, 1f, 1f), Offset + new Vector3(1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_fit_their_size_face_outward_and_wind_clockwise_from_outside(string name, Mesh mesh, Vector3 min, Vector3 max)
    {
        Assert.Equal(min.X, mesh.Bounds.Min.X, 4);
        Assert.Equal(min.Y, mesh.Bounds.Min.Y, 4);
        Assert.Equal(max.Y, mesh.Bounds.Max.Y, 4);
        Assert.Equal(max.Z, mesh.Bounds.Max.Z, 4);
        Assert.All(mesh.Colors, c => Assert.Equal(Red, c));
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(1f, mesh.Normals[i].Length(), 4);
            // Convex shapes around their centre: every normal points away from it.
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i] - Offset) > 0f, $"{name}: normal {i} points inward");
        }
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[t]] - Offset, b = mesh.Positions[mesh.Indices[t + 1]] - Offset, c = mesh.Positions[mesh.Indices[t + 2]] - Offset;
            // With x right, y up and z forward, this cross product points towards a viewer who
            // sees a, b, c run clockwise.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // The sum a + b + c points the way of the triangle's centroid, and only the sign
            // matters, so it isn't divided by 3. The strict comparison also rejects triangles of
            // no area, such as could arise at a sphere's poles.
            Assert.True(Vector3.Dot(face, a + b + c) > 0f, $"{name}: triangle {t / 3} is not clockwise seen from outside");
        }
        // A closed, consistently wound surface encloses a positive volume no larger than its bounds.
        Vector3 size = max - min;
        // The sphere fills its box least, about π/6 or 0.52, so 0.25 leaves room for flat facets
        // while still catching missing or reversed faces. The box fills its bounds entirely, hence
        // the small allowance for rounding above.
        Assert.InRange(mesh.Volume(), 0.25 * size.X * size.Y * size.Z, size.X * size.Y * size.Z * 1.0001);
    }

    [Fact]
    public void The_box_has_exactly_its_volume_and_the_sphere_nearly_its_own()
    {
        Assert.Equal(48.0, MeshGenerators.Box(new Vector3(2f, 4f, 6f), Red).Volume(), 3);
        // Flat facets lie inside the true sphere and lose a little volume, so this compares to one
        // decimal only (4.19 rounds to 4.2) and uses a fine mesh.
        Assert.Equal(4.0 / 3.0 * Math.PI, MeshGenerators.Sphere(1f, Red, segments: 64, rings: 32).Volume(), 1);
    }

    [Fact]
    public void A_plane_lies_flat_facing_up_and_winds_like_the_rest()
    {
        Mesh plane = MeshGenerators.Plane(new Vector2(4f, 8f), Red, new Vector3(0f, 1f, 0f));
        // The size's second number runs along z: 4 by 8 gives x from -2 to 2 and z from -4 to 4,
        // with no thickness at y = 1.
        Assert.Equal(new Bounds3(new Vector3(-2f, 1f, -4f), new Vector3(2f, 1f, 4f)), plane.Bounds);
        Assert.Equal(2, plane.TriangleCount);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        for (int t = 0; t < 6; t += 3)
        {
            Vector3 a = plane.Positions[plane.Indices[t]], b = plane.Positions[plane.Indices[t + 1]], c = plane.Positions[plane.Indices[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }
    }

    [Fact]
    public void Merging_keeps_every_part_and_offsets_its_indices()
    {
        Mesh body = MeshGenerators.Capsule(0.4f, 1.8f, Red, new Vector3(0f, 0.9f, 0f));
        Mesh head = MeshGenerators.Sphere(0.3f, Color4.White, new Vector3(0f, 2f, 0f));
        Mesh merged = MeshGenerators.Merge(new[] { body, head }, "character");

        Assert.Equal(body.VertexCount + head.VertexCount, merged.VertexCount);
        Assert.Equal(body.TriangleCount + head.TriangleCount, merged.TriangleCount);
        Assert.Equal(body.Bounds.Union(head.Bounds), merged.Bounds);
        // Parts are laid down in the order given, so the head's first index directly follows the
        // body's last.
        int firstHeadIndex = merged.Indices[body.Indices.Length];
        Assert.Equal(head.Indices[0] + body.VertexCount, firstHeadIndex);
        // The body is red, so an index left without its offset would land on a red vertex here.
        Assert.Equal(Color4.White, merged.Colors[firstHeadIndex]);
    }

    [Fact]
    public void Transforming_moves_points_turns_normals_and_keeps_winding_when_mirrored()
    {
        Mesh box = MeshGenerators.Box(Vector3.One, Red);
        Mesh turned = MeshGenerators.Transformed(box, new Vector3(0f, 5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(2f, 1f, 1f));
        // Scale comes first, then the turn, then the move: the half size 0.5 grows to 1 along x,
        // the quarter turn brings that onto z, and y rises to 5.5. Turning before scaling would
        // give x = 1 and z = 0.5. The tolerance absorbs the rounding of the quaternion.
        Assert.Equal(new Vector3(0.5f, 5.5f, 1f), turned.Bounds.Max, new Vector3Comparer(1e-5f));

        Mesh mirrored = MeshGenerators.Transformed(box, Matrix4x4.CreateScale(-1f, 1f, 1f));
        // Mirroring alone reverses every triangle and would make the signed volume -1, so equality
        // shows that the winding was turned back.
        Assert.Equal(box.Volume(), mirrored.Volume(), 4);
        for (int i = 0; i < mirrored.VertexCount; i++) Assert.True(Vector3.Dot(mirrored.Normals[i], mirrored.Positions[i]) > 0f);
        // A zero scale flattens the box and leaves the matrix without an inverse, so it must be
        // refused.
        Assert.Throws<ArgumentException>(() => MeshGenerators.Transformed(box, Matrix4x4.CreateScale(0f, 1f, 1f)));
    }

    [Theory]
    [InlineData("""{"mesh":{"shape":"box","size":[1,2,3],"color":"#FF0000","center":[0,1,0]},"tint":"#00FF00","unlit":true}""", 1f, 2f, true)]
    [InlineData("""{"mesh":{"shape":"sphere","radius":0.5}}""", 1f, 1f, false)]
    [InlineData("""{"mesh":{"shape":"capsule","radius":0.4,"height":1.8}}""", 0.8f, 1.8f, false)]
    [InlineData("""{"mesh":{"shape":"cylinder","radius":1,"height":0.5}}""", 2f, 0.5f, false)]
    [InlineData("""{"mesh":{"shape":"plane","size":[20,30]}}""", 20f, 0f, false)]
    public void MeshRenderer_is_built_from_its_content_settings(string json, float width, float height, bool unlit)
    {
        var renderer = (MeshRenderer)Create(json);
        Assert.NotNull(renderer.Mesh);
        Assert.Equal(width, renderer.Mesh!.Bounds.Size.X, 3);
        Assert.Equal(height, renderer.Mesh.Bounds.Size.Y, 3);
        Assert.Equal(unlit, renderer.Unlit);
        // Only the unlit case sets a tint, a colour and a centre. The tint must stay on the
        // renderer while the mesh colour goes into the vertices.
        if (unlit)
        {
            Assert.Equal(new Color4(0f, 1f, 0f), renderer.Tint);
            Assert.Equal(new Color4(1f, 0f, 0f), renderer.Mesh.Colors[0]);
            Assert.Equal(1f, renderer.Mesh.Bounds.Center.Y, 4);
        }
    }

    [Theory]
    [InlineData("""{"tint":"#FFFFFF"}""", "'mesh' is missing")]
    [InlineData("""{"mesh":{"shape":"torus"}}""", "unknown mesh shape 'torus'")]
    [InlineData("""{"mesh":{"radius":1}}""", "'shape' is missing")]
    [InlineData("""{"mesh":{"shape":"sphere","radius":-1}}""", "sphere mesh: Radius must be finite and above zero.")]
    [InlineData("""{"mesh":{"shape":"box","size":[1,2]}}""", "'size' must be an array of 3 numbers")]
    [InlineData("""{"mesh":{"shape":"box"},"tint":"red"}""", "'tint' must be #RRGGBB")]
    public void Bad_mesh_settings_name_the_file_and_the_problem(string json, string problem)
    {
        var ex = Assert.Throws<ContentException>(() => Create(json));
        Assert.StartsWith("Scenes/Test.scene: component 'MeshRenderer':", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_mesh_built_again_from_the_same_settings_is_shared_and_its_settings_are_still_checked()
    {
        const string capsule = """{"mesh":{"shape":"capsule","radius":0.37,"height":1.9,"color":"#00FF00","center":[0,0.95,0]}}""";
        var first = (MeshRenderer)Create(capsule);
        // A second scene or engine reads every key again: one not read would be refused as unknown.
        var again = (MeshRenderer)Create(capsule);
        Assert.Same(first.Mesh, again.Mesh);

        // The text 1.9 occurs only as the height, so nothing else in the settings changes.
        var taller = (MeshRenderer)Create(capsule.Replace("1.9", "2.9"));
        Assert.NotSame(first.Mesh, taller.Mesh);
        Assert.Equal(2.9f, taller.Mesh!.Bounds.Size.Y, 3);
        Assert.Equal(1.9f, first.Mesh!.Bounds.Size.Y, 3);

        // The misspelling is deliberate: a key nobody reads must be reported by its full path,
        // even after a valid mesh was built from nearly the same text.
        var ex = Assert.Throws<ContentException>(() => Create(capsule.Replace("\"height\"", "\"heigth\"")));
        Assert.Contains("unknown setting 'mesh.heigth'", ex.Message);
    }

    private static Platform.Scenes.Component Create(string json)
    {
        var registry = new ComponentRegistry();
        MeshRenderer.Register(registry);
        using JsonDocument doc = JsonDocument.Parse(json);
        // The document is disposed on return, so the component must have read all it needs from
        // the JSON by then.
        return registry.Create("MeshRenderer", doc.RootElement, new ContentContext(new Engine(), "Scenes/Test.scene"));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Closeness within a tolerance isn't transitive, so only a constant hash is sure to agree
        /// with `Equals`.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

internal static class MeshVolume
{
    /// <summary>Signed enclosed volume: positive for a closed mesh wound clockwise from outside.</summary>
    public static double Volume(this Mesh mesh)
    {
        double v = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
            // Each triangle forms a tetrahedron with the origin, whose signed volume is a · (b ×
            // c) / 6. Faces turned towards the origin subtract what lies outside the shape, so for
            // a closed mesh the sum doesn't depend on where it stands; for an open one it does.
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return v;
    }
}
