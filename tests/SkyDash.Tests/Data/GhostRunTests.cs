/*
 * Checks recorded ghost runs: playing back their poses, their file format, and the store that
 * keeps a player's own ghosts apart from imported ones. A run becomes bytes with ToBytes and comes
 * back through Parse, which gives null and a reason for anything it cannot accept. The store adds
 * rules on top: an import must match this game's content, an own ghost is replaced only by a
 * faster one, and a damaged file is renamed with ".bad". Helpers at the end build old, altered and
 * damaged files byte by byte.
 */
using System.Numerics;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Tests.TestSupport;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Data;

public sealed class GhostRunTests : IDisposable
{
    /// <summary>
    /// X, Y and Z of a sample are the position and W is the yaw in degrees. The yaw goes from 350
    /// to 10 to cross the zero point, and the nickname mixes scripts to test the text encoding.
    /// </summary>
    private static readonly GhostRun s_run = new(100, "Ada 아다", 41.25f,
        [new Vector4(0, 1, 0, 350), new Vector4(1, 1, 2, 10), new Vector4(3, 0, 2, 90), new Vector4(3, 0, 2, 90)]);

    /// <summary>
    /// Must stay above s_friend, because static fields are set in the order they are written and
    /// s_friend reads this one.
    /// </summary>
    private static readonly ContentStamp s_here = new("1.2.0 (build 7)", new string('a', 64));
    private static readonly GhostRun s_friend = new(12, "Bo", 33.5f, [new Vector4(0, 1, 0, 0), new Vector4(0, 1, 3, 0)], s_here.GameVersion, s_here.ContentHash);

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
        // Samples are 0.1 s apart, so 0.05 s is halfway between the first two: 350 to 10 blends to
        // 360, not to 180. Times before the start or past the end hold the first or last sample.
        s_run.PoseAt(seconds, out Vector3 position, out float heading);

        Assert.True(Vector3.Distance(new Vector3(x, y, z), position) < 1e-4f, $"{position}");
        // Both angles are brought into 0 to 360 first, so 410 equals 50. The added 360 is needed
        // because % keeps the sign of a negative number.
        Assert.Equal(((yaw % 360f) + 360f) % 360f, ((heading % 360f) + 360f) % 360f, 3);
    }

    [Fact]
    public void A_ghost_comes_back_from_its_file_exactly()
    {
        GhostRun back = GhostRun.Parse(s_run.ToBytes(), out string problem)!;

        Assert.True(back is not null, problem);
        Assert.Equal((s_run.Level, s_run.NickName, s_run.FinishSeconds), (back.Level, back.NickName, back.FinishSeconds));
        // Compared without tolerance: the floats must be stored bit for bit, not rounded or
        // packed.
        Assert.Equal(s_run.Samples, back.Samples);
        // Four samples span three steps of 0.1 s.
        Assert.Equal(0.3f, back.Duration, 5);
        GhostRun stamped = GhostRun.Parse(s_friend.ToBytes(), out _)!;
        Assert.Equal((s_here.GameVersion, s_here.ContentHash), (stamped.GameVersion, stamped.ContentHash));
    }

    [Fact]
    public void A_ghost_stored_before_ghosts_carried_their_content_still_reads()
    {
        byte[] first = FormatOne(9, "Old", 20f, [new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8)]);

        GhostRun run = GhostRun.Parse(first, out string problem)!;

        Assert.True(run is not null, problem);
        // An old file gives empty strings, not null, for the game version and content hash it
        // lacks.
        Assert.Equal((9, "Old", 20f, "", ""), (run.Level, run.NickName, run.FinishSeconds, run.GameVersion, run.ContentHash));
        Assert.Equal(new Vector4(5, 6, 7, 8), run.Samples[1]);
    }

    [Theory]
    [InlineData("other content", "it was raced on other content (content bbbbbbbbbbbb, this game has aaaaaaaaaaaa)")]
    [InlineData("format 1", "it was written by an older SkyDash that does not say which content it was raced on")]
    [InlineData("no such level", "it is of level 101, which this game does not have")]
    [InlineData("too big", "it is too big to be a ghost file")]
    [InlineData("not a ghost", "it is not a ghost file")]
    [InlineData("newer", "it was written by a newer SkyDash (ghost format 9)")]
    public void An_import_that_cannot_be_raced_is_refused_with_its_reason_and_writes_nothing(string file, string reason)
    {
        var store = new GhostStore(_dir, new Log(), s_here);
        // An own ghost is saved first, so that the end of the test can show a refused import left
        // it alone.
        Assert.True(store.Save(s_run));
        byte[] own = File.ReadAllBytes(store.PathOf(s_run.Level));
        // Except for the oversized and foreign files, the bytes are well formed with a matching
        // checksum, so the refusal comes from the rule under test. For "newer", index 13 is the
        // low byte of the format number, right after the 13 bytes of the magic text.
        byte[] bytes = file switch
        {
            "other content" => new GhostRun(12, "Bo", 30f, s_friend.Samples, s_here.GameVersion, new string('b', 64)).ToBytes(),
            "format 1" => FormatOne(12, "Bo", 30f, s_friend.Samples),
            "no such level" => new GhostRun(101, "Bo", 30f, s_friend.Samples, s_here.GameVersion, s_here.ContentHash).ToBytes(),
            "too big" => new byte[GhostStore.MaxFileBytes + 1],
            "newer" => Sealed(s_friend.ToBytes(), b => b[13] = 9),
            _ => "SkyDashReplay\n and more bytes than a ghost's smallest file holds"u8.ToArray(),
        };

        // The second argument is the highest level this game has, which is why level 101 is
        // refused.
        Assert.Null(store.Import(bytes, 100, out string problem));

        Assert.Equal(reason, problem);
        Assert.Empty(store.ImportedLevels());
        // Not even the folder for imports may be made before a file is accepted.
        Assert.False(Directory.Exists(Path.Combine(_dir, GhostStore.FolderName, GhostStore.ImportedFolderName)));
        Assert.Equal(own, File.ReadAllBytes(store.PathOf(s_run.Level)));
    }

    [Fact]
    public void An_imported_ghost_is_kept_apart_from_the_players_own_and_a_newer_one_replaces_it()
    {
        var store = new GhostStore(_dir, new Log(), s_here);
        var own = new GhostRun(12, "Me", 40f, s_friend.Samples, s_here.GameVersion, s_here.ContentHash);
        Assert.True(store.Save(own));

        Assert.NotNull(store.Import(s_friend.ToBytes(), 100, out _));
        // The game version differs but the content hash is the same, and the import is accepted:
        // the hash decides whether a ghost can be raced, not the version.
        var faster = new GhostRun(12, "Cy", 31f, s_friend.Samples, "another build", s_here.ContentHash);
        Assert.NotNull(store.Import(faster.ToBytes(), 100, out _));

        // Two imports for level 12 leave one entry, as an imported ghost is stored per level.
        Assert.Equal([12], store.ImportedLevels());
        Assert.Equal(faster.ToBytes(), store.LoadImported(12)!.ToBytes());
        Assert.Equal(own.ToBytes(), store.Load(12)!.ToBytes());
        // Clears the imports only; the own ghost of the same level must still load.
        Assert.True(store.RemoveImported());
        Assert.Empty(store.ImportedLevels());
        Assert.Null(store.LoadImported(12));
        Assert.NotNull(store.Load(12));
    }

    [Fact]
    public void A_damaged_import_is_refused_and_leaves_no_file()
    {
        var store = new GhostStore(_dir, new Log(), s_here);
        byte[] valid = s_friend.ToBytes();
        string imported = store.ImportedPathOf(s_friend.Level);
        Mutator.Run(valid, 31, bytes =>
        {
            // Import has to return null for damage. An exception would leave this callback and
            // fail the test.
            GhostRun? run = store.Import(bytes, 100, out string problem);
            if (run is null)
            {
                Assert.NotEqual("", problem);
                Assert.False(File.Exists(imported));
            }
            else
            {
                // A run may be accepted only if the bytes came out unchanged; any real change has
                // to be caught.
                Assert.Equal(valid, bytes);
                // Removed so that the check for no file in the next round is not misled by this
                // one.
                File.Delete(imported);
            }
        }, count: 2_000);
        Assert.Empty(store.ImportedLevels());
    }

    [Fact]
    public void Damaged_ghost_files_are_refused_never_thrown()
    {
        byte[] valid = s_run.ToBytes();
        Mutator.Run(valid, 23, bytes =>
        {
            GhostRun? run = GhostRun.Parse(bytes, out string problem);
            // Parse must either give a reason or have been handed the valid bytes unchanged.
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
        // Nothing has been saved yet, so the folder must be made before a file can be planted in
        // it.
        Directory.CreateDirectory(Path.GetDirectoryName(store.PathOf(7))!);
        // "other-level" is a perfectly valid ghost of level 100 stored under level 7, so the store
        // must compare the level in the file with the one asked for. The last arm uses "is var b"
        // only to name the fresh array for Flip.
        byte[] bytes = damage switch
        {
            "garbage" => "not a ghost at all, but long enough to look at"u8.ToArray(),
            "other-level" => s_run.ToBytes(),
            _ => s_run.ToBytes() is var b ? Flip(b) : [],
        };
        File.WriteAllBytes(store.PathOf(7), bytes);

        Assert.Null(store.Load(7));

        Assert.False(File.Exists(store.PathOf(7)));
        // The damaged file keeps its bytes under the new name, so nothing is lost by moving it.
        Assert.Equal(bytes, File.ReadAllBytes(store.PathOf(7) + ".bad"));
        Assert.Contains(sink.Entries, e => e.Message.Contains($"is damaged ({reason})", StringComparison.Ordinal));
        // With the bad file out of the way, the level takes a new ghost as if it never had one.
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
        // Reading would wait forever on a FIFO without a writer and never reach the end of
        // /dev/urandom, so kind and size must be checked before the content.
        if (kind == "fifo") SkyDash.Tests.TestSupport.Scratch.MakeFifo(path);
        else if (kind == "too large") File.WriteAllBytes(path, new byte[GhostStore.MaxFileBytes + 1]);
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
        // Two stores on one folder act as two running games, with nothing shared but the files.
        var other = new GhostStore(_dir, new Log());
        Assert.True(other.Save(new GhostRun(7, "Fast", 30f, [Vector4.Zero, Vector4.One])));

        // Save must compare with the file on disk, since this store never saw the 30 s run itself.
        // It returns false and writes nothing.
        Assert.False(store.Save(new GhostRun(7, "Slow", 31f, [Vector4.Zero, Vector4.One])));
        Assert.Equal("Fast", store.Load(7)!.NickName);
        Assert.True(store.Save(new GhostRun(7, "Faster", 29f, [Vector4.Zero, Vector4.One])));
        // The other store sees the new run at once, so Load must not answer from an older copy in
        // memory.
        Assert.Equal("Faster", other.Load(7)!.NickName);
    }

    // The file as the first release wrote it: no game version or content hash.
    private static byte[] FormatOne(int level, string nick, float finish, Vector4[] samples)
    {
        // The layout is magic text, format number, level, length-prefixed nickname, finish time,
        // sample count and four floats per sample, then the SHA-256 of all that. This must stay
        // fixed even when the current format changes, as it stands for files players already have.
        var output = new MemoryStream();
        // leaveOpen keeps the stream usable after the writer is disposed; disposing it first makes
        // sure everything is flushed before the hash is taken.
        using (var w = new BinaryWriter(output, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write("SkyDashGhost\n"u8);
            w.Write((ushort)1);
            w.Write7BitEncodedInt(level);
            w.Write(nick);
            w.Write(finish);
            w.Write7BitEncodedInt(samples.Length);
            foreach (Vector4 v in samples)
            {
                w.Write(v.X);
                w.Write(v.Y);
                w.Write(v.Z);
                w.Write(v.W);
            }
        }
        // The argument is worked out before the write, so the hash covers the body and not itself.
        output.Write(System.Security.Cryptography.SHA256.HashData(output.ToArray()));
        return output.ToArray();
    }

    // Changes a byte behind the seal and seals the file again, so the parser behind the checksum sees it.
    private static byte[] Sealed(byte[] bytes, Action<byte[]> change)
    {
        // The last 32 bytes are the SHA-256. The range makes a new array, so the caller's bytes
        // stay as they were.
        byte[] body = bytes[..^32];
        change(body);
        return [.. body, .. System.Security.Cryptography.SHA256.HashData(body)];
    }

    private static byte[] Flip(byte[] b)
    {
        // Flips a single bit past the magic text and format number, so the file is still taken for
        // a ghost and it is the checksum that gives it away. The array is changed in place, so the
        // caller must pass one of its own.
        b[20] ^= 0x04;
        return b;
    }
}
