/*
 * Prepares the settings that later procedures rely on, then hands over to ProcedureSplash. OnEnter
 * does all the work in one pass, and the first OnUpdate after it changes state, so nothing here
 * waits for a callback. The steps share no fields; they pass results through GameEntry. The
 * language must be settled before the variant, because InitCurrentVariant reads it back from
 * GameEntry.Localization.
 */
using SkyDash.Platform.Localization;
using SkyDash.Platform.Procedures;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>First procedure: build info, language, resource variant, sound settings and the default dictionary.</summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    /// <summary>The languages the game has texts for; any other is replaced by English.</summary>
    public static readonly IReadOnlyList<Language> SupportedLanguages = new[] { Language.English, Language.ChineseSimplified, Language.ChineseTraditional, Language.Korean };

    public override bool UseNativeDialog => false;

    protected override void OnEnter(Fsm<ProcedureMachine> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.BuiltinData.InitBuildInfo();
        InitLanguageSettings();
        // Must follow InitLanguageSettings: run earlier, it would pick the variant of the language
        // in force before the stored choice was applied.
        InitCurrentVariant();
        InitSoundSettings();
        SteeringSettings.ResetIfWrong();
        ComfortSettings.ResetIfWrong();
        DisplaySettings.ResetIfWrong();
        GameEntry.BuiltinData.InitDefaultDictionary();
    }

    protected override void OnUpdate(Fsm<ProcedureMachine> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureSplash>(procedureOwner);
    }

    /// <summary>The resource variant of a language; unsupported ones read the simplified Chinese files.</summary>
    public static string VariantOf(Language language) => language switch
    {
        Language.English => "en-us",
        Language.ChineseSimplified => "zh-cn",
        Language.ChineseTraditional => "zh-tw",
        Language.Korean => "ko-kr",
        _ => "zh-cn",
    };

    private static void InitLanguageSettings()
    {
        // A language chosen in the editor wins: the stored setting is neither read nor rewritten.
        if (GameEntry.Base.EditorResourceMode && GameEntry.Base.EditorLanguage != Language.Unspecified) return;

        Language language = GameEntry.Localization.Language;
        // The stored name counts only if it parses; when it is missing or unreadable, the language
        // Localization already holds stays the candidate.
        if (GameEntry.Setting.HasSetting(Constant.Setting.Language)
            && TextCatalog.TryParseLanguage(GameEntry.Setting.GetString(Constant.Setting.Language), out Language stored))
        {
            language = stored;
        }

        // The replacement is saved too, so the next launch reads English from the setting instead
        // of falling back again.
        if (!SupportedLanguages.Contains(language))
        {
            language = Language.English;
            GameEntry.Setting.SetString(Constant.Setting.Language, language.ToString());
            GameEntry.Setting.Save();
        }

        GameEntry.Localization.Language = language;
        GameEntry.Log.Info("Init language settings complete, current language is '{0}'.", language.ToString());
    }

    private static void InitCurrentVariant()
    {
        if (GameEntry.Base.EditorResourceMode) return;
        GameEntry.Resource.SetCurrentVariant(VariantOf(GameEntry.Localization.Language));
        GameEntry.Log.Info("Init current variant complete.");
    }

    private static void InitSoundSettings()
    {
        foreach ((string group, float defaultVolume) in SoundGroups)
        {
            GameEntry.Sound.Mute(group, GameEntry.Setting.GetBool(SoundGroupSettingKeys.Muted(group), false));
            string key = SoundGroupSettingKeys.Volume(group);
            float volume = GameEntry.Setting.GetFloat(key, defaultVolume);
            // Written as a negated range test because every comparison with NaN is false: NaN
            // fails the inner test and is reset, whereas "volume < 0 || volume > 1" would let it
            // through. Both 0 and 1 are accepted.
            if (!(volume >= 0f && volume <= 1f))
            {
                // A NaN or a thousandfold volume from a hand-edited file would be stored back as it is.
                GameEntry.Log.Warning("Stored '{0}' is '{1}', not a volume from 0 to 1; it is reset to {2}.", key, GameEntry.Setting.GetString(key), defaultVolume);
                volume = defaultVolume;
            }
            GameEntry.Sound.SetVolume(group, volume);
        }
        GameEntry.Log.Info("Init sound settings complete.");
    }

    /// <summary>
    /// Each default serves twice: when no volume is stored and when the stored one is out of range.
    /// A stored Music volume of 30, for example, becomes 0.3.
    /// </summary>
    private static readonly (string Group, float DefaultVolume)[] SoundGroups =
    {
        ("Music", 0.3f),
        ("Sound", 1f),
        ("UISound", 1f),
    };
}
