/*
 * Proves that skipping the drawing work does not change a race. Race runs the same seed and level
 * once with frames drawn and once without, and folds the racers' root transforms and the game
 * status into one number per frame. The test first shows that the two runs really differ in their
 * spring bones and the player's thigh, then requires the frame numbers to be identical.
 */
using SkyDash.Platform.Scenes;
using SkyDash.Platform.SpringBones;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Players;

[Collection(GameCollection.Name)]
public sealed class UndrawnFramesTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file, and throws
    /// once the drive's root has been passed.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "SkyDash.sln"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("SkyDash.sln not found above " + AppContext.BaseDirectory);
    }

    private sealed record RaceTrace(List<ulong> Frames, int SwungBones, int RestingBones, System.Numerics.Quaternion Thigh);

    // Every racer's pose, to the bit, on every frame of the first seconds of a race on shipped content.
    private static RaceTrace Race(bool drawn)
    {
        using var h = new RaceHarness(RepositoryRoot(), seed: 3, level: 1);
        // Set before the first stage is brought up, so that no spring bone can step during the run
        // to the start line.
        h.Engine.FramesAreDrawn = drawn;
        h.ToStartLine();
        h.StartRace();
        var frames = new List<ulong>();
        for (int i = 0; i < 60 * 12; i++)
        {
            h.Frame();
            // Each racer's digest seeds the next, so the order of racers counts as well as their
            // poses.
            ulong digest = Digest(14695981039346656037UL, h.Player.CachedTransform);
            foreach (AIPlayerEntity ai in h.Stage.AIPlayerEntitys) digest = Digest(digest, ai.CachedTransform);
            frames.Add(digest ^ (ulong)h.Status);
        }
        int swung = 0, resting = 0;
        foreach (PlayerEntity racer in h.Stage.AIPlayerEntitys.Append<PlayerEntity>(h.Player))
        {
            foreach (SpringBone? bone in racer.SceneObject.GetComponent<SpringBoneManager>()!.Bones)
            {
                if (bone is null) continue;
                // A bone that never stepped has no tip yet.
                if (bone.Tip == default) resting++;
                else swung++;
            }
        }
        Transform thigh = h.Player.CachedTransform.FindDeep("Bip001 L Thigh")!;
        return new RaceTrace(frames, swung, resting, thigh.LocalRotation);
    }

    /// <summary>
    /// Hashes in the manner of FNV-1a, but a whole float at a time. It works on raw bits, so even
    /// the smallest rounding difference shows. Only the given transform is read, not its children,
    /// which is why unposed bones leave the digest alone.
    /// </summary>
    private static ulong Digest(ulong h, Transform t)
    {
        System.Numerics.Vector3 p = t.Position;
        System.Numerics.Quaternion q = t.Rotation;
        foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        return h;
    }

    [Fact]
    public void Frames_nobody_draws_leave_bones_unposed_and_wings_unswung_and_race_exactly_as_drawn_ones()
    {
        RaceTrace drawn = Race(drawn: true);
        RaceTrace undrawn = Race(drawn: false);

        Assert.True(drawn.SwungBones > 0 && drawn.RestingBones == 0, $"drawn: {drawn.SwungBones} bones swung, {drawn.RestingBones} resting");
        Assert.True(undrawn.SwungBones == 0 && undrawn.RestingBones > 0, $"undrawn: {undrawn.SwungBones} bones swung, {undrawn.RestingBones} resting");
        // Without this, two runs that both posed the skeleton would still agree on every frame and
        // prove nothing about the animation.
        Assert.NotEqual(drawn.Thigh, undrawn.Thigh);
        // Yields the index of the first differing frame, or -1 when all agree; the explicit -1
        // matters because 0 is a valid frame.
        int first = Enumerable.Range(0, drawn.Frames.Count).FirstOrDefault(i => drawn.Frames[i] != undrawn.Frames[i], -1);
        Assert.True(first < 0, $"the races part on frame {first}");
    }
}
