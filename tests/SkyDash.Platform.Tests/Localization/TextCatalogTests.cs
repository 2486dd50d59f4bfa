/*
 * Checks text lookup, language selection and dictionary loading of the catalog component. Each
 * test that needs a catalog builds its own engine with a capturing log sink, so warnings can be
 * asserted and no keys are shared. Loading needs more: an event hub and an asset reader are
 * registered as engine services before any read, and the outcome arrives as success or failure
 * events instead of a return value.
 */
using SkyDash.Platform.Core;
using SkyDash.Platform.Events;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tests.TestSupport;

namespace SkyDash.Platform.Tests.Localization;

public sealed class TextCatalogTests
{
    private static (Engine, TextCatalog, CaptureLogSink) NewCatalog()
    {
        var engine = new Engine();
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);
        return (engine, new SceneObject(engine, "Framework").AddComponent<TextCatalog>(), log);
    }

    [Fact]
    public void Lookups_format_values_and_missing_or_broken_entries_show_instead_of_throwing()
    {
        var (_, catalog, log) = NewCatalog();
        Assert.True(catalog.AddRawString("PlayForm.Ranking", "{0}名次{1}"));
        Assert.True(catalog.AddRawString("Bad", "{1}"));
        // A second add under the same key returns false and leaves the first text in place, as the
        // "3名次6" lookup below confirms.
        Assert.False(catalog.AddRawString("PlayForm.Ranking", "again"));
        Assert.False(catalog.AddRawString("", "empty"));

        Assert.Equal("3名次6", catalog.GetString("PlayForm.Ranking", 3, 6));
        // Without arguments the text comes back unformatted, placeholders included, instead of
        // failing for lack of values.
        Assert.Equal("{0}名次{1}", catalog.GetString("PlayForm.Ranking"));
        Assert.Equal("<NoKey>Nope", catalog.GetString("Nope"));
        Assert.Equal("<NoKey>Nope", catalog.GetString("Nope", 1));
        // The text asks for argument 1 but only argument 0 is given, so formatting fails and the
        // key is shown behind an error mark.
        Assert.Equal("<Error>Bad", catalog.GetString("Bad", 1));
        Assert.Contains((LogLevel.Warning, "Localization key 'Nope' is missing."), log.Entries);
    }

    [Theory]
    [InlineData("English", true, Language.English)]
    [InlineData("ChineseSimplified", true, Language.ChineseSimplified)]
    [InlineData("Korean", true, Language.Korean)]
    [InlineData("korean", false, Language.Unspecified)]
    [InlineData("14", false, Language.Unspecified)]
    [InlineData("Unspecified", false, Language.Unspecified)]
    [InlineData("", false, Language.Unspecified)]
    [InlineData("Klingon", false, Language.Unspecified)]
    public void Language_names_parse_exactly(string name, bool ok, Language expected)
    {
        // Only an exact, case-sensitive name passes. "14" is listed because Enum.TryParse accepts
        // numbers, which must not count as a language name, and "Unspecified" is refused although
        // it is a member. A failed parse leaves Unspecified in the out value.
        Assert.Equal(ok, TextCatalog.TryParseLanguage(name, out Language language));
        Assert.Equal(expected, language);
    }

    [Fact]
    public void The_language_is_the_system_language_until_set()
    {
        var (_, catalog, _) = NewCatalog();
        catalog.SystemLanguage = Language.French;
        Assert.Equal(Language.French, catalog.Language);
        catalog.Language = Language.Korean;
        Assert.Equal(Language.Korean, catalog.Language);
        // Unspecified cannot be assigned, so a set language cannot be turned back to the system
        // one this way.
        Assert.Throws<ArgumentException>(() => catalog.Language = Language.Unspecified);
    }

    [Fact]
    public void A_dictionary_loads_through_the_helper_and_reports_success_or_failure()
    {
        var (engine, catalog, _) = NewCatalog();
        var hub = new EventHub(new ArgsPool());
        engine.Services.Add(hub);
        // Lines are a key, a tab and the text, and the line starting with # is not an entry.
        // Dup.txt repeats key A to provoke a parse failure.
        engine.Services.Add<SkyDash.Platform.Resources.IAssetReader>(new MemoryAssetReader()
            .Add("Good.txt", "# texts\nGame.Title\tSky Dash\nHomeForm.Play\tPlay\n")
            .Add("Dup.txt", "A\t1\nA\t2\n"));
        // Subscribes before the reads start, so no event can be missed whether it is raised at
        // once or during the frame.
        var events = new LoadEvents(hub, ("ok", LoadDictionarySuccessEventArgs.EventId), ("fail", LoadDictionaryFailureEventArgs.EventId));

        catalog.ReadData("Good.txt", 100, null);
        catalog.ReadData("Dup.txt", 100, null);
        catalog.ReadData("Missing.txt", 100, null);
        engine.RunFrame(0.02f);

        Assert.Equal(new[] { "ok", "fail", "fail" }, events.Seen.Select(e => e.Kind));
        Assert.Equal("Sky Dash", catalog.GetString("Game.Title"));
        // A failed load is not rolled back: the entry before the duplicate line stays in the
        // catalog.
        Assert.Equal("1", catalog.GetString("A"));
        Assert.Equal("Dup.txt: the dictionary can not be parsed.", events.Seen[1].Error);
        Assert.Equal("Asset 'Missing.txt' does not exist.", events.Seen[2].Error);
    }
}
