using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Content;

/// <summary>
/// When <see cref="Enabled"/>, parsed scenes and templates are kept for the rest of the process, by
/// the file each resolved to and the name it was asked by, so a later session on the same content
/// takes them instead of reading and parsing the file again: a --jobs worker starts a session per
/// attempt on content that cannot change during its batch. Descriptions are read-only, so no session
/// can change what the next one builds from them. Only files a <see cref="ResourceLoader"/> resolves
/// are kept, and a file that failed to read or parse never is.
/// </summary>
public static class SharedDescriptions
{
    public static bool Enabled { get; set; }

    private static readonly Dictionary<string, object> s_parsed = new(StringComparer.Ordinal);

    /// <summary>The key for <paramref name="assetName"/> as <paramref name="reader"/> resolves it now, or null when nothing is shared.</summary>
    internal static string? KeyOf(IAssetReader? reader, string assetName)
    {
        if (!Enabled || reader is not ResourceLoader loader) return null;
        return loader.TryResolve(assetName, out string full, out _) ? full + "\n" + assetName : null;
    }

    internal static bool TryGet<T>(string? key, out T description) where T : class
    {
        description = null!;
        if (key is null) return false;
        lock (s_parsed)
        {
            if (s_parsed.TryGetValue(key, out object? found) && found is T typed)
            {
                description = typed;
                return true;
            }
        }
        return false;
    }

    internal static void Keep(string? key, object description)
    {
        if (key is null) return;
        lock (s_parsed) s_parsed.TryAdd(key, description);
    }

    /// <summary>Forgets everything kept (tests that change content between sessions).</summary>
    public static void Clear()
    {
        lock (s_parsed) s_parsed.Clear();
    }
}
