namespace SkyDash.Platform.Content;

/// <summary>A content file that cannot be used; the message names the file and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string assetPath, string problem)
        : base($"{assetPath}: {problem}")
    {
        AssetPath = assetPath;
        Problem = problem;
    }

    public string AssetPath { get; }
    public string Problem { get; }
}
