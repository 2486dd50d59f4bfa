/*
 * Drives the settings panel by pressing its buttons and checks the value labels, the live settings
 * behind them and what is stored. Most tests open the panel from home through OpenFromHome, press
 * a row's buttons and compare its label with the matching settings class or GameEntry service. The
 * restart tests launch two games in turn on one data directory, and the first must be disposed
 * before the second reads what it left. Rows are spread over pages, so a test turns to the right
 * page before pressing a row that is not on the first.
 */
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class SettingFormTests
{
    /// <summary>
    /// Home stays open beneath the panel, which lets the language test look it up afterwards and
    /// read its labels.
    /// </summary>
    private static SettingForm OpenFromHome(LaunchedGame game)
    {
        HomeForm home = game.WaitForForm<HomeForm>(UIFormId.HomeForm);
        game.Click(home, "BtnSettings");
        return game.WaitForForm<SettingForm>(UIFormId.SettingForm, maxSeconds: 2);
    }

    private static string Text(UGuiForm form, string name) => form.Transform.FindDeep(name)!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void A_switch_that_is_off_looks_unlike_one_that_is_on_and_turns_with_a_press()
    {
        using var game = new LaunchedGame(seed: 1);
        SettingForm form = OpenFromHome(game);
        // Reads the colour at the moment of the call, so it is called once on each side of a press
        // to compare the two states.
        Platform.Rendering.Color4 Face(string button) => form.Transform.FindDeep(button)!.SceneObject.GetComponent<Image>()!.Color;
        Platform.Rendering.Color4 on = Face("BtnMusicMuted");
        Assert.Equal("On", Text(form, "TextMusicMutedValue"));

        game.Click(form, "BtnMusicMuted");

        Assert.Equal("Off", Text(form, "TextMusicMutedValue"));
        Platform.Rendering.Color4 off = Face("BtnMusicMuted");
        // Apart in brightness too, so it reads without colour vision.
        float Luma(Platform.Rendering.Color4 c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        // The weights add up to 1, so brightness runs from 0 to 1 for channels in that range. Both
        // conditions must hold: brightness more than 0.05 apart and blue more than 0.3 apart.
        Assert.True(MathF.Abs(Luma(on) - Luma(off)) > 0.05f && MathF.Abs(on.B - off.B) > 0.3f, $"on {on}, off {off}");
        game.Click(form, "BtnMusicMuted");
        Assert.Equal(on, Face("BtnMusicMuted"));
    }

    [Fact]
    public void Every_setting_changed_on_the_panel_is_there_after_a_restart()
    {
        string data = LaunchedGame.NewTempDir("skydash-settings-");
        try
        {
            // The block disposes this game before the second one starts on the same directory, so
            // whatever the second one knows has come through the stored data.
            using (var game = new LaunchedGame(seed: 1, dataDir: data))
            {
                SettingForm form = OpenFromHome(game);
                Assert.Equal("30%", Text(form, "TextMusicVolumeValue"));
                // Two presses take the music from 30% to 50%, so one step is ten points.
                game.Click(form, "BtnMusicVolumeUp");
                game.Click(form, "BtnMusicVolumeUp");
                for (int i = 0; i < 3; i++) game.Click(form, "BtnSoundVolumeDown");
                game.Click(form, "BtnMusicMuted");
                game.Click(form, "BtnSoundMuted");
                game.Click(form, "BtnSensitivityUp");
                game.Click(form, "BtnControls");
                // The display and ghost rows are pressed after turning the page, and the language
                // row after turning back.
                game.Click(form, "BtnPageNext");
                game.Click(form, "BtnFullscreen");
                game.Click(form, "BtnVSync");
                Assert.Equal("60 fps", Text(form, "TextFrameCapValue"));
                game.Click(form, "BtnFrameCapUp");
                Assert.Equal("120 fps", Text(form, "TextFrameCapValue"));
                game.Click(form, "BtnGhost");
                game.Click(form, "BtnPagePrevious");
                game.Click(form, "BtnLanguageUp");
                Assert.Equal("50%", Text(form, "TextMusicVolumeValue"));
                Assert.Equal("70%", Text(form, "TextSoundVolumeValue"));
                Assert.Equal($"{SteeringSettings.DefaultPercent + SteeringSettings.StepPercent}%", Text(form, "TextSensitivityValue"));
            }

            using var again = new LaunchedGame(seed: 1, dataDir: data);
            again.RunUntil("home", () => again.Status == GameStatus.Home);
            // Volumes are compared to three decimals, since repeated float steps need not land
            // exactly on 0.5 or 0.7.
            Assert.Equal(0.5f, GameEntry.Sound.GetVolume("Music"), 3);
            Assert.Equal(0.7f, GameEntry.Sound.GetVolume("Sound"), 3);
            // The panel's sound row governs two groups: both "Sound" and "UISound" must carry its
            // volume and its mute.
            Assert.Equal(0.7f, GameEntry.Sound.GetVolume("UISound"), 3);
            Assert.True(GameEntry.Sound.IsMuted("Music"));
            Assert.True(GameEntry.Sound.IsMuted("Sound"));
            Assert.True(GameEntry.Sound.IsMuted("UISound"));
            Assert.True(DisplaySettings.Fullscreen);
            Assert.False(DisplaySettings.VSync);
            Assert.Equal(120, DisplaySettings.FrameCap);
            // The fallback passed is true, so false can only come from a stored value; a setting
            // that was never saved would fail here.
            Assert.False(GameEntry.Setting.GetBool(GhostKeeper.SettingKey, true));
            Assert.Equal(Language.ChineseSimplified, GameEntry.Localization.Language);
            Assert.Equal(SteeringSettings.DefaultPercent + SteeringSettings.StepPercent, SteeringSettings.Percent);
            Assert.False(ControlsHint.Pending);
            SettingForm form2 = OpenFromHome(again);
            // The restarted game comes up in the language picked before, so the values read 开 for
            // on and 关 for off. Of these five only fullscreen is on.
            Assert.Equal(("关", "关", "开", "关", "关"), (Text(form2, "TextMusicMutedValue"), Text(form2, "TextSoundMutedValue"),
                Text(form2, "TextFullscreenValue"), Text(form2, "TextVSyncValue"), Text(form2, "TextGhostValue")));
        }
        finally
        {
            LaunchedGame.TryDelete(data);
        }
    }

    [Fact]
    public void The_rows_are_shown_a_page_at_a_time_and_every_row_is_on_one_page()
    {
        using var game = new LaunchedGame(seed: 1);
        SettingForm form = OpenFromHome(game);
        Transform rows = form.Transform.FindDeep("Rows")!;
        Assert.True(form.PageCount > 1);
        var seen = new List<string>();
        // Visits the pages with the panel's own next button and collects the row names in the
        // order shown. The press after the last page must wrap to page 0.
        for (int page = 0; page < form.PageCount; page++)
        {
            Assert.Equal(page, form.Page);
            Assert.Equal($"{page + 1} / {form.PageCount}", Text(form, "TextPage"));
            // Rows of other pages remain children of the same parent but are inactive, so the
            // active ones are the current page.
            var shown = Enumerable.Range(0, rows.ChildCount).Select(rows.GetChild).Where(r => r.SceneObject.ActiveSelf).ToList();
            Assert.InRange(shown.Count, 1, SettingForm.RowsPerPage);
            // Shown rows stack from the top without gaps, whatever page they are on.
            Assert.Equal(shown.Select((_, i) => -SettingForm.RowPitch * i),
                shown.Select(r => r.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.Y));
            seen.AddRange(shown.Select(r => r.SceneObject.Name));
            game.Click(form, "BtnPageNext");
        }
        Assert.Equal(0, form.Page);
        // Comparing the whole sequence with the child order catches a row that is missing,
        // repeated or out of place.
        Assert.Equal(Enumerable.Range(0, rows.ChildCount).Select(i => rows.GetChild(i).SceneObject.Name), seen);

        // Going back from page 0 wraps to the last page, and a scroll of -1 from there moves
        // forward and wraps to page 0 again.
        game.Click(form, "BtnPagePrevious");
        Assert.Equal(form.PageCount - 1, form.Page);
        form.OnScroll(-1f);
        Assert.Equal(0, form.Page);
    }

    /// <summary>
    /// Twenty presses are more than the range has steps, so the surplus ones must leave the value
    /// at its end.
    /// </summary>
    [Theory]
    [InlineData(-20, SteeringSettings.MinPercent)]
    [InlineData(20, SteeringSettings.MaxPercent)]
    public void Sensitivity_steps_stop_at_the_ends_and_a_stored_value_out_of_range_reads_as_the_default(int presses, int expected)
    {
        using var game = new LaunchedGame(seed: 1);
        SettingForm form = OpenFromHome(game);
        // The sign of the count picks the button and its size gives the number of presses: -20
        // means twenty presses on the down button.
        for (int i = 0; i < Math.Abs(presses); i++) game.Click(form, presses < 0 ? "BtnSensitivityDown" : "BtnSensitivityUp");
        Assert.Equal(expected, SteeringSettings.Percent);
        Assert.Equal($"{expected}%", Text(form, "TextSensitivityValue"));
        // The fallback of -1 is no valid percentage, so a match proves that the end value was
        // really stored under this key.
        Assert.Equal(expected, GameEntry.Setting.GetInt("Setting.SteeringSensitivity", -1));

        GameEntry.Setting.SetInt("Setting.SteeringSensitivity", 5000);
        // A stored 5000 is not pulled back to the nearest end but dropped in favour of the
        // default.
        Assert.Equal(SteeringSettings.DefaultPercent, SteeringSettings.Percent);
    }

    /// <summary>
    /// The upper end is 0, shown as "Off", so the order of the steps is not numeric: stepping up
    /// past the highest cap arrives at no cap.
    /// </summary>
    [Theory]
    [InlineData(-20, 30, "30 fps")]
    [InlineData(20, 0, "Off")]
    public void Frame_cap_steps_stop_at_the_ends_and_a_stored_value_not_offered_reads_as_the_default(int presses, int expected, string shown)
    {
        using var game = new LaunchedGame(seed: 1);
        SettingForm form = OpenFromHome(game);
        form.ShowPage(form.PageOf("FrameCap"));
        for (int i = 0; i < Math.Abs(presses); i++) game.Click(form, presses < 0 ? "BtnFrameCapDown" : "BtnFrameCapUp");
        Assert.Equal(expected, DisplaySettings.FrameCap);
        Assert.Equal(shown, Text(form, "TextFrameCapValue"));
        Assert.Equal(expected, GameEntry.Setting.GetInt("Setting.FrameCap", -1));

        // 59 lies between caps that are offered, so a range check alone would let it through; the
        // value must match one of the offered caps to be used.
        GameEntry.Setting.SetInt("Setting.FrameCap", 59);
        Assert.Equal(DisplaySettings.DefaultFrameCap, DisplaySettings.FrameCap);
    }

    [Theory]
    [InlineData(-20, 0f)]
    [InlineData(20, 1f)]
    public void Volume_steps_stop_at_the_ends(int presses, float expected)
    {
        using var game = new LaunchedGame(seed: 1);
        game.RunUntil("home", () => game.Status == GameStatus.Home);
        // Calls the step method directly instead of pressing buttons; the sign of the count turns
        // the step into a rise or a fall.
        for (int i = 0; i < Math.Abs(presses); i++) SettingForm.StepVolume(SettingForm.MusicGroups, Math.Sign(presses) * SettingForm.VolumeStep);
        // The comparison is exact, so the ends must be clamped to 0 and 1 and not just approached
        // through float steps.
        Assert.Equal(expected, GameEntry.Sound.GetVolume("Music"));
        Assert.Equal(expected, GameEntry.Setting.GetFloat("Setting.MusicVolume", -1f));
    }

    [Fact]
    public void A_language_picked_on_the_panel_reaches_every_open_form_at_once()
    {
        using var game = new LaunchedGame(seed: 1, language: "English");
        SettingForm form = OpenFromHome(game);
        HomeForm home = game.Form<HomeForm>(UIFormId.HomeForm)!;
        Assert.Equal("PLAY", Text(home, "TextPlay"));

        // English -> ChineseSimplified -> ChineseTraditional -> Korean
        for (int i = 0; i < 3; i++) game.Click(form, "BtnLanguageUp");
        Assert.Equal(Language.Korean, GameEntry.Localization.Language);
        Assert.Equal("한국어", Text(form, "TextLanguageValue"));
        Assert.Equal("설정", Text(form, "TextTitle"));
        Assert.Equal(GameEntry.Localization.GetString("HomeForm.Play"), Text(home, "TextPlay"));
        // Guards the check before it: were the Korean text missing and English used instead, both
        // sides there would still agree.
        Assert.NotEqual("PLAY", Text(home, "TextPlay"));
        Assert.Equal("Korean", GameEntry.Setting.GetString("Setting.Language"));

        // A fourth press wraps from Korean round to English.
        game.Click(form, "BtnLanguageUp");
        Assert.Equal("PLAY", Text(home, "TextPlay"));
    }

    // The opponents are on the start line behind the home form: their names follow the language too.
    [Fact]
    public void Opponents_waiting_at_the_start_take_the_new_languages_nicknames()
    {
        using var game = new LaunchedGame(seed: 1, language: "English");
        SettingForm form = OpenFromHome(game);
        IReadOnlyList<AIPlayerEntity> opponents = game.Stage.AIPlayerEntitys;
        Assert.NotEmpty(opponents);
        DataTable<DRAINames> names = GameEntry.DataTable.GetDataTable<DRAINames>()!;
        // In English a nickname comes from the table's EnglishName column; in the other languages
        // it is looked up in the localization by a key made from NickNameId.
        Assert.All(opponents, o => Assert.Equal(names.GetDataRow(o.data!.NickNameId)!.EnglishName, o.data.NickName));

        // English -> ChineseSimplified -> ChineseTraditional -> Korean
        for (int i = 0; i < 3; i++) game.Click(form, "BtnLanguageUp");
        foreach (AIPlayerEntity o in opponents)
        {
            string korean = GameEntry.Localization.GetString(DRAINames.NickNameKey(o.data!.NickNameId));
            Assert.Equal(korean, o.data.NickName);
            // The name is held twice, in the entity's data and in the text mesh on its child
            // object, and a language change has to update both.
            Assert.Equal(korean, o.CachedTransform.FindDeep(PlayerEntity.NickNameChildName)!.SceneObject.GetComponent<Platform.Text.TextMesh>()!.Text);
        }
        // The range covers the Hangul syllables. The loop above compares names with the same
        // lookup the game may use, so it would also pass if that lookup returned bare keys; this
        // shows that real Korean text arrived.
        Assert.Contains(opponents, o => o.data!.NickName.Any(c => c is >= '\uAC00' and <= '\uD7A3'));

        game.Click(form, "BtnLanguageUp");
        Assert.All(opponents, o => Assert.Equal(names.GetDataRow(o.data!.NickNameId)!.EnglishName, o.data.NickName));
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_and_Esc_closes_them_before_it_resumes()
    {
        using var game = new LaunchedGame(seed: 1, autoplay: true);
        game.RunUntil("the race runs", () => game.Status == GameStatus.Playing);
        // The same Back call does three jobs in turn: it pauses the running race, then closes the
        // settings opened from the pause panel, then resumes.
        game.Session.Back();
        PauseForm pause = game.WaitForForm<PauseForm>(UIFormId.PauseForm, maxSeconds: 2);
        game.Click(pause, "BtnSettings");
        game.WaitForForm<SettingForm>(UIFormId.SettingForm, maxSeconds: 2);

        game.Session.Back();
        game.RunUntil("the settings are closed", () => game.Form<SettingForm>(UIFormId.SettingForm) is null, maxSeconds: 1);
        // Closing the settings must leave the race paused, since the pause panel is still beneath
        // them.
        Assert.True(game.Session.IsPaused);
        game.Session.Back();
        Assert.False(game.Session.IsPaused);
    }

    [Fact]
    public void The_comfort_rows_ghost_removal_and_key_rows_change_what_they_say_and_keep_it()
    {
        string data = LaunchedGame.NewTempDir("skydash-settings-comfort-");
        try
        {
            var store = new GhostStore(data, new Platform.Logging.Log());
            // The ghost is planted before launch, so the panel finds one to count. Its directory
            // has to be created first because WriteAllBytes does not create missing directories.
            Directory.CreateDirectory(Path.GetDirectoryName(store.ImportedPathOf(3))!);
            File.WriteAllBytes(store.ImportedPathOf(3), new GhostRun(3, "Bo", 9f, [System.Numerics.Vector4.Zero, System.Numerics.Vector4.One]).ToBytes());
            using (var game = new LaunchedGame(seed: 1, dataDir: data))
            {
                SettingForm form = OpenFromHome(game);
                form.ShowPage(form.PageOf("ReduceMotion"));
                game.Click(form, "BtnReduceMotion");
                game.Click(form, "BtnPointerSteer");
                // Twelve presses run past the largest size, so the value must stop at 150%.
                for (int i = 0; i < 12; i++) game.Click(form, "BtnInterfaceSizeUp");
                Assert.Equal(("On", "On", "150%"), (Text(form, "TextReduceMotionValue"), Text(form, "TextPointerSteerValue"), Text(form, "TextInterfaceSizeValue")));
                form.ShowPage(form.PageOf("RemoveGhosts"));
                Assert.Equal("Remove 1", Text(form, "TextRemoveGhostsValue"));
                game.Click(form, "BtnRemoveGhosts");
                Assert.Equal("None", Text(form, "TextRemoveGhostsValue"));
                // The file itself must be gone; a changed label alone would not prove the removal.
                Assert.False(File.Exists(store.ImportedPathOf(3)));

                form.ShowPage(form.PageOf("KeyPause"));
                Assert.Equal("Escape  pad Start", Text(form, "TextKeyPauseValue"));
                game.Click(form, "BtnKeyPause");
                Assert.Equal("Press a key or button", Text(form, "TextKeyPauseValue"));
                // F12 already belongs to another action, so the offer is refused: after the next
                // frame the row shows its old keys and the notice names the holder.
                KeyCapture.Offer("F12", null);
                game.Host.RunFrame();
                Assert.Equal("Escape  pad Start", Text(form, "TextKeyPauseValue"));
                Assert.Equal("F12 is already used for Screenshot", game.Engine.Services.Get<ScreenNotice>().Text);
                // The refusal also ended the capture, so the row must be pressed again before
                // another key is offered.
                game.Click(form, "BtnKeyPause");
                KeyCapture.Offer("P", null);
                game.Host.RunFrame();
                // Only the keyboard key is replaced: P takes the place of Escape while the pad's
                // Start stays.
                Assert.Equal("P  pad Start", Text(form, "TextKeyPauseValue"));
                // Closing the panel mid-capture leaves nothing waiting for a key.
                game.Click(form, "BtnKeySteerLeft");
                game.Click(form, "BtnBack");
                // The waiting state is read from KeyCapture itself and not from the form, so
                // closing the panel has to clear it explicitly or a later key press could still be
                // taken.
                Assert.Null(KeyCapture.Waiting);
            }

            using (var again = new LaunchedGame(seed: 1, dataDir: data))
            {
                again.RunUntil("home", () => again.Status == GameStatus.Home);
                // These values were set in the first game, so reading them here shows they were
                // stored, with the size still at its upper end.
                Assert.Equal((true, true, 150), (ComfortSettings.ReduceMotion, ComfortSettings.PointerSteer, ComfortSettings.InterfacePercent));
                Assert.Equal(["P"], KeyBindings.Keys(InputAction.Pause));
                SettingForm form = OpenFromHome(again);
                form.ShowPage(form.PageOf("RestoreKeys"));
                again.Click(form, "BtnRestoreKeys");
                // Restoring drops the rebound key altogether: Pause goes back to Escape alone,
                // without keeping P beside it.
                Assert.Equal(["Escape"], KeyBindings.Keys(InputAction.Pause));
            }
        }
        finally
        {
            LaunchedGame.TryDelete(data);
        }
    }
}
