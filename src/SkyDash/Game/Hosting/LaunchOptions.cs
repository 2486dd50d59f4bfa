namespace SkyDash;

/// <summary>How a host starts the game: where content and per-user files are, and the command-line choices.</summary>
public sealed record LaunchOptions
{
    /// <summary>The folder that holds "Assets/".</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Settings, log and analytics go here.</summary>
    public required string DataDir { get; init; }

    /// <summary>Read loose files as they are; null chooses editor resources unless the content root holds a manifest.</summary>
    public bool? EditorResources { get; init; }

    public int Seed { get; init; }

    /// <summary>The language a first run starts in; null reads the system's.</summary>
    public SkyDash.Platform.Localization.Language? SystemLanguage { get; init; }

    /// <summary>A language name stored as "Setting.Language" before start-up reads it.</summary>
    public string? Language { get; init; }

    /// <summary>The level this run plays, set through the progress store before the first attempt; stored progress is left alone.</summary>
    public int? Level { get; init; }

    /// <summary>The built-in pilot plays the local player and presses the forms' buttons.</summary>
    public bool Autoplay { get; init; }

    public float TimeScale { get; init; } = 1f;

    /// <summary>Show the best run's ghost (true), never (false), or as the stored switch says (null).</summary>
    public bool? Ghost { get; init; }

    /// <summary>The game's version and content hash that the player's ghosts are written with and imported ghosts must match.</summary>
    public ContentStamp Content { get; init; } = ContentStamp.Unknown;

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
