/*
 * Drives character controllers over generated floors, strips and walls, and checks grounding,
 * falling, sliding and free flight one physics step at a time. Each test builds its own
 * PhysicsFixture, sets direction and speed on the controller and gravity or velocity on the
 * movement component, then steps the engine. Many assertions sit inside the step loop, because a
 * character that sinks, hops or sticks for a moment could look correct again at the end. A step
 * lasts 0.02 s, so 50 steps make one second and the distances can be worked out by hand.
 */
using System.Numerics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Physics;

public sealed class CharacterMotionTests
{
    /// <summary>
    /// Shared by the strip's path and by ArcSteering, which must agree on the same circle or the
    /// runner would be steered off the road.
    /// </summary>
    private const float ArcRadius = 30f;

    [Fact]
    public void A_runner_stays_grounded_along_a_curved_strip_runs_off_its_end_and_lands_on_the_lower_strip()
    {
        var f = new PhysicsFixture();
        // A quarter circle turning right from +z to +x, then a lower straight strip beyond its end.
        Vector3 Arc(float s)
        {
            // Distance along the path divided by the radius is the angle in radians, so the full
            // length of radius times pi/2 ends at (30, 0, 30).
            float a = s / ArcRadius;
            return new Vector3(ArcRadius - ArcRadius * MathF.Cos(a), 0f, ArcRadius * MathF.Sin(a));
        }
        MeshCollider arc = f.Strip("arc", Arc, ArcRadius * MathF.PI / 2f, width: 6f, thickness: 1f);
        // The lower strip starts at x = 29, one unit before the arc ends at x = 30, and its top
        // lies 3 units below.
        MeshCollider lower = f.Strip("lower", s => new Vector3(29f + s, -3f, ArcRadius), 40f, width: 8f, thickness: 1f);
        var (runner, movement) = f.Character(new Vector3(0f, 0.05f, 1f));
        runner.SceneObject.AddComponent<ArcSteering>();
        runner.Speed = 12f;

        bool leftTheArc = false, fell = false;
        float lowest = float.MaxValue;
        // Grounding ends the loop only after a fall has been seen; otherwise the grounded run on
        // the arc would end it at once. The 600 steps are a limit of 12 seconds.
        for (int step = 0; step < 600 && !(fell && runner.IsGrounded); step++)
        {
            f.Step();
            Vector3 p = runner.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            bool overArc = p.X < ArcRadius - 0.5f;
            // The first steps are left out because the runner starts 0.05 above the surface and
            // has to settle. The checks also stop half a unit before the end, where losing the
            // ground is expected.
            if (step > 2 && overArc && !leftTheArc)
            {
                Assert.True(runner.IsGrounded, $"not grounded on the arc at step {step}, {p}");
                Assert.Same(arc, movement.GroundCollider);
                Assert.InRange(p.Y, -0.02f, 0.06f);
                // The circle's centre is (30, 0, 0). The strip reaches 3 units to each side of its
                // centre line, so a deviation of up to 2.5 is still on the road.
                Assert.InRange(MathF.Abs(Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(ArcRadius, 0f, 0f)) - ArcRadius), 0f, 2.5f);
            }
            if (!overArc) leftTheArc = true;
            if (leftTheArc && !runner.IsGrounded)
            {
                fell = true;
                Assert.Null(movement.GroundCollider);
            }
        }

        Assert.True(fell, "the runner never left the ground after the arc's end");
        Assert.True(runner.IsGrounded);
        Assert.Same(lower, movement.GroundCollider);
        Assert.Equal(10, movement.GroundCollider!.Layer);
        Assert.InRange(runner.Transform.Position.Y, -3.02f, -2.95f);
        // The final height alone would miss a landing that first dips through the surface and is
        // then pushed back up, so the lowest point is checked too.
        Assert.True(lowest > -3.02f, $"sank to {lowest}");
        Assert.True(runner.Transform.Position.X > ArcRadius, "landed beyond the arc's end");
    }

    [Theory]
    [InlineData("downhill", 20f)]
    [InlineData("uphill", 20f)]
    [InlineData("crest", 25f)]
    [InlineData("downhill", 8f)]
    public void A_runner_stays_grounded_on_sloping_road_at_road_speed(string profile, float speed)
    {
        var f = new PhysicsFixture();
        // The crest is a parabola with its top at s = 40: it climbs from -6.4 at the start and has
        // dropped to -4.9 at s = 75, so the ground curves away under the runner.
        Func<float, float> height = profile switch
        {
            "downhill" => s => -0.2f * s,
            "uphill" => s => 0.2f * s,
            _ => s => -0.004f * (s - 40f) * (s - 40f),
        };
        MeshCollider road = f.Strip("road", s => new Vector3(0f, height(s), s), 80f, width: 6f, thickness: 1f);
        var (runner, movement) = f.Character(new Vector3(0f, height(1f) + 0.05f, 1f));
        runner.MoveDirection = Vector3.UnitZ;
        // The runner settles onto the road before it gets its speed, so the loop can demand ground
        // contact from its first step.
        f.Step(5);
        Assert.True(runner.IsGrounded);
        runner.Speed = speed;

        while (runner.Transform.Position.Z < 75f)
        {
            f.Step();
            Vector3 p = runner.Transform.Position;
            Assert.True(runner.IsGrounded, $"airborne at {p}");
            Assert.Same(road, movement.GroundCollider);
            // The height is compared with the road directly below. A rounded capsule bottom
            // touches a slope off centre, so the feet ride slightly above that point.
            Assert.InRange(p.Y - height(p.Z), -0.05f, 0.12f);
        }
    }

    /// <summary>
    /// At 60 units per second one step covers 1.2 units, more than twice the slab's thickness. From
    /// 10 the steps would go from 0.4 to -0.8 and skip the slab entirely, while 10.37 and 10.71
    /// would end a step inside it, at -0.43 and -0.09.
    /// </summary>
    [Theory]
    [InlineData("box", 10f)]
    [InlineData("box", 10.37f)]
    [InlineData("box", 10.71f)]
    [InlineData("mesh", 10f)]
    [InlineData("mesh", 10.37f)]
    [InlineData("mesh", 10.71f)]
    public void A_fall_at_sixty_units_per_second_stops_on_a_half_unit_slab(string kind, float startHeight)
    {
        var f = new PhysicsFixture();
        Collider slab = f.Block(kind, new Vector3(-3f, -0.5f, -3f), new Vector3(3f, 0f, 3f));
        var (runner, movement) = f.Character(new Vector3(0.3f, startHeight, -0.2f));
        // The cap has to allow 60, or the fall would be slowed to a speed that tests less.
        movement.MaxFallSpeed = 60f;
        movement.Velocity = new Vector3(0f, -60f, 0f);

        float lowest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            f.Step();
            lowest = MathF.Min(lowest, runner.Transform.Position.Y);
        }

        Assert.True(lowest > -0.02f, $"tunnelled to {lowest}");
        Assert.InRange(runner.Transform.Position.Y, -0.02f, 0.02f);
        Assert.True(runner.IsGrounded);
        Assert.Same(slab, movement.GroundCollider);
        // Landing must also clear the vertical speed; a leftover fall speed would carry over into
        // the next step off the ground.
        Assert.Equal(0f, movement.Velocity.Y);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void A_glide_into_a_block_side_slides_down_it_to_the_floor_without_passing_through(string kind)
    {
        var f = new PhysicsFixture();
        Collider floor = f.Block("box", new Vector3(-10f, -1f, -5f), new Vector3(10f, 0f, 5f), name: "floor");
        f.Block(kind, new Vector3(2f, 0f, -5f), new Vector3(6f, 8f, 5f), name: "wall");
        var (glider, movement) = f.Character(new Vector3(0f, 6f, 0f));
        movement.Gravity = new Vector3(0f, -10f, 0f);
        movement.MaxFallSpeed = 6f;
        glider.MoveDirection = Vector3.UnitX;
        glider.Speed = 15f;

        float previousY = float.MaxValue;
        int touchingSteps = 0;
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            Vector3 p = glider.Transform.Position;
            // The wall's near face is at x = 2, so the capsule's axis may come no closer than its
            // radius, give or take 0.01.
            Assert.True(p.X <= 2f - glider.Radius + 0.01f, $"passed into the wall: {p}");
            // Only steps that touch the wall above the floor count. In each of them the glider
            // must be lower than in the step before, which rules out sticking to the side.
            if (p.X > 2f - glider.Radius - 0.01f && p.Y > 0.01f)
            {
                touchingSteps++;
                Assert.True(p.Y < previousY, "stopped sliding down the side");
            }
            previousY = p.Y;
        }

        // Without this count the sliding check could pass simply because the wall was never
        // reached.
        Assert.True(touchingSteps > 10, "never slid along the side");
        Assert.True(glider.IsGrounded);
        Assert.Same(floor, movement.GroundCollider);
        Assert.InRange(glider.Transform.Position.Y, -0.02f, 0.02f);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(-1f)]
    [InlineData(-1.7f)]
    public void A_glide_into_a_strip_end_just_below_its_top_slides_down_the_end_instead_of_hanging_on_it(float feet)
    {
        var f = new PhysicsFixture();
        f.Strip("road", s => new Vector3(0f, 0f, 10f + s), 40f, width: 10f, thickness: 2f);
        // The same solid as the strip, written as a box: centre 30 along z, half extents 5, 1 and
        // 20. It gives the loop an exact distance to measure that does not depend on the mesh
        // collision being tested.
        var slab = new OrientedBox(new Vector3(0f, -1f, 30f), Quaternion.Identity, new Vector3(5f, 1f, 20f));
        var (glider, movement) = f.Character(new Vector3(0f, feet, 5f));
        movement.Gravity = new Vector3(0f, -6f, 0f);
        movement.MaxFallSpeed = 5f;
        glider.MoveDirection = Vector3.UnitZ;
        glider.Speed = 22f;

        for (int i = 0; i < 60; i++)
        {
            f.Step();
            Vector3 centre = glider.Transform.Position + glider.Center;
            // Half the length of the capsule's inner segment: the radius is taken off because the
            // round caps add it back at both ends.
            Vector3 half = new(0f, glider.Height * 0.5f - glider.Radius, 0f);
            // The square root is needed because the returned value is a squared distance. A gap
            // equal to the radius means the capsule just touches the slab.
            float gap = MathF.Sqrt(Geometry.ClosestSegmentBox(centre - half, centre + half, slab, out _, out _));
            Assert.True(gap > glider.Radius - 0.01f, $"entered the strip at step {i}: {glider.Transform.Position}");
            // Standing on the top at y = 0 is allowed, but being grounded lower than that would
            // mean that the end face or its edge was taken for a floor.
            Assert.False(glider.IsGrounded && glider.Transform.Position.Y < -0.05f, $"stood on the end wall at step {i}");
        }
        // The slab's underside is at -2, so feet below -3 show that the glider kept falling past
        // the end.
        Assert.True(glider.Transform.Position.Y < -3f, $"hung on the end at {glider.Transform.Position}");
    }

    // A patch of a road slab's side hanging over the sea: its top, the side (leaning a hair off the
    // vertical, as a banked road's side does) and the underside along its lower rim.
    private static readonly Vector3[] LeaningSide =
    {
        new(-100.89638f, 16.1837f, 44.47693f), new(-101.08924f, 16.148874f, 45.624832f), new(-100.79425f, 16.148874f, 45.679436f),
        new(-100.89638f, 16.1837f, 44.47693f), new(-100.79425f, 16.148874f, 45.679436f), new(-100.59965f, 16.1837f, 44.521133f),
        new(-100.59965f, 16.1837f, 44.521133f), new(-100.79425f, 16.148874f, 45.679436f), new(-100.78166f, 14.150072f, 45.611397f),
        new(-100.79425f, 16.148874f, 45.679436f), new(-101.0308f, 16.114338f, 46.83448f), new(-101.015785f, 14.115534f, 46.767f),
        new(-100.79425f, 16.148874f, 45.679436f), new(-101.015785f, 14.115534f, 46.767f), new(-100.78166f, 14.150072f, 45.611397f),
        new(-101.0308f, 16.114338f, 46.83448f), new(-101.293106f, 14.080766f, 47.91849f), new(-101.015785f, 14.115534f, 46.767f),
        new(-110.61461f, 14.150072f, 43.791176f), new(-101.015785f, 14.115534f, 46.767f), new(-110.777f, 14.115534f, 44.594765f),
        new(-110.61461f, 14.150072f, 43.791176f), new(-100.78166f, 14.150072f, 45.611397f), new(-101.015785f, 14.115534f, 46.767f),
        new(-110.777f, 14.115534f, 44.594765f), new(-101.015785f, 14.115534f, 46.767f), new(-101.293106f, 14.080766f, 47.91849f),
    };

    [Theory]
    [InlineData(16f, 3f)]
    [InlineData(10f, 5f)]
    public void A_glide_pressed_into_a_leaning_slab_side_slides_past_its_lower_rim_instead_of_resting_on_it(float speed, float maxFall)
    {
        var f = new PhysicsFixture();
        f.Triangles("road", LeaningSide);
        var (glider, movement) = f.Character(new Vector3(-100.3f, 15.2f, 46.7f));
        movement.Gravity = new Vector3(0f, -10f, 0f);
        movement.MaxFallSpeed = maxFall;
        glider.MoveDirection = Vector3.Normalize(new Vector3(-0.98f, 0f, -0.2f));
        glider.Speed = speed;

        bool touched = false;
        for (int i = 0; i < 90; i++)
        {
            f.Step();
            Vector3 p = glider.Transform.Position;
            Assert.False(glider.IsGrounded, $"stood on the side at step {i}: {p}");
            // The flag records that the glider has moved inward from its starting x of -100.3.
            if (p.X < -100.3f) touched = true;
        }

        Assert.True(touched, "never reached the side");
        // The lower rim lies near 14.1. In the slower case a free fall from 15.2 ends at roughly
        // 10.3 after 1.8 s, so even a short rest on the rim would leave the glider above 11.
        Assert.True(glider.Transform.Position.Y < 11f, $"hung on the rim at {glider.Transform.Position}");
        Assert.True(movement.Velocity.Y < 0f, "the fall was stopped");
    }

    [Theory]
    [InlineData(1f, 0f, 5f, 5f, 0f)]
    [InlineData(0f, 1f, 4f, 0f, 4f)]
    [InlineData(0.6f, -0.8f, 10f, 6f, -8f)]
    [InlineData(1f, 0f, 0f, 0f, 0f)]
    public void Horizontal_motion_is_the_move_direction_times_the_speed(float dx, float dz, float speed, float expectedX, float expectedZ)
    {
        var f = new PhysicsFixture();
        f.Block("box", new Vector3(-50f, -1f, -50f), new Vector3(50f, 0f, 50f));
        var (runner, movement) = f.Character(Vector3.Zero);
        runner.MoveDirection = new Vector3(dx, 0.7f, dz); // the vertical part plays no role
        runner.Speed = speed;

        // After exactly one second the distance covered equals the velocity: direction (0.6, -0.8)
        // at speed 10 ends at (6, -8).
        f.Step(50);

        Vector3 p = runner.Transform.Position;
        Assert.InRange(p.X, expectedX - 0.01f, expectedX + 0.01f);
        Assert.InRange(p.Z, expectedZ - 0.01f, expectedZ + 0.01f);
        Assert.InRange(p.Y, -0.01f, 0.01f);
        Assert.True(runner.IsGrounded);
        Assert.Equal(new Vector3(dx * speed, 0f, dz * speed), movement.Velocity);
    }

    /// <summary>
    /// Each step adds gravity times 0.02 s. With -25 that is -0.5 per step, so 20 steps give -10,
    /// while 100 steps would give -50 and stop at the cap of -20.
    /// </summary>
    [Theory]
    [InlineData(-25f, 20f, 0.4f, -10f)]   // still accelerating
    [InlineData(-25f, 20f, 2f, -20f)]     // capped
    [InlineData(-2500f, 15f, 0.02f, -15f)] // a hundredfold gravity reaches the cap at once
    [InlineData(0f, 20f, 1f, 0f)]
    public void Vertical_speed_integrates_gravity_and_is_capped_at_the_maximum_fall_speed(float gravityY, float maxFall, float seconds, float expectedVy)
    {
        var f = new PhysicsFixture();
        var (runner, movement) = f.Character(new Vector3(0f, 100f, 0f));
        movement.Gravity = new Vector3(3f, gravityY, -4f); // horizontal gravity is not applied
        movement.MaxFallSpeed = maxFall;

        // Rounding keeps a quotient just below a whole number from losing a step in the cast.
        f.Step((int)MathF.Round(seconds / 0.02f));

        Assert.InRange(movement.Velocity.Y, expectedVy - 1e-3f, expectedVy + 1e-3f);
        Assert.Equal(0f, runner.Transform.Position.X);
        Assert.False(runner.IsGrounded);
    }

    [Fact]
    public void A_frozen_character_with_zero_velocity_and_gravity_hangs_in_mid_air()
    {
        var f = new PhysicsFixture();
        var (runner, movement) = f.Character(new Vector3(0f, 20f, 0f));
        f.Step(30);
        // The character must really be falling first, or the freeze below would have nothing to
        // stop.
        Assert.True(movement.Velocity.Y < -5f);

        runner.Speed = 0f;
        movement.Gravity = Vector3.Zero;
        // Turning gravity off only ends the acceleration; the fall speed already gained has to be
        // cleared as well.
        movement.Velocity = Vector3.Zero;
        float y = runner.Transform.Position.Y;
        f.Step(100);

        // The comparison is exact on purpose, so even a tiny drift over 100 steps fails.
        Assert.Equal(y, runner.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, movement.Velocity);
    }

    [Fact]
    public void Characters_pass_through_each_other_and_do_not_stand_on_each_other()
    {
        var f = new PhysicsFixture();
        f.Block("box", new Vector3(-20f, -1f, -5f), new Vector3(20f, 0f, 5f));
        var (left, _) = f.Character(new Vector3(-3f, 0f, 0f), "left");
        var (right, _) = f.Character(new Vector3(3f, 0f, 0f), "right");
        left.MoveDirection = Vector3.UnitX;
        right.MoveDirection = -Vector3.UnitX;
        // The two start 6 units apart and each covers 6 units in the second, so they meet at x = 0
        // and should end in each other's starting places.
        left.Speed = right.Speed = 6f;
        var (dropped, droppedMovement) = f.Character(new Vector3(10f, 2.5f, 0f), "dropped");
        // This character stands straight under the dropped one; if it counted as ground, the
        // dropped one would stop on top of it instead of at y = 0.
        f.Character(new Vector3(10f, 0f, 0f), "below");

        f.Step(50);

        Assert.InRange(left.Transform.Position.X, 2.99f, 3.01f);
        Assert.InRange(right.Transform.Position.X, -3.01f, -2.99f);
        Assert.InRange(dropped.Transform.Position.Y, -0.01f, 0.01f);
        Assert.IsType<BoxCollider>(droppedMovement.GroundCollider);
    }

    [Fact]
    public void A_runner_leaves_a_box_edge_and_its_teleports_are_kept()
    {
        var f = new PhysicsFixture();
        f.Block("box", new Vector3(-2f, -1f, -2f), new Vector3(2f, 0f, 2f));
        var (runner, movement) = f.Character(Vector3.Zero);
        runner.MoveDirection = Vector3.UnitZ;
        runner.Speed = 5f;
        f.Step(5);
        Assert.True(runner.IsGrounded);

        // At 0.1 units per step the runner goes from about z = 0.5 to 4.5 and crosses the box edge
        // at z = 2 on the way.
        f.Step(40);
        Assert.False(runner.IsGrounded);
        Assert.True(runner.Transform.Position.Y < -1f);

        runner.Transform.Position = new Vector3(0f, 0.02f, -1.5f);
        // The fall speed gained off the edge is cleared so that it does not carry into the step
        // after the teleport.
        movement.Velocity = Vector3.Zero;
        f.Step();
        Assert.True(runner.IsGrounded);
        // One step moves the runner 0.1 forward, to about -1.4. A result outside this range would
        // mean the position set from outside was overwritten.
        Assert.InRange(runner.Transform.Position.Z, -1.5f, -1.3f);
    }

    /// <summary>Keeps a runner on the quarter circle by aiming along its tangent, pulling back toward the centre line.</summary>
    private sealed class ArcSteering : Component
    {
        protected internal override void FixedUpdate()
        {
            var cc = SceneObject.GetComponent<CharacterController>()!;
            Vector3 p = Transform.Position;
            // Inverts the strip's path: on the centre line, radius minus x is the radius times the
            // cosine and z is the radius times the sine, so the result is the angle travelled.
            float a = MathF.Atan2(p.Z, ArcRadius - p.X);
            // Past the quarter turn the runner heads straight along +x, which carries it off the
            // end and along the lower strip.
            if (a >= MathF.PI / 2f)
            {
                cc.MoveDirection = Vector3.UnitX;
                return;
            }
            Vector3 tangent = new(MathF.Sin(a), 0f, MathF.Cos(a));
            Vector3 fromCentre = new(p.X - ArcRadius, 0f, p.Z);
            float drift = fromCentre.Length() - ArcRadius;
            // Drift is positive outside the circle and negative inside, so the subtracted term
            // points back to the line from either side. One unit outside adds half a unit inward
            // to a tangent of length 1, a turn of about 27 degrees.
            cc.MoveDirection = Vector3.Normalize(tangent - Vector3.Normalize(fromCentre) * drift * 0.5f);
        }
    }
}
