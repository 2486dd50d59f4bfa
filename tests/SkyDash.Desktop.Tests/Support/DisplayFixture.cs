namespace SkyDash.Desktop.Tests.Support;

/// <summary>
/// An X display for window tests: the current DISPLAY when set (CI starts Xvfb), otherwise an
/// Xvfb of our own for the test run. Without either the window tests fail saying so.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly XvfbServer? _xvfb;

    public DisplayFixture()
    {
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            Display = current;
            return;
        }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Problem = "DISPLAY is not set and Xvfb is not installed: install xvfb (and libgl1-mesa-dri) or run under a display.";
            return;
        }
        _xvfb = XvfbServer.Start(xvfb, 90 + Environment.ProcessId % 40, out string? problem);
        Display = _xvfb?.Display;
        Problem = problem;
    }

    public string? Display { get; }

    /// <summary>Why no display is available, or null.</summary>
    public string? Problem { get; }

    public IDictionary<string, string?> ChildEnvironment => new Dictionary<string, string?> { ["DISPLAY"] = Display };

    public void Dispose() => _xvfb?.Dispose();

    internal static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}
