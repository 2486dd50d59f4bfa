using System.Numerics;
using SkyDash.Platform.Rendering;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.AI;

/// <summary>
/// Opponents put back near the local player by the catch-up, watched on every frame of whole
/// pilot races on the shipped levels (seeds and levels where a pack is put back at once).
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CatchUpViewTests
{
    public static TheoryData<int, int> Races => new()
    {
        { 4, 100 },
        { 4, 79 },
        { 23, 50 },
        { 17, 1 },
        { 7, 100 },
        { 9, 29 },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void A_racer_put_back_comes_in_clear_and_none_is_ever_drawn_across_the_near_view(int seed, int level)
    {
        using var g = new LaunchedGame(seed: seed, level: level, autoplay: true);
        g.RunUntil("the race starts", () => g.Status == GameStatus.Playing);
        RenderCamera camera = g.Engine.Services.Get<RenderCamera>();
        var wasPutBack = new Dictionary<AIPlayerEntity, bool>();
        int placements = 0;
        double until = g.Engine.Clock.Time + 90;
        while (g.Status == GameStatus.Playing && g.Engine.Clock.Time < until)
        {
            g.Host.RunFrame();
            if (g.Status != GameStatus.Playing || g.Stage.MyPlayerEntity is not { } me) break;
            Vector3 eye = camera.Pose.Position;
            float toPlayer = Vector3.Distance(eye, me.CachedTransform.Position);
            foreach (AIPlayerEntity ai in g.Stage.AIPlayerEntitys)
            {
                CameraFade fade = ai.SceneObject.GetComponent<CameraFade>()!;
                bool putBack = ai.fsm?.CurrentState is AIPlayerStatePursueFly or AIPlayerStatePursueOnRoad;
                if (putBack && !wasPutBack.GetValueOrDefault(ai))
                {
                    placements++;
                    Assert.True(fade.Opacity < 0.05f, $"{ai.data!.Name} put back at {g.Engine.Clock.Time:0.00} s drawn at {fade.Opacity:0.00}");
                }
                wasPutBack[ai] = putBack;

                // Half the player's distance in front of the eye: a racer there would cover the player and much of the view.
                Vector3 centre = ai.CachedTransform.Position + Vector3.UnitY - eye;
                float cos = Vector3.Dot(Vector3.Normalize(centre), camera.Pose.Forward);
                if (centre.Length() < toPlayer * 0.5f && cos > MathF.Cos(camera.Pose.FieldOfView * 0.5f * MathF.PI / 180f))
                    Assert.True(fade.Opacity == 0f, $"{ai.data!.Name} {centre.Length():0.0} from the eye at {g.Engine.Clock.Time:0.00} s drawn at {fade.Opacity:0.00}");
            }
        }
        Assert.True(placements > 0, "no opponent was put back in this race");
    }
}
