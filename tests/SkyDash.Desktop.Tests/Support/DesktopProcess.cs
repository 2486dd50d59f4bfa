using System.Diagnostics;

namespace SkyDash.Desktop.Tests.Support;

/// <summary>Runs the built executable as a child process, so its window and GL calls own their main thread.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>
        /// Used as the message of failed assertions, so the child's output shows up in the test
        /// log.
        /// </summary>
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
    }

    /// <summary>The shipped program, and the test host that shows the built-in test scene instead of the game.</summary>
    public const string Game = "SkyDash.Desktop", TestScene = "SkyDash.Desktop.TestHost";

    public static string AppDirectory => AppContext.BaseDirectory;

    /// <summary>The desktop project's own output, where the build packages Assets/ with a manifest beside the program.</summary>
    public static string PackagedAppDirectory
    {
        get
        {
            // The trailing separator goes first. For repo/tests/Project/bin/Debug/framework, the
            // name is the framework, the parent is the configuration, and four more steps up lead
            // to the repository.
            var testOut = new DirectoryInfo(AppDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = testOut.Name;
            string configuration = testOut.Parent!.Name;
            string repo = testOut.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(repo, "src", "SkyDash.Desktop", "bin", configuration, framework);
        }
    }

    /// <summary>
    /// Runs <paramref name="program"/>'s dll from <paramref name="directory"/> (the test's output folder by default).
    /// With <paramref name="signal"/>, sends that signal ("TERM", "INT") once a stdout line contains <paramref name="signalWhen"/>;
    /// with <paramref name="atLine"/>, calls that there instead.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? directory = null, int timeoutSeconds = 60,
        string? signal = null, string signalWhen = "", string program = Game, Action? atLine = null)
    {
        string dll = Path.Combine(directory ?? AppDirectory, program + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"The desktop executable was not built next to the tests: {dll}");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach ((string key, string? value) in environment)
            {
                if (value is null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start the desktop executable.");
        Task<string> stdout = signal is null && atLine is null ? process.StandardOutput.ReadToEndAsync() : ReadAndSignal(process, signal, signalWhen, atLine);
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop executable did not finish within {timeoutSeconds} s (args: {string.Join(' ', args)}).");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static async Task<string> ReadAndSignal(Process process, string? signal, string when, Action? atLine)
    {
        var text = new System.Text.StringBuilder();
        bool sent = false;
        while (await process.StandardOutput.ReadLineAsync() is string line)
        {
            text.AppendLine(line);
            if (sent || !line.Contains(when, StringComparison.Ordinal)) continue;
            sent = true;
            if (atLine is not null)
            {
                atLine();
                continue;
            }
            using Process? kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", signal!, process.Id.ToString() }, UseShellExecute = false });
            kill?.WaitForExit();
        }
        return text.ToString();
    }

    /// <summary>
    /// Prefers the host named by DOTNET_HOST_PATH if that file exists, then the current process if
    /// it is dotnet itself, and finally whatever dotnet the PATH offers.
    /// </summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string main = Environment.ProcessPath ?? "";
        return Path.GetFileNameWithoutExtension(main) == "dotnet" ? main : "dotnet";
    }
}
