using SkyDash.Platform.Core;

namespace SkyDash.Desktop.Hosting.Options;

/// <summary>What the command line asked for. Absent values are null; the host applies its defaults.</summary>
public sealed record HostOptions
{
    public bool Help { get; init; }

    /// <summary>--version: print the game's version and exit.</summary>
    public bool Version { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public int? Attempts { get; init; }
    public int? Seed { get; init; }
    public int? Level { get; init; }
    public string? Language { get; init; }
    public float TimeScale { get; init; } = 1f;
    public string? DataDir { get; init; }
    public string? ContentRoot { get; init; }
    public bool EditorResources { get; init; }
    public string? ReportPath { get; init; }
    public float? MaxSeconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public float? ScreenshotAt { get; init; }

    /// <summary>--record: write the run's replay to this file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>--replay: play this replay instead of live input.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>--jobs: play the attempts independently in this many worker processes.</summary>
    public int? Jobs { get; init; }

    /// <summary>Set in a --jobs worker: the batch folder holding the player's settings as the batch started.</summary>
    public string? JobsWorker { get; init; }

    /// <summary>--ghost-file: a ghost (or a replay whose best finished run becomes one) to import.</summary>
    public string? GhostFile { get; init; }

    /// <summary>Set in the child that races a dropped replay again: where its best runs go.</summary>
    public string? ReplayGhostsDir { get; init; }

    /// <summary>--ghost: show the best run's ghost in a headless run too (the window follows the stored switch).</summary>
    public bool Ghost { get; init; }
    /// <summary>Game time at which the race pauses as Esc would (for pictures of the pause panel).</summary>
    public float? PauseAt { get; init; }

    /// <summary>Game time at which the settings panel opens (for pictures of it).</summary>
    public float? SettingsAt { get; init; }

    /// <summary>Game time at which the level chooser opens (for pictures of it).</summary>
    public float? LevelsAt { get; init; }

    /// <summary>--fixed-frame (true) or --wall-clock (false); null when neither was given.</summary>
    public bool? FixedFrame { get; init; }

    /// <summary>
    /// True when the window advances the game by exactly one headless frame (1/60 s) per rendered
    /// frame, so a screenshot shows the moment a headless run with the same seed reaches. Asked for,
    /// or implied by a screenshot unless --wall-clock says otherwise.
    /// </summary>
    public bool UsesFixedFrame => FixedFrame ?? ScreenshotPath is not null;

    /// <summary>Builds a scene to show instead of the game; the test host sets it, never the command line.</summary>
    public Action<Engine>? Scene { get; init; }

    /// <summary>Measures this many frames, prints frame-time figures and exits.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>Game seconds to run before the benchmark starts measuring (the race under way).</summary>
    public float? BenchAfter { get; init; }

    /// <summary>Attempts to complete before the benchmark starts measuring: a first one runs every path once.</summary>
    public int? BenchFromAttempt { get; init; }

    /// <summary>Window size for a benchmark, "WIDTHxHEIGHT" (the default window otherwise).</summary>
    public string? BenchSize { get; init; }

    /// <summary>The window size a run opens with.</summary>
    public (int Width, int Height) WindowSize(int defaultWidth, int defaultHeight) =>
        TryParseSize(BenchSize, out int w, out int h) ? (w, h) : (defaultWidth, defaultHeight);

    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = (text ?? "").Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 270 and <= 8192 && height is >= 480 and <= 8192;
    }

    /// <summary>True when the run ends by itself after a screenshot (nothing else asked it to keep going).</summary>
    public bool EndsAfterScreenshot => ScreenshotPath is not null && Attempts is null && BenchFrames is null;
}
