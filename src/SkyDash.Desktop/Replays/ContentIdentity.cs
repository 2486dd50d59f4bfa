using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.Replays;

/// <summary>
/// What a replay must match to play back the same: the game's version from its build information,
/// and the hash of the content manifest (every asset's size and SHA-256). Loose content without a
/// manifest is hashed as the manifest it would get.
/// </summary>
internal sealed record ContentIdentity(string GameVersion, string ContentHash, ResourceMode Resources)
{
    public static ContentIdentity Of(string contentRoot, bool editorResources)
    {
        string manifest = Path.Combine(contentRoot, ResourceManifest.FileName);
        byte[] text = File.Exists(manifest) ? SafeFile.ReadAllBytes(manifest, ResourceManifest.MaxBytes) : Encoding.UTF8.GetBytes(ManifestWriter.Build(contentRoot));
        ResourceMode mode = GameFramework.ResourceModeFor(contentRoot, editorResources ? true : null);
        return new ContentIdentity(VersionOf(contentRoot), Convert.ToHexStringLower(SHA256.HashData(text)), mode);
    }

    /// <summary>"packaged content" or "loose content files (--editor-resources)", for messages.</summary>
    public static string Describe(ResourceMode mode) => mode == ResourceMode.Package ? "packaged content" : "loose content files (--editor-resources)";

    /// <summary>"0.1.0 (build 1)" from the content's build info; "unknown" when it cannot be read.</summary>
    public static string VersionOf(string contentRoot)
    {
        string path = Path.Combine(contentRoot, "Assets", "GameMain", "Configs", "BuildInfo.json");
        try
        {
            using JsonDocument doc = JsonDocument.Parse(SafeFile.ReadAllText(path, 64 * 1024));
            JsonElement root = doc.RootElement;
            string version = root.TryGetProperty(nameof(BuildInfo.GameVersion), out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "?";
            int build = root.TryGetProperty(nameof(BuildInfo.InternalGameVersion), out JsonElement b) && b.TryGetInt32(out int n) ? n : 0;
            return $"{version} (build {build})";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return "unknown";
        }
    }

    /// <summary>"" when <paramref name="header"/> was recorded on this build and content, else what differs, in a sentence.</summary>
    public string Differences(ReplayHeader header)
    {
        var parts = new List<string>(3);
        if (header.GameVersion != GameVersion) parts.Add($"it was recorded with SkyDash {header.GameVersion}, this is SkyDash {GameVersion}");
        if (header.ContentHash != ContentHash) parts.Add($"it was recorded on other content (content {header.ContentHash[..12]}, this game has {ContentHash[..12]})");
        // The two modes start the race a frame apart, so the same frames would play another race.
        if (header.Resources is ResourceMode recorded && recorded != Resources)
            parts.Add($"it was recorded reading {Describe(recorded)}, this run reads {Describe(Resources)}");
        return string.Join("; ", parts);
    }
}
