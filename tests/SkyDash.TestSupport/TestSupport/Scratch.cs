using System.Diagnostics;

namespace SkyDash.Tests.TestSupport;

/// <summary>FIFOs and device nodes made in a test's own folder (never in the machine's /dev).</summary>
public static class Scratch
{
    /// <summary>Null when device nodes can be made here (root); else why not, for a skip.</summary>
    public static readonly string? NoDeviceNodes = CheckDeviceNodes();

    public static void MakeFifo(string path) => Run("mkfifo", path);

    /// <summary>A character device like /dev/zero (1, 5) or /dev/full (1, 7), at <paramref name="path"/>.</summary>
    public static void MakeDevice(string path, int major, int minor) => Run("mknod", path, "c", major.ToString(), minor.ToString());

    private static void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)}: {error.Trim()}");
    }

    private static string? CheckDeviceNodes()
    {
        if (OperatingSystem.IsWindows()) return "no device nodes on Windows";
        string probe = Path.Combine(Path.GetTempPath(), "skydash-mknod-" + Guid.NewGuid().ToString("N"));
        try
        {
            MakeDevice(probe, 1, 5);
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "making a device node with mknod needs root: " + ex.Message.Trim();
        }
        finally
        {
            File.Delete(probe);
        }
    }
}

/// <summary>A theory whose cases need device nodes made with mknod; skipped with the reason where that cannot be done.</summary>
public sealed class DeviceNodeTheoryAttribute : TheoryAttribute
{
    public DeviceNodeTheoryAttribute()
    {
        if (Scratch.NoDeviceNodes is string why) Skip = why;
    }
}

/// <summary>A fact that needs device nodes made with mknod; skipped with the reason where that cannot be done.</summary>
public sealed class DeviceNodeFactAttribute : FactAttribute
{
    public DeviceNodeFactAttribute()
    {
        if (Scratch.NoDeviceNodes is string why) Skip = why;
    }
}
