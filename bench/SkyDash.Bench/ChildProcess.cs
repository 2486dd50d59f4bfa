using System.Diagnostics;

namespace SkyDash.Bench;

/// <summary>Runs a program to its end: its exit code, and its stdout followed by its stderr.</summary>
internal static class ChildProcess
{
    public static int Run(ProcessStartInfo info, out string output)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using Process process = Process.Start(info)!;
        // Read side by side: a child blocked on a full stderr pipe would never finish its stdout.
        Task<string> error = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        output += error.Result;
        return process.ExitCode;
    }
}
