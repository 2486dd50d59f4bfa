/*
 * Plays whole attempts in a launched game and checks what the player sees at the end: the result
 * rows after a piloted race, the fail form after a fall, the nickname after a restart and the
 * countdown before the start. Game time moves when frames are run, either directly through the
 * host or inside helpers that wait for a form or a condition. Scenes are inspected by finding
 * named children of a form and reading their components. The class sits in the shared game
 * collection because the game keeps static state, such as the user settings.
 */
using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class AttemptFlowTests
{
    [Fact]
    public void A_piloted_race_ends_in_the_success_form_with_six_rows_in_place_order_and_the_tip_at_the_local_row()
    {
        using var g = new LaunchedGame(seed: 1, level: 1, autoplay: true);
        SuccessForm form = g.WaitForForm<SuccessForm>(UIFormId.SuccessForm, maxSeconds: 180);

        StageGame stage = g.Stage;
        var racers = new List<PlayerEntity> { stage.MyPlayerEntity! };
        racers.AddRange(stage.AIPlayerEntitys);
        Assert.Equal(6, racers.Count);
        // Rankings count from 1, so sorting by them in ascending order puts the winner's name in
        // the first row.
        List<string> expected = racers.OrderBy(p => p.ranking).Select(p => p.data!.NickName).ToList();
        List<string> rows = Enumerable.Range(1, 6).Select(i => form.Transform.FindDeep("TextNickName_" + i)!.SceneObject.GetComponent<Label>()!.Text).ToList();
        Assert.Equal(expected, rows);

        int place = stage.MyPlayerEntity!.ranking;
        // Places start at 1 and the list at 0: a player in place 3 is found at rows[2].
        Assert.Equal(SkyDashUserSetting.NickName, rows[place - 1]);
        // TipPositionOf returns a nullable position, so a place without one would fail here rather
        // than compare wrongly.
        Vector3 tip = SuccessForm.TipPositionOf(place)!.Value;
        Assert.Equal(new Vector2(tip.X, tip.Y), form.Transform.FindDeep("ImgTip")!.SceneObject.GetComponent<RectTransform>()!.LocalPosition);
    }

    /// <summary>
    /// One finished race gives one place, so the test moves the tip by hand to each row's position
    /// instead of playing a race for each place.
    /// </summary>
    [Fact]
    public void The_tip_stays_inside_the_result_panel_on_every_place()
    {
        using var g = new LaunchedGame(seed: 1, level: 1, autoplay: true);
        SuccessForm form = g.WaitForForm<SuccessForm>(UIFormId.SuccessForm, maxSeconds: 180);
        RectTransform tip = form.Transform.FindDeep("ImgTip")!.SceneObject.GetComponent<RectTransform>()!;
        RectTransform panel = form.Transform.FindDeep("Panel")!.SceneObject.GetComponent<RectTransform>()!;

        for (int place = 1; place <= SuccessForm.RowCount; place++)
        {
            Vector3 at = SuccessForm.TipPositionOf(place)!.Value;
            tip.LocalPosition = new Vector2(at.X, at.Y);
            // Moving the tip changes its local position; the draw list is built again so that the
            // screen rectangles read next come from the new layout.
            g.Ui.BuildDrawList();
            UiRect bar = tip.ScreenRect, box = panel.ScreenRect;
            // Clear of the panel's rounded edge by a little, as drawn in the 540 x 960 window.
            float margin = box.Width * 0.02f;
            // The check is horizontal. With a panel 400 pixels wide the margin is 8, so the tip
            // has to stay at least 8 pixels inside both the left and right edges.
            Assert.True(bar.X >= box.X + margin && bar.Max.X <= box.Max.X - margin, $"place {place}: the tip spans {bar.X:0}-{bar.Max.X:0}, the panel {box.X:0}-{box.Max.X:0}");
        }
    }

    [Fact]
    public void A_fall_into_the_water_opens_the_fail_form_and_again_brings_a_fresh_home_form()
    {
        using var g = new LaunchedGame(seed: 3, level: 1);
        g.StartRace();

        // Drag hard to one side: the runner leaves the road and glides into the sea.
        g.SteerOffTheRoad();
        g.Host.RunFrame();
        // The steering is still held during this wait and is let go once the fail form is up, so
        // the runner does not get a chance to recover.
        FailForm fail = g.WaitForForm<FailForm>(UIFormId.FailForm, 30);
        g.ReleaseSteer();
        // The failed stage is kept because g.Stage has to return a different object after the
        // restart; NotSame below compares the two.
        StageGame failed = g.Stage;
        Assert.Equal(GameStatus.Fail, failed.Status);

        g.Click(fail, "BtnAgain");
        Assert.False(fail.Available);
        HomeForm again = g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        Assert.NotSame(failed, g.Stage);
        Assert.Equal(GameStatus.Home, g.Stage.Status);
        // A failed race counts as a completed attempt, just as a won one does.
        Assert.Equal(1, g.Session.CompletedAttempts);
        Assert.True(again.Available);
    }

    [Fact]
    public void The_nickname_typed_on_the_home_form_is_stored_survives_a_restart_and_shows_over_the_local_player()
    {
        // Both launches share this directory, which is what carries the nickname from one to the
        // other.
        string dataDir = LaunchedGame.NewTempDir("skydash-nick-");
        try
        {
            // The block form of using ends the first game before the second opens the same
            // directory.
            using (var first = new LaunchedGame(dataDir: dataDir))
            {
                HomeForm home = first.WaitForForm<HomeForm>(UIFormId.HomeForm);
                // The click on the field waits until the opening camera move is over and the home
                // form has reached its resting status.
                first.RunUntil("the home camera move ends", () => first.Status == GameStatus.CameraMoveEndAtStart);
                // The click puts the focus on the field, so the backspaces and the typed text go
                // there. The old name is erased first, as typing would otherwise add to it.
                first.Click(home, "InputField");
                while (home.InputField!.Text.Length > 0) first.Ui.Backspace();
                first.Ui.TypeText("Ace Pilot");
                first.Click(home, "BtnStart");
                first.RunUntil("the race starts", () => first.Status == GameStatus.Playing, 10);
                Assert.Equal("Ace Pilot", SkyDashUserSetting.NickName);
                Assert.Equal("Ace Pilot", NickNameShown(first.Stage.MyPlayerEntity!));
            }

            // This game is disposed when the try block ends, which is before the finally block
            // deletes its directory.
            using var second = new LaunchedGame(dataDir: dataDir);
            HomeForm again = second.WaitForForm<HomeForm>(UIFormId.HomeForm);
            Assert.Equal("Ace Pilot", again.InputField!.Text);
            // The player entity appears some time after the form does, so the name over the runner
            // can't be read straight away.
            second.RunUntil("the local player is shown", () => second.Stage.MyPlayerEntity is not null);
            Assert.Equal("Ace Pilot", NickNameShown(second.Stage.MyPlayerEntity!));
        }
        finally
        {
            LaunchedGame.TryDelete(dataDir);
        }
    }

    /// <summary>
    /// The name over a runner is a TextMesh on a child of the player entity, not a Label on a form,
    /// so it is searched for from the player's transform.
    /// </summary>
    private static string NickNameShown(PlayerEntity player) =>
        player.CachedTransform.FindDeep(PlayerEntity.NickNameChildName)!.SceneObject.GetComponent<SkyDash.Platform.Text.TextMesh>()!.Text;

    [Fact]
    public void The_countdown_shows_three_two_one_zero_and_starts_the_race_exactly_at_three_seconds()
    {
        using var g = new LaunchedGame();
        g.PressPlay();
        g.RunUntil("the play form opens", () => g.Form<PlayForm>(UIFormId.PlayForm) is { Available: true }, 5);
        PlayForm play = g.Form<PlayForm>(UIFormId.PlayForm)!;
        Label time = play.Transform.FindDeep("TextTime")!.SceneObject.GetComponent<Label>()!;
        // The time is taken once the form is available; the three seconds are measured from here
        // and not from the press on play.
        double opened = g.Engine.Clock.Time;

        var seen = new List<(string Text, double At)>();
        // The five second limit ends the loop if the race never starts, and the assertions then
        // fail instead of the test hanging.
        while (g.Status != GameStatus.Playing && g.Engine.Clock.Time - opened < 5)
        {
            // The text is sampled before each frame and kept when it differs from the last one.
            // The frame that writes 0 also starts the race and ends the loop, so 0 is missing from
            // the list and is checked on the label afterwards.
            if (seen.Count == 0 || seen[^1].Text != time.Text) seen.Add((time.Text, g.Engine.Clock.Time - opened));
            g.Host.RunFrame();
        }
        double started = g.Engine.Clock.Time - opened;
        Assert.Equal(new[] { "3", "2", "1" }, seen.Select(s => s.Text));
        Assert.Equal("0", time.Text);
        // The range leaves room for the start falling on a frame boundary rather than exactly on
        // 3.
        Assert.InRange(started, 2.98, 3.05);
        Assert.False(play.Transform.FindDeep("ImgCountDown")!.SceneObject.ActiveSelf);
    }
}
