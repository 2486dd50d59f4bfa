/*
 * Takes a small level from JSON text to a running simulation, using the real platform components.
 * The scene reader builds a spline, a road strip generated along it and a character above it. A
 * headless host then runs one second so the character can fall, and the test checks the landing
 * and casts rays at the road.
 */
using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;

namespace SkyDash.Platform.Tests.Content;

public sealed class PlatformComponentsTests
{
    /// <summary>
    /// The road finds its spline by object name and sits on layer 10, which the ray masks below
    /// depend on. The controller's centre is half its height, so the runner's position is at its
    /// feet.
    /// </summary>
    private const string Level = """
        {
          "format": "skydash-scene/1",
          "objects": [
            { "name": "Spline", "components": [ { "type": "SplineRoad", "points": [[0,0,0],[0,0,40],[10,-2,80]] } ] },
            { "name": "Road", "layer": 10, "components": [
                { "type": "RoadStrip", "spline": "Spline", "from": 0, "to": 1, "width": 10, "thickness": 2,
                  "topColor": "#F4A48C", "sideColor": "#A0604C", "stripeColor": "#FFFFFF" } ] },
            { "name": "Runner", "position": [0, 4, 5], "components": [
                { "type": "CharacterController", "center": [0, 0.9, 0], "radius": 0.4, "height": 1.8 },
                { "type": "CharacterMovement", "gravity": [0, -25, 0], "maxFallSpeed": 20 } ] }
          ]
        }
        """;

    [Fact]
    public void A_level_file_builds_a_road_strip_that_a_character_lands_on_and_raycasts_hit()
    {
        var engine = new Engine();
        var physics = PhysicsWorld.Install(engine);
        var registry = new ComponentRegistry();
        PlatformComponents.RegisterAll(registry);
        Scene scene = engine.Scenes.Create("Level_Test");

        SceneReader.Parse("Assets/GameMain/Scenes/Level_Test.scene", Level).Instantiate(scene, registry);
        // The road's top is at about y = 1, so the runner falls 3 units. At a gravity of 25 that
        // takes roughly half a second, which leaves time to settle.
        new HeadlessHost(engine).RunSeconds(1.0);

        SceneObject road = scene.Find("Road")!;
        var movement = scene.Find("Runner")!.GetComponent<CharacterMovement>()!;
        var controller = scene.Find("Runner")!.GetComponent<CharacterController>()!;
        Assert.True(controller.IsGrounded);
        Assert.Same(road, movement.GroundCollider!.SceneObject);
        // The strip's top is half its thickness above the spline.
        Assert.InRange(scene.Find("Runner")!.Transform.Position.Y, 0.9f, 1.1f);

        // The mask has only bit 10 set, the road's layer. The same ray with only bit 4 must miss,
        // which shows that the mask is what filters.
        Assert.True(physics.Raycast(new Vector3(0, 10, 20), -Vector3.UnitY, 20f, 1 << 10, out RaycastHit hit));
        Assert.Same(road, hit.Collider.SceneObject);
        Assert.False(physics.Raycast(new Vector3(0, 10, 20), -Vector3.UnitY, 20f, 1 << 4, out _));
        Assert.NotNull(road.GetComponent<RoadStrip>()!.Mesh);
    }
}
