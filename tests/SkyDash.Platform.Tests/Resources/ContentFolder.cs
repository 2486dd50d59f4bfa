/*
 * Gives resource tests real files to write, alter and delete, under a root created by the
 * constructor and cleared by Dispose.
 */
namespace SkyDash.Platform.Tests.Resources;

/// <summary>A throwaway content root with an Assets folder, removed after the test.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        // The random name keeps tests that run at the same time out of each other's files.
        Root = Path.Combine(Path.GetTempPath(), "skydash-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Assets"));
    }

    public string Root { get; }

    public void Write(string assetPath, string text)
    {
        string full = Path.Combine(Root, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Delete(string assetPath) => File.Delete(Path.Combine(Root, assetPath));

    public void Dispose()
    {
        // A failed clean-up with an IOException must not turn a passing test into a failing one.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
