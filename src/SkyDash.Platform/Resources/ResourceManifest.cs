using System.Globalization;

namespace SkyDash.Platform.Resources;

/// <summary>
/// The package manifest: a header line, then one line per file, "sha256 size path", the path last
/// so it may hold spaces. Paths are asset paths under the content root.
/// </summary>
public sealed class ResourceManifest
{
    public const string FileName = "resources.manifest";
    public const string Header = "skydash-manifest/1";

    /// <summary>About a hundred bytes a file, for far more files than any content has.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    private readonly Dictionary<string, Entry> _entries;

    public readonly record struct Entry(string AssetPath, long Size, string Sha256);

    private ResourceManifest(Dictionary<string, Entry> entries) => _entries = entries;

    public int Count => _entries.Count;
    public IEnumerable<Entry> Entries => _entries.Values;
    public bool Contains(string assetPath) => _entries.ContainsKey(assetPath);
    public bool TryGet(string assetPath, out Entry entry) => _entries.TryGetValue(assetPath, out entry);

    /// <summary>Parses manifest text; problems name the manifest line.</summary>
    public static ResourceManifest Parse(string text, List<string> problems)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Header)
        {
            // Without the expected header no line is read: the result is an empty manifest and
            // this one problem.
            problems.Add($"{FileName} line 1: expected '{Header}'");
            return new ResourceManifest(entries);
        }
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            // At most three parts, so later spaces stay in the path: after hash and size, "art/big
            // map.png" arrives whole in parts[2].
            string[] parts = line.Split(' ', 3);
            // NumberStyles.None takes digits only, so a sign or a thousands separator fails the
            // line. A double space after the hash fails too, because parts[1] is then empty.
            if (parts.Length != 3
                || parts[0].Length != 64
                || !IsHex(parts[0])
                || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size))
            {
                problems.Add($"{FileName} line {i + 1}: expected 'sha256 size path'");
                continue;
            }
            if (!AssetPath.TryValidate(parts[2], out string error))
            {
                problems.Add($"{FileName} line {i + 1}: {error}");
                continue;
            }
            // On a repeated path the first entry stays. The hash is kept in lower case however the
            // manifest spelled it.
            if (!entries.TryAdd(parts[2], new Entry(parts[2], size, parts[0].ToLowerInvariant())))
                problems.Add($"{FileName} line {i + 1}: '{parts[2]}' is listed twice");
        }
        return new ResourceManifest(entries);
    }

    private static bool IsHex(string s)
    {
        foreach (char c in s)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }
}
