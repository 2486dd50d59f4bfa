namespace SkyDash.Platform.Resources;

/// <summary>What the resource check found: nothing on success, otherwise one line per bad file.</summary>
public sealed class ResourceCheckResult
{
    internal ResourceCheckResult(IReadOnlyList<string> problems, int checkedFiles)
    {
        Problems = problems;
        CheckedFileCount = checkedFiles;
    }

    public bool Success => Problems.Count == 0;
    public IReadOnlyList<string> Problems { get; }
    public int CheckedFileCount { get; }
    public string ErrorMessage => string.Join(Environment.NewLine, Problems);
}
