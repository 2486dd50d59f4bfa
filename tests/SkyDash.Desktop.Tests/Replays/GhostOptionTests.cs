/*
 * Runs the game as a child process to check how stored and imported ghosts behave in headless
 * races. Each test builds its data folders under one temporary directory, mostly by racing first,
 * and then compares console output, exit codes and files on disk. FriendFiles supplies a real
 * ghost and a real replay from the same run, and the byte helpers at the end turn those into
 * damaged or foreign files. The refusal test takes a picture of the player's folder before and
 * after with Files, so the racing run that fills the folder has to come first.
 */
using System.Numerics;
using SkyDash.Desktop.Tests.Support;

namespace SkyDash.Desktop.Tests.Replays;

/// <summary>
/// xUnit makes a new instance for each test case, so the cases never share the folder below.
/// </summary>
public sealed class GhostOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-ghost-option-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_headless_run_shows_the_stored_ghost_only_with_the_ghost_option_and_reports_the_same(bool ghost)
    {
        string data = Path.Combine(_dir, "data");
        var path = new Vector4[600];
        // A straight path at height 40, half a unit further along z per sample: sample 0 is at z 0
        // and sample 599 at z 299.5.
        for (int i = 0; i < path.Length; i++) path[i] = new Vector4(0, 40, i * 0.5f, 0);
        Assert.True(new GhostStore(data, new Platform.Logging.Log()).Save(new GhostRun(100, "Old Best", 65f, path)));
        string report = Path.Combine(_dir, "r.jsonl"), plain = Path.Combine(_dir, "plain.jsonl");
        string[] run = ["--headless", "--autoplay", "--seed", "2", "--attempts", "1", "--level", "100"];

        DesktopProcess.Result r = DesktopProcess.Run([.. run, "--data-dir", data, "--report", report, .. ghost ? new[] { "--ghost" } : []]);
        // The baseline has the same seed and level but an empty data folder and no ghost option.
        DesktopProcess.Result without = DesktopProcess.Run([.. run, "--data-dir", Path.Combine(_dir, "none"), "--report", plain]);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(without.ExitCode == 0, without.ToString());
        // The ghost is stored in both cases, so only the option may decide whether it is
        // announced.
        Assert.Equal(ghost, r.Stdout.Contains("The ghost 'Best  65.0 s' runs this race.", StringComparison.Ordinal));
        // Equal reports show that neither a stored ghost nor a running one alters the race.
        Assert.Equal(File.ReadAllText(plain), File.ReadAllText(report));
    }

    // A friend's runs on level 7, recorded: three attempts, of which the fastest finish becomes the ghost.
    private (string Replay, string Ghost) FriendFiles()
    {
        string friend = Path.Combine(_dir, "friend"), replay = Path.Combine(_dir, "friend.skyreplay");
        DesktopProcess.Result r = DesktopProcess.Run(["--headless", "--autoplay", "--seed", "22", "--attempts", "3", "--level", "7", "--data-dir", friend, "--record", replay]);
        Assert.True(r.ExitCode == 0, r.ToString());
        // A run can exit with 0 without finishing a race, and then there is no ghost to hand over;
        // failing here names that cause.
        Assert.True(File.Exists(Path.Combine(friend, GhostStore.FolderName, "Level_7.ghost")), "the friend finished no race: " + r);
        return (replay, Path.Combine(friend, GhostStore.FolderName, "Level_7.ghost"));
    }

    [Theory]
    [InlineData(".ghost")]
    [InlineData(".skyreplay")]
    public void A_friends_ghost_file_or_replay_is_imported_and_runs_in_the_next_race_on_its_level_beside_your_own(string kind)
    {
        (string replay, string ghost) = FriendFiles();
        GhostRun friendsBest = GhostRun.Parse(File.ReadAllBytes(ghost), out _)!;
        string me = Path.Combine(_dir, "me");
        string[] race = ["--headless", "--autoplay", "--ghost", "--attempts", "1", "--level", "7", "--data-dir", me];
        // A first race gives the player a ghost of their own, which the import must leave running
        // beside the friend's.
        Assert.Equal(0, DesktopProcess.Run([.. race, "--seed", "5"]).ExitCode);
        byte[] own = File.ReadAllBytes(Path.Combine(me, GhostStore.FolderName, "Level_7.ghost"));

        DesktopProcess.Result r = DesktopProcess.Run([.. race, "--seed", "6", "--ghost-file", kind == ".ghost" ? ghost : replay]);

        Assert.True(r.ExitCode == 0, r.ToString());
        string label = GhostKeeper.Label(friendsBest);
        Assert.Contains($"Imported the ghost '{label}'", r.Stdout, StringComparison.Ordinal);
        Assert.Contains($"The ghost '{label}' runs this race.", r.Stdout, StringComparison.Ordinal);
        Assert.Contains($"The ghost '{GhostKeeper.BestLabel(GhostRun.Parse(own, out _)!)}' runs this race.", r.Stdout, StringComparison.Ordinal);
        // Both kinds must end as the same bytes: a replay has to yield the very ghost that the
        // friend's game saved from those races.
        Assert.Equal(friendsBest.ToBytes(), File.ReadAllBytes(Path.Combine(me, GhostStore.FolderName, GhostStore.ImportedFolderName, "Level_7.ghost")));
    }

    [Theory]
    [InlineData("damaged", "its checksum does not match")]
    [InlineData("empty", "it is empty")]
    [InlineData("other content", "it was recorded on other content")]
    [InlineData("wrong kind", "only .ghost and .skyreplay files hold a ghost")]
    [InlineData("fifo", "it is a FIFO, not a plain file")]
    public void A_file_that_cannot_be_a_ghost_is_refused_with_its_reason_and_changes_none_of_your_files(string damage, string reason)
    {
        (string replay, string ghost) = FriendFiles();
        // The extension is part of the case: "wrong kind" puts intact ghost bytes in a .txt file,
        // so only the name can be the reason for refusal.
        string file = Path.Combine(_dir, damage == "other content" ? "other.skyreplay" : damage == "wrong kind" ? "notes.txt" : "bad.ghost");
        if (damage == "fifo")
        {
            // A pipe nobody writes to: opening it would wait for ever.
            if (OperatingSystem.IsWindows()) return;
            SkyDash.Tests.TestSupport.Scratch.MakeFifo(file);
        }
        byte[] bytes = damage switch
        {
            "damaged" => File.ReadAllBytes(ghost) is var b ? Flip(b, 30) : [],
            "empty" or "fifo" => [],
            "wrong kind" => File.ReadAllBytes(ghost),
            _ => OtherContent(File.ReadAllBytes(replay)),
        };
        // The pipe is left alone, because opening it for writing would block until somebody reads
        // it.
        if (damage != "fifo") File.WriteAllBytes(file, bytes);
        string me = Path.Combine(_dir, "me");
        string[] race = ["--headless", "--autoplay", "--attempts", "1", "--level", "7", "--data-dir", me];
        // The first race fills the folder that is compared later. The second uses the same seed,
        // so a changed file cannot be blamed on a different race.
        Assert.Equal(0, DesktopProcess.Run([.. race, "--seed", "5"]).ExitCode);
        Dictionary<string, byte[]> before = Files(me);

        DesktopProcess.Result r = DesktopProcess.Run([.. race, "--seed", "5", "--ghost-file", file]);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains($"The ghost file '{file}' is refused: {reason}", r.Stdout + r.Stderr, StringComparison.Ordinal);
        Dictionary<string, byte[]> after = Files(me);
        // Equal names mean that nothing was added either, such as an imported copy of the refused
        // file.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach ((string name, byte[] content) in before)
        {
            // These four may change their content from one run to the next, but they must still be
            // there, as the names above include them.
            if (name is not ("skydash.log" or "analytics.jsonl" or "settings.json" or "best-results.json")) Assert.Equal(content, after[name]);
        }
    }

    [Theory]
    [InlineData("missing.ghost", "", "does not exist")]
    [InlineData("", "--replay", "cannot be used with --replay or --jobs")]
    public void A_ghost_file_option_that_cannot_be_used_is_a_bad_argument(string name, string with, string message)
    {
        string file = Path.Combine(_dir, name.Length > 0 ? name : "x.ghost");
        // The file has to exist in this case, or the complaint would be about a missing file and
        // not about the clash with --replay.
        if (name.Length == 0) File.WriteAllBytes(file, [1]);
        string[] extra = with.Length > 0 ? [with, file] : [];

        DesktopProcess.Result r = DesktopProcess.Run(["--headless", "--ghost-file", file, .. extra]);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(message, r.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Changes the given array itself. XOR with 0x10 turns over one bit, so the byte is sure to
    /// differ from before.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x10;
        return b;
    }

    // The same replay as if recorded on other content: its content hash changed and the file sealed again.
    private static byte[] OtherContent(byte[] replay)
    {
        // The last 32 bytes are the SHA-256 seal, which is computed anew below so that the
        // checksum holds and only the content hash can be objected to.
        byte[] body = replay[..^32];
        int at = FirstHexRun(body);
        // A '0' becomes '1' and anything else becomes '0', so the digit always changes and the
        // hash is still 64 lowercase hex digits.
        body[at] = (byte)(body[at] == (byte)'0' ? '1' : '0');
        return [.. body, .. System.Security.Cryptography.SHA256.HashData(body)];
    }

    // The content hash is the header's first run of 64 lowercase hex digits.
    private static int FirstHexRun(byte[] b)
    {
        // Any other byte sets the count back to 0. The result is the index of the run's last
        // digit, not its first: a run starting at 40 gives 103.
        for (int i = 0, run = 0; i < b.Length; i++)
        {
            run = b[i] is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' ? run + 1 : 0;
            if (run == 64) return i;
        }
        throw new InvalidOperationException("no content hash in the replay");
    }

    /// <summary>
    /// Reads every file at once into memory, keyed by its path relative to the folder, so a later
    /// run cannot alter a picture already taken.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);
}
