/*
 * Runs the built program as a child process and checks what a caller can observe: exit code,
 * console streams and log file. The codes pinned here are 0 for success, 2 for bad arguments and 3
 * for a run that reaches its time limit. Most runs go through DesktopProcess.Run; the console
 * tests start the program through a shell instead, because they need descriptors that are closed,
 * full or without a reader. Runs that write data are pointed at a temporary folder.
 */
using System.Diagnostics;
using SkyDash.Desktop.Tests.Support;

namespace SkyDash.Desktop.Tests.Hosting;

/// <summary>The executable's exit codes, run as a child process like a user or CI would.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-program-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// An unknown option, a value that is not a number, and options that contradict each other: a
    /// screenshot needs a window.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--attempts", "none")]
    [InlineData("--headless", "--screenshot", "x.png", "--screenshot-at", "1")]
    public void Bad_arguments_exit_2_with_the_usage_on_stderr(params string[] args)
    {
        DesktopProcess.Result run = DesktopProcess.Run(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: SkyDash.Desktop", run.Stderr);
        // The error has to come first, with the usage after it, so the cause is not buried under
        // the help text.
        Assert.StartsWith("SkyDash: ", run.Stderr);
    }

    [Theory]
    [InlineData("--help", "--max-seconds S")]
    [InlineData("-h", "--max-seconds S")]
    [InlineData("--version", " (build ")]
    public void Help_and_version_print_to_stdout_and_exit_0(string option, string printed)
    {
        DesktopProcess.Result run = DesktopProcess.Run(new[] { option });
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(printed, run.Stdout);
        // Anchored at both ends, so any extra line on stdout fails; scripts can rely on a single
        // line.
        if (option == "--version") Assert.Matches(@"^SkyDash \d+\.\d+\.\d+ \(build \d+\)\n$", run.Stdout);
        Assert.Equal("", run.Stderr);
    }

    [Fact]
    public void Headless_runs_without_a_display_or_the_Raylib_assembly_and_gives_up_with_exit_3()
    {
        // A copy of the program without Raylib-cs.dll: touching any Raylib type would crash it.
        string app = Path.Combine(_dir, "app");
        Directory.CreateDirectory(app);
        // The pattern picks files by name prefix, which leaves out Raylib-cs.dll.
        foreach (string file in Directory.GetFiles(DesktopProcess.AppDirectory, "SkyDash*"))
            File.Copy(file, Path.Combine(app, Path.GetFileName(file)));
        Assert.False(File.Exists(Path.Combine(app, "Raylib-cs.dll")));

        DesktopProcess.Result run = DesktopProcess.Run(
            new[] { "--headless", "--max-seconds", "2", "--data-dir", Path.Combine(_dir, "data") },
            new Dictionary<string, string?> { ["DISPLAY"] = null },
            app, program: DesktopProcess.TestScene);

        // Code 3 sets a run that hit its limit apart from a finished one (0) and a usage error
        // (2).
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("Gave up after 2 seconds of game time.", run.Stdout);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "skydash.log")));
    }

    /// <summary>
    /// State of stdout, state of stderr, arguments, and the exit code, which must be the one a
    /// working console would give.
    /// </summary>
    public static TheoryData<string, string, string[], int> ClosedConsoleCases => new()
    {
        // A pipe whose reader is gone before the first line: `--help | head -1`, a parent that died.
        { "pipe", "pipe", new[] { "--help" }, 0 },
        { "pipe", "pipe", new[] { "--bogus" }, 2 },
        { "pipe", "pipe", new[] { "--headless", "--autoplay", "--attempts", "1", "--seed", "1" }, 0 },
        // A descriptor closed before the start, as some launchers leave it, and a full disk.
        { "closed", "closed", new[] { "--help" }, 0 },
        { "closed", "closed", new[] { "--bogus" }, 2 },
        { "closed", "closed", new[] { "--headless", "--autoplay", "--attempts", "1", "--seed", "1" }, 0 },
        { "full", "full", new[] { "--version" }, 0 },
        { "full", "full", new[] { "--headless", "--max-seconds", "2" }, 3 },
    };

    [Theory]
    [MemberData(nameof(ClosedConsoleCases))]
    public void A_console_nobody_can_write_to_changes_neither_the_run_nor_its_exit_code(string stdout, string stderr, string[] args, int exitCode)
    {
        string data = Path.Combine(_dir, "data");
        bool session = args.Contains("--headless");
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-c");
        // The exec replaces the shell with the game, so the exit code read below is the game's
        // own. For closed streams the script reads: exec "$@" 1>&- 2>&-
        info.ArgumentList.Add($"exec \"$@\" {Redirect(1, stdout)} {Redirect(2, stderr)}");
        // After -c and the script, the shell takes the next argument as $0. Without this filler
        // the dotnet host would be swallowed and missing from "$@".
        info.ArgumentList.Add("sh");
        // Reuses the dotnet host running the tests when there is one, otherwise looks dotnet up on
        // the PATH.
        info.ArgumentList.Add(Environment.ProcessPath is string host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet");
        info.ArgumentList.Add(Path.Combine(DesktopProcess.AppDirectory, DesktopProcess.Game + ".dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        // Help, version and usage errors start no session, so they get no data folder and no log
        // is read for them.
        if (session)
        {
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(data);
        }

        using var process = Process.Start(info)!;
        // Closing our ends before the child writes anything makes every write of its own hit EPIPE.
        process.StandardOutput.Close();
        process.StandardError.Close();
        // The limit is 120 seconds; a game stuck on a failing write shows up here instead of
        // hanging the test run.
        Assert.True(process.WaitForExit(120_000), "the game did not end");

        Assert.Equal(exitCode, process.ExitCode);
        if (!session) return;
        string log = File.ReadAllText(Path.Combine(data, "skydash.log"));
        Assert.DoesNotContain("Unexpected error", log);
        // With no readable console, the log is the one place left to confirm that the run reached
        // its orderly end.
        Assert.EndsWith($"Exit code {exitCode}.", log.TrimEnd());
        if (args.Contains("--attempts")) Assert.Contains("[Info] Completed 1 attempts.", log);
    }

    /// <summary>
    /// Builds the shell redirection for one descriptor. Writes to /dev/full fail as on a full disk;
    /// "pipe" adds nothing and keeps the pipe that the test closes.
    /// </summary>
    private static string Redirect(int fd, string how) => how switch
    {
        "closed" => $"{fd}>&-",
        "full" => $"{fd}>/dev/full",
        _ => "",
    };
}
