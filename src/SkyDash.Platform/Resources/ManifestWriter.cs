using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using SkyDash.Platform.Settings;

namespace SkyDash.Platform.Resources;

/// <summary>Writes the package manifest for a content folder (the folder that holds "Assets/").</summary>
public static class ManifestWriter
{
    /// <summary>Lists every file under "Assets/" and writes the manifest beside it; returns the manifest's full path.</summary>
    public static string Write(string contentRoot)
    {
        string text = Build(contentRoot);
        string path = Path.Combine(Path.GetFullPath(contentRoot), ResourceManifest.FileName);
        AtomicFile.Write(path, new UTF8Encoding(false).GetBytes(text));
        return path;
    }

    /// <summary>
    /// The manifest text for the content folder, files in ordinal path order. It lists what the
    /// loader would read: regular files, none reached through a link that leaves the root (a FIFO
    /// or a link to /dev/zero would hang the hashing).
    /// </summary>
    public static string Build(string contentRoot)
    {
        string root = Path.GetFullPath(contentRoot);
        string assets = Path.Combine(root, "Assets");
        if (!Directory.Exists(assets)) throw new DirectoryNotFoundException($"'{root}' has no Assets folder.");
        string realRoot = RealPath.Resolve(root) ?? root;
        var paths = new List<string>();
        foreach (string file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            if (!RealPath.IsInside(realRoot, file, out _) || SafeFile.KindOf(file, out _) != FileKind.Regular) continue;
            paths.Add(Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'));
        }
        paths.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append(ResourceManifest.Header).Append('\n');
        foreach (string assetPath in paths)
        {
            if (!AssetPath.TryValidate(assetPath, out string error)) throw new InvalidDataException(error);
            string full = Path.Combine(root, assetPath);
            sb.Append(HashFile(full, out long size)).Append(' ')
              .Append(size.ToString(CultureInfo.InvariantCulture)).Append(' ')
              .Append(assetPath).Append('\n');
        }
        return sb.ToString();
    }

    internal static string HashFile(string fullPath, out long size)
    {
        if (SafeFile.NotRegular(fullPath) is string why) throw new FileRefusedException(why);
        using FileStream stream = File.OpenRead(fullPath);
        size = stream.Length;
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
