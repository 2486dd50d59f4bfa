using System.Numerics;
using SkyDash.Desktop.Hosting;
using SkyDash.Desktop.Hosting.Options;
using SkyDash.Desktop.Input;
using SkyDash.Desktop.Tests.Replays;
using SkyDash.Platform.Splines;

namespace SkyDash.Desktop.Tests.Input;

/// <summary>
/// A person's hand on the mouse, fed to the game as the window feeds it: it sees how far the road
/// ahead turns from the runner's heading a fifth of a second late, and drags toward it at most
/// 300 px/s (120 px in 0.4 s). Level_100's first bend is a hairpin to the left after a long straight;
/// too slow a turn runs wide off it, onto the wings.
/// </summary>
[Collection(GameInProcessCollection.Name)]
public sealed class SteeringHandTests
{
    private const int Width = 540, Height = 960;
    private const float FirstBendEnd = 140f;

    [Theory]
    [InlineData(null, true)]
    [InlineData(SteeringSettings.MinPercent, false)]
    public void A_hand_on_the_mouse_takes_the_first_bend_at_the_default_sensitivity(int? percent, bool takesTheBend)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "skydash-hand-" + Guid.NewGuid().ToString("N"));
        try
        {
            (bool took, float reached) = Drive(dataDir, percent);
            Assert.True(takesTheBend == took, $"took the bend: {took}, left the road near road distance {reached:0.0}");
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    private static (bool TookTheBend, float Reached) Drive(string dataDir, int? percent)
    {
        using Session session = Session.Create(new HostOptions { Seed = 1, DataDir = dataDir });
        var driver = new FrameDriver(session);
        var input = new InputSnapshot();
        var seen = new Queue<float>();
        bool home = false;
        SplineRoad? road = null;
        float handX = Width / 2f, reached = 0f;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            input.ClearFrame();
            input.MousePosition = new Vector2(handX, 700);
            GameStatus status = session.Game?.Status ?? GameStatus.None;
            if (!home && status == GameStatus.Home)
            {
                home = true;
                if (percent is int p) SteeringSettings.Percent = p;
            }
            if (home && status == GameStatus.CameraMoveEndAtStart && frame % 20 == 0) input.EnterPressed = true;
            if (home && status == GameStatus.Fail) return (false, reached);
            if (home && status == GameStatus.Playing && Game.GetInstance().CurrentGame is StageGame { MyPlayerEntity: MyPlayerEntity me })
            {
                road ??= FindRoad(session);
                SplineNearest near = road.FindNearest(me.CachedTransform.Position);
                // Out of the bend along the road; a runner thrown off it lands in the sea or far down the course.
                if (near.Distance > FirstBendEnd) return (near.Distance < reached + 10f, reached);
                reached = near.Distance;
                Vector3 ahead = road.GetPositionAtDistance(reached + 8f) - near.Position;
                float error = Wrap(MathF.Atan2(ahead.X, ahead.Z) * 180f / MathF.PI - me.CachedTransform.LocalEulerAngles.Y);
                seen.Enqueue(error);
                float late = seen.Count > 12 ? seen.Dequeue() : 0f;
                handX += Math.Clamp(16f * late, -300f, 300f) / 60f;
                input.MouseDown[0] = true;
                input.MousePosition = new Vector2(handX, 700);
            }
            driver.RunFrame(input, 1f / 60f, Width, Height);
        }
        throw new InvalidOperationException($"The race did not reach the first bend's end: {session.Status}.");
    }

    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    private static SplineRoad FindRoad(Session session)
    {
        foreach (Platform.Scenes.Scene scene in session.Engine.Scenes.Loaded)
        {
            foreach (Platform.Scenes.SceneObject root in scene.Roots)
            {
                Platform.Scenes.Transform? t = root.Name == "Spline" ? root.Transform : root.Transform.FindDeep("Spline");
                if (t?.SceneObject.GetComponent<SplineRoad>() is SplineRoad road) return road;
            }
        }
        throw new InvalidOperationException("The level has no road.");
    }
}
