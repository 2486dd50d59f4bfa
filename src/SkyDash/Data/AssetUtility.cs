namespace SkyDash;

/// <summary>Asset paths of every kind of asset, all under "Assets/GameMain/".</summary>
public static class AssetUtility
{
    // Sounds and forms (the result, a pause panel) start mid-race: their paths are made once per name.
    private static readonly Dictionary<string, string> s_SoundAssets = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from s_SoundAssets because the key is the bare name: "Click" as a sound and as a
    /// UI sound are two different paths.
    /// </summary>
    private static readonly Dictionary<string, string> s_UISoundAssets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_UIFormAssets = new(StringComparer.Ordinal);

    public const string SceneExtension = ".scene";
    public const string ObjectTemplateExtension = ".prefab";

    /// <summary>
    /// For example, "Default" with fromBytes true gives "Assets/GameMain/Configs/Default.bytes",
    /// and with false the same path ending in ".txt".
    /// </summary>
    public static string GetConfigAsset(string assetName, bool fromBytes) =>
        $"Assets/GameMain/Configs/{assetName}.{(fromBytes ? "bytes" : "txt")}";

    public static string GetDataTableAsset(string assetName, bool fromBytes) =>
        $"Assets/GameMain/DataTables/{assetName}.{(fromBytes ? "bytes" : "txt")}";

    /// <summary>The dictionary of the TextCatalog's current language.</summary>
    public static string GetDictionaryAsset(string assetName, bool fromBytes) =>
        $"Assets/GameMain/Localization/{GameEntry.Localization.Language}/Dictionaries/{assetName}.{(fromBytes ? "bytes" : "xml")}";

    public static string GetFontAsset(string assetName) => $"Assets/GameMain/Fonts/{assetName}.fontsettings";

    /// <summary>The font file whose Chinese characters have the shapes Traditional readers expect; the window draws from it in Traditional Chinese.</summary>
    public const string TraditionalChineseFont = "SkyDashSansTC.ttf";

    public static string GetSceneAsset(string assetName) => $"Assets/GameMain/Scenes/{assetName}{SceneExtension}";

    public static string GetMusicAsset(string assetName) => $"Assets/GameMain/Music/{assetName}.qoa";

    public static string GetSoundAsset(string assetName) =>
        Cached(s_SoundAssets, assetName, static n => $"Assets/GameMain/Sounds/{n}.wav");

    public static string GetEntityAsset(string assetName) => $"Assets/GameMain/Entities/{assetName}{ObjectTemplateExtension}";

    public static string GetUIFormAsset(string assetName) =>
        Cached(s_UIFormAssets, assetName, static n => $"Assets/GameMain/UI/UIForms/{n}{ObjectTemplateExtension}");

    public static string GetUISoundAsset(string assetName) =>
        Cached(s_UISoundAssets, assetName, static n => $"Assets/GameMain/UI/UISounds/{n}.wav");

    /// <summary>
    /// Only the first request for a name runs make; later ones return the stored string. Names
    /// match by exact case, and entries are never removed, so this suits a limited set of names. A
    /// null name throws in the lookup.
    /// </summary>
    private static string Cached(Dictionary<string, string> cache, string assetName, Func<string, string> make)
    {
        if (cache.TryGetValue(assetName, out string? path)) return path;
        path = make(assetName);
        cache[assetName] = path;
        return path;
    }
}
