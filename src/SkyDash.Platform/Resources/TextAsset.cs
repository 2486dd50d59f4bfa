namespace SkyDash.Platform.Resources;

/// <summary>A text file built into the start-up scene, read before the resource system is ready.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text ?? "";
    }

    public string Name { get; }
    public string Text { get; }

    /// <summary>The file's text as an asset, or null when it does not exist or cannot be read.</summary>
    public static TextAsset? FromFile(string path)
    {
        try
        {
            return File.Exists(path) ? new TextAsset(Path.GetFileName(path), File.ReadAllText(path)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
