/*
 * Follows the controls hint of the play form through its life: shown on a first race, gone after
 * enough steering or at the first glide, and shown again when asked for in the settings.
 * ControlsHint.Pending says whether the next race should show it, and it lasts between launches
 * through the data directory. The tests therefore start the game several times on one directory
 * and steer through the touch input, frame by frame.
 */
using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class ControlsHintTests
{
    /// <summary>
    /// Returns as soon as the play form is available, while the countdown is still running, so
    /// callers can look at the hint before the race begins.
    /// </summary>
    private static PlayForm StartRace(LaunchedGame g)
    {
        g.PressPlay();
        g.RunUntil("the countdown runs", () => g.Form<PlayForm>(UIFormId.PlayForm) is { Available: true }, 5);
        return g.Form<PlayForm>(UIFormId.PlayForm)!;
    }

    /// <summary>
    /// Holds one finger down for the given time and then lifts it, with a frame after each step so
    /// that the game sees the press, the moves and the release separately.
    /// </summary>
    private static void Steer(LaunchedGame g, float seconds)
    {
        TouchInput touch = GameEntry.Touch!;
        var at = new Vector2(270, 700);
        touch.FingerDown(Finger.MouseIndex, at);
        g.Host.RunFrame();
        // Each pass stands for a sixtieth of a second, so 0.6 seconds is about 36 moves.
        for (float t = 0f; t < seconds; t += 1f / 60f)
        {
            // A gentle weave: it keeps the runner on the straight.
            at.X += MathF.Sin(t * 6f) * 2f;
            touch.FingerMove(Finger.MouseIndex, at);
            g.Host.RunFrame();
        }
        touch.FingerUp(Finger.MouseIndex, at);
        g.Host.RunFrame();
    }

    [Fact]
    public void The_hint_shows_on_the_first_race_until_the_player_has_steered_a_second_and_then_only_when_asked_for()
    {
        string data = LaunchedGame.NewTempDir("skydash-hint-");
        try
        {
            using (var g = new LaunchedGame(seed: 1, level: 100, dataDir: data))
            {
                PlayForm form = StartRace(g);
                g.RunUntil("the countdown is half way", () => form.CountDownValue == 2, 3);
                Assert.True(form.Hint!.IsShowing, "shown through the countdown");
                g.RunUntil("the race runs", () => g.Status == GameStatus.Playing, 3);

                // The hint goes after a total of about one second, not after one long drag: 0.6 s
                // leaves it up, and a second 0.6 s brings the sum to about 1.2 s and removes it.
                Steer(g, 0.6f);
                Assert.True(form.Hint.IsShowing, "still shown after 0.6 s of steering");
                Assert.True(ControlsHint.Pending);
                Steer(g, 0.6f);
                // Half a second's worth of frames at 60 a second gives the hint time to disappear
                // after the limit is reached.
                for (int i = 0; i < 30; i++) g.Host.RunFrame();
                Assert.False(form.Hint.IsShowing, $"gone after {form.Hint.SteeredSeconds:0.00} s of steering");
                Assert.False(ControlsHint.Pending);
            }

            // A new game on the same directory: the hint stays away because the earlier run stored
            // that it was done.
            using (var g = new LaunchedGame(seed: 1, level: 100, dataDir: data))
            {
                PlayForm form = StartRace(g);
                for (int i = 0; i < 60; i++) g.Host.RunFrame();
                Assert.False(form.Hint!.IsShowing, "a later run does not show it again");

                // Asked for on the settings panel: the next race shows it.
                g.Session.Back();
                PauseForm pause = g.WaitForForm<PauseForm>(UIFormId.PauseForm, maxSeconds: 2);
                g.Click(pause, "BtnSettings");
                SettingForm settings = g.WaitForForm<SettingForm>(UIFormId.SettingForm, maxSeconds: 2);
                g.Click(settings, "BtnControls");
                Assert.True(ControlsHint.Pending);
            }

            // The request made in the previous run has to survive its shutdown, as this game
            // starts from the directory alone.
            using (var g = new LaunchedGame(seed: 1, level: 100, dataDir: data))
            {
                PlayForm form = StartRace(g);
                for (int i = 0; i < 60; i++) g.Host.RunFrame();
                Assert.True(form.Hint!.IsShowing);
            }
        }
        finally
        {
            LaunchedGame.TryDelete(data);
        }
    }

    [Fact]
    public void A_player_who_never_steers_keeps_the_hint_until_the_first_glide()
    {
        using var g = new LaunchedGame(seed: 1, level: 100);
        PlayForm form = StartRace(g);
        for (int i = 0; i < 30; i++) g.Host.RunFrame();
        bool shown = true;
        // The condition is evaluated again and again, so the combined flag turns false for good if
        // the hint is hidden at any sample, including the one where the glide is first seen.
        g.RunUntil("the runner runs off the road onto its wings", () =>
        {
            shown &= form.Hint!.IsShowing;
            return g.Stage.MyPlayerEntity?.fsm?.CurrentState is MyPlayerStateFlyWithWings;
        }, 20);
        Assert.True(shown, "shown all the way to the glide");
        // No finger ever touched the screen here, so it is the glide that removes the hint and
        // clears the pending flag.
        for (int i = 0; i < 30; i++) g.Host.RunFrame();
        Assert.False(form.Hint!.IsShowing);
        Assert.False(ControlsHint.Pending);
    }
}
