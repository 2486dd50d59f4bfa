/*
 * Checks the slab of road that RoadStripBuilder makes along a stretch of a SplineRoad, and the
 * RoadStrip component that builds it from scene settings. The builder tests make a road, build a
 * mesh between two progress values and measure its bounds, volume, winding and colours with the
 * helpers at the end. The component tests follow the loading order: create from JSON, add to an
 * object, then RunAfterBuild, which looks up the road by name and builds the mesh. Settings that
 * cannot be used must surface as a ContentException that names the scene file.
 */
using System.Numerics;
using System.Text.Json;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;
using static SkyDash.Platform.Tests.Splines.TestRoads;

namespace SkyDash.Platform.Tests.Splines;

public sealed class RoadStripTests
{
    /// <summary>
    /// The three colours differ from one another, so a face painted with the wrong one cannot pass.
    /// </summary>
    private static readonly Color4 Top = Color4.FromBytes(0xFF, 0xE0, 0x80);
    private static readonly Color4 Side = Color4.FromBytes(0x80, 0x70, 0x40);
    private static readonly Color4 Stripe = Color4.White;

    /// <summary>A flat quarter-turn of radius about 25, then a straight.</summary>
    private static readonly Vector3[] FlatBend =
    {
        new(0, 0, 0), new(0, 0, 20), new(7.3f, 0, 37.7f), new(25, 0, 45), new(60, 0, 45),
    };

    [Theory]
    [InlineData(10f, 2f, false)]
    [InlineData(6f, 0.5f, true)]
    public void A_strip_on_a_straight_road_is_a_closed_slab_of_the_given_width_and_thickness(float width, float thickness, bool checkered)
    {
        SplineRoad road = Make(new Engine(), Straight);
        var style = new RoadStripStyle(width, thickness, Top, Side, Stripe, checkered);

        // The straight road runs 100 units along z, so progress 0.1 to 0.6 covers z = 10 to 60, a
        // slab 50 long.
        Mesh mesh = RoadStripBuilder.Build(road, 0.1f, 0.6f, style);

        AssertNear(new Vector3(-width / 2, -thickness / 2, 10), mesh.Bounds.Min);
        AssertNear(new Vector3(width / 2, thickness / 2, 60), mesh.Bounds.Max);
        // Outward, consistently wound faces enclose exactly the slab; a missing wall or cap, or a
        // flipped face, changes this.
        Assert.Equal(width * thickness * 50f, SignedVolume(mesh), 1);
        // The volume shows that the surface is closed and faces outward; this adds that the stored
        // normals agree with the winding.
        AssertFacesWoundOutward(mesh);
    }

    [Fact]
    public void On_a_bend_the_top_sits_half_the_thickness_up_and_the_edges_stay_half_the_width_out()
    {
        SplineRoad road = Make(new Engine(), FlatBend);
        const float Width = 10f, Thickness = 2f;

        Mesh mesh = RoadStripBuilder.Build(road, 0f, 1f, new RoadStripStyle(Width, Thickness, Top, Side, Stripe));

        // Tracks the furthest vertex, because the upper limit alone would also pass for a strip
        // that is too narrow.
        float widest = 0f;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vector3 p = mesh.Positions[i];
            if (mesh.Normals[i].Y > 0.99f) Assert.Equal(Thickness / 2, p.Y, 4);
            if (mesh.Normals[i].Y < -0.99f) Assert.Equal(-Thickness / 2, p.Y, 4);
            // Height is dropped before the query, so the separation is the sideways distance from
            // the flat centre line and not also half the thickness.
            float offset = road.FindNearest(p with { Y = 0 }).Separation;
            Assert.True(offset <= Width / 2 + 1e-2f, $"vertex {p} is {offset} from the centre line");
            widest = MathF.Max(widest, offset);
        }
        Assert.Equal(Width / 2, widest, 2);

        // Between two cross-sections the outer wall must not cut into the road on the bend.
        int[] idx = mesh.Indices;
        // A wall between two cross-sections is a straight chord, which cuts inside the curve on
        // the outer side. At an outer radius of about 30, sections 2.2 units apart already dip by
        // 2.2 * 2.2 / (8 * 30) = 0.02, the most allowed here, so this test limits how coarsely a
        // bend may be cut.
        for (int t = 0; t < idx.Length; t += 3)
        {
            if (MathF.Abs(mesh.Normals[idx[t]].Y) > 0.5f) continue;
            Vector3 mid = (mesh.Positions[idx[t]] + mesh.Positions[idx[t + 1]]) * 0.5f;
            float offset = road.FindNearest(mid with { Y = 0 }).Separation;
            // A midpoint 4 units out or less is not taken for part of a side wall and is not
            // judged.
            if (offset > Width / 2 - 1f) Assert.True(offset > Width / 2 - 0.02f, $"wall edge midpoint {mid} is only {offset} out");
        }
    }

    [Fact]
    public void The_edges_carry_white_stripes_the_sides_are_darker_and_a_checker_alternates_square_tiles()
    {
        SplineRoad road = Make(new Engine(), Straight);
        // Leaves exactly 10 units between the two edge stripes, so the checker has whole tiles.
        const float Width = 10.6f;

        Mesh plain = RoadStripBuilder.Build(road, 0f, 0.2f, new RoadStripStyle(Width, 1f, Top, Side, Stripe));
        Mesh checker = RoadStripBuilder.Build(road, 0f, 0.2f, new RoadStripStyle(Width, 1f, Top, Side, Stripe, Checkered: true));

        foreach ((Vector3 centre, Vector3 normal, Color4 color) in Triangles(plain))
        {
            // The underside has a downward normal and so falls in this branch too: it must have
            // the side colour, like the walls and caps.
            if (normal.Y < 0.99f) Assert.Equal(Side, color);
            else Assert.Equal(MathF.Abs(centre.X) > Width / 2 - RoadStripBuilder.StripeWidth ? Stripe : Top, color);
        }

        // Inside the stripes: 10 units across, four tiles of 2.5 by 2.5, starting with the top colour.
        var seen = new HashSet<Color4>();
        foreach ((Vector3 centre, Vector3 normal, Color4 color) in Triangles(checker))
        {
            if (normal.Y < 0.99f || MathF.Abs(centre.X) > Width / 2 - RoadStripBuilder.StripeWidth) continue;
            // Columns count from the inner edge of the left stripe at x = -5, and rows from the
            // start of the strip at z = 0. A centre at x = -4, z = 1 is column 0, row 0 and has
            // the top colour; at x = -1 it is column 1 and has the stripe colour.
            int column = (int)MathF.Floor((centre.X + 5f) / 2.5f);
            int row = (int)MathF.Floor(centre.Z / 2.5f);
            Assert.Equal(((row + column) & 1) == 0 ? Top : Stripe, color);
            seen.Add(color);
        }
        // Both colours must turn up; otherwise the loop would pass even if it had skipped every
        // triangle.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_component_builds_after_the_tree_draws_the_mesh_and_hands_itself_to_the_collider_factory()
    {
        var engine = new Engine();
        var registry = new ComponentRegistry();
        RoadStrip.Register(registry);
        var context = new ContentContext(engine, "Scenes/Level_1.scene");
        using JsonDocument doc = JsonDocument.Parse("""
            { "spline": "Spline", "from": 0.25, "to": 0.5, "width": 8, "thickness": 1,
              "topColor": "#FFE080", "sideColor": "#807040", "checkered": false }
            """);
        var piece = new SceneObject(engine, "Road_1") { Layer = 10 };
        // The piece stands away from the origin, so a mesh left in world coordinates would be
        // drawn 30 units too far along.
        piece.Transform.Position = new Vector3(0, 0, 30);
        context.Roots.Add(piece);
        var strip = (RoadStrip)piece.AddComponent(registry.Create("RoadStrip", doc.RootElement, context));
        // The road joins the tree after the strip was created, so the name can be resolved no
        // sooner than RunAfterBuild. That is why the mesh is still null before it.
        SplineRoad road = Make(engine, Straight);
        context.Roots.Add(road.SceneObject);
        Assert.Null(strip.Mesh);
        context.RunAfterBuild();

        Assert.Same(road, strip.Spline);
        Assert.NotNull(strip.Mesh);
        Assert.Same(strip.Mesh, piece.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(strip.Mesh, piece.GetComponent<SkyDash.Platform.Physics.MeshCollider>()!.Mesh);
        // The mesh is in the piece's own frame, so drawn at its pose it lies on the road.
        Vector3 worldMin = piece.Transform.TransformPoint(strip.Mesh!.Bounds.Min);
        // Progress 0.25 is z = 25 on the road, which is -5 in the piece's frame; width 8 and
        // thickness 1 give -4 and -0.5.
        AssertNear(new Vector3(-4, -0.5f, 25), worldMin);
        Assert.Equal(Color4.FromBytes(0xFF, 0xE0, 0x80), strip.Style.TopColor);
    }

    [Theory]
    [InlineData("""{ "spline": "Road" }""", "no object 'Road' with a SplineRoad")]
    [InlineData("""{ "from": 0.5, "to": 0.5 }""", "'to' (0.5) must be greater than 'from' (0.5)")]
    [InlineData("""{ "width": 0 }""", "'width' must be a positive number")]
    [InlineData("""{ "thickness": -1 }""", "'thickness' must be a positive number")]
    [InlineData("""{ "width": 0.000001, "checkered": true }""", "'width' is 1E-06; it must be from 0.5 to 100")]
    [InlineData("""{ "width": 5000 }""", "'width' is 5000; it must be from 0.5 to 100")]
    [InlineData("""{ "thickness": 500 }""", "'thickness' is 500; it must be at most 100")]
    [InlineData("""{ "topColor": "coral" }""", "'topColor' must be #RRGGBB")]
    public void Bad_strip_settings_name_the_file_and_the_fault(string json, string fault)
    {
        var engine = new Engine();
        var registry = new ComponentRegistry();
        RoadStrip.Register(registry);
        var context = new ContentContext(engine, "Scenes/Level_1.scene");
        SplineRoad road = Make(engine, Straight);
        context.Roots.Add(road.SceneObject);
        using JsonDocument doc = JsonDocument.Parse(json);

        // Both stages are inside the check, because a fault may show while the settings are read
        // or, like a missing road object, not until RunAfterBuild. Zero and negative sizes have
        // their own message, apart from positive ones outside the permitted range.
        var ex = Assert.Throws<ContentException>(() =>
        {
            new SceneObject(engine, "Road_1").AddComponent(registry.Create("RoadStrip", doc.RootElement, context));
            context.RunAfterBuild();
        });
        Assert.StartsWith("Scenes/Level_1.scene: component 'RoadStrip': ", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    /// <summary>The longest roads allowed, placed as far out as allowed, where a float's step is coarsest.</summary>
    [Theory]
    [InlineData(0f, 19_000f, 0.95f, 1f, true)]
    [InlineData(-49_000f, 19_500f, 0.9f, 1f, true)]
    [InlineData(49_000f, 9_000f, 0f, 1f, false)]
    [InlineData(30_000f, 19_990f, 0.999f, 1f, true)]
    public void Strips_far_along_the_longest_roads_build_whole(float x, float length, float from, float to, bool checkered)
    {
        var engine = new Engine();
        // Near x = 49000 neighbouring floats are about 0.004 apart, so small offsets across the
        // strip are rounded the most there. The lengths stay just below the 20000 units a road may
        // have.
        SplineRoad road = Make(engine, new[] { new Vector3(x, 0, -length / 2), new Vector3(x, 0, 0), new Vector3(x, 0, length / 2) });
        RoadStripStyle style = RoadStripStyle.Default() with { Checkered = checkered };

        Mesh mesh = RoadStripBuilder.Build(road, from, to, style);

        float span = (to - from) * road.Length;
        // The stretches run from about 20 units (0.001 of 19990) to the whole 9000, and
        // cross-sections lost at either end would shorten the measured span.
        Assert.InRange(mesh.Bounds.Max.Z - mesh.Bounds.Min.Z, span - 1f, span + 1f);
        Assert.All(mesh.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z)));
    }

    /// <summary>
    /// Gives one entry per triangle and asserts that its three corners share a colour, so that the
    /// colour of the first stands for the face. The centre lies inside the triangle, which keeps it
    /// off the tile borders where rounding down could go either way. As an iterator it makes its
    /// checks while the caller loops.
    /// </summary>
    private static IEnumerable<(Vector3 Centre, Vector3 Normal, Color4 Color)> Triangles(Mesh mesh)
    {
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            Assert.Equal(mesh.Colors[a], mesh.Colors[b]);
            Assert.Equal(mesh.Colors[a], mesh.Colors[c]);
            yield return ((mesh.Positions[a] + mesh.Positions[b] + mesh.Positions[c]) / 3f, mesh.Normals[a], mesh.Colors[a]);
        }
    }

    /// <summary>
    /// Adds up the signed volumes of the tetrahedra from the origin to each triangle. On a closed
    /// surface wound outward the parts beyond the solid cancel and the enclosed volume is left;
    /// turned inside out, it would be negative. The sum is a double so that adding many small terms
    /// loses little.
    /// </summary>
    private static float SignedVolume(Mesh mesh)
    {
        double volume = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)volume;
    }

    /// <summary>
    /// The cross product of two edges points to the side from which the corners run
    /// counter-clockwise, and must lean the same way as the first corner's normal. A triangle
    /// without area gives 0 and fails as well.
    /// </summary>
    private static void AssertFacesWoundOutward(Mesh mesh)
    {
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            Vector3 face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(Vector3.Dot(face, mesh.Normals[a]) > 0f, $"triangle {t / 3} faces away from its normal");
        }
    }
}
