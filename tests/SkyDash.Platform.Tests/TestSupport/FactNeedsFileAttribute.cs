namespace SkyDash.Platform.Tests.TestSupport;

/// <summary>A fact that is skipped, with the reason, on a machine that lacks the file its fixture needs.</summary>
public sealed class FactNeedsFileAttribute : FactAttribute
{
    public FactNeedsFileAttribute(string path)
    {
        if (!File.Exists(path)) Skip = $"this machine has no '{path}'";
    }
}
