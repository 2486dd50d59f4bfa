using System.Numerics;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Tests.TestSupport;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Data;

public sealed class GhostRunTests : IDisposable
{
    private static readonly GhostRun s_run = new(100, "Ada 아다", 41.25f,
        [new Vector4(0, 1, 0, 350), new Vector4(1, 1, 2, 10), new Vector4(3, 0, 2, 90), new Vector4(3, 0, 2, 90)]);

    private readonly string _dir = LaunchedGame.NewTempDir("skydash-ghost-file-");

    public void Dispose() => LaunchedGame.TryDelete(_dir);

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 350f)]
    [InlineData(0.05f, 0.5f, 1f, 1f, 360f)]
    [InlineData(0.1f, 1f, 1f, 2f, 370f)]
    [InlineData(0.15f, 2f, 0.5f, 2f, 410f)]
    [InlineData(-5f, 0f, 1f, 0f, 350f)]
    [InlineData(99f, 3f, 0f, 2f, 90f)]
    public void The_pose_blends_between_samples_the_short_way_round_and_holds_at_the_ends(float seconds, float x, float y, float z, float yaw)
    {
        s_run.PoseAt(seconds, out Vector3 position, out float heading);

        Assert.True(Vector3.Distance(new Vector3(x, y, z), position) < 1e-4f, $"{position}");
        Assert.Equal(((yaw % 360f) + 360f) % 360f, ((heading % 360f) + 360f) % 360f, 3);
    }

    [Fact]
    public void A_ghost_comes_back_from_its_file_exactly()
    {
        GhostRun back = GhostRun.Parse(s_run.ToBytes(), out string problem)!;

        Assert.True(back is not null, problem);
        Assert.Equal((s_run.Level, s_run.NickName, s_run.FinishSeconds), (back.Level, back.NickName, back.FinishSeconds));
        Assert.Equal(s_run.Samples, back.Samples);
        Assert.Equal(0.3f, back.Duration, 5);
    }

    [Fact]
    public void Damaged_ghost_files_are_refused_never_thrown()
    {
        byte[] valid = s_run.ToBytes();
        Mutator.Run(valid, 23, bytes =>
        {
            GhostRun? run = GhostRun.Parse(bytes, out string problem);
            if (run is null) Assert.NotEqual("", problem);
            else Assert.Equal(valid, bytes);
        }, count: 3_000);
    }

    [Theory]
    [InlineData("garbage", "it is not a ghost file")]
    [InlineData("other-level", "it is of level 100")]
    [InlineData("flipped", "its checksum does not match")]
    public void A_damaged_stored_ghost_is_moved_aside_and_counts_as_none(string damage, string reason)
    {
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        var store = new GhostStore(_dir, log);
        Directory.CreateDirectory(Path.GetDirectoryName(store.PathOf(7))!);
        byte[] bytes = damage switch
        {
            "garbage" => "not a ghost at all, but long enough to look at"u8.ToArray(),
            "other-level" => s_run.ToBytes(),
            _ => s_run.ToBytes() is var b ? Flip(b) : [],
        };
        File.WriteAllBytes(store.PathOf(7), bytes);

        Assert.Null(store.Load(7));

        Assert.False(File.Exists(store.PathOf(7)));
        Assert.Equal(bytes, File.ReadAllBytes(store.PathOf(7) + ".bad"));
        Assert.Contains(sink.Entries, e => e.Message.Contains($"is damaged ({reason})", StringComparison.Ordinal));
        Assert.True(store.Save(new GhostRun(7, "", 2f, [Vector4.Zero, Vector4.One])));
        Assert.NotNull(store.Load(7));
    }

    [Theory]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    [InlineData("link to /dev/urandom", "is a device, not a regular file")]
    [InlineData("too large", "is larger than 1 MB")]
    public void A_stored_ghost_that_is_no_regular_file_or_too_large_is_moved_aside_unread(string kind, string reason)
    {
        var sink = new CaptureLogSink();
        var log = new Log();
        log.AddSink(sink);
        var store = new GhostStore(_dir, log);
        string path = store.PathOf(7);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == "fifo") SkyDash.Tests.TestSupport.Scratch.MakeFifo(path);
        else if (kind == "too large") File.WriteAllBytes(path, new byte[GhostStore.MaxBytes + 1]);
        else File.CreateSymbolicLink(path, "/dev/urandom");

        Assert.Null(store.Load(7));
        Assert.True(Path.Exists(path + ".bad"));
        Assert.Contains(sink.Entries, e => e.Message.Contains(reason, StringComparison.Ordinal));
        Assert.True(store.Save(new GhostRun(7, "", 2f, [Vector4.Zero, Vector4.One])));
        Assert.NotNull(store.Load(7));
    }

    [Fact]
    public void A_slower_run_never_replaces_a_faster_stored_ghost_another_game_saved()
    {
        var store = new GhostStore(_dir, new Log());
        var other = new GhostStore(_dir, new Log());
        Assert.True(other.Save(new GhostRun(7, "Fast", 30f, [Vector4.Zero, Vector4.One])));

        Assert.False(store.Save(new GhostRun(7, "Slow", 31f, [Vector4.Zero, Vector4.One])));
        Assert.Equal("Fast", store.Load(7)!.NickName);
        Assert.True(store.Save(new GhostRun(7, "Faster", 29f, [Vector4.Zero, Vector4.One])));
        Assert.Equal("Faster", other.Load(7)!.NickName);
    }

    private static byte[] Flip(byte[] b)
    {
        b[20] ^= 0x04;
        return b;
    }
}
