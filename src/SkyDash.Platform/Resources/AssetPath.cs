namespace SkyDash.Platform.Resources;

/// <summary>
/// Rules for asset paths: relative, forward slashes, under "Assets/", and never able to leave the
/// content root, whatever the file system makes of them.
/// </summary>
public static class AssetPath
{
    public const string Prefix = "Assets/";

    /// <summary>False with a message naming the path when it is not a safe asset path.</summary>
    public static bool TryValidate(string? assetPath, out string error)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            error = "Asset path is empty.";
            return false;
        }
        string? problem = FindProblem(assetPath);
        error = problem is null ? "" : $"Asset path '{assetPath}' is refused: {problem}.";
        return problem is null;
    }

    /// <summary>The variant form of a path: "Dir/name.ext" becomes "Dir/name.{variant}.ext".</summary>
    public static string WithVariant(string assetPath, string variant)
    {
        int slash = assetPath.LastIndexOf('/');
        int dot = assetPath.LastIndexOf('.');
        if (dot <= slash + 1) return assetPath + "." + variant;
        return string.Concat(assetPath.AsSpan(0, dot), ".", variant, assetPath.AsSpan(dot));
    }

    /// <summary>A variant name is letters, digits, '-' and '_' ("zh-cn").</summary>
    public static bool IsValidVariant(string variant)
    {
        if (variant.Length == 0) return false;
        foreach (char c in variant)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        }
        return true;
    }

    private static string? FindProblem(string path)
    {
        foreach (char c in path)
        {
            if (char.IsControl(c)) return "it contains a control character";
        }
        if (path.Contains('\\')) return "it uses backslashes; asset paths use '/'";
        if (path.Contains(':')) return "it names a drive or contains ':'";
        if (path[0] == '/' || Path.IsPathRooted(path)) return "it is rooted; asset paths are relative to the content root";
        foreach (string segment in path.Split('/'))
        {
            if (segment == "..") return "'..' would escape the content root";
            if (segment == ".") return "it contains a '.' segment";
            if (segment.Length == 0) return "it contains an empty segment";
        }
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return $"it does not start with '{Prefix}'";
        return null;
    }
}
