/*
 * The automatic pilot is checked in two ways. The first test builds a hairpin road and moves a
 * simulated body along it with Pilot.FollowHeading, without a running game, recording how far it
 * strays from the middle. The second runs a whole autoplayed game and listens to the touch events
 * the pilot produces, to prove that it leaves forms undisturbed yet steers in races. Both collect
 * their evidence frame by frame and judge it at the end.
 */
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Input;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class PilotTests
{
    [Theory]
    [InlineData(8f, 12f)]
    [InlineData(12f, 12f)]
    [InlineData(8f, 16f)]
    public void Following_the_road_keeps_a_runner_on_a_hairpin(float radius, float speed)
    {
        // Straight, a half turn, and straight back: the bend that the old far look-ahead cut into the sea.
        var points = new List<Vector3>();
        // The straights supply both ends of the bend, so the arc loop runs from 1 to 11 and adds
        // no point twice. With radius 8 the road goes up x = 0 to z = 40, reaches its far point at
        // (8, 0, 48) and comes back down x = 16.
        for (int i = 0; i <= 10; i++) points.Add(new Vector3(0f, 0f, i * 4f));
        for (int i = 1; i < 12; i++)
        {
            float a = MathF.PI * i / 12f;
            points.Add(new Vector3(radius - radius * MathF.Cos(a), 0f, 40f + radius * MathF.Sin(a)));
        }
        for (int i = 10; i >= 0; i--) points.Add(new Vector3(2f * radius, 0f, i * 4f));
        SplineRoad road = new SceneObject(new Engine(1), "Spline").AddComponent<SplineRoad>();
        road.SetPoints(points);

        // The body turns as the drag allows (36 pixels of a quarter degree each per frame) and moves at road speed.
        Vector3 p = Vector3.Zero;
        float yaw = 0f;
        float worst = 0f;
        const float dt = 1f / 60f;
        // The cap is 20 simulated seconds. The loop also ends 2 units before the end of the road,
        // and the first assertion below tells the two endings apart.
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            SplineNearest n = road.FindNearest(p);
            if (n.Distance >= road.Length - 2f) break;
            worst = MathF.Max(worst, n.Separation);
            float want = Pilot.FollowHeading(road, p, n.Distance, speed);
            // The remainder keeps the sign of its operand, so the difference still has to be
            // folded into -180 to 180 for the body to turn the short way. A wanted heading of 350
            // with yaw 10 gives 340, which becomes -20.
            float diff = (want - yaw) % 360f;
            if (diff > 180f) diff -= 360f;
            if (diff < -180f) diff += 360f;
            yaw += Math.Clamp(diff, -Pilot.MaxDragPixelsPerFrame * MyPlayerEntity.DragDegreesPerPixel, Pilot.MaxDragPixelsPerFrame * MyPlayerEntity.DragDegreesPerPixel);
            // Yaw 0 points along +Z and 90 along +X, which is why the sine goes to X and the
            // cosine to Z.
            float r = yaw * MathF.PI / 180f;
            p += new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * (speed * dt);
        }

        Assert.True(road.FindNearest(p).Distance >= road.Length - 2f, "the runner did not get round");
        // Half the road width less the body's radius.
        Assert.True(worst < 4.6f, $"strayed {worst:0.00} units from the middle");
    }

    [Fact]
    public void The_pilot_never_drags_while_the_home_or_a_result_form_is_open_and_presses_on_to_the_next_attempt()
    {
        // Seed 2 falls into the sea on the first attempt and finishes the second.
        using var g = new LaunchedGame(seed: 2, level: null, autoplay: true);
        TouchInput touch = GameEntry.Touch!;
        var whileFormOpen = new List<string>();
        int whileRacing = 0;
        // Runs for each finger press and update. It only collects what it finds, so the assertions
        // are made after the run, with the full list of offending forms and statuses.
        void Seen(Finger _)
        {
            foreach (UIFormId id in new[] { UIFormId.HomeForm, UIFormId.FailForm, UIFormId.SuccessForm })
            {
                if (g.Form<UGuiForm>(id) is { Available: true }) whileFormOpen.Add($"{id} in {g.Status}");
            }
            if (g.Status == GameStatus.Playing) whileRacing++;
        }
        touch.OnFingerDown += Seen;
        touch.OnFingerUpdate += Seen;

        g.RunUntil("two attempts are over", () => g.Session.CompletedAttempts == 2, 240);

        Assert.Empty(whileFormOpen);
        // Without this lower bound a pilot that never touched the screen would pass the empty-list
        // check.
        Assert.True(whileRacing > 60, $"{whileRacing} finger events in the races");
        Assert.True(g.Session.Pilot!.ShortcutsTried > 0);
    }
}
