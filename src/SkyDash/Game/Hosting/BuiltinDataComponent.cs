/*
 * Turns two start-up texts into usable data on request: build info is parsed from JSON and kept
 * here, while the dictionary text goes into the localization catalog. Awake registers the
 * component as an engine service, which is how GameEntry finds it. Call the Init methods only
 * after GameEntry has started, since its log and catalog throw before then.
 */
using System.Text.Json;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>The game's built-in start-up data: the build information and the default dictionary.</summary>
public sealed class BuiltinDataComponent : Component
{
    private TextAsset? m_BuildInfoTextAsset;
    private TextAsset? m_DefaultDictionaryTextAsset;
    private BuildInfo? m_BuildInfo;

    public BuiltinDataComponent(TextAsset? buildInfoTextAsset = null, TextAsset? defaultDictionaryTextAsset = null)
    {
        m_BuildInfoTextAsset = buildInfoTextAsset;
        m_DefaultDictionaryTextAsset = defaultDictionaryTextAsset;
    }

    /// <summary>
    /// Null until InitBuildInfo succeeds; a missing, empty or malformed text leaves no build info
    /// to read.
    /// </summary>
    public BuildInfo? BuildInfo => m_BuildInfo;

    protected override void Awake() => Engine.Services.Add(this);

    public void InitBuildInfo()
    {
        if (m_BuildInfoTextAsset is null || string.IsNullOrEmpty(m_BuildInfoTextAsset.Text))
        {
            GameEntry.Log.Info("Build info can not be found or empty.");
            return;
        }
        m_BuildInfo = ParseBuildInfo(m_BuildInfoTextAsset.Text);
        if (m_BuildInfo is null) GameEntry.Log.Warning("Parse build info failure.");
    }

    public void InitDefaultDictionary()
    {
        if (m_DefaultDictionaryTextAsset is null || string.IsNullOrEmpty(m_DefaultDictionaryTextAsset.Text))
        {
            GameEntry.Log.Info("Default dictionary can not be found or empty.");
            return;
        }
        if (!GameEntry.Localization.ParseData(m_DefaultDictionaryTextAsset.Text))
            GameEntry.Log.Warning("Parse default dictionary failure.");
    }

    /// <summary>
    /// Malformed JSON and the literal text "null" both give null, so the caller's single null check
    /// covers either.
    /// </summary>
    private static BuildInfo? ParseBuildInfo(string text)
    {
        try
        {
            return JsonSerializer.Deserialize(text, GameJsonContext.Default.BuildInfo);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
