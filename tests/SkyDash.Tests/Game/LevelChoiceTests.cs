/*
 * Exercises the level chooser through real clicks, wheel, drag and focus keys in a launched game.
 * OpenFromHome leads to the form from the home screen, and the pause test reaches it from a
 * running race. Choosing a tile replaces the stage with a new attempt on that level, so the tests
 * wait for a different StageGame to reach Home. What a tile shows depends on the top row, so
 * LevelAt must be read after scrolling and before the click.
 */
using System.Numerics;
using System.Text.Json;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class LevelChoiceTests
{
    /// <summary>
    /// Choosing a level may change these fields of the progress record and nothing else in it.
    /// </summary>
    private static readonly string[] s_levelFields = { "CurLevel", "CurRealLevel", "NextRealLevel" };

    private static string LevelScene(int level) => AssetUtility.GetSceneAsset("Level_" + level);

    // Every stored setting but the level fields of the progress record, as text.
    private static Dictionary<string, string> EverythingButTheLevel()
    {
        var all = new Dictionary<string, string>();
        foreach (string name in GameEntry.Setting.GetAllSettingNames())
        {
            string value = GameEntry.Setting.GetString(name);
            // The progress record is one JSON setting, so it is split into a key per field;
            // compared whole, a changed level would hide or fake other changes.
            if (name == SkyDashUserSetting.SettingName)
            {
                using JsonDocument doc = JsonDocument.Parse(value);
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    if (!s_levelFields.Contains(p.Name)) all[name + "." + p.Name] = p.Value.GetRawText();
                }
            }
            else all[name] = value;
        }
        return all;
    }

    private static LevelForm OpenFromHome(LaunchedGame game)
    {
        // Waits for the camera to finish its move to the start, the status in which the tests
        // press the button.
        game.RunUntil("home", () => game.Status == GameStatus.CameraMoveEndAtStart);
        game.Click(game.Form<HomeForm>(UIFormId.HomeForm)!, "BtnLevels");
        return game.WaitForForm<LevelForm>(UIFormId.LevelForm, maxSeconds: 2);
    }

    [Fact]
    public void Choosing_a_tile_at_home_starts_the_next_attempt_on_that_level_and_changes_nothing_else()
    {
        using var game = new LaunchedGame(seed: 1, level: 1);
        LevelForm levels = OpenFromHome(game);
        StageGame before = game.Stage;
        Dictionary<string, string> settings = EverythingButTheLevel();
        // Avoids level 1, which is already being played, so that the change can be seen: if tile 4
        // shows it, tile 5 is used.
        int slot = levels.LevelAt(4) == 1 ? 5 : 4;
        int chosen = levels.LevelAt(slot);

        game.Click(levels, "BtnTile_" + slot);
        // The status alone is not enough, as the old stage could satisfy it; the stage must have
        // changed as well.
        game.RunUntil("the next attempt reaches home", () => game.Stage != before && game.Status == GameStatus.Home);

        Assert.Equal(chosen, SkyDashUserSetting.CurLevel);
        Assert.Equal(chosen, SkyDashUserSetting.CurRealLevel);
        // Exactly one scene may be loaded, which also proves that the old level was unloaded.
        Assert.Equal(new[] { LevelScene(chosen) }, GameEntry.Scene.LoadedSceneAssetNames);
        Assert.Null(game.Form<LevelForm>(UIFormId.LevelForm));
        Assert.Equal(settings, EverythingButTheLevel());
        HomeForm home = game.WaitForForm<HomeForm>(UIFormId.HomeForm, maxSeconds: 2);
        Assert.Equal("Level " + chosen, home.Transform.FindDeep("TextLevel")!.SceneObject.GetComponent<Label>()!.Text);

        // The choice is stored: the attempt after this one is on the same level again.
        StageGame second = game.Stage;
        game.RunUntil("home", () => game.Status == GameStatus.CameraMoveEndAtStart);
        // Ends the attempt without racing it, so only the stored choice can decide the third
        // level.
        second.Complete();
        game.RunUntil("a third attempt reaches home", () => game.Stage != second && game.Status == GameStatus.Home);
        Assert.Equal(new[] { LevelScene(chosen) }, GameEntry.Scene.LoadedSceneAssetNames);
    }

    [Fact]
    public void Choosing_from_the_pause_panel_ends_the_race_and_the_next_attempt_starts_unpaused_on_that_level()
    {
        using var game = new LaunchedGame(seed: 1, level: 1, autoplay: true);
        game.RunUntil("the race runs", () => game.Status == GameStatus.Playing);
        StageGame raced = game.Stage;
        // Losing focus during a race brings up the pause form.
        game.Session.FocusLost();
        PauseForm pause = game.WaitForForm<PauseForm>(UIFormId.PauseForm, maxSeconds: 2);
        game.Click(pause, "BtnLevels");
        LevelForm levels = game.WaitForForm<LevelForm>(UIFormId.LevelForm, maxSeconds: 2);
        // Far more rows than are visible, to choose from further down the list.
        levels.ScrollRows(LevelForm.VisibleRows * 100);
        int chosen = levels.LevelAt(0);

        game.Click(levels, "BtnTile_0");
        game.RunUntil("a fresh attempt reaches home", () => game.Stage != raced && game.Status == GameStatus.Home);
        // The session and the engine clock each hold a pause state, and the new attempt must start
        // with both cleared.
        Assert.False(game.Session.IsPaused);
        Assert.False(game.Engine.Clock.Paused);
        Assert.Equal(new[] { LevelScene(chosen) }, GameEntry.Scene.LoadedSceneAssetNames);
        Assert.Null(game.Form<PauseForm>(UIFormId.PauseForm));
    }

    [Fact]
    public void The_grid_scrolls_a_row_per_wheel_notch_and_with_a_drag_and_Esc_closes_it_without_choosing()
    {
        using var game = new LaunchedGame(seed: 1, level: 1);
        LevelForm levels = OpenFromHome(game);
        StageGame stage = game.Stage;
        // Scrolling stops at the first row, so this gives a known start wherever the form opened.
        levels.ScrollRows(-1000);
        Assert.Equal(0, levels.TopRow);
        var centre = new Vector2(game.Ui.ScreenWidth / 2f, game.Ui.ScreenHeight / 2f);

        game.Ui.Scroll(centre, -1f);        // towards the player: the rows below
        Assert.Equal(1, levels.TopRow);
        game.Ui.Scroll(centre, 3f);
        Assert.Equal(0, levels.TopRow);      // and no further than the first row

        // Two rows' worth of drag upwards, released over a tile: the list moves, nothing is chosen.
        float twoRows = 2f * LevelForm.RowPitch * game.Ui.Scale;
        // The row pitch is in layout units, while the pointer moves in screen pixels, hence the UI
        // scale.
        game.Ui.PointerDown(centre, PointerEventData.LeftButton);
        game.Host.RunFrame();
        for (int i = 1; i <= 10; i++)
        {
            // Ten small moves over ten frames make this a drag; upwards is towards smaller y.
            game.Ui.PointerMove(centre - new Vector2(0, twoRows * i / 10));
            game.Host.RunFrame();
        }
        game.Ui.PointerUp(centre - new Vector2(0, twoRows), PointerEventData.LeftButton);
        // Leaves time for a tile wrongly pressed on release to start a new attempt, which the
        // stage check would then catch.
        game.Host.RunSeconds(0.5);
        Assert.Equal(2, levels.TopRow);
        Assert.Same(stage, game.Stage);
        Assert.Equal(1, SkyDashUserSetting.CurLevel);

        game.Session.Back();
        game.RunUntil("the chooser closes", () => game.Form<LevelForm>(UIFormId.LevelForm) is null, maxSeconds: 1);
        Assert.Same(stage, game.Stage);
        Assert.Equal(GameStatus.CameraMoveEndAtStart, game.Status);
    }

    [Fact]
    public void The_focus_keys_step_past_the_last_tile_into_the_next_row_and_back_before_the_first()
    {
        using var game = new LaunchedGame(seed: 1, level: 1);
        LevelForm levels = OpenFromHome(game);
        // Starts from the first row so that the indexes into Order below hold.
        levels.ScrollRows(-1000);
        game.Ui.MoveFocus(1);                // lands on the default button: back
        // From the back button, one step per tile ends on the last tile without scrolling.
        for (int i = 0; i < LevelForm.TileCount; i++)
        {
            game.Ui.MoveFocus(1);
            game.Host.RunFrame();
        }
        Assert.Same(levels.TileButton(LevelForm.TileCount - 1), game.Ui.FocusedButton);

        game.Ui.MoveFocus(1);
        game.Host.RunFrame();
        Assert.Equal(1, levels.TopRow);
        // The list moves up a row and focus goes to the first tile of the bottom row. With 4
        // columns and 12 tiles, for instance, it would go from tile 11 to tile 8, which then shows
        // Order[12].
        Assert.Same(levels.TileButton(LevelForm.TileCount - LevelForm.Columns), game.Ui.FocusedButton);
        Assert.Equal(levels.Order[LevelForm.TileCount], levels.LevelAt(LevelForm.TileCount - LevelForm.Columns));

        // Walks back from the start of the bottom row to tile 0, with the list still one row down.
        for (int i = 0; i < LevelForm.TileCount - LevelForm.Columns; i++)
        {
            game.Ui.MoveFocus(-1);
            game.Host.RunFrame();
        }
        Assert.Same(levels.TileButton(0), game.Ui.FocusedButton);
        game.Ui.MoveFocus(-1);
        game.Host.RunFrame();
        Assert.Equal(0, levels.TopRow);
        // Stepping back past tile 0 scrolls up a row and lands on the end of the new top row, so
        // the order of levels is followed without a gap.
        Assert.Same(levels.TileButton(LevelForm.Columns - 1), game.Ui.FocusedButton);
        Assert.Equal(levels.Order[LevelForm.Columns - 1], levels.LevelAt(LevelForm.Columns - 1));

        // Enter presses the focused tile.
        int chosen = levels.LevelAt(LevelForm.Columns - 1);
        StageGame stage = game.Stage;
        // The result confirms that a focused button took the press.
        Assert.True(game.Ui.PressDefault());
        game.RunUntil("the next attempt reaches home", () => game.Stage != stage && game.Status == GameStatus.Home);
        Assert.Equal(chosen, SkyDashUserSetting.CurRealLevel);
    }
}
