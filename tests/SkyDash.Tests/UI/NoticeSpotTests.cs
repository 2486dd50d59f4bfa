/*
 * Checks that a notice, placed from the top or the foot of the window, covers none of the elements
 * a player still needs. Top notices are shown through the live ScreenNotice and measured by its
 * rectangle, while foot notices are computed by calling NoticeSpot.Top on the current draw list.
 * AssertClear then compares the rectangle with named children of the open form. Each placement
 * depends on what is drawn at that moment, so the screen under test must be up before a notice is
 * shown or computed.
 */
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class NoticeSpotTests
{
    private const string LongNotice = "The ghost file 'a friend's very long ghost file name.ghost' is not used: it is not a ghost file";

    /// <summary>
    /// Pairs a tall and a wide window with a short and a long message, since both the window's
    /// shape and the text's length affect where a notice fits.
    /// </summary>
    public static TheoryData<int, int, string> Windows => new()
    {
        { 540, 960, "Q is already used for Steer left" },
        { 540, 960, LongNotice },
        { 1024, 600, "Q is already used for Steer left" },
        { 1024, 600, LongNotice },
    };

    // What the player must still see while a notice shows, by screen.
    private static readonly string[] HomeKept = ["BtnSettings", "BtnLevels", "BtnStart", "TextLevel", "TextInputTip", "InputField"];
    private static readonly string[] SettingsKept = ["TextTitle"];
    private static readonly string[] RaceKept = ["ControlsHint"];

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_top_notice_hides_no_button_title_or_hint_on_home_the_settings_panel_or_the_first_race(int width, int height, string message)
    {
        using var g = new LaunchedGame(seed: 1, level: 100);
        g.Ui.SetScreenSize(width, height);
        ScreenNotice notice = g.Engine.Services.Get<ScreenNotice>();

        HomeForm home = g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        Shown(g, notice, message);
        AssertClear(g, "home", notice.ScreenRect, home, HomeKept);

        g.Session.OpenSettings();
        UGuiForm settings = g.WaitForForm<UGuiForm>(UIFormId.SettingForm);
        Shown(g, notice, message);
        AssertClear(g, "settings", notice.ScreenRect, settings, SettingsKept);
        settings.Close(true);
        g.Host.RunFrame();

        PlayForm race = FirstRaceWithHint(g);
        Shown(g, notice, message);
        AssertClear(g, "race", notice.ScreenRect, race, RaceKept);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1024, 600)]
    public void A_notice_from_the_foot_of_the_window_moves_up_past_play_and_the_controls_hint(int width, int height)
    {
        using var g = new LaunchedGame(seed: 1, level: 100);
        g.Ui.SetScreenSize(width, height);
        // About the size of the save notice: a title and a path under it.
        float boxWidth = width * 0.8f, boxHeight = height * 0.07f;

        HomeForm home = g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        // The box is 432 by 67.2 in the 540 x 960 window and 819.2 by 42 in the 1024 x 600 one.
        AssertClear(g, "home", Foot(g, boxWidth, boxHeight), home, HomeKept);

        PlayForm race = FirstRaceWithHint(g);
        AssertClear(g, "race", Foot(g, boxWidth, boxHeight), race, RaceKept);
    }

    [Fact]
    public void Where_every_place_is_covered_the_notice_keeps_to_its_edge()
    {
        using var g = new LaunchedGame(seed: 1, level: 100);
        g.Ui.SetScreenSize(540, 960);
        g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        // Taller than any gap the home screen leaves.
        Assert.Equal(10f, NoticeSpot.Top(g.Ui.BuildDrawList(), 540, 960, 500, 700, 10, fromTop: true));
        // With a margin of 10 the fallback is y = 10 from the top and y = 960 - 10 - 700 = 250
        // from the foot, not some partly covered place in between.
        Assert.Equal(960f - 10f - 700f, NoticeSpot.Top(g.Ui.BuildDrawList(), 540, 960, 500, 700, 10, fromTop: false));
    }

    /// <summary>
    /// NoticeSpot.Top yields only the y, so the box is centred here: 432 wide in a 540 window
    /// starts at x = 54.
    /// </summary>
    private static UiRect Foot(LaunchedGame g, float width, float height)
    {
        float top = NoticeSpot.Top(g.Ui.BuildDrawList(), g.Ui.ScreenWidth, g.Ui.ScreenHeight, width, height, 6f, fromTop: false);
        return new UiRect((g.Ui.ScreenWidth - width) * 0.5f, top, width, height);
    }

    private static PlayForm FirstRaceWithHint(LaunchedGame g)
    {
        g.PressPlay();
        // Polled while the race loads, so a form that is still missing or not yet available just
        // fails the pattern and the wait goes on, for 5 seconds at most.
        g.RunUntil("the controls hint shows", () => g.Form<PlayForm>(UIFormId.PlayForm) is { Available: true } f
            && f.Transform.FindDeep("ControlsHint")?.SceneObject.GetComponent<ControlsHint>() is { IsShowing: true }, 5);
        g.Host.RunFrames(30);
        return g.Form<PlayForm>(UIFormId.PlayForm)!;
    }

    /// <summary>
    /// Callers read ScreenRect right after this, so the message first gets two frames and a draw
    /// list build. The text check proves that the rectangle belongs to this message and not to the
    /// one shown before it.
    /// </summary>
    private static void Shown(LaunchedGame g, ScreenNotice notice, string message)
    {
        notice.Show(message);
        g.Host.RunFrames(2);
        g.Ui.BuildDrawList();
        Assert.Equal(message, notice.Text);
    }

    private static void AssertClear(LaunchedGame g, string where, UiRect notice, UGuiForm form, string[] kept)
    {
        // Without this check a notice with no width, or one pushed out of the window, would count
        // as covering nothing and pass.
        Assert.True(notice.Width > 0f && notice.Y >= 0f && notice.Y + notice.Height <= g.Ui.ScreenHeight + 0.5f, $"{where}: the notice at {notice} is not in the window");
        foreach (string name in kept)
        {
            Transform t = form.Transform.FindDeep(name) ?? throw new InvalidOperationException($"{where} has no {name}");
            UiRect r = t.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            // Two rectangles are apart when one ends before the other begins on either axis. Half
            // a pixel of overlap is allowed: an element ending at y = 140 is still clear of a
            // notice starting at 139.6.
            bool apart = r.X + r.Width <= notice.X + 0.5f || notice.X + notice.Width <= r.X + 0.5f
                || r.Y + r.Height <= notice.Y + 0.5f || notice.Y + notice.Height <= r.Y + 0.5f;
            Assert.True(apart, $"{where} ({g.Ui.ScreenWidth} x {g.Ui.ScreenHeight}): the notice at {notice} covers {name} at {r}");
        }
    }
}
