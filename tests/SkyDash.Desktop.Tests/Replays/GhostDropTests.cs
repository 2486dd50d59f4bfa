/*
 * Drives the desktop game through a file drop on its window. A headless run first makes a real
 * ghost file, then a windowed run starts in the background while the test drops that file and a
 * text file on it. Output and the imported file are checked once the game has exited.
 */
using SkyDash.Desktop.Tests.Support;

namespace SkyDash.Desktop.Tests.Replays;

[Collection(DisplayCollection.Name)]
public sealed class GhostDropTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-ghost-drop-").FullName;

    public GhostDropTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Files_dropped_on_the_window_are_imported_as_ghosts_or_refused_with_the_reason()
    {
        // Without a usable display the test fails with the fixture's own reason instead of being
        // skipped.
        Assert.True(_display.Problem is null, _display.Problem);
        string friend = Path.Combine(_dir, "friend");
        DesktopProcess.Result race = DesktopProcess.Run(["--headless", "--autoplay", "--seed", "22", "--attempts", "3", "--level", "7", "--data-dir", friend]);
        Assert.True(race.ExitCode == 0, race.ToString());
        string ghost = Path.Combine(_dir, "from a friend.ghost"), notes = Path.Combine(_dir, "notes.txt");
        File.Copy(Path.Combine(friend, GhostStore.FolderName, "Level_7.ghost"), ghost);
        File.WriteAllText(notes, "not a ghost");
        string me = Path.Combine(_dir, "me");

        // Run hands back its result only when the process is over, so it goes on a task and leaves
        // this method free to drop the files while the window is open.
        Task<DesktopProcess.Result> window = Task.Run(() => DesktopProcess.Run(
            ["--level", "7", "--data-dir", me, "--wall-clock", "--screenshot", Path.Combine(_dir, "shot.png"), "--screenshot-at", "8"],
            _display.ChildEnvironment, timeoutSeconds: 120));
        string? problem = XdndDrop.Drop(_display.Display!, "SkyDash", [ghost, notes], TimeSpan.FromSeconds(60));
        DesktopProcess.Result run = await window;

        // Checked only after the game has ended, so that a failed drop is reported together with
        // the game's output.
        Assert.True(problem is null, problem + "\n" + run);
        Assert.True(run.ExitCode == 0, run.ToString());
        string said = run.Stdout + run.Stderr;
        Assert.Contains($"Imported the ghost '{GhostKeeper.Label(GhostRun.Parse(File.ReadAllBytes(ghost), out _)!)}' from '{ghost}' for level 7.", said);
        Assert.Contains($"The ghost file '{notes}' is refused: only .ghost and .skyreplay files hold a ghost.", said);
        Assert.Equal(File.ReadAllBytes(ghost), File.ReadAllBytes(Path.Combine(me, GhostStore.FolderName, GhostStore.ImportedFolderName, "Level_7.ghost")));
    }
}
