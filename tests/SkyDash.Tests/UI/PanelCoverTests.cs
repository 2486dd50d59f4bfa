/*
 * Opens a panel over the home screen or a running race and checks that the covered form's alpha
 * drops to 0, then returns to 1 once nothing covers it. In a race the pause form comes first and
 * any other panel opens from it, so the layers are closed one Back at a time.
 */
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

/// <summary>The panels (pause, levels, settings) hide whole whatever they cover, and give it back when they close.</summary>
[Collection(GameCollection.Name)]
public sealed class PanelCoverTests
{
    public static TheoryData<string, string> Panels => new()
    {
        { "home", "BtnSettings" },
        { "home", "BtnLevels" },
        { "race", "" },
        { "race", "BtnSettings" },
        { "race", "BtnLevels" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Nothing_of_the_home_screen_or_the_race_hud_shows_while_a_panel_is_open(string under, string button)
    {
        using var g = new LaunchedGame(seed: 1, level: 1, autoplay: under == "race");
        // The form whose alpha is measured and the form whose button is pressed are the same on
        // home, but in a race the button belongs to the pause form.
        UGuiForm covered;
        UGuiForm opener;
        if (under == "home")
        {
            covered = opener = g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        }
        else
        {
            g.RunUntil("the race runs", () => g.Status == GameStatus.Playing);
            covered = g.WaitForForm<PlayForm>(UIFormId.PlayForm);
            g.Session.FocusLost();
            opener = g.WaitForForm<PauseForm>(UIFormId.PauseForm, maxSeconds: 2);
        }
        if (button.Length > 0) g.Click(opener, button);
        g.Host.RunFrames(30);
        Assert.Equal(0f, covered.CanvasGroup!.Alpha);

        if (button.Length > 0)
        {
            g.Session.Back();
            g.Host.RunFrames(30);
            // Over a race this Back only uncovers the pause form, which still hides the HUD, so
            // the alpha stays 0 until the next Back.
            Assert.Equal(under == "home" ? 1f : 0f, covered.CanvasGroup.Alpha);
        }
        if (under == "race")
        {
            g.Session.Back();
            g.Host.RunFrames(30);
            Assert.Equal(1f, covered.CanvasGroup.Alpha);
        }
    }
}
