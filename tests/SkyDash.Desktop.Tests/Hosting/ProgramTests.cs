using SkyDash.Desktop.Tests.Support;

namespace SkyDash.Desktop.Tests.Hosting;

/// <summary>The executable's exit codes, run as a child process like a user or CI would.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-program-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--attempts", "none")]
    [InlineData("--headless", "--screenshot", "x.png", "--screenshot-at", "1")]
    public void Bad_arguments_exit_2_with_the_usage_on_stderr(params string[] args)
    {
        DesktopProcess.Result run = DesktopProcess.Run(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: SkyDash.Desktop", run.Stderr);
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
        if (option == "--version") Assert.Matches(@"^SkyDash \d+\.\d+\.\d+ \(build \d+\)\n$", run.Stdout);
        Assert.Equal("", run.Stderr);
    }

    [Fact]
    public void Headless_runs_without_a_display_or_the_Raylib_assembly_and_gives_up_with_exit_3()
    {
        // A copy of the program without Raylib-cs.dll: touching any Raylib type would crash it.
        string app = Path.Combine(_dir, "app");
        Directory.CreateDirectory(app);
        foreach (string file in Directory.GetFiles(DesktopProcess.AppDirectory, "SkyDash*"))
            File.Copy(file, Path.Combine(app, Path.GetFileName(file)));
        Assert.False(File.Exists(Path.Combine(app, "Raylib-cs.dll")));

        DesktopProcess.Result run = DesktopProcess.Run(
            new[] { "--headless", "--max-seconds", "2", "--data-dir", Path.Combine(_dir, "data") },
            new Dictionary<string, string?> { ["DISPLAY"] = null },
            app, program: DesktopProcess.TestScene);

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("Gave up after 2 seconds of game time.", run.Stdout);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "skydash.log")));
    }
}
