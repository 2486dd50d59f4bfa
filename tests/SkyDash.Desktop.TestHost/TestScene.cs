using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Particles;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Text;

namespace SkyDash.Desktop.TestHost;

/// <summary>
/// The built-in scene of the window smoke test and of renderer work: a road of boxes over the sea,
/// a red sphere on the +x side, and a hovering ball with a blob shadow, a name label and sparkles. The camera looks down +z.
/// </summary>
internal static class TestScene
{
    public const string SceneName = "TestScene";

    /// <summary>Where the sphere sits; the smoke test expects it on the right half of the screen.</summary>
    public static readonly Vector3 SpherePosition = new(5f, 2f, 9f);

    public static readonly Color4 SphereColor = Color4.FromBytes(0xE8, 0x3A, 0x3A);

    public static Scene Build(Engine engine)
    {
        Scene scene = engine.Scenes.Create(SceneName);
        engine.Scenes.ActiveScene = scene;

        RenderCamera camera = engine.Services.Find<RenderCamera>() ?? AddCamera(engine);
        var eye = new Vector3(0f, 5f, -9f);
        var target = new Vector3(0f, 1f, 8f);
        camera.Pose = new CameraPose
        {
            Position = eye,
            Rotation = Rotations.LookRotation(target - eye),
            FieldOfView = 55f,
        };

        var sea = new SceneObject(engine, "Sea", scene);
        sea.AddComponent(new SeaSurface());

        AddMesh(engine, scene, "Road", new Vector3(0f, 0.1f, 14f), MeshGenerators.Box(new Vector3(6f, 1f, 36f), Color4.FromBytes(0xFF, 0x9E, 0x8A)));
        AddMesh(engine, scene, "LeftStripe", new Vector3(-2.8f, 0.62f, 14f), MeshGenerators.Box(new Vector3(0.3f, 0.05f, 36f), Color4.White));
        AddMesh(engine, scene, "RightStripe", new Vector3(2.8f, 0.62f, 14f), MeshGenerators.Box(new Vector3(0.3f, 0.05f, 36f), Color4.White));
        AddMesh(engine, scene, "Crate", new Vector3(-4.5f, 1.2f, 7f), MeshGenerators.Box(new Vector3(2f, 2.4f, 2f), Color4.FromBytes(0xFF, 0xE0, 0x7A)));
        AddMesh(engine, scene, "Island", new Vector3(-3f, 0.3f, 30f), MeshGenerators.Box(new Vector3(8f, 1f, 8f), Color4.FromBytes(0x9E, 0xE6, 0xB8)));
        AddMesh(engine, scene, "Sphere", SpherePosition, MeshGenerators.Sphere(1.2f, SphereColor));

        SceneObject runner = AddMesh(engine, scene, "Runner", new Vector3(0f, 2.2f, 3f), MeshGenerators.Sphere(0.5f, Color4.FromBytes(0xFF, 0xB0, 0x20)));
        runner.AddComponent(new Hover { ShadowRadius = 0.6f });
        TestForm.Build(engine, scene);
        var nickname = new SceneObject("Nickname", runner);
        nickname.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        nickname.AddComponent(new TextMesh { Text = "Runner 1", Size = 0.5f, Outline = true });
        var sparkle = new SceneObject("Sparkle", runner);
        sparkle.AddComponent(new ParticleSystem
        {
            Loop = true, PlayOnAwake = true, RateOverTime = 30f, StartSpeed = 1.5f, StartLifetime = 0.8f,
            StartSize = 0.4f, EndSize = 0.1f, StartColor = Color4.FromBytes(0xFF, 0xD0, 0x40), EndColor = Color4.FromBytes(0xFF, 0xF0, 0xA0, 0), SpreadAngle = 60f, Seed = 7,
        });
        return scene;
    }

    private static RenderCamera AddCamera(Engine engine)
    {
        var camera = new RenderCamera();
        engine.Services.Add(camera);
        return camera;
    }

    private static SceneObject AddMesh(Engine engine, Scene scene, string name, Vector3 position, Mesh mesh)
    {
        var obj = new SceneObject(engine, name, scene);
        obj.Transform.LocalPosition = position;
        obj.AddComponent(new MeshRenderer { Mesh = mesh });
        return obj;
    }

    /// <summary>Bobs its object up and down on game time, so frames differ and the shadow has a height to show.</summary>
    private sealed class Hover : Component, IShadowCaster
    {
        private Vector3 _home;

        public float ShadowRadius { get; init; }

        protected override void Start() => _home = Transform.LocalPosition;

        protected override void Update() =>
            Transform.LocalPosition = _home + new Vector3(0f, 0.6f * MathF.Sin((float)Engine.Clock.Time * 2f), 0f);
    }
}
