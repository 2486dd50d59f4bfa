/*
 * Creates physics components through the content registry from small JSON texts and checks what
 * they read, what they assume when a setting is missing and how they refuse bad input. Setup
 * supplies a fresh registry and context for each test, and Create parses the text and passes it to
 * the registry under the component's type name. The error cases compare message text, so rewording
 * a message or changing a limit means changing the cases here too.
 */
using System.Numerics;
using System.Text.Json;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Physics;

namespace SkyDash.Platform.Tests.Physics;

public sealed class PhysicsContentTests
{
    /// <summary>
    /// Serves as the asset name that errors must report; the settings themselves come from the JSON
    /// texts in the tests.
    /// </summary>
    private const string Asset = "Assets/GameMain/Scenes/Level_1.scene";

    [Fact]
    public void Every_physics_component_reads_its_settings()
    {
        (ComponentRegistry registry, ContentContext context) = Setup();

        // The settings differ from the defaults, so a reader that ignored one of them would be
        // noticed.
        var box = (BoxCollider)Create(registry, context, "BoxCollider", """{ "center": [1, 2, 3], "size": [4, 0.5, 6], "isTrigger": true }""");
        var sphere = (SphereCollider)Create(registry, context, "SphereCollider", """{ "center": [0, 1, 0], "radius": 2.5 }""");
        var capsule = (CapsuleCollider)Create(registry, context, "CapsuleCollider", """{ "radius": 0.3, "height": 3, "isTrigger": true }""");
        var controller = (CharacterController)Create(registry, context, "CharacterController", """{ "center": [0, 1, 0], "radius": 0.5, "height": 2, "speed": 7 }""");
        var movement = (CharacterMovement)Create(registry, context, "CharacterMovement", """{ "gravity": [0, -40, 0], "maxFallSpeed": 30 }""");

        Assert.Equal((new Vector3(1, 2, 3), new Vector3(4, 0.5f, 6), true), (box.Center, box.Size, box.IsTrigger));
        Assert.Equal((new Vector3(0, 1, 0), 2.5f, false), (sphere.Center, sphere.Radius, sphere.IsTrigger));
        // The capsule's JSON gives no center, so this also covers a missing setting next to ones
        // that are present.
        Assert.Equal((Vector3.Zero, 0.3f, 3f, true), (capsule.Center, capsule.Radius, capsule.Height, capsule.IsTrigger));
        Assert.Equal((new Vector3(0, 1, 0), 0.5f, 2f, 7f), (controller.Center, controller.Radius, controller.Height, controller.Speed));
        Assert.Equal((new Vector3(0, -40, 0), 30f), (movement.Gravity, movement.MaxFallSpeed));
    }

    [Fact]
    public void Missing_settings_take_the_documented_defaults()
    {
        (ComponentRegistry registry, ContentContext context) = Setup();

        var box = (BoxCollider)Create(registry, context, "BoxCollider", "{}");
        var controller = (CharacterController)Create(registry, context, "CharacterController", "{}");
        var movement = (CharacterMovement)Create(registry, context, "CharacterMovement", "{}");

        Assert.Equal((Vector3.Zero, Vector3.One, false), (box.Center, box.Size, box.IsTrigger));
        // The default center height of 0.9 is half the default height of 1.8, which puts the
        // capsule's lowest point at the object's position.
        Assert.Equal((new Vector3(0, 0.9f, 0), 0.4f, 1.8f, 0f), (controller.Center, controller.Radius, controller.Height, controller.Speed));
        Assert.Equal((new Vector3(0, -25, 0), 20f), (movement.Gravity, movement.MaxFallSpeed));
    }

    /// <summary>
    /// For vectors the message quotes the offending component, as with -2 in the size [1, -2, 1].
    /// The radius 1e30 fits a float and fails the range check, whereas 1e39 is too large for a
    /// float and is reported as not finite. A misspelt name is refused along with a list of the
    /// known settings instead of being ignored.
    /// </summary>
    [Theory]
    [InlineData("BoxCollider", """{ "size": [1, -2, 1] }""", "'size' is -2; it must be from 0 to 10000")]
    [InlineData("BoxCollider", """{ "center": [0, 1e38, 0] }""", "'center' is 1E+38; it must be from -100000 to 100000")]
    [InlineData("BoxCollider", """{ "size": [1, 2] }""", "'size' must be an array of 3 numbers")]
    [InlineData("SphereCollider", """{ "radius": -1 }""", "'radius' is -1; it must be from 0 to 10000")]
    [InlineData("SphereCollider", """{ "radius": 1e30 }""", "'radius' is 1E+30; it must be from 0 to 10000")]
    [InlineData("SphereCollider", """{ "radius": 1e39 }""", "'radius' must be a finite number")]
    [InlineData("CapsuleCollider", """{ "height": -3 }""", "'height' is -3; it must be from 0 to 10000")]
    [InlineData("CapsuleCollider", """{ "isTrigger": "yes" }""", "'isTrigger' must be true or false")]
    [InlineData("CharacterController", """{ "radius": 0 }""", "'radius' is 0; it must be from 0.01 to 100")]
    [InlineData("CharacterController", """{ "speed": -12 }""", "'speed' is -12; it must be from 0 to 1000")]
    [InlineData("CharacterMovement", """{ "maxFallSpeed": -5 }""", "'maxFallSpeed' is -5; it must be from 0 to 1000")]
    [InlineData("CharacterMovement", """{ "gravity": [0, -1e9, 0] }""", "'gravity' is -1E+09; it must be from -1000 to 1000")]
    [InlineData("SphereCollider", """{ "radiuss": 2 }""", "unknown setting 'radiuss' (known: center, isTrigger, radius)")]
    [InlineData("CharacterMovement", """{ "gravity": "down" }""", "'gravity' must be an array of 3 numbers")]
    public void Bad_settings_name_the_file_the_component_and_the_problem(string type, string json, string problem)
    {
        (ComponentRegistry registry, ContentContext context) = Setup();

        var error = Assert.Throws<ContentException>(() => Create(registry, context, type, json));

        // The path is a property of its own on the exception, while the component type and the
        // problem are looked for in the message.
        Assert.Equal(Asset, error.AssetPath);
        Assert.Contains(type, error.Message);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// All five types have to be registered before Create is called, because the tests look them up
    /// by name. A new registry and engine per call keep the cases independent.
    /// </summary>
    private static (ComponentRegistry, ContentContext) Setup()
    {
        var registry = new ComponentRegistry();
        BoxCollider.Register(registry);
        SphereCollider.Register(registry);
        CapsuleCollider.Register(registry);
        CharacterController.Register(registry);
        CharacterMovement.Register(registry);
        return (registry, new ContentContext(new Engine(), Asset));
    }

    private static SkyDash.Platform.Scenes.Component Create(ComponentRegistry registry, ContentContext context, string type, string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        // The document is disposed when this method returns, and its elements become unusable with
        // it. The clone stays valid even if a component keeps its settings.
        return registry.Create(type, doc.RootElement.Clone(), context);
    }
}
