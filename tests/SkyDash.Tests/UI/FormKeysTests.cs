/*
 * Brings up one form after another by name and checks that the default key or the back action does
 * the right thing on it. Open does the setup and returns a condition; the test then sends the key
 * and runs frames until that condition holds or five seconds pass. Enter is played through
 * Ui.PressDefault and Esc through Session.Back. Both tests use the same conditions, so on the
 * forms they share the two keys must lead to the same result.
 */
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

/// <summary>Enter presses the main button of whatever form is on top; Esc goes back from it.</summary>
[Collection(GameCollection.Name)]
public sealed class FormKeysTests
{
    /// <summary>
    /// The form is available before the opening camera move is over, so the status is awaited too;
    /// the conditions for settings, levels and the quit question compare against it.
    /// </summary>
    private static void AtHome(LaunchedGame g)
    {
        g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        g.RunUntil("the home camera move ends", () => g.Status == GameStatus.CameraMoveEndAtStart);
    }

    private static void Racing(LaunchedGame g)
    {
        AtHome(g);
        // The race is started with the default key, so the pause, fail and success cases also
        // depend on Enter working on the home form.
        g.Ui.PressDefault();
        g.RunUntil("the race runs", () => g.Status == GameStatus.Playing, 10);
    }

    // Brings the named form up and returns what must hold once its key did its work.
    private static Func<bool> Open(LaunchedGame g, string form)
    {
        switch (form)
        {
            case "home":
                AtHome(g);
                return () => g.Status == GameStatus.StartCutDown;
            case "settings":
                AtHome(g);
                g.Session.OpenSettings();
                g.WaitForForm<SettingForm>(UIFormId.SettingForm, 2);
                // The form has to be gone with the status unchanged. A key press that also reached
                // the home form below would start the countdown and fail this.
                return () => g.Form<SettingForm>(UIFormId.SettingForm) is null && g.Status == GameStatus.CameraMoveEndAtStart;
            case "levels":
                AtHome(g);
                g.Session.OpenLevels();
                g.WaitForForm<LevelForm>(UIFormId.LevelForm, 2);
                return () => g.Form<LevelForm>(UIFormId.LevelForm) is null && g.Status == GameStatus.CameraMoveEndAtStart;
            case "quit question":
                AtHome(g);
                g.Session.Back();
                g.WaitForForm<DialogForm>(UIFormId.DialogForm, 2);
                // The default answer to the quit question is to stay: the dialog closes and no
                // quit is requested.
                return () => g.Form<DialogForm>(UIFormId.DialogForm) is null && !global::SkyDash.Game.GetInstance().QuitRequested;
            case "pause":
                Racing(g);
                g.Session.Back();
                g.WaitForForm<PauseForm>(UIFormId.PauseForm, 2);
                return () => !g.Session.IsPaused && g.Status == GameStatus.Playing;
            case "fail":
                Racing(g);
                // The stage is told to fail directly, which gives the form at once without
                // steering the runner off the road.
                g.Stage.Fail();
                g.WaitForForm<FailForm>(UIFormId.FailForm, 2);
                // Leaving the form finishes the attempt and leads to a stage at home, so both the
                // count and the status are needed.
                return () => g.Session.CompletedAttempts == 1 && g.Status == GameStatus.Home;
            case "success":
                Racing(g);
                g.Stage.Success();
                g.WaitForForm<SuccessForm>(UIFormId.SuccessForm, 2);
                return () => g.Session.CompletedAttempts == 1 && g.Status == GameStatus.Home;
            default:
                throw new ArgumentException(form);
        }
    }

    [Theory]
    [InlineData("home")]
    [InlineData("settings")]
    [InlineData("levels")]
    [InlineData("quit question")]
    [InlineData("pause")]
    [InlineData("fail")]
    [InlineData("success")]
    public void Enter_presses_the_forms_main_button(string form)
    {
        using var g = new LaunchedGame(seed: 1);
        Func<bool> done = Open(g, form);
        g.Ui.PressDefault();
        g.RunUntil($"Enter on {form} did its work", done, 5);
    }

    /// <summary>
    /// Home is not in this list because going back from it raises the quit question, which is how
    /// that case is set up.
    /// </summary>
    [Theory]
    [InlineData("settings")]
    [InlineData("levels")]
    [InlineData("quit question")]
    [InlineData("pause")]
    [InlineData("fail")]
    [InlineData("success")]
    public void Esc_goes_back_from_the_form(string form)
    {
        using var g = new LaunchedGame(seed: 1);
        Func<bool> done = Open(g, form);
        g.Session.Back();
        g.RunUntil($"Esc on {form} did its work", done, 5);
    }
}
