namespace SkyDash.Tests.TestSupport;

/// <summary>The game's statics (GameEntry, progress store, music, device handle) are shared, so these tests never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game statics";
}
