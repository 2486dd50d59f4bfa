namespace SkyDash.Desktop.Diagnostics;

/// <summary>Screenshot file names: where F12 saves, and which names raylib's own screenshot key uses.</summary>
internal static class ScreenshotFiles
{
    /// <summary>A fresh file name in the user's pictures folder, or in <paramref name="dataDir"/> when there is none.</summary>
    public static string UserPath(string dataDir, DateTime now) =>
        UserPath(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), dataDir, now);

    public static string UserPath(string pictures, string dataDir, DateTime now)
    {
        string folder = pictures.Length > 0 && Directory.Exists(pictures) ? pictures : Path.Combine(dataDir, "Screenshots");
        string stem = $"SkyDash-{now:yyyyMMdd-HHmmss}";
        string path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }

    /// <summary>True for the file names raylib's own screenshot key writes.</summary>
    public static bool IsBuiltInScreenshot(string path)
    {
        string name = Path.GetFileName(path);
        return name.Length == "screenshot000.png".Length && name.StartsWith("screenshot", StringComparison.Ordinal)
            && name.EndsWith(".png", StringComparison.Ordinal) && char.IsAsciiDigit(name[10]) && char.IsAsciiDigit(name[11]) && char.IsAsciiDigit(name[12]);
    }
}
