namespace SkyDash.Platform.Logging;

/// <summary>
/// Keeps a file that only ever grows (the log, analytics) to a bounded size: once it reaches its
/// limit it becomes the one older generation ("skydash.log" -> "skydash.1.log", replacing the
/// previous one) and a fresh file starts, so the pair never holds much more than twice the limit.
/// </summary>
public static class FileRotation
{
    /// <summary>The older generation's name: the file name with ".1" before its extension.</summary>
    public static string OlderPath(string path)
    {
        string dir = Path.GetDirectoryName(path) ?? "";
        return Path.Combine(dir, Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));
    }

    /// <summary>
    /// Moves <paramref name="path"/> to its older generation when it holds <paramref name="limit"/>
    /// bytes or more (after <paramref name="adding"/> more would be written). True when it was moved;
    /// a file that cannot be moved is left to grow, with the reason in <paramref name="problem"/>.
    /// </summary>
    public static bool RotateIfFull(string path, long limit, long adding, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length + adding < limit) return false;
            File.Move(path, OlderPath(path), overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }
}
