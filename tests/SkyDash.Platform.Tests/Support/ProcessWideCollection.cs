namespace SkyDash.Platform.Tests.Support;

/// <summary>What a --jobs worker keeps for the whole process is shared by every test, so these tests never run beside others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide caches";
}
