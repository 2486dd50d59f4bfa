/*
 * Drives the home form's name field in a launched game and checks which name is shown, raced with
 * and stored. One test clicks the field, types or erases a name, starts the race and reads the
 * user setting. The other plants a settings file before launch, plays on top of it and reads the
 * file back after a save. The default name is localized, so the language given at launch decides
 * the expected text.
 */
using System.Text.Json;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class NickNameFieldTests
{
    [Theory]
    [InlineData("English", "Ada", "Ada", "3/12")]
    [InlineData("English", "  Ada Lovelace  ", "Ada Lovela", "12/12")]    // twelve characters at most, then trimmed
    [InlineData("English", "   ", "Rookie", "3/12")]
    [InlineData("English", "", "Rookie", "0/12")]
    [InlineData("Korean", "", "루키", "0/12")]
    public void The_first_click_selects_the_default_name_and_a_blank_one_falls_back_to_it(string language, string typed, string stored, string length)
    {
        using var game = new LaunchedGame(seed: 1, language: language);
        HomeForm home = game.WaitForForm<HomeForm>(UIFormId.HomeForm);
        InputField field = home.InputField!;
        Label counter = home.Transform.FindDeep("TextNameLength")!.SceneObject.GetComponent<Label>()!;
        string defaultName = GameEntry.Localization.GetString("Game.MyPlayerDefaultNickName");
        Assert.Equal(defaultName, field.Text);
        Assert.Equal($"{defaultName.Length}/12", counter.Text);

        game.Click(home, "InputField");
        Assert.True(field.AllSelected);
        // With the whole default selected, typing replaces it and a single Backspace empties the
        // field. Were it not selected, "Ada" would be added to the six letters of "Rookie" and the
        // count would not be 3/12.
        if (typed.Length > 0) game.Ui.TypeText(typed);
        else game.Ui.Backspace();
        // The counter measures the raw text, before any trimming or fallback: three spaces read
        // 3/12 though "Rookie" is stored, and the padded name reads 12/12 though ten characters
        // are stored.
        Assert.Equal(length, counter.Text);

        game.RunUntil("the home camera move ends", () => game.Status == GameStatus.CameraMoveEndAtStart);
        home.BtnStartOnClick();
        game.RunUntil("the race is counting down", () => game.Status == GameStatus.StartCutDown, 5);
        Assert.Equal(stored, SkyDashUserSetting.NickName);
    }

    // A settings file edited by hand (or by an older build) may hold a blank name.
    [Theory]
    [InlineData("English", "", "Rookie")]
    [InlineData("Korean", "", "루키")]
    [InlineData("English", "  ", "Rookie")]
    public void A_blank_stored_name_shows_and_races_as_the_default_and_stays_stored(string language, string storedName, string shown)
    {
        string dir = LaunchedGame.NewTempDir("skydash-blankname-");
        try
        {
            // The settings file maps a setting name to a string that is itself JSON, so the record
            // is serialized twice here and parsed twice at the end.
            string record = JsonSerializer.Serialize(new Dictionary<string, object> { ["CurLevel"] = 1, ["CurRealLevel"] = 1, ["NextRealLevel"] = 2, ["NickName"] = storedName });
            File.WriteAllText(Path.Combine(dir, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { [SkyDashUserSetting.SettingName] = record }));
            using var game = new LaunchedGame(seed: 1, language: language, dataDir: dir);
            HomeForm home = game.WaitForForm<HomeForm>(UIFormId.HomeForm);
            Assert.Equal(shown, home.InputField!.Text);
            Assert.True(home.InputField.SelectAllOnFocus);

            game.StartRace();
            Assert.Equal(shown, game.Stage.MyPlayerEntity!.data!.NickName);
            // Saving after the race has used the default shows that the fallback is applied on
            // reading only: the blank name must come back from the file unchanged.
            SkyDashUserSetting.Save();
            using JsonDocument file = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
            using JsonDocument saved = JsonDocument.Parse(file.RootElement.GetProperty(SkyDashUserSetting.SettingName).GetString()!);
            Assert.Equal(storedName, saved.RootElement.GetProperty("NickName").GetString());
        }
        finally
        {
            LaunchedGame.TryDelete(dir);
        }
    }
}
