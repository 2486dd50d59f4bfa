using System.Globalization;
using SkyDash.Platform.Localization;

namespace SkyDash;

/// <summary>
/// The language a first run starts in, from the system's: on Linux the locale variables in the
/// order the C library reads them (LC_ALL, LC_MESSAGES, LANG), elsewhere the user's UI culture.
/// Chinese of Taiwan, Hong Kong or Macau (or written "Hant") is Traditional, other Chinese is
/// Simplified, Korean is Korean, English or no language named (C, POSIX) is English, and any other
/// is <see cref="Language.Unspecified"/>: start-up replaces it with English and stores that.
/// </summary>
public static class SystemLanguage
{
    private static readonly string[] s_localeVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    public static Language Detect(Func<string, string?> environment, bool posix, string uiCultureName)
    {
        if (posix)
        {
            foreach (string name in s_localeVariables)
            {
                string? value = environment(name);
                if (!string.IsNullOrEmpty(value)) return FromLocale(value);
            }
        }
        return FromLocale(uiCultureName);
    }

    /// <summary>The language of this machine's user.</summary>
    public static Language Detect() =>
        Detect(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), CultureInfo.CurrentUICulture.Name);

    /// <summary>Maps a locale name ("zh_TW.UTF-8", "zh-Hant-HK", "ko_KR", "en-US", "C") to one of the game's four languages, or Unspecified.</summary>
    public static Language FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return Language.English;
        // Drop the encoding and modifier ("zh_CN.UTF-8@pinyin"), then split language, script and region.
        string name = locale.Trim();
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        string[] parts = name.Split('_', '-');
        string language = parts[0].ToLowerInvariant();
        if (language == "ko") return Language.Korean;
        if (language is "en" or "c" or "posix") return Language.English;
        if (language != "zh") return Language.Unspecified;
        for (int i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "HANT" or "TW" or "HK" or "MO": return Language.ChineseTraditional;
                case "HANS" or "CN" or "SG": return Language.ChineseSimplified;
            }
        }
        return Language.ChineseSimplified;
    }
}
