/*
 * Fills a new scene with a fixed set of objects whose sizes, places and speeds come from loop
 * indexes, with no random numbers. Build runs once and its order matters: the spline gets its
 * points first, because the road strips are built from it, the pick-ups are placed by it and the
 * runners keep a reference to it. After that the components carry the movement. AlongRoad works
 * out its runner's place from the engine clock at each update, and the camera rig tracks the first
 * runner made.
 */
using System.Numerics;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Cameras;
using SkyDash.Platform.Core;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;
using SkyDash.Platform.Text;

namespace SkyDash.Desktop.Hosting;

/// <summary>
/// A level-sized scene for the frame-time benchmark: a winding road of pastel strips over the sea,
/// six runners with shadows and name labels moving along it, spinning pick-ups, and the camera rig
/// following the lead runner.
/// </summary>
internal static class BenchScene
{
    private static readonly Color4[] s_roadColours =
    {
        Color4.FromBytes(0xFF, 0x8A, 0x7A), Color4.FromBytes(0xFF, 0xE0, 0x7A), Color4.FromBytes(0x9E, 0xE6, 0xB8), Color4.FromBytes(0xC8, 0xA8, 0xF0),
    };

    /// <summary>
    /// Indexed by runner number without wrapping, unlike the road colours, so it must hold at least
    /// as many entries as Build makes runners; a seventh runner would run past the end.
    /// </summary>
    private static readonly Color4[] s_runnerColours =
    {
        Color4.FromBytes(0xFF, 0xB0, 0x20), Color4.FromBytes(0x3A, 0x8E, 0xE6), Color4.FromBytes(0xE8, 0x3A, 0x3A),
        Color4.FromBytes(0x40, 0xC0, 0x60), Color4.FromBytes(0xA0, 0x50, 0xE0), Color4.FromBytes(0xF0, 0x70, 0xB0),
    };

    public static void Build(Engine engine)
    {
        Scene scene = engine.Scenes.Create("BenchScene");
        engine.Scenes.ActiveScene = scene;
        new SceneObject(engine, "Sea", scene).AddComponent(new SeaSurface());

        var splineObject = new SceneObject(engine, "Spline", scene);
        var spline = (SplineRoad)splineObject.AddComponent(new SplineRoad());
        var points = new List<Vector3>();
        // Gives 41 points, 30 apart in z from 0 to 1200, swinging up to 18 to either side at a
        // constant height of 4.
        for (int i = 0; i <= 40; i++) points.Add(new Vector3(18f * MathF.Sin(i * 0.45f), 4f, i * 30f));
        spline.SetPoints(points);

        // Strips with gaps, like a level's glide sections.
        const int strips = 8;
        for (int i = 0; i < strips; i++)
        {
            var strip = new SceneObject(engine, $"Road {i}", scene);
            strip.Layer = 10;
            // From and To are fractions of the road. With 8 strips, strip 1 covers 0.125 to 0.225
            // and strip 2 starts at 0.25, so a fifth of each strip's share stays open.
            var road = (RoadStrip)strip.AddComponent(new RoadStrip
            {
                From = i / (float)strips,
                To = (i + 0.8f) / strips,
                Style = RoadStripStyle.Default() with { TopColor = s_roadColours[i % s_roadColours.Length], SideColor = RoadStripStyle.Darker(s_roadColours[i % s_roadColours.Length]) },
            });
            road.Build(spline);
        }

        Transform? lead = null;
        for (int r = 0; r < 6; r++)
        {
            var runner = new SceneObject(engine, $"Runner {r}", scene);
            runner.AddComponent(new MeshRenderer { Mesh = MeshGenerators.Capsule(0.4f, 1.8f, s_runnerColours[r], new Vector3(0, 0.9f, 0)) });
            // The head and the label are children of the runner, so moving the runner's transform
            // carries them along.
            var head = new SceneObject("Head", runner);
            head.Transform.LocalPosition = new Vector3(0, 2f, 0);
            head.AddComponent(new MeshRenderer { Mesh = MeshGenerators.Sphere(0.45f, s_runnerColours[r]) });
            var label = new SceneObject("Nickname", runner);
            label.Transform.LocalPosition = new Vector3(0, 2.9f, 0);
            label.AddComponent(new TextMesh { Text = $"Runner {r + 1}", Size = 0.45f, Outline = true });
            // Subtracting 2.5 centres the six lanes on the road: they run from -3.5 to 3.5 in
            // steps of 1.4. Speeds go from 14 to 17, so the runners drift apart as time passes.
            runner.AddComponent(new AlongRoad { Spline = spline, Lane = (r - 2.5f) * 1.4f, Speed = 14f + r * 0.6f, StartDistance = 20f + r * 6f, ShadowRadius = 0.6f });
            // Only the first pass sets it, so the camera gets runner 0 whatever the others do.
            lead ??= runner.Transform;
        }

        for (int p = 0; p < 60; p++)
        {
            var pickup = new SceneObject(engine, $"Pickup {p}", scene);
            Vector3 at = spline.GetPositionAtDistance(40f + p * 20f);
            pickup.Transform.LocalPosition = at + new Vector3(MathF.Sin(p) * 3f, 2.5f, 0f);
            pickup.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            pickup.AddComponent(new MeshRenderer { Mesh = MeshGenerators.Cylinder(0.5f, 0.15f, Color4.FromBytes(0xFF, 0xD0, 0x40)) });
            pickup.AddComponent(new Spinner());
        }

        var camera = new SceneObject(engine, "VirtualCamera", scene);
        var rig = (VirtualCameraRig)camera.AddComponent(new VirtualCameraRig());
        rig.Follow = lead;
        rig.LookAt = lead;
    }

    /// <summary>Runs its object along the road at a fixed lane and speed, looping at the end.</summary>
    private sealed class AlongRoad : Component, IShadowCaster
    {
        public required SplineRoad Spline { get; init; }
        public float Lane { get; init; }
        public float Speed { get; init; }
        public float StartDistance { get; init; }
        public float ShadowRadius { get; init; }

        protected override void Update()
        {
            // Taken from total game time and not added up frame by frame, so the place depends on
            // the clock alone and not on the frame rate. Runner 0 at 10 s is at 20 + 14 * 10 =
            // 160; the remainder brings it back to the start past the road's length.
            float d = (StartDistance + Speed * (float)Engine.Clock.Time) % Spline.Length;
            SplineFrame frame = Spline.GetFrameAtDistance(d);
            Transform.SetPositionAndRotation(frame.Position + frame.Right * Lane, frame.Rotation);
        }
    }
}
