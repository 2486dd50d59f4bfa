/*
 * Covers what the forms have in common, namely sorting depth, opening, closing, fading and
 * localised text, and the ranking display of the play form. Most tests launch the game, open a
 * form through GameEntry.UI and read its widgets by name. For the ranking, the tests raise the
 * refresh event themselves instead of running a race, so place and progress can be set freely.
 * Frames are run where loading or fading needs time, and a draw list is built where a layout is
 * needed.
 */
using System.Numerics;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class FormBaseTests
{
    [Fact]
    public void Depth_change_puts_the_form_layer_at_group_place_and_original_depth_and_keeps_nested_offsets()
    {
        using var g = new LaunchedGame();
        HomeForm form = g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        Canvas own = form.SceneObject.GetComponent<Canvas>()!;
        var nested = new SceneObject("Nested", form.SceneObject);
        // The nested canvas is inactive, so the depth change has to reach hidden children as well.
        nested.SetActive(false);
        Canvas inner = (Canvas)nested.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = own.SortingOrder + 3 });
        int original = form.OriginalDepth;

        InvokeDepthChanged(form, 1, 2);

        // Group depth 1 gives 10000 and place 2 gives 200; the form's original depth is added on
        // top. The nested canvas keeps its lead of 3 over the form.
        Assert.Equal(10000 + 200 + original, own.SortingOrder);
        Assert.Equal(own.SortingOrder + 3, inner.SortingOrder);
    }

    /// <summary>
    /// OnDepthChanged is not public, so it is called by reflection with its name as a string.
    /// Renaming the method compiles but breaks this helper at run time.
    /// </summary>
    private static void InvokeDepthChanged(UGuiForm form, int groupDepth, int place) =>
        typeof(UGuiForm).GetMethod("OnDepthChanged", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(form, new object[] { groupDepth, place });

    [Fact]
    public void A_single_instance_form_opened_twice_opens_once_and_a_missing_row_is_an_error()
    {
        using var g = new LaunchedGame();
        g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        Assert.NotNull(GameEntry.UI.OpenUIForm(UIFormId.FailForm));
        // No frame has run since the first call, so the second is refused even before the form has
        // had time to open. The call after two frames checks the same rule later on.
        Assert.Null(GameEntry.UI.OpenUIForm(UIFormId.FailForm));
        g.Host.RunFrames(2);
        Assert.Null(GameEntry.UI.OpenUIForm(UIFormId.FailForm));
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.FailForm));
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.FailForm, "Default"));
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.FailForm, "NoSuchGroup"));

        // ShopForm has no row in the form table: opening it returns null and logs an error instead
        // of throwing.
        Assert.Null(GameEntry.UI.OpenUIForm(UIFormId.ShopForm));
        Assert.Contains((LogLevel.Error, "Can not load UI form '106' from data table.\nAssets/GameMain/DataTables/UIForm.txt"), g.Log.Entries);
    }

    [Fact]
    public void Reopening_a_form_starts_its_fade_from_zero_and_close_fades_out_before_closing()
    {
        using var g = new LaunchedGame();
        HomeForm form = g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        Assert.Equal(1f, form.CanvasGroup!.Alpha);

        form.Close();
        // After 9 frames the form is still available and partly transparent; 12 more finish the
        // fade, and then it closes.
        g.Host.RunFrames(9);
        Assert.True(form.Available);
        Assert.InRange(form.CanvasGroup.Alpha, 0.01f, 0.99f);
        g.Host.RunFrames(12);
        Assert.False(form.Available);

        GameEntry.UI.OpenUIForm(UIFormId.HomeForm);
        // The wait is on the old form variable, so the reopened form has to be the same instance.
        g.RunUntil("the home form reopens", () => form.Available, 2);
        g.Host.RunFrames(3);
        float partway = form.CanvasGroup.Alpha;
        GameEntry.UI.CloseUIForm(form);
        GameEntry.UI.OpenUIForm(UIFormId.HomeForm);
        g.RunUntil("the home form reopens", () => form.Available, 2);
        Assert.InRange(partway, 0.05f, 0.95f);
        // Three frames into the fade the alpha is partway up. Being lower after the reopening
        // shows that the fade began again from zero rather than carrying on.
        Assert.True(form.CanvasGroup.Alpha < partway);
    }

    /// <summary>
    /// With no values the text keeps its literal {0}, and an unknown key leaves the label's earlier
    /// text alone.
    /// </summary>
    [Theory]
    [InlineData("PlayForm.Ranking", new[] { "1" }, "1")]
    [InlineData("HomeForm.Level", new[] { "1" }, "Level 1")]
    [InlineData("HomeForm.Level", new string[0], "Level {0}")]
    [InlineData("No.Such.Key", new[] { "1" }, "unchanged")]
    public void SetLocalText_fills_placeholders_keeps_braces_without_values_and_ignores_missing_keys(string key, string[] values, string shown)
    {
        using var g = new LaunchedGame();
        // The dictionary is ready once the main procedure is running; before that a known key
        // could look like a missing one.
        g.RunUntil("the dictionary is loaded", () => g.Session.CurrentProcedureName == nameof(ProcedureMain));
        var label = new Label { Text = "unchanged" };
        label.SetLocalText(key, values.Cast<object?>().ToArray());
        Assert.Equal(shown, label.Text);
    }

    /// <summary>
    /// Places 0 and 7 lie outside the six racers: the ordinal is empty, and the tip takes the
    /// height and colour of any place but the first.
    /// </summary>
    [Theory]
    [InlineData(1, "1st", -70f, true)]
    [InlineData(2, "2nd", -45f, false)]
    [InlineData(6, "6th", -45f, false)]
    [InlineData(7, "", -45f, false)]
    [InlineData(0, "", -45f, false)]
    public void The_play_form_shows_the_place_ordinal_and_moves_and_colours_the_tip(int place, string ordinal, float tipHeight, bool first)
    {
        using var g = new LaunchedGame();
        PlayForm form = OpenPlayForm(g);
        Fire(g, place, 0.5f, 0.8f);

        Assert.Equal(ordinal, Widget<Label>(form, "TextRanking").Text);
        Label tip = Widget<Label>(form, "TextTip");
        Assert.Equal(tipHeight, tip.SceneObject.GetComponent<RectTransform>()!.LocalPosition.Y, 3);
        Assert.Equal(first ? PlayForm.FirstPlaceTipColor : PlayForm.OtherPlaceTipColor, tip.Color);
    }

    /// <summary>
    /// A share of the race is multiplied by the bar's 325 units: the player at 0.5 gives 162.5 for
    /// both bar and marker, and the champion at 0.8 gives 260.
    /// </summary>
    [Fact]
    public void The_play_form_bar_and_markers_follow_progress_on_325_units()
    {
        using var g = new LaunchedGame();
        PlayForm form = OpenPlayForm(g);
        Fire(g, 2, 0.5f, 0.8f);
        g.Ui.BuildDrawList();
        // The event is raised again after a draw list was built, so that the second one works on a
        // form that has been laid out.
        Fire(g, 2, 0.5f, 0.8f);
        g.Ui.BuildDrawList();

        Assert.Equal(162.5f, Widget<Image>(form, "ImgProgress").SceneObject.GetComponent<RectTransform>()!.Size.X, 3);
        Assert.Equal(162.5f, Widget<Image>(form, "ImgMyPlayerProgress").SceneObject.GetComponent<RectTransform>()!.LocalPosition.X, 3);
        Assert.Equal(260f, Widget<Image>(form, "ImgChampionProgress").SceneObject.GetComponent<RectTransform>()!.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData("English", 1, "1st")]
    [InlineData("English", 6, "6th")]
    [InlineData("ChineseSimplified", 5, "第5名")]
    [InlineData("ChineseTraditional", 2, "第2名")]
    [InlineData("Korean", 5, "5위")]
    public void The_place_label_says_the_place_in_the_languages_own_words(string language, int place, string shown)
    {
        using var g = new LaunchedGame(language: language);
        PlayForm form = OpenPlayForm(g);
        // A different place is shown first, so that the place under test arrives as a change: 2
        // before 1, and 1 before the others.
        Fire(g, place == 1 ? 2 : 1, 0.5f, 0.8f);

        Fire(g, place, 0.5f, 0.8f);

        Assert.Equal(shown, Widget<Label>(form, "TextRanking").Text);
    }

    [Fact]
    public void A_place_reached_after_a_language_change_reads_in_the_new_language()
    {
        using var g = new LaunchedGame();
        PlayForm form = OpenPlayForm(g);
        Fire(g, 2, 0.5f, 0.8f);
        Assert.Equal("2nd", Widget<Label>(form, "TextRanking").Text);

        // The place moves from 2 to 3 after the switch. What is checked is the wording of a newly
        // reached place, not a relabelling of the one already shown.
        LanguageSwitch.Apply(SkyDash.Platform.Localization.Language.Korean);
        Fire(g, 3, 0.5f, 0.8f);

        Assert.Equal("3위", Widget<Label>(form, "TextRanking").Text);
        LanguageSwitch.Apply(SkyDash.Platform.Localization.Language.English);
        Fire(g, 2, 0.5f, 0.8f);
        Assert.Equal("2nd", Widget<Label>(form, "TextRanking").Text);
    }

    /// <summary>
    /// Opens the play form straight from the home form without starting a race, so the test's own
    /// events supply the ranking. The draw list at the end gives the form its first layout.
    /// </summary>
    private static PlayForm OpenPlayForm(LaunchedGame g)
    {
        g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        GameEntry.UI.OpenUIForm(UIFormId.PlayForm);
        g.RunUntil("the play form opens", () => g.Form<PlayForm>(UIFormId.PlayForm) is { Available: true }, 2);
        g.Ui.BuildDrawList();
        return g.Form<PlayForm>(UIFormId.PlayForm)!;
    }

    /// <summary>
    /// FireNow runs the handlers during the call, so callers can check the form without running a
    /// frame.
    /// </summary>
    private static void Fire(LaunchedGame g, int place, float mine, float champion) =>
        GameEntry.Event.FireNow(g.Stage, RefreshRankingEventArgs.Create(place, mine, champion));

    /// <summary>
    /// Finds a child at any depth by name; a wrong name or component type ends in a null reference
    /// at the caller's use or here.
    /// </summary>
    private static T Widget<T>(UGuiForm form, string name) where T : Component =>
        form.Transform.FindDeep(name)!.SceneObject.GetComponent<T>()!;
}
