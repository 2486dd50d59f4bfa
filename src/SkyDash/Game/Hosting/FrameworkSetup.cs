using SkyDash.Platform.Core;
using SkyDash.Platform.Resources;

namespace SkyDash;

/// <summary>What <see cref="GameFramework.Build"/> builds on: where assets come from and where per-user files go.</summary>
public sealed record FrameworkSetup
{
    /// <summary>Settings, log and analytics go here.</summary>
    public required string DataDir { get; init; }

    /// <summary>The folder that holds "Assets/", read by a resource loader when <see cref="Assets"/> is null.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Read loose files as they are; null chooses editor resources unless the content root holds a manifest.</summary>
    public bool? EditorResources { get; init; }

    /// <summary>An asset reader of the caller's (tests read from memory); replaces the resource loader.</summary>
    public IAssetReader? Assets { get; init; }

    /// <summary>The game's built-in texts and build info, read before any asset.</summary>
    public BuiltinDataComponent? BuiltinData { get; init; }

    /// <summary>Runs once the engine systems are installed, before the framework object is made: a loading screen made here updates before the framework and hears its messages.</summary>
    public Action<Engine>? BeforeFramework { get; init; }

    /// <summary>Writes game started and finished events to the data folder.</summary>
    public bool Analytics { get; init; } = true;

    public float TimeScale { get; init; } = 1f;

    /// <summary>The language a first run (nothing stored) starts in; the launcher reads the system's.</summary>
    public SkyDash.Platform.Localization.Language SystemLanguage { get; init; } = SkyDash.Platform.Localization.Language.English;

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
