/*
 * Checks SplineFollower, which places its object on a SplineRoad at a progress from 0 to 1.
 * Setting Position just stores the progress, and the object moves when Refresh is called.
 * InverseTransformPointAt answers for another progress without moving the object, and is held to
 * the exact result of a real move. The last two tests load the component from scene settings,
 * where RunAfterBuild finds the road by name and places the follower.
 */
using System.Numerics;
using System.Text.Json;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;
using static SkyDash.Platform.Tests.Splines.TestRoads;

namespace SkyDash.Platform.Tests.Splines;

public sealed class SplineFollowerTests
{
    /// <summary>
    /// Covers both ends and a point between them, on a road with turns and banking, so that
    /// position and all three axes have to come from the road's frame.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.37f)]
    [InlineData(1f)]
    public void Refresh_puts_the_object_on_the_road_facing_along_it(float progress)
    {
        var engine = new Engine();
        SplineRoad road = Make(engine, Winding, WindingUps);
        var marker = new SceneObject(engine, "AIPlayer_30001");
        var follower = marker.AddComponent<SplineFollower>();
        follower.Spline = road;
        follower.Position = progress;

        follower.Refresh();

        SplineFrame frame = road.GetFrame(progress);
        AssertNear(frame.Position, marker.Transform.Position);
        AssertNear(frame.Forward, marker.Transform.Forward);
        AssertNear(frame.Up, marker.Transform.Up);
        AssertNear(frame.Right, marker.Transform.Right);
        // A point one unit to the road's right reads as local x = 1, as the road test expects.
        Assert.Equal(1f, marker.Transform.InverseTransformPoint(frame.Position + frame.Right).X, 3);
    }

    // The opponents' landing search reads points in the marker's frame at many progress values
    // a frame: the answer must be the bits that moving the marker there would give, and the marker
    // must end where it stood.
    [Theory]
    [InlineData(false, 0.37f)]
    [InlineData(false, -2f)]
    [InlineData(false, float.NaN)]
    [InlineData(true, 0.62f)]
    public void A_point_in_the_frame_at_another_progress_is_read_as_if_the_follower_had_moved_there(bool underAParent, float progress)
    {
        var engine = new Engine();
        SplineRoad road = Make(engine, Winding, WindingUps);
        var marker = new SceneObject(engine, "AIPlayer_30001");
        if (underAParent)
        {
            var parent = new SceneObject(engine, "holder");
            // A turned and shifted parent makes local and world pose differ, so an answer worked
            // out from the local pose alone would be wrong.
            parent.Transform.SetPositionAndRotation(new Vector3(3, -1, 2), Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0f));
            marker.Transform.SetParent(parent.Transform);
        }
        // The scale differs per axis, so leaving it out, or undoing it before the rotation,
        // changes the result.
        marker.Transform.LocalScale = new Vector3(1f, 2f, 0.5f);
        var follower = marker.AddComponent<SplineFollower>();
        follower.Spline = road;
        follower.Position = 0.2f;
        // The marker really stands at 0.2 before the read; the pose saved below is what must still
        // be there afterwards.
        follower.Refresh();
        Vector3 point = new(4f, 6f, 40f);
        Vector3 position = marker.Transform.Position;
        Quaternion rotation = marker.Transform.Rotation;

        Vector3 read = follower.InverseTransformPointAt(progress, point);

        Assert.Equal(position, marker.Transform.Position);
        Assert.Equal(rotation, marker.Transform.Rotation);
        Assert.Equal(0.2f, follower.Position);
        // Now the move is made for real. The comparison has no tolerance, so both routes must do
        // the same arithmetic in the same order.
        follower.Position = progress;
        follower.Refresh();
        Assert.Equal(marker.Transform.InverseTransformPoint(point), read);
    }

    [Fact]
    public void The_follower_stays_where_it_was_put_until_refreshed()
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        var marker = new SceneObject(engine, "marker");
        var follower = marker.AddComponent<SplineFollower>();
        follower.Spline = Make(engine, Straight);
        follower.Position = 0.25f;
        follower.Refresh();
        AssertNear(new Vector3(0, 0, 25), marker.Transform.Position);

        follower.Position = 0.75f;
        // Ten frames pass with a new progress stored, and the object stays at z = 25: running
        // frames does not refresh it.
        host.RunFrames(10);
        AssertNear(new Vector3(0, 0, 25), marker.Transform.Position);

        follower.Position = 3f;
        // The setter clamps, so 3 reads back as 1 before any refresh, and the object then goes to
        // the road's end at z = 100.
        Assert.Equal(1f, follower.Position);
        follower.Refresh();
        AssertNear(new Vector3(0, 0, 100), marker.Transform.Position);
    }

    [Fact]
    public void Scene_settings_find_the_named_spline_after_the_tree_is_built_and_place_the_follower()
    {
        var engine = new Engine();
        var registry = new ComponentRegistry();
        SplineFollower.Register(registry);
        var context = new ContentContext(engine, "Scenes/Level_2.scene");
        using JsonDocument doc = JsonDocument.Parse("""{ "spline": "Spline", "position": 0.5 }""");
        var marker = new SceneObject(engine, "AIPlayer_30001");
        context.Roots.Add(marker);
        marker.AddComponent(registry.Create("SplineFollower", doc.RootElement, context));
        // The spline object is built after the follower, as it may be in a scene file.
        SplineRoad road = Make(engine, Straight);
        context.Roots.Add(road.SceneObject);

        context.RunAfterBuild();

        // No Refresh is called here. Progress 0.5 on the 100-unit road must already have put the
        // marker at z = 50.
        var follower = marker.GetComponent<SplineFollower>()!;
        Assert.Same(road, follower.Spline);
        AssertNear(new Vector3(0, 0, 50), marker.Transform.Position);
    }

    [Fact]
    public void A_missing_spline_object_is_a_content_error_naming_the_file_and_the_name()
    {
        var engine = new Engine();
        var registry = new ComponentRegistry();
        SplineFollower.Register(registry);
        var context = new ContentContext(engine, "Scenes/Level_2.scene");
        using JsonDocument doc = JsonDocument.Parse("""{ "spline": "Road" }""");
        // Creating and adding the component stand outside the check and must succeed, since a road
        // that comes later in the tree is not yet an error. The name is judged in RunAfterBuild.
        new SceneObject(engine, "marker").AddComponent(registry.Create("SplineFollower", doc.RootElement, context));

        var ex = Assert.Throws<ContentException>(context.RunAfterBuild);
        Assert.Contains("Scenes/Level_2.scene", ex.Message);
        Assert.Contains("'Road'", ex.Message);
    }
}
