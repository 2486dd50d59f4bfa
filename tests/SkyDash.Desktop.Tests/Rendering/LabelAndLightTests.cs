/*
 * Checks where names over the racers are drawn, when they are left out, and how brightly the local
 * player is lit. The label tests build a ViewProjection, put a world-space anchor through
 * LabelRenderer and compare the resulting screen rectangles, so they judge numbers and not a drawn
 * picture. The light test reads the minLight values out of the prefab files, so it has to run from
 * a folder somewhere below the repository root.
 */
using System.Numerics;
using System.Text.Json;
using SkyDash.Desktop.Rendering;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.UI;
using UiImage = SkyDash.Platform.UI.Image;

namespace SkyDash.Desktop.Tests.Rendering;

public sealed class LabelAndLightTests
{
    /// <summary>
    /// Spans x 100 to 180 and y 100 to 120; the rectangles below are placed against these edges.
    /// </summary>
    private static readonly UiRect Name = new(100, 100, 80, 20);

    /// <summary>
    /// The rows at x 180 and y 120 only touch the name's edge, which does not count as covering it.
    /// An alpha of 0.02 is too faint to count, and a label without text covers nothing.
    /// </summary>
    public static TheoryData<string, UiRect, float, bool> Covers => new()
    {
        // what lies over the name, where, its alpha, whether the name is left out
        { "field", new UiRect(150, 110, 200, 60), 0.92f, true },
        { "field", new UiRect(0, 0, 540, 960), 0.5f, true },
        { "field", new UiRect(150, 110, 200, 60), 0.02f, false },
        { "field", new UiRect(180, 100, 50, 20), 1f, false },
        { "field", new UiRect(100, 120, 80, 20), 1f, false },
        { "field", new UiRect(300, 300, 50, 50), 1f, false },
        { "tip", new UiRect(90, 90, 40, 40), 1f, true },
        { "", new UiRect(90, 90, 40, 40), 1f, false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_name_is_left_out_where_a_visible_widget_covers_any_of_it(string what, UiRect rect, float alpha, bool hidden)
    {
        UiWidget widget = what == "field" ? new UiImage() : new Label { Text = what };
        // The first item lies far from the name, so the answer depends on looking past it to the
        // second.
        var items = new List<UiDrawItem> { new(new UiImage(), new UiRect(400, 800, 10, 10), 1f, 0), new(widget, rect, alpha, 1) };

        Assert.Equal(hidden, UiCover.Hides(Name, items));
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    [InlineData(80f)]
    public void A_label_drawn_nearer_the_camera_keeps_its_place_and_size_on_screen(float depth)
    {
        var view = new ViewProjection(new CameraPose { Position = new Vector3(0, 5, -5), Rotation = Rotations.LookRotation(new Vector3(0, -0.3f, 1)), FieldOfView = 55f },
            0.3f, 1000f, 540, 960);
        Vector3 anchor = view.Eye + Vector3.Normalize(new Vector3(0.2f, -0.25f, 1)) * depth;
        // The anchor sits on a slanted ray, so its depth along the view direction is less than its
        // distance from the eye.
        float along = Vector3.Dot(anchor - view.Eye, view.Forward);
        float k = LabelRenderer.NearerFactor(along);

        UiRect at = LabelRenderer.ScreenRect(anchor, 1.2f, 0.3f, view)!.Value;
        // Position and size shrink by the same k around the eye, and since size on screen goes
        // with size over depth, k cancels out.
        UiRect nearer = LabelRenderer.ScreenRect(view.Eye + (anchor - view.Eye) * k, 1.2f * k, 0.3f * k, view)!.Value;

        Assert.True(k < 1f, "the label comes toward the camera");
        // The same as saying that k is at least one half: a label 12 deep may come no nearer than
        // 6.
        Assert.True(along * (1f - k) <= along * 0.5f + 1e-4f, "by half its depth at most, so it never reaches the eye");
        Assert.Equal(at.X, nearer.X, 2);
        Assert.Equal(at.Y, nearer.Y, 2);
        Assert.Equal(at.Width, nearer.Width, 2);
        Assert.Equal(at.Height, nearer.Height, 2);
    }

    // A name far off and one right by the camera keep the pixel heights the 540 x 960 window gives
    // them, scaled as the interface's text is: by height where that fills, else as the smallest canvas allows.
    [Theory]
    [InlineData(540, 960, 19f, 30f)]
    [InlineData(1920, 1080, 21.375f, 33.75f)]
    [InlineData(1280, 500, 11.893f, 18.779f)]   // 0.45 px per canvas unit, not the 0.375 of its height
    [InlineData(1024, 600, 14.272f, 22.534f)]
    public void Names_keep_their_pixel_heights_as_the_interface_text_scales(int width, int height, float least, float most)
    {
        // Height alone decides for 1920 x 1080: 1080 / 960 = 1.125, which turns 19 into 21.375 and
        // 30 into 33.75.
        var view = new ViewProjection(new CameraPose { Position = Vector3.Zero, Rotation = Quaternion.Identity, FieldOfView = 55f }, 0.3f, 1000f, width, height);
        float PixelsAt(float depth)
        {
            Vector3 anchor = new(0f, 0f, depth);
            // The same world size of 0.5 is asked for at both depths; at 400 it is raised to the
            // least height and at 1 cut down to the most.
            float size = LabelRenderer.ScreenClampedSize(0.5f, anchor, view);
            return LabelRenderer.ScreenRect(anchor, size, size, view)!.Value.Height;
        }

        Assert.Equal(least, PixelsAt(400f), 2);
        Assert.Equal(most, PixelsAt(1f), 2);
    }

    // Where the racer's head is on a 540 x 960 window, in pixels, and whether its name moves.
    public static TheoryData<string, float, float, bool> Edges => new()
    {
        { "in the middle", 270f, 480f, false },
        { "at the left edge", 4f, 480f, true },
        { "at the right edge", 530f, 300f, true },
        { "at the top edge", 270f, 3f, true },
        { "in the top left corner", 2f, 2f, true },
        { "well off the left", -400f, 480f, false },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_name_near_an_edge_moves_in_until_all_of_it_shows_and_one_off_screen_stays_off(string where, float x, float y, bool moves)
    {
        var view = new ViewProjection(new CameraPose { Position = new Vector3(0, 5, -5), Rotation = Rotations.LookRotation(new Vector3(0, -0.3f, 1)), FieldOfView = 55f },
            0.3f, 1000f, 540, 960);
        // Works back from a pixel to a world point, so that the rows can say where the head
        // appears on screen.
        Vector3 anchor = AtPixel(view, x, y, depth: 12f);
        const float width = 1.6f, height = 0.3f;

        Vector3 kept = LabelRenderer.KeptInside(anchor, width, height, view);
        UiRect r = LabelRenderer.ScreenRect(kept, width, height, view)!.Value;

        // An exact comparison, so a name that need not move must come back as the very same point,
        // without rounding.
        Assert.Equal(moves, kept != anchor);
        // The racer off screen has no place inside the window to check; for it, staying unmoved is
        // the whole test.
        if (x is < 0f or > 540f) return;
        // Half a pixel of slack on each side absorbs rounding in the projection.
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= 540.5f && r.Y + r.Height <= 960.5f, $"{where}: the name at {r} is cut by the window");
        // It moves across the view only: as far from the camera and as big on screen.
        Assert.Equal(Vector3.Dot(anchor - view.Eye, view.Forward), Vector3.Dot(kept - view.Eye, view.Forward), 3);
        Assert.Equal(LabelRenderer.ScreenRect(anchor, width, height, view)!.Value.Width, r.Width, 2);
    }

    // The world point at screen pixel (x, y), depth units in front of the camera.
    private static Vector3 AtPixel(ViewProjection view, float x, float y, float depth)
    {
        // M22 times half the window height is the pixels one world unit covers at depth 1, and
        // dividing by the depth gives the scale there. Pixels are square, so it serves for x and y
        // alike.
        float pixelsPerUnit = view.Projection.M22 * 0.5f * view.Height / depth;
        // Pixel (530, 300) is 260 right of the centre and 180 above it; y - 480 is then -180, and
        // subtracting it moves the point up.
        return view.Eye + view.Forward * depth + view.Right * ((x - view.Width * 0.5f) / pixelsPerUnit) - view.Up * ((y - view.Height * 0.5f) / pixelsPerUnit);
    }

    [Fact]
    public void The_local_players_shaded_side_is_lit_to_its_own_colour_and_no_opponent_gets_that_light()
    {
        float[] local = MinLights("MyPlayer");
        // Without this, a prefab with no mesh renderers would pass, since the loop would check
        // nothing.
        Assert.NotEmpty(local);
        foreach (float minLight in local)
        {
            // What the mesh shader gives a face turned away from the sun: ambient plus the lifted sun share.
            Vector3 light = WorldLook.Ambient + WorldLook.SunColor * minLight;
            Assert.True(light.X >= 0.98f && light.Y >= 0.98f && light.Z >= 0.98f, $"the shaded side gets {light} of the palette colour");
        }
        // A renderer that does not name minLight is read as 0, so an opponent's prefab may either
        // leave it out or set it to 0.
        for (int i = 1; i <= 20; i++) Assert.All(MinLights($"AIPlayer_{i}"), m => Assert.Equal(0f, m));
    }

    private static float[] MinLights(string template)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository(), "Assets", "GameMain", "Entities", template + ".prefab")));
        var values = new List<float>();
        // Visits an object's own components before its children, at any depth, so nested meshes
        // are found too.
        void Walk(JsonElement o)
        {
            if (o.TryGetProperty("components", out JsonElement comps))
            {
                foreach (JsonElement c in comps.EnumerateArray())
                {
                    // Adds one value per MeshRenderer, and GetProperty throws if a component has
                    // no type, so a malformed prefab fails the test.
                    if (c.GetProperty("type").GetString() == "MeshRenderer") values.Add(c.TryGetProperty("minLight", out JsonElement m) ? m.GetSingle() : 0f);
                }
            }
            if (o.TryGetProperty("children", out JsonElement children)) foreach (JsonElement child in children.EnumerateArray()) Walk(child);
        }
        Walk(doc.RootElement.GetProperty("root"));
        return values.ToArray();
    }

    private static string Repository()
    {
        // Climbs from the folder of the test binaries until one holds the solution file, so the
        // build output may lie at any depth below it.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "SkyDash.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("cannot find the repository (SkyDash.sln) above the test binaries");
    }
}
