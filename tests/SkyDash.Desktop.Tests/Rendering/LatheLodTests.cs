/*
 * Tests LatheLod.Reduce, which makes a coarser copy of a round mesh by leaving out vertices, or
 * returns null if the mesh does not qualify. One theory feeds it spheres and capsules and checks
 * the copy's vertices, facing, closedness and width; the other feeds it shapes it must refuse.
 * Both build their meshes with MeshGenerators, so they rely on the vertex order those produce.
 */
using System.Numerics;
using SkyDash.Desktop.Rendering;
using SkyDash.Platform.Rendering;

namespace SkyDash.Desktop.Tests.Rendering;

public sealed class LatheLodTests
{
    private static readonly Color4 s_color = new(0.9f, 0.6f, 0.2f, 1f);

    public static TheoryData<string, int> RoundShapes() => new()
    {
        { "sphere", 2 }, { "sphere", 4 },
        { "capsule", 2 }, { "capsule", 4 },
        { "ball capsule", 2 }, // height equal to the diameter: no straight part, one equator row
        { "turned capsule", 2 }, // baked with a rotation and a stretch, as parts of a model are
    };

    private static Mesh Shape(string name) => name switch
    {
        "sphere" => MeshGenerators.Sphere(0.5f, s_color, new Vector3(1f, 2f, 3f)),
        "capsule" => MeshGenerators.Capsule(0.2f, 1.5f, s_color),
        "ball capsule" => MeshGenerators.Capsule(0.3f, 0.6f, s_color),
        "turned capsule" => MeshGenerators.Transformed(MeshGenerators.Capsule(0.2f, 1.5f, s_color),
            new Vector3(0f, 1f, 0f), Quaternion.CreateFromYawPitchRoll(0.4f, 1.1f, 0.3f), new Vector3(1f, 1.5f, 1f)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void A_coarse_copy_is_a_closed_outward_facing_subset_of_the_original_that_keeps_its_widest_rings(string shape, int stride)
    {
        Mesh original = Shape(shape);

        Mesh? coarse = LatheLod.Reduce(original, stride, out float outlineError);

        Assert.NotNull(coarse);
        // The stride sets the least saving: stride 4 may leave a quarter of the triangles at most.
        Assert.InRange(coarse.TriangleCount, 1, original.TriangleCount / stride);
        // Position, normal and colour are matched exactly and together, so the copy may only pick
        // existing vertices, not blend new ones.
        var vertices = new HashSet<(Vector3, Vector3, Color4)>();
        for (int i = 0; i < original.VertexCount; i++) vertices.Add((original.Positions[i], original.Normals[i], original.Colors[i]));
        for (int i = 0; i < coarse.VertexCount; i++) Assert.Contains((coarse.Positions[i], coarse.Normals[i], coarse.Colors[i]), vertices);

        // Front faces only, and no holes: every edge is shared by exactly two triangles, once each way.
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < coarse.Indices.Length; t += 3)
        {
            int a = coarse.Indices[t], b = coarse.Indices[t + 1], c = coarse.Indices[t + 2];
            // The winding gives the face direction through the cross product; it has to agree with
            // the summed vertex normals, which point outward.
            Vector3 face = Vector3.Cross(coarse.Positions[b] - coarse.Positions[a], coarse.Positions[c] - coarse.Positions[a]);
            Assert.True(Vector3.Dot(face, coarse.Normals[a] + coarse.Normals[b] + coarse.Normals[c]) > 0f, $"triangle {t / 3} faces inward");
            // Edges are counted by vertex index and direction, so two vertices at the same place
            // but with different indices would show up as an open seam.
            foreach ((int from, int to) in new[] { (a, b), (b, c), (c, a) }) edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
        }
        foreach (((int from, int to), int count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((to, from)), $"edge {from}-{to} is open");
        }

        // The widest ring is kept, so the outline keeps its width across the axis.
        Vector3 top = original.Positions[0], axis = Vector3.Normalize(original.Positions[^1] - top);
        float Widest(Mesh m) => m.Positions.Max(p => Vector3.Cross(p - top, axis).Length());
        Assert.Equal(Widest(original), Widest(coarse), 4);
        // Dropping vertices has to cost some outline, so the error may not be zero, yet it stays
        // within a fifth of the widest radius: about 0.1 for the sphere of radius 0.5.
        Assert.InRange(outlineError, 1e-4f, Widest(original) * 0.2f);
    }

    public static TheoryData<string> NotRound() => new() { "box", "cylinder", "plane", "merged spheres", "sphere of 10 segments", "sphere with a triangle flipped to another corner" };

    [Theory]
    [MemberData(nameof(NotRound))]
    public void Meshes_that_are_not_round_lathes_or_do_not_divide_get_no_copy(string what)
    {
        // This sphere can be reduced by 4, as the other theory shows, so a null for its rewired
        // form comes from the changed triangle and not from the stride.
        Mesh sphere = MeshGenerators.Sphere(0.5f, s_color);
        Mesh mesh = what switch
        {
            "box" => MeshGenerators.Box(Vector3.One, s_color),
            "cylinder" => MeshGenerators.Cylinder(0.5f, 1f, s_color),
            "plane" => MeshGenerators.Plane(Vector2.One, s_color),
            "merged spheres" => MeshGenerators.Merge(new[] { sphere, MeshGenerators.Sphere(0.2f, s_color, Vector3.UnitX) }, "sphere"),
            "sphere of 10 segments" => MeshGenerators.Sphere(0.5f, s_color, default, segments: 10, rings: 5),
            _ => Rewired(sphere),
        };

        Assert.Null(LatheLod.Reduce(mesh, 4, out _));
    }

    // The same vertices, one triangle pointing at a vertex a lathe would not use there.
    private static Mesh Rewired(Mesh m)
    {
        // The copy keeps the source mesh's own index array unchanged.
        int[] indices = (int[])m.Indices.Clone();
        // The last index always changes: it becomes 1, or 2 if it was 1 already.
        indices[^1] = indices[^1] == 1 ? 2 : 1;
        return new Mesh(m.Positions, m.Normals, m.Colors, indices, m.Name);
    }
}
