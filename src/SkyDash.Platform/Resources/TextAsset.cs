using SkyDash.Platform.Settings;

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

    /// <summary>The file's text as an asset, or null when it does not exist or cannot be read (a warning naming it in <paramref name="log"/>).</summary>
    public static TextAsset? FromFile(string path, Logging.Log? log = null)
    {
        try
        {
            // A folder in the file's place is not "missing": reading it fails and is reported like an unreadable file.
            if (!File.Exists(path) && !Directory.Exists(path)) return null;
            return new TextAsset(Path.GetFileName(path), SafeFile.ReadAllText(path, ResourceLoader.MaxAssetBytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning("Built-in file '{0}' can not be read: {1}", path, ex.Message);
            return null;
        }
    }
}
