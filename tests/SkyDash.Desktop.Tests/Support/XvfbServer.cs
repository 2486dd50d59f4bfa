using System.Diagnostics;

namespace SkyDash.Desktop.Tests.Support;

/// <summary>
/// An Xvfb of our own on a display number nobody holds. Stopped with SIGTERM, so it removes its
/// lock file and socket as it exits (SIGKILL would leave both behind and block that number).
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    private readonly Process _process;

    private XvfbServer(Process process, int number)
    {
        _process = process;
        Number = number;
    }

    public int Number { get; }
    public string Display => $":{Number}";
    public string LockFile => $"/tmp/.X{Number}-lock";
    public string Socket => $"/tmp/.X11-unix/X{Number}";

    /// <summary>Starts Xvfb on the first free display from <paramref name="first"/>; null (with the reason) when it cannot.</summary>
    public static XvfbServer? Start(string xvfb, int first, out string? problem)
    {
        for (int n = first; n < first + 100; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            Process process = Process.Start(info)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            // Xvfb is ready once its socket exists.
            var watch = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            var server = new XvfbServer(process, n);
            if (!process.HasExited && File.Exists(server.Socket))
            {
                problem = null;
                return server;
            }
            server.Dispose();
        }
        problem = "Could not start Xvfb for the window tests.";
        return null;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            using (Process? kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _process.Id.ToString() }, UseShellExecute = false }))
                kill?.WaitForExit(5000);
            if (!_process.WaitForExit(10_000)) _process.Kill();
        }
        _process.Dispose();
    }
}
