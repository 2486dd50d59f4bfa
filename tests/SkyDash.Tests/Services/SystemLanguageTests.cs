/*
 * Checks how the game picks its language. The first class calls the pure mapping directly: a
 * locale string to a language, then the precedence among environment variables and the interface
 * culture. The second class launches the game with a given system language and optional stored
 * choice, and reads the outcome from the static GameEntry and from a label on the home form.
 */
using SkyDash.Platform.Localization;

namespace SkyDash.Tests.Services;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// A script tag beats the region: zh-Hans-HK is Simplified although zh_HK alone is Traditional.
    /// A real language outside the four gives Unspecified, while no locale at all (null, empty, C
    /// or POSIX) gives English.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", Language.ChineseSimplified)]
    [InlineData("zh_SG", Language.ChineseSimplified)]
    [InlineData("zh-Hans-HK", Language.ChineseSimplified)]
    [InlineData("zh", Language.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", Language.ChineseTraditional)]
    [InlineData("zh_HK.Big5-HKSCS", Language.ChineseTraditional)]
    [InlineData("zh-MO", Language.ChineseTraditional)]
    [InlineData("zh-Hant", Language.ChineseTraditional)]
    [InlineData("ko_KR.UTF-8", Language.Korean)]
    [InlineData("ko", Language.Korean)]
    [InlineData("en_US.UTF-8", Language.English)]
    [InlineData("ja_JP.UTF-8", Language.Unspecified)]
    [InlineData("de_DE@euro", Language.Unspecified)]
    [InlineData("C.UTF-8", Language.English)]
    [InlineData("POSIX", Language.English)]
    [InlineData("", Language.English)]
    [InlineData(null, Language.English)]
    public void A_locale_maps_to_one_of_the_four_languages_or_to_none(string? locale, Language expected) =>
        Assert.Equal(expected, SystemLanguage.FromLocale(locale));

    /// <summary>
    /// The second row shows that an empty LC_ALL counts as unset: the search moves on to
    /// LC_MESSAGES and finds zh_TW.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", "zh_TW.UTF-8", "en_US.UTF-8", "en-US", Language.Korean)]
    [InlineData("", "zh_TW.UTF-8", "en_US.UTF-8", "en-US", Language.ChineseTraditional)]
    [InlineData(null, null, "zh_CN.UTF-8", "en-US", Language.ChineseSimplified)]
    [InlineData(null, null, null, "ko-KR", Language.Korean)]
    public void On_Linux_LC_ALL_wins_over_LC_MESSAGES_over_LANG_and_the_culture_comes_last(string? all, string? messages, string? lang, string culture, Language expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguage.Detect(n => env.GetValueOrDefault(n), posix: true, culture));
    }

    [Fact]
    public void Elsewhere_the_user_interface_culture_decides()
    {
        // The lookup answers Korean for any variable name, so a Traditional Chinese result proves
        // the environment was not used.
        Assert.Equal(Language.ChineseTraditional, SystemLanguage.Detect(_ => "ko_KR.UTF-8", posix: false, "zh-Hant-TW"));
    }
}

/// <summary>
/// Shares a collection with the other tests that launch the game, so xUnit does not run them in
/// parallel over the static GameEntry.
/// </summary>
[Collection(TestSupport.GameCollection.Name)]
public sealed class FirstRunLanguageTests
{
    [Theory]
    [InlineData(Language.Korean, null, Language.Korean)]
    [InlineData(Language.ChineseTraditional, null, Language.ChineseTraditional)]
    [InlineData(Language.Korean, "English", Language.English)]
    public void A_first_run_follows_the_system_and_a_stored_language_wins_later(Language system, string? stored, Language expected)
    {
        using var game = new TestSupport.LaunchedGame(seed: 1, language: stored, systemLanguage: system);
        HomeForm home = game.WaitForForm<HomeForm>(UIFormId.HomeForm);
        Assert.Equal(expected, GameEntry.Localization.Language);
        // Comparing with the dictionary text for the current language shows that the form was
        // filled in that language, not merely that the setting was right.
        Assert.Equal(GameEntry.Localization.GetString("HomeForm.Play"), home.Transform.FindDeep("TextPlay")!
            .SceneObject.GetComponent<SkyDash.Platform.UI.Label>()!.Text);
    }
}
