using System.Numerics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

/// <summary>Pilot races to the success form: who stands where on the podium and who is in the last shot.</summary>
[Collection(GameCollection.Name)]
public sealed class PodiumShotTests
{
    // (seed, level, the local player's place, packaged) as the pilot finishes these races. The
    // pilot's races are those of the shipped game only in package mode; seed 2 on level 1 there
    // has third place still turning to face out as it hops onto its block.
    public static TheoryData<int, int, int, bool> Finishes => new()
    {
        { 5, 100, 1, false },
        { 1, 100, 3, false },
        { 1, 79, 2, false },
        { 7, 79, 3, false },
        { 2, 1, 2, false },
        { 2, 1, 2, true },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void The_first_three_stand_on_their_blocks_and_from_second_or_third_the_winner_is_in_the_shot(int seed, int level, int place, bool packaged)
    {
        string? content = packaged ? LaunchedGame.CopyContent() : null;
        if (content is not null) ManifestWriter.Write(content);
        using var cleanup = new ContentCopy(content);
        using var g = new LaunchedGame(seed: seed, level: level, autoplay: true, contentRoot: content);
        g.RunUntil("the race ends", () => g.Status is GameStatus.Success or GameStatus.Fail, 200);
        Assert.Equal(GameStatus.Success, g.Status);
        MyPlayerEntity me = g.Stage.MyPlayerEntity!;
        Assert.Equal(place, me.ranking);
        // The shot settles: the hop onto the block and the camera's move are done.
        g.Host.RunSeconds(StageCamera.WinnerShotSeconds + 0.2);

        var onPodium = g.Stage.AIPlayerEntitys.Where(a => a.IsComplete && a.ranking <= 3).Cast<PlayerEntity>().Append(me).Where(p => p.ranking <= 3).ToList();
        foreach (PlayerEntity racer in onPodium)
        {
            SceneObject block = g.Engine.Scenes.Find("Podium_" + racer.ranking)!;
            MeshRenderer box = block.GetComponent<MeshRenderer>()!;
            Vector3 feet = racer.CachedTransform.Find(RaceEffects.BodyBoneName)!.Position;
            Vector3 top = block.Transform.Position + new Vector3(0, box.Mesh!.Bounds.Max.Y, 0);
            Assert.True(MathF.Abs(feet.Y - top.Y) < 0.05f, $"place {racer.ranking} stands at {feet.Y:0.00}, the block's top is {top.Y:0.00}");
            // The player's mark goes up with it: still over its head.
            if (racer.CachedTransform.Find(PlayerEntity.MarkChildName) is { } mark) Assert.InRange(mark.Position.Y - feet.Y, 2f, 3f);
            Assert.True(new Vector2(feet.X - top.X, feet.Z - top.Z).Length() < 0.3f, $"place {racer.ranking} stands {new Vector2(feet.X - top.X, feet.Z - top.Z).Length():0.00} from the block's middle");
        }

        if (place == 1) return;
        AIPlayerEntity winner = Assert.Single(g.Stage.AIPlayerEntitys, a => a.IsComplete && a.ranking == 1);
        CameraPose pose = g.Engine.Services.Get<RenderCamera>().Pose;
        foreach (PlayerEntity shown in new PlayerEntity[] { me, winner })
        {
            // The narrowest window the game opens in, 540 x 960: a body's middle well inside both edges.
            Vector3 centre = shown.CachedTransform.Find(RaceEffects.BodyBoneName)!.Position + Vector3.UnitY - pose.Position;
            Vector3 local = Vector3.Transform(centre, Quaternion.Inverse(pose.Rotation));
            float halfWidth = MathF.Tan(pose.FieldOfView * 0.5f * MathF.PI / 180f) * 540f / 960f;
            Assert.True(local.Z > 0f && MathF.Abs(local.X / local.Z) < halfWidth * 0.85f, $"place {shown.ranking} is out of the shot ({local.X / local.Z:0.00} of {halfWidth:0.00})");
        }
    }

    private sealed class ContentCopy(string? dir) : IDisposable
    {
        public void Dispose()
        {
            if (dir is not null) Directory.Delete(dir, true);
        }
    }
}
