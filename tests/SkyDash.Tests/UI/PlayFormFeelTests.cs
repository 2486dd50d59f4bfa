/*
 * Checks the race form's visual feedback: the pop of the place label, the speed lines and the
 * fading of the tip. The place tests detach the form from the ranking event and call its handler
 * directly, so the form sees just the places they feed it. The other tests let a real race run,
 * wait for a player state or game status, and read the effect at chosen moments.
 */
using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class PlayFormFeelTests
{
    private static PlayForm StartRace(LaunchedGame g)
    {
        g.StartRace();
        return g.Form<PlayForm>(UIFormId.PlayForm)!;
    }

    public static TheoryData<int, int, bool> PlaceChanges => new()
    {
        { 4, 3, true },   // a place gained pops
        { 6, 1, true },
        { 2, 5, false },  // a place lost does not
        { 3, 3, false },  // nor does the same place again
    };

    [Theory]
    [MemberData(nameof(PlaceChanges))]
    public void Gaining_a_place_pops_the_place_label_which_then_settles_back_exactly(int from, int to, bool pops)
    {
        using var g = new LaunchedGame(seed: 1, level: 1);
        PlayForm form = StartRace(g);
        Label label = form.Transform.FindDeep("TextRanking")!.SceneObject.GetComponent<Label>()!;
        // The race's own ranking would overwrite ours each frame: this test feeds the form alone.
        GameEntry.Event.Unsubscribe(RefreshRankingEventArgs.EventId, form.RefreshRanking);
        // The first feed only sets the starting place. Forty frames let any pop it causes run out,
        // so the size and colour read next are the label's resting values.
        form.RefreshRanking(null, RefreshRankingEventArgs.Create(from, 0.1f, 0.2f));
        for (int i = 0; i < 40; i++) g.Host.RunFrame();
        (float size, Color4 color) = (label.FontSize, label.Color);

        form.RefreshRanking(null, RefreshRankingEventArgs.Create(to, 0.1f, 0.2f));
        g.Host.RunFrame();
        g.Host.RunFrame();

        // Two frames after the change a pop must be under way, with the label over a tenth larger
        // than at rest. For a lost or repeated place both expectations turn false.
        Assert.Equal(pops, form.IsPopping);
        Assert.Equal(pops, label.FontSize > size * 1.1f);
        for (int i = 0; i < 40; i++) g.Host.RunFrame();
        Assert.False(form.IsPopping);
        // The comparison is exact, so the label must land on its resting size and colour and not
        // merely near them.
        Assert.Equal((size, color), (label.FontSize, label.Color));
    }

    [Fact]
    public void A_place_that_flickers_between_two_close_racers_does_not_pop()
    {
        using var g = new LaunchedGame(seed: 1, level: 1);
        PlayForm form = StartRace(g);
        GameEntry.Event.Unsubscribe(RefreshRankingEventArgs.EventId, form.RefreshRanking);
        form.RefreshRanking(null, RefreshRankingEventArgs.Create(4, 0.1f, 0.2f));
        for (int i = 0; i < 40; i++) g.Host.RunFrame();

        form.RefreshRanking(null, RefreshRankingEventArgs.Create(5, 0.1f, 0.2f));
        g.Host.RunFrame();
        // Going from 5 to 4 is a gain on the last place fed, yet it must not pop, because 4 was
        // already held a frame earlier.
        form.RefreshRanking(null, RefreshRankingEventArgs.Create(4, 0.1f, 0.2f));
        g.Host.RunFrame();

        Assert.False(form.IsPopping);
    }

    [Fact]
    public void Speed_lines_show_only_while_the_local_player_glides_on_its_wings_and_are_gone_on_a_new_race()
    {
        using var g = new LaunchedGame(seed: 3, level: 1);
        PlayForm form = StartRace(g);
        SpeedLines lines = form.SceneObject.GetComponent<SpeedLines>()!;
        Assert.Equal(0f, lines.Intensity);
        Assert.False(form.Transform.FindDeep("SpeedLine0")!.SceneObject.ActiveSelf);

        // The steering stays held through the glide and the fall until ReleaseSteer, so the runner
        // keeps heading away from the road.
        g.SteerOffTheRoad();
        g.RunUntil("the local player glides", () => g.Stage.MyPlayerEntity?.fsm?.CurrentState is MyPlayerStateFlyWithWings, 20);
        for (int i = 0; i < 20; i++) g.Host.RunFrame();
        // The glide may end within these 20 frames, and full intensity is demanded only if the
        // player is still gliding.
        bool fullWhileGliding = g.Stage.MyPlayerEntity?.fsm?.CurrentState is not MyPlayerStateFlyWithWings || lines.Intensity == 1f;
        Assert.True(fullWhileGliding, $"intensity {lines.Intensity} a third of a second into the glide");
        Assert.True(form.Transform.FindDeep("SpeedLine0")!.SceneObject.ActiveSelf);
        g.RunUntil("the local player falls", () => g.Status == GameStatus.Fail, 30);
        g.ReleaseSteer();

        g.Click(g.WaitForForm<FailForm>(UIFormId.FailForm), "BtnAgain");
        PlayForm again = StartRace(g);
        // The next race gets the same component instance, so intensity left from the last glide
        // could carry over; this is why zero is checked again.
        Assert.Same(lines, again.SceneObject.GetComponent<SpeedLines>());
        Assert.Equal(0f, lines.Intensity);
        Assert.False(again.Transform.FindDeep("SpeedLine0")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_tip_fades_out_once_the_player_has_finished_and_is_back_in_the_next_race()
    {
        using var g = new LaunchedGame(seed: 1, level: 1, autoplay: true);
        g.RunUntil("the race starts", () => g.Status == GameStatus.Playing, 30);
        PlayForm form = g.Form<PlayForm>(UIFormId.PlayForm)!;
        MyPlayerEntity me = g.Stage.MyPlayerEntity!;
        // The condition doubles as a check: on each poll before the finish the tip must be fully
        // opaque. IsComplete is tested first, so the poll that sees the finish makes no such
        // demand.
        g.RunUntil("the player finishes", () =>
        {
            if (me.IsComplete) return true;
            Assert.Equal(1f, form.TipAlpha);
            return false;
        }, 120);
        // Half a fade time after the finish the tip must be partly transparent. A further full
        // fade time makes one and a half in all, by which point it must be exactly 0.
        g.Host.RunSeconds(UGuiForm.FadeTime * 0.5);
        Assert.InRange(form.TipAlpha, 0.01f, 0.99f);
        g.Host.RunSeconds(UGuiForm.FadeTime);
        Assert.Equal(0f, form.TipAlpha);
        Assert.True(form.SceneObject.GetComponent<CanvasGroup>()!.Alpha > 0f, "the rest of the race screen went with the tip");

        g.Click(g.WaitForForm<SuccessForm>(UIFormId.SuccessForm), "BtnNext");
        g.RunUntil("the next race starts", () => g.Status == GameStatus.Playing, 60);
        Assert.Equal(1f, g.Form<PlayForm>(UIFormId.PlayForm)!.TipAlpha);
    }
}
