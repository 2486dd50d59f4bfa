/*
 * Runs autopilot races and checks the ghost of an earlier run: that it replays the stored run,
 * looks and behaves unlike a racer, leaves the race unchanged, fades its label when in the way and
 * is replaced only by a faster finish. Ghosts pass from one race or game to the next through files
 * in a data directory, so a first race has to finish before a ghost can show in the second. Race
 * drives the game, calls the test's own check as it goes, and collects the report lines and final
 * positions that are compared.
 */
using System.Numerics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Text;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class GhostKeeperTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every test case, so each gets its own directory and Dispose
    /// removes it. Games launched on it within one test share the ghosts stored there.
    /// </summary>
    private readonly string _dataDir = LaunchedGame.NewTempDir("skydash-ghost-");

    public void Dispose() => LaunchedGame.TryDelete(_dataDir);

    private static GhostKeeper Keeper(LaunchedGame g) =>
        g.Engine.Scenes.Find(GameLauncher.FrameworkObjectName)!.GetComponent<GhostKeeper>()!;

    /// <summary>Runs the pilot until <paramref name="attempts"/> attempts completed; the report lines and where the racers stood when each result form opened.</summary>
    private static (List<string> Lines, List<string> Positions) Race(LaunchedGame g, int attempts, Action? eachFrame = null)
    {
        var lines = new List<string>();
        var positions = new List<string>();
        // The handler stays attached after the call, so a second Race on the same game adds
        // another one with its own list and counts its attempts from zero again.
        g.Session.Recorder.AttemptCompleted += lines.Add;
        bool captured = false;
        // The end condition doubles as the hook that runs the caller's check and watches the
        // status.
        g.RunUntil($"{attempts} attempts", () =>
        {
            eachFrame?.Invoke();
            bool result = g.Status is GameStatus.Success or GameStatus.Fail;
            // Only the step into a result is recorded. A status going Playing, Success, Success,
            // Playing, Fail gives two entries, not three.
            if (result && !captured)
            {
                positions.Add(string.Join(";", g.Stage.AIPlayerEntitys.Select(a => a.CachedTransform.Position.ToString())) + "|" + g.Stage.MyPlayerEntity?.CachedTransform.Position);
            }
            captured = result;
            return lines.Count >= attempts;
        }, maxSeconds: 400);
        return (lines, positions);
    }

    [Fact]
    public void A_finished_race_is_kept_and_the_next_race_runs_it_as_a_translucent_ghost_that_is_no_racer()
    {
        using var g = new LaunchedGame(seed: 1, level: null, autoplay: true, dataDir: _dataDir);
        GhostKeeper keeper = Keeper(g);
        var seen = new List<(float Seconds, Vector3 Ghost, Vector3 Player, Vector3 Facing)>();
        var outOfPlace = new List<string>();
        double playing = -1;
        GhostRun? raced = null;
        Race(g, 1);
        // Loaded between the two races, because a faster second finish would replace the file and
        // the ghost on screen has to be compared with the first run.
        GhostRun best = new GhostStore(_dataDir, g.Engine.Log).Load(SkyDashUserSetting.CurRealLevel)!;
        Race(g, 1, () =>
        {
            // The clock at the first Playing frame seen is the ghost's time zero; -1 marks that it
            // has not come yet.
            if (g.Status == GameStatus.Playing && playing < 0) playing = g.Engine.Clock.Time;
            if (keeper.GhostObject is not { ActiveSelf: true } ghost) return;
            // Null outside Playing, so a ghost still active in another status is recorded as out
            // of place below.
            MyPlayerEntity? me = g.Status == GameStatus.Playing ? g.Stage.MyPlayerEntity : null;
            // Never beside the podium or in the end shot: gone once it has finished or the player runs to its place.
            if (me is null || me.IsComplete || me.fsm?.CurrentState is MyPlayerStateMoveToEnd or MyPlayerStateEndPose || g.Engine.Clock.Time - playing > best.FinishSeconds + 0.02)
            {
                outOfPlace.Add($"{g.Engine.Clock.Time - playing:0.00} s, {g.Status}, {me?.fsm?.CurrentState?.GetType().Name}");
                return;
            }
            seen.Add(((float)(g.Engine.Clock.Time - playing), ghost.Transform.Position, me.CachedTransform.Position, ghost.Transform.Forward));
            // Keeps the run held on the first frame the ghost is seen, before the end of this race
            // can change it.
            raced ??= keeper.Best;
        });

        Assert.NotNull(best);
        Assert.Equal(best.ToBytes(), raced!.ToBytes());
        Assert.Equal(SkyDashUserSetting.NickName, best.NickName);
        // The recording must reach at least as far as the finish, or the ghost would have no pose
        // for its last stretch.
        Assert.InRange(best.FinishSeconds, 10f, best.Duration);
        // Seed 1's second race is not the first one, so the ghost shows all through it, apart from the player.
        Assert.NotEmpty(seen);
        Assert.Contains(seen, s => Vector3.Distance(s.Ghost, s.Player) > 1f);
        // Takes each thirtieth sighting and compares it with the stored run at that time, leaving
        // half a unit for the difference between the clock and the ghost's own time.
        foreach ((float seconds, Vector3 at, _, _) in seen.Where((_, i) => i % 30 == 0))
        {
            best.PoseAt(seconds, out Vector3 expected, out _);
            Assert.True(Vector3.Distance(expected, at) < 0.5f, $"at {seconds} s the ghost is at {at}, its run at {expected}");
        }
        Assert.Empty(outOfPlace);
        // It faces the way it goes.
        for (int i = 1; i < seen.Count; i++)
        {
            Vector3 way = seen[i].Ghost - seen[i - 1].Ghost;
            // Height is dropped so that jumps and falls do not tilt the direction. Steps under 0.1
            // are skipped, since so short a vector gives no reliable heading and a zero one cannot
            // be normalized. A dot product of 0.8 allows about 37 degrees.
            way.Y = 0f;
            if (way.Length() < 0.1f) continue;
            Assert.True(Vector3.Dot(Vector3.Normalize(way), seen[i].Facing) > 0.8f, $"at {seen[i].Seconds:0.00} s the ghost faces {seen[i].Facing} going {Vector3.Normalize(way)}");
        }

        SceneObject ghostObject = keeper.GhostObject!;
        Assert.True(ghostObject.GetComponent<MeshRenderer>()!.Tint.A < 0.6f);
        // Your own run is named for what it is, not with your nickname; in the result forms' time format.
        Assert.Equal("Best  " + SuccessForm.FormatSeconds(best.FinishSeconds) + " s", ghostObject.Transform.FindDeep(GhostKeeper.LabelChildName)!.SceneObject.GetComponent<TextMesh>()!.Text);
        Assert.Equal(best.NickName + "  " + SuccessForm.FormatSeconds(best.FinishSeconds) + " s", GhostKeeper.Label(best));
        var colliders = new List<Collider>();
        // Inactive children are searched too, so a collider that is merely switched off would also
        // be found.
        ghostObject.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
        Assert.Null(ghostObject.GetComponentInParent<PlayerEntity>());
    }

    [Fact]
    public void Your_ghost_and_a_friends_run_together_and_change_nothing_in_the_race_the_ranking_or_the_report()
    {
        // Plays two attempts with ghosts on or off, in a fresh directory holding copies of the
        // same ghost files. Seed and files are thus equal for both calls, and what one run saves
        // cannot reach the other.
        List<string> Run(bool ghostOn, out List<string> positions)
        {
            string dir = LaunchedGame.NewTempDir("skydash-ghost-run-");
            CopyGhosts(_dataDir, dir);
            using var g = new LaunchedGame(seed: 4, level: null, autoplay: true, dataDir: dir);
            GameEntry.Setting.SetBool(GhostKeeper.SettingKey, ghostOn);
            GhostKeeper keeper = Keeper(g);
            bool both = false, any = false;
            (List<string> lines, positions) = Race(g, 2, () =>
            {
                bool own = keeper.GhostObject is { ActiveSelf: true }, friend = keeper.FriendObject is { ActiveSelf: true };
                any |= own || friend;
                both |= own && friend;
            });
            // With the setting on, both ghosts must have been active in the same frame at least
            // once; with it off, neither may appear at all. Without this the equal results below
            // could come from ghosts that were never there.
            Assert.Equal(ghostOn, both);
            Assert.Equal(ghostOn, any);
            if (ghostOn)
            {
                Assert.Equal(GhostKeeper.Label(keeper.Friend!), keeper.FriendObject!.Transform.FindDeep(GhostKeeper.LabelChildName)!.SceneObject.GetComponent<TextMesh>()!.Text);
                Assert.StartsWith("Friend ", GhostKeeper.Label(keeper.Friend!), StringComparison.Ordinal);
                Assert.NotEqual(keeper.GhostObject!.GetComponent<MeshRenderer>()!.Tint, keeper.FriendObject.GetComponent<MeshRenderer>()!.Tint);
            }
            LaunchedGame.TryDelete(dir);
            return lines;
        }

        // One race leaves the player's own ghost on disk, and the game is disposed before that
        // file is read.
        using (var first = new LaunchedGame(seed: 1, level: null, autoplay: true, dataDir: _dataDir)) Race(first, 1);
        string own = Assert.Single(Directory.GetFiles(Path.Combine(_dataDir, GhostStore.FolderName), "*.ghost"));
        // The friend ran the same course a little slower, a few units to the side.
        GhostRun mine = GhostRun.Parse(File.ReadAllBytes(own), out _)!;
        var friend = new GhostRun(mine.Level, "Friend", mine.FinishSeconds + 2f, mine.Samples.Select(v => v + new Vector4(2f, 0f, 0f, 0f)).ToArray(), "x", new string('c', 64));
        var store = new GhostStore(_dataDir, new Platform.Logging.Log());
        // The friend's file is written straight to its place, without a running game, so its
        // folder must be made first.
        Directory.CreateDirectory(Path.GetDirectoryName(store.ImportedPathOf(mine.Level))!);
        File.WriteAllBytes(store.ImportedPathOf(mine.Level), friend.ToBytes());

        List<string> with = Run(true, out List<string> withPositions);
        List<string> without = Run(false, out List<string> withoutPositions);

        // Lines and positions are compared as text, so a ghost that shifts a racer by any printed
        // digit fails the test.
        Assert.Equal(without, with);
        Assert.Equal(withoutPositions, withPositions);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_ghosts_label_fades_while_it_is_drawn_over_the_players_runner_and_comes_back_beside_it(int seed)
    {
        using var g = new LaunchedGame(seed: seed, level: null, autoplay: true, dataDir: _dataDir);
        GhostKeeper keeper = Keeper(g);
        RenderCamera camera = g.Engine.Services.Get<RenderCamera>();
        var renderers = new List<MeshRenderer>();
        // This race only stores a ghost; the measuring is done in the next one.
        Race(g, 1);
        // Unbroken seconds the label has been over or clear of the runner. Each falls back to zero
        // on the first frame its condition fails, so a brief crossing never counts as settled.
        double over = 0, clear = 0;
        int hidden = 0, shown = 0;
        var wrong = new List<string>();
        Race(g, 1, () =>
        {
            if (keeper.GhostObject is not { ActiveSelf: true } ghost || g.Status != GameStatus.Playing || g.Stage.MyPlayerEntity is not { } me) return;
            TextMesh label = ghost.Transform.FindDeep(GhostKeeper.LabelChildName)!.SceneObject.GetComponent<TextMesh>()!;
            renderers.Clear();
            me.SceneObject.GetComponentsInChildren(renderers);
            // On screen: the label's middle against the runner's body, wings and mark.
            CameraPose pose = camera.Pose;
            Vector2? at = OnScreen(label.SceneObject.Transform.Position, pose);
            // The box starts inside out so that the first visible corner sets all four sides. If
            // no corner is visible it stays so, which makes "inside" false and "away" true.
            float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
            foreach (MeshRenderer r in renderers)
            {
                if (r.Mesh is not { } mesh) continue;
                for (int corner = 0; corner < 8; corner++)
                {
                    Bounds3 b = mesh.Bounds;
                    // The three bits of the corner number choose Min or Max for X, Y and Z: corner
                    // 5, binary 101, is Max.X, Min.Y, Max.Z. The bounds are local to the mesh, so
                    // each corner goes through the object's world transform before projection.
                    var local = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                    if (OnScreen(Vector3.Transform(local, r.SceneObject.Transform.LocalToWorld), pose) is not { } p) continue;
                    (left, right, top, bottom) = (MathF.Min(left, p.X), MathF.Max(right, p.X), MathF.Min(top, p.Y), MathF.Max(bottom, p.Y));
                }
            }
            bool inside = at is { } a && a.X > left && a.X < right && a.Y > top && a.Y < bottom;
            // Between the box and the margins of 150 and 100 pixels the label is neither inside
            // nor away, and both timers reset. With the right side at 300 and the height level, x
            // 400 is undecided and x 451 is away. A label behind the camera counts as away.
            bool away = at is not { } c || c.X < left - 150f || c.X > right + 150f || c.Y < top - 100f || c.Y > bottom + 100f;
            double dt = g.Engine.Clock.DeltaTime;
            over = inside ? over + dt : 0;
            clear = away ? clear + dt : 0;
            float alpha = label.Color.A;
            // Settled one way or the other: a fade's length and a frame after it.
            if (over > GhostKeeper.LabelFadeSeconds + 0.05)
            {
                hidden++;
                if (alpha > 0f) wrong.Add($"over the runner for {over:0.00} s, drawn at {alpha:0.00}");
            }
            if (clear > GhostKeeper.LabelFadeSeconds + 0.05)
            {
                shown++;
                // The small tolerance allows for float rounding at the end of the fade.
                if (alpha < GhostKeeper.LabelColor.A - 1e-3f) wrong.Add($"clear of the runner for {clear:0.00} s, drawn at {alpha:0.00}");
            }
        });
        // A seed whose race lacks either case would prove nothing about the fade, so both must
        // occur.
        Assert.True(hidden > 0 && shown > 0, $"the race never showed both: {hidden} frames over the runner, {shown} clear of it");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(10)));
    }

    // A point on the 540 x 960 window (y down), or null behind the camera.
    private static Vector2? OnScreen(Vector3 world, in CameraPose pose)
    {
        Vector3 v = Vector3.Transform(world - pose.Position, Quaternion.Inverse(pose.Rotation));
        // Depths up to 0.1 are refused, which also keeps the divisions below from blowing up.
        if (v.Z <= 0.1f) return null;
        float tanHalf = MathF.Tan(pose.FieldOfView * 0.5f * MathF.PI / 180f);
        // The field of view is vertical, so its tangent is scaled by 540 / 960 for the width. At
        // 60 degrees a point 1 right, 1 up and 10 ahead lands about 83 pixels from the centre both
        // ways, at (353, 397).
        return new Vector2(270f + v.X / v.Z / (tanHalf * 540f / 960f) * 270f, 480f - v.Y / v.Z / tanHalf * 480f);
    }

    /// <summary>
    /// The stored times lie far on either side of a real race: nothing finishes within 1 second,
    /// and the 200 second limit below keeps a win well under 900.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(900f, true)]
    public void Only_a_faster_finish_replaces_the_stored_ghost(float storedSeconds, bool replaced)
    {
        var store = new GhostStore(_dataDir, new Platform.Logging.Log());
        var stored = new GhostRun(100, "Old Best", storedSeconds, [new Vector4(0, 0, 0, 0), new Vector4(0, 0, 1, 0)]);
        Assert.True(store.Save(stored));

        using (var g = new LaunchedGame(seed: 1, level: 100, autoplay: true, dataDir: _dataDir))
        {
            g.RunUntil("the race is won", () => g.Status == GameStatus.Success, 200);
            // Two more frames run after the win before the stored file is judged.
            g.Host.RunFrames(2);
        }

        GhostRun now = store.Load(100)!;
        // The nickname tells the runs apart, since the game saves under its own.
        Assert.Equal(replaced, now.NickName != "Old Best");
        if (replaced) Assert.True(now.FinishSeconds < storedSeconds);
        else Assert.Equal(stored.ToBytes(), now.ToBytes());
    }

    /// <summary>
    /// Copies the ghost folder with its subfolders, so imported ghosts come along. The source
    /// folder must exist, and the target must not yet hold the same files, because File.Copy
    /// without overwrite throws on an existing one.
    /// </summary>
    private static void CopyGhosts(string from, string to)
    {
        string source = Path.Combine(from, GhostStore.FolderName);
        foreach (string f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, GhostStore.FolderName, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
