using System.Diagnostics;

namespace SkyDash.Desktop.Tests.Support;

/// <summary>Runs the built executable as a child process, so its window and GL calls own their main thread.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
    }

    public static string AppDirectory => AppContext.BaseDirectory;

    /// <summary>Runs SkyDash.Desktop.dll from <paramref name="directory"/> (the test's output folder by default).</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? directory = null, int timeoutSeconds = 60)
    {
        string dll = Path.Combine(directory ?? AppDirectory, "SkyDash.Desktop.dll");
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
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop executable did not finish within {timeoutSeconds} s (args: {string.Join(' ', args)}).");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string main = Environment.ProcessPath ?? "";
        return Path.GetFileNameWithoutExtension(main) == "dotnet" ? main : "dotnet";
    }
}
