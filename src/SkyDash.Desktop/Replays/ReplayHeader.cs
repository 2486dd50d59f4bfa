namespace SkyDash.Desktop.Replays;

/// <summary>
/// What a replay needs besides its frames to run the same game again: the build and content it
/// was recorded on, the launch choices, and the settings file the run started from.
/// </summary>
internal sealed record ReplayHeader
{
    /// <summary>The game's version as its build information names it, e.g. "0.1.0 (build 1)".</summary>
    public required string GameVersion { get; init; }

    /// <summary>SHA-256 (hex) of the content manifest the run was read from.</summary>
    public required string ContentHash { get; init; }

    public required int Seed { get; init; }

    /// <summary>The --level of the recorded run, or 0 when the stored level was played.</summary>
    public int LevelOption { get; init; }

    /// <summary>The --language of the recorded run, or "".</summary>
    public string LanguageOption { get; init; } = "";

    public bool Autoplay { get; init; }
    public float TimeScale { get; init; } = 1f;

    /// <summary>True when the frames carry device input (the window); false for a headless run, which had none.</summary>
    public bool DeviceInput { get; init; }

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>The system's language the run started with (a first run takes it as its language).</summary>
    public string SystemLanguage { get; init; } = "";

    /// <summary>The settings file as it was when the run started ("" when there was none).</summary>
    public string Settings { get; init; } = "";

    /// <summary>The real level and language of the last attempt in the replay, for messages.</summary>
    public int Level { get; init; }
    public string Language { get; init; } = "";

    /// <summary>The attempt the replay is about; earlier ones lead up to it (the game carries state from one attempt to the next).</summary>
    public int FocusAttempt { get; init; } = 1;

    /// <summary>Attempts completed within the frames.</summary>
    public int Attempts { get; init; }

    public int FrameCount { get; init; }

    /// <summary>How the run read its content (packaged or loose files); null in a file from before replays said so.</summary>
    public Platform.Resources.ResourceMode? Resources { get; init; }
}
