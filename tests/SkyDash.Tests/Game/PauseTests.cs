/*
 * Checks what a pause stops, what resuming picks up again and what Back does outside a race. The
 * glide test drives a RaceHarness and calls the stage's own Pausing, while the others use a
 * LaunchedGame and go through its Session, as a key press or a lost focus would. Each test first
 * waits for a given status, because the same Session call has another effect at home than in a
 * race.
 */
using System.Numerics;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

/// <summary>
/// The tests reach the game through static members such as GameEntry, so they share a collection,
/// whose tests xUnit does not run in parallel.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PauseTests
{
    [Fact]
    public void A_pause_mid_glide_freezes_the_wings_the_body_and_the_clock_and_resuming_continues_from_there()
    {
        using var h = new RaceHarness(TestLevel.Write(aiCount: 0));
        h.ToStartLine();
        h.StartRace();
        h.RunUntil("the glide starts", () => h.PlayerState == typeof(MyPlayerStateFlyWithWings));
        // Moves on from the first moment of the glide, so the pause falls in the middle of the
        // wings' shrinking.
        h.RunSeconds(0.3);

        Assert.True(h.Stage.Pausing.Pause());
        // One frame passes before the values are taken, so they are those of a game already
        // paused.
        h.Frame();
        Vector3 wings = h.Player.wingsEntity!.wingsScale;
        Vector3 body = h.Player.CachedTransform.Position;
        double gameTime = h.Engine.Clock.Time, realTime = h.Engine.Clock.RealTime;

        h.RunSeconds(3);
        Assert.Equal(wings, h.Player.wingsEntity!.wingsScale);
        Assert.Equal(body, h.Player.CachedTransform.Position);
        Assert.Equal(gameTime, h.Engine.Clock.Time);
        // Real time stops as well, and all the comparisons are exact: even a tiny step during the
        // pause would fail.
        Assert.Equal(realTime, h.Engine.Clock.RealTime);
        Assert.Equal(typeof(MyPlayerStateFlyWithWings), h.PlayerState);

        h.Stage.Pausing.Resume();
        h.RunSeconds(0.2);
        Assert.True(h.Player.wingsEntity!.wingsScale.X < wings.X, "the wings shrink again after the pause");
        Assert.NotEqual(body, h.Player.CachedTransform.Position);
    }

    [Fact]
    public void The_countdown_stands_still_while_paused_and_the_race_starts_only_after_resuming()
    {
        using var game = new LaunchedGame(seed: 1);
        game.RunUntil("the start button is accepted", () => game.Status == GameStatus.CameraMoveEndAtStart);
        game.RunUntil("the local player is shown", () => game.Stage.MyPlayerEntity is not null);
        // Starts the race on the stage directly, without PLAY, once the status and the player
        // entity are both there.
        game.Stage.Start();
        PlayForm play = game.WaitForForm<PlayForm>(UIFormId.PlayForm);
        game.Host.RunSeconds(1.1);
        int shown = play.CountDownValue;

        // The first Back pauses the countdown and opens the panel; the second one, below, resumes.
        game.Session.Back();
        Assert.True(game.Session.IsPaused);
        game.WaitForForm<PauseForm>(UIFormId.PauseForm, maxSeconds: 2);
        game.Host.RunSeconds(5);
        Assert.Equal(shown, play.CountDownValue);
        Assert.Equal(GameStatus.StartCutDown, game.Status);

        game.Session.Back();
        Assert.False(game.Session.IsPaused);
        // The limit follows from the number shown. At 2 the race must start within 2.5 seconds,
        // which a countdown begun again from three could not do.
        game.RunUntil("the race starts", () => game.Status == GameStatus.Playing, maxSeconds: shown + 0.5);
    }

    [Fact]
    public void Quit_to_home_from_the_pause_panel_ends_the_attempt_and_the_level_starts_over_unpaused()
    {
        using var game = new LaunchedGame(seed: 1, autoplay: true);
        game.RunUntil("the race runs", () => game.Status == GameStatus.Playing);
        StageGame raced = game.Stage;
        // Losing the focus during a race pauses it and opens the same panel as Back.
        game.Session.FocusLost();
        PauseForm pause = game.WaitForForm<PauseForm>(UIFormId.PauseForm, maxSeconds: 2);

        game.Click(pause, "BtnHome");
        // Comparing with the stage that was raced tells the fresh attempt from the one being left.
        game.RunUntil("a fresh attempt reaches home", () => game.Stage != raced && game.Status == GameStatus.Home);
        // A clock still paused would leave the new attempt standing still at home.
        Assert.False(game.Engine.Clock.Paused);
        Assert.False(game.Session.IsPaused);
        Assert.Null(game.Form<PauseForm>(UIFormId.PauseForm));
    }

    [Fact]
    public void Nothing_pauses_outside_a_race_and_Esc_at_home_asks_before_quitting()
    {
        using var game = new LaunchedGame(seed: 1);
        game.RunUntil("home", () => game.Status == GameStatus.CameraMoveEndAtStart);
        // The same call that pauses a running race must do nothing here.
        game.Session.FocusLost();
        Assert.False(game.Session.IsPaused);

        game.Session.Back();
        DialogForm dialog = game.WaitForForm<DialogForm>(UIFormId.DialogForm, maxSeconds: 2);
        game.Session.Back(); // Esc again answers "stay"
        // The question has to be gone before the next Back, which would otherwise answer it
        // instead of asking anew.
        game.RunUntil("the question is gone", () => game.Form<DialogForm>(UIFormId.DialogForm) is null, maxSeconds: 1);
        Assert.False(game.Session.QuitRequested);

        game.Session.Back();
        // The first dialog was closed, so the new one is fetched before its button is clicked.
        dialog = game.WaitForForm<DialogForm>(UIFormId.DialogForm, maxSeconds: 2);
        game.Click(dialog, "BtnConfirm");
        Assert.True(game.Session.QuitRequested);
    }

    [Fact]
    public void The_quit_question_says_progress_is_saved_only_while_it_is()
    {
        using var game = new LaunchedGame(seed: 1);
        game.RunUntil("home", () => game.Status == GameStatus.CameraMoveEndAtStart);
        game.Session.Back();
        Assert.Equal("Your progress is saved.", Message(game.WaitForForm<DialogForm>(UIFormId.DialogForm, maxSeconds: 2)));
        game.Session.Back();
        game.RunUntil("the question is gone", () => game.Form<DialogForm>(UIFormId.DialogForm) is null, maxSeconds: 1);

        // Reporting one failed save is enough to change the wording of the next question; the
        // earlier dialog was closed before this.
        GameEntry.SaveFailures!.Report("settings", "/nowhere/settings.json");
        game.Session.Back();

        Assert.Equal("Your progress cannot be saved.", Message(game.WaitForForm<DialogForm>(UIFormId.DialogForm, maxSeconds: 2)));
    }

    private static string Message(DialogForm dialog) => dialog.Transform.FindDeep("TextMessage")!.SceneObject.GetComponent<SkyDash.Platform.UI.Label>()!.Text;
}
