using System.Security.Cryptography;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.UI;

/// <summary>
/// Reads font files for the atlas and passes on only bytes that are safe to hand to raylib: the
/// file is read once, must match the package manifest when the content is packaged (a font not
/// in it, or changed since, is not loaded), and must pass <see cref="FontFileCheck"/>. Whatever
/// fails names the file. The same bytes that were checked are the ones loaded.
/// </summary>
internal sealed class FontFiles
{
    private readonly string _contentRoot;
    private readonly ResourceManifest? _manifest;

    /// <param name="contentRoot">The folder that holds "Assets/".</param>
    /// <param name="manifest">The package manifest, or null when loose files are read as they are.</param>
    public FontFiles(string contentRoot, ResourceManifest? manifest)
    {
        _contentRoot = Path.GetFullPath(contentRoot);
        _manifest = manifest;
    }

    /// <summary>The font files of the content's Fonts folder in name order, then the system font used when none loads.</summary>
    public IReadOnlyList<string> Candidates(string fallback)
    {
        var list = new List<string>();
        string fonts = Path.Combine(_contentRoot, "Assets", "GameMain", "Fonts");
        if (Directory.Exists(fonts))
        {
            var options = new EnumerationOptions { IgnoreInaccessible = false, MatchCasing = MatchCasing.CaseInsensitive };
            try
            {
                list.AddRange(Directory.GetFiles(fonts, "*.ttf", options).Concat(Directory.GetFiles(fonts, "*.otf", options))
                    .Where(f => !Path.GetFileName(f).Equals(TraditionalFont, StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Unlistable: the fallback below still gives the window a font.
                Unlisted = $"Font folder '{fonts}' cannot be read: {ex.Message}";
            }
        }
        list.Add(fallback);
        return list;
    }

    /// <summary>The face drawn in Traditional Chinese; never a candidate for the main font.</summary>
    public const string TraditionalFont = SkyDash.AssetUtility.TraditionalChineseFont;

    /// <summary>The Traditional Chinese face, read and checked as any font is, or null (logged) when it is missing or refused.</summary>
    public (string Source, byte[] Data)? ReadTraditional(Log log)
    {
        string path = Path.Combine(_contentRoot, "Assets", "GameMain", "Fonts", TraditionalFont);
        if (TryRead(path, out byte[] data, out string problem, out LogLevel level)) return (path, data);
        log.Write(level, problem + " Traditional Chinese is drawn in the main font's shapes.");
        return null;
    }

    /// <summary>Why the Fonts folder could not be listed, or null.</summary>
    public string? Unlisted { get; private set; }

    /// <summary>
    /// Reads and checks <paramref name="path"/>; false with a message naming the file when it must
    /// not be loaded, and how serious that is: a stray file beside a package is only skipped, while
    /// a damaged, changed or unreadable font is an error.
    /// </summary>
    public bool TryRead(string path, out byte[] data, out string problem, out LogLevel level)
    {
        data = Array.Empty<byte>();
        level = LogLevel.Error;
        string full = Path.GetFullPath(path);
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                problem = $"Font '{full}' does not exist.";
                level = LogLevel.Warning;
                return false;
            }
            if (info.Length > FontFileCheck.MaxFileBytes)
            {
                problem = $"Font '{full}' is not loaded: it is {info.Length} bytes long, more than a font may have.";
                return false;
            }
            data = SafeFile.ReadAllBytes(full, FontFileCheck.MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"Font '{full}' cannot be read: {ex.Message}";
            return false;
        }
        if (_manifest is not null && IsUnder(full, _contentRoot))
        {
            string assetPath = Path.GetRelativePath(_contentRoot, full).Replace(Path.DirectorySeparatorChar, '/');
            if (!_manifest.TryGet(assetPath, out ResourceManifest.Entry entry))
            {
                problem = $"Font '{full}' is not loaded: it is not part of the package ({ResourceManifest.FileName} does not list it).";
                level = LogLevel.Warning;
                return false;
            }
            if (entry.Size != data.Length || Convert.ToHexStringLower(SHA256.HashData(data)) != entry.Sha256)
            {
                problem = $"Font '{full}' is not loaded: it has changed since it was packaged (it differs from {ResourceManifest.FileName}).";
                return false;
            }
        }
        if (FontFileCheck.Problem(data) is string bad)
        {
            problem = $"Font '{full}' is not loaded: {bad}.";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>The package manifest beside the content, or null in editor resource mode or when it cannot be read (the resource check reports that).</summary>
    public static ResourceManifest? ReadManifest(string contentRoot, bool editorResources)
    {
        string path = Path.Combine(contentRoot, ResourceManifest.FileName);
        if (editorResources || !File.Exists(path)) return null;
        try
        {
            return ResourceManifest.Parse(SafeFile.ReadAllText(path, ResourceManifest.MaxBytes), new List<string>());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // With no readable manifest no packaged font can be trusted: an empty one refuses them all.
            return ResourceManifest.Parse(ResourceManifest.Header + "\n", new List<string>());
        }
    }

    private static bool IsUnder(string path, string root) =>
        path.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
