using System.Numerics;
using SkyDash.Desktop.Rendering;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Rendering;

namespace SkyDash.Desktop.Tests.Rendering;

public sealed class ViewProjectionTests
{
    private static ViewProjection Camera(Vector3 eye, Vector3 forward, float fov = 60f) =>
        new(new CameraPose { Position = eye, Rotation = Rotations.LookRotation(forward), FieldOfView = fov }, 0.3f, 1000f, 540, 960);

    public static TheoryData<Vector3, Vector3, Vector3, bool> SidePoints => new()
    {
        // eye, forward, point, expected on the right half
        { Vector3.Zero, Vector3.UnitZ, new Vector3(5, 0, 10), true },
        { Vector3.Zero, Vector3.UnitZ, new Vector3(-5, 0, 10), false },
        { new Vector3(0, 5, -9), new Vector3(0, -0.2f, 1), new Vector3(5, 2, 9), true },
        // Facing +x, the camera's right is -z.
        { Vector3.Zero, Vector3.UnitX, new Vector3(10, 0, -3), true },
        { Vector3.Zero, Vector3.UnitX, new Vector3(10, 0, 3), false },
        // Facing -z, +x is on the left.
        { Vector3.Zero, -Vector3.UnitZ, new Vector3(4, 0, -10), false },
    };

    [Theory]
    [MemberData(nameof(SidePoints))]
    public void A_point_lands_on_the_side_of_the_screen_the_left_handed_world_puts_it(Vector3 eye, Vector3 forward, Vector3 point, bool right)
    {
        ViewProjection view = Camera(eye, forward);
        Assert.True(view.TryWorldToScreen(point, out Vector2 screen));
        Assert.Equal(right, screen.X > view.Width / 2f);
    }

    [Fact]
    public void Up_is_up_the_centre_is_the_centre_and_points_behind_are_not_on_screen()
    {
        ViewProjection view = Camera(Vector3.Zero, Vector3.UnitZ);
        Assert.True(view.TryWorldToScreen(new Vector3(0, 0, 10), out Vector2 centre));
        Assert.Equal(new Vector2(270, 480), centre, new Vector2Comparer(0.01f));
        Assert.True(view.TryWorldToScreen(new Vector3(0, 3, 10), out Vector2 above));
        Assert.True(above.Y < 480);
        Assert.False(view.TryWorldToScreen(new Vector3(0, 0, -10), out _));
    }

    [Fact]
    public void The_view_keeps_x_and_y_and_turns_forward_into_gl_minus_z()
    {
        // Right-handed GL eye space: looking down -z; a mirror of the left-handed world, so the
        // determinant is negative (that is what makes the renderer cull front faces).
        ViewProjection view = Camera(new Vector3(1, 2, 3), Vector3.UnitZ);
        Vector3 eyeSpace = Vector3.Transform(new Vector3(2, 2, 8), view.View);
        Assert.Equal(new Vector3(1, 0, -5), eyeSpace, new Vector3Comparer(1e-4f));
        Assert.True(view.View.GetDeterminant() < 0f);
    }

    [Theory]
    [InlineData(0f, 480f)]
    [InlineData(-20f, 0f)]   // looking down: the horizon rises above the centre
    [InlineData(20f, 960f)]  // looking up: it sinks below
    public void The_horizon_row_follows_the_camera_pitch(float pitchUpDegrees, float compareTo)
    {
        float t = MathF.Tan(pitchUpDegrees * MathF.PI / 180f);
        ViewProjection view = Camera(new Vector3(0, 10, 0), new Vector3(0, t, 1));
        float row = view.HorizonRow();
        if (pitchUpDegrees == 0f) Assert.Equal(compareTo, row, 0.5f);
        else if (pitchUpDegrees < 0f) Assert.InRange(row, compareTo, 479f);
        else Assert.InRange(row, 481f, compareTo);
    }

    [Fact]
    public void The_gl_perspective_maps_the_near_and_far_planes_to_minus_one_and_one()
    {
        Matrix4x4 p = ViewProjection.GlPerspective(1f, 0.5625f, 0.3f, 1000f);
        Vector4 near = Vector4.Transform(new Vector4(0, 0, -0.3f, 1), p);
        Vector4 far = Vector4.Transform(new Vector4(0, 0, -1000f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 1e-4f);
        Assert.Equal(1f, far.Z / far.W, 1e-4f);
    }

    public static TheoryData<Vector3, Vector3, bool> FrustumBoxes => new()
    {
        // box min, box max, expected visible (camera at the origin looking down +z, 60° tall view, far plane 1000)
        { new Vector3(-1, -1, 9), new Vector3(1, 1, 11), true },
        { new Vector3(-1, -1, -11), new Vector3(1, 1, -9), false },     // behind
        { new Vector3(40, -1, 9), new Vector3(42, 1, 11), false },      // well right of the narrow portrait view
        { new Vector3(-42, -1, 9), new Vector3(-40, 1, 11), false },    // well left
        { new Vector3(0, 20, 9), new Vector3(1, 22, 11), false },       // above
        { new Vector3(2, -1, 9), new Vector3(40, 1, 11), true },        // straddles the right edge
        { new Vector3(-1, -1, 1001), new Vector3(1, 1, 1003), false },  // past the far plane
        { new Vector3(-500, -1, -5), new Vector3(500, 1, 5), true },    // a long slab the camera stands on
    };

    [Theory]
    [MemberData(nameof(FrustumBoxes))]
    public void The_frustum_keeps_boxes_in_view_and_drops_boxes_wholly_outside(Vector3 min, Vector3 max, bool visible)
    {
        ViewProjection view = Camera(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(visible, view.Frustum.Intersects(new Bounds3(min, max)));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
