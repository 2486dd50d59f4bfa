namespace SkyDash.Platform.Resources;

/// <summary>
/// Where a path really leads once every symbolic link along it is followed. A link inside the
/// content root may point anywhere on the machine; reads go through this so such a link cannot
/// carry a sound or a scene in from outside.
/// </summary>
public static class RealPath
{
    // Deeper than any honest chain of links; a loop ends here instead of recursing for ever.
    private const int MaxLinks = 40;

    /// <summary>The absolute path with every link resolved, or null when a link is broken or loops.</summary>
    public static string? Resolve(string path)
    {
        int links = 0;
        return Resolve(Path.GetFullPath(path), ref links);
    }

    /// <summary>True when <paramref name="path"/> really lies inside <paramref name="realRoot"/> (itself resolved).</summary>
    public static bool IsInside(string realRoot, string path, out string? real)
    {
        real = Resolve(path);
        if (real is null) return false;
        string root = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(root, StringComparison.Ordinal);
    }

    private static string? Resolve(string full, ref int links)
    {
        string root = Path.GetPathRoot(full) ?? "";
        string current = root;
        foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            try
            {
                var info = new FileInfo(next);
                if (info.LinkTarget is string target)
                {
                    if (++links > MaxLinks) return null;
                    string resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                    string? inner = Resolve(resolved, ref links);
                    if (inner is null) return null;
                    next = inner;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            current = next;
        }
        return current;
    }
}
