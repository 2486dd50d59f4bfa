/*
 * Plays a launched game with the reduced-motion setting on and checks that the effects are held
 * back without losing information. One run steers off the road and samples the camera and a speed
 * line until the fail form has settled, then a second race feeds ranking changes straight to the
 * play form. The setting is written before the first race starts.
 */
using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class ReduceMotionTests
{
    [Fact]
    public void With_reduced_motion_a_glide_and_a_fall_never_move_the_camera_the_speed_lines_soften_and_a_gained_place_does_not_pop()
    {
        using var g = new LaunchedGame(seed: 3, level: 1);
        GameEntry.Setting.SetBool(ComfortSettings.ReduceMotionKey, true);
        RenderCamera camera = g.Engine.Services.Get<RenderCamera>();
        g.StartRace();
        PlayForm form = g.Form<PlayForm>(UIFormId.PlayForm)!;
        SpeedLines lines = form.SceneObject.GetComponent<SpeedLines>()!;
        Image streak = form.Transform.FindDeep("SpeedLine0")!.SceneObject.GetComponent<Image>()!;

        // The same take-off and fall that kick and shake the camera with motion on.
        g.SteerOffTheRoad();
        // The flags and the maximum gather over the whole run, because a kick lasting a few frames
        // would be gone by the end.
        bool moved = false, streaked = false;
        float brightest = 0f;
        // The predicate does two jobs: it samples the effects each time it is evaluated and
        // decides when to stop.
        g.RunUntil("the local player falls and the splash is over", () =>
        {
            moved |= camera.Offset != Vector3.Zero || camera.FieldOfViewOffset != 0f;
            streaked |= streak.SceneObject.ActiveSelf;
            brightest = MathF.Max(brightest, streak.Color.A);
            return g.Status == GameStatus.Fail && g.Form<FailForm>(UIFormId.FailForm) is { Available: true, IsFading: false };
        }, 30);
        g.ReleaseSteer();
        // Sixty more frames catch a shake that starts or lingers after the fall.
        for (int i = 0; i < 60; i++)
        {
            g.Host.RunFrame();
            moved |= camera.Offset != Vector3.Zero || camera.FieldOfViewOffset != 0f;
        }

        Assert.False(moved, "the camera shook or kicked");
        Assert.True(streaked, "the glide still shows its speed lines");
        // The lower bound proves the streak was visible at all; the upper one is the softened
        // limit.
        Assert.InRange(brightest, 0.01f, SpeedLines.ReducedAlpha);

        g.Click(g.WaitForForm<FailForm>(UIFormId.FailForm), "BtnAgain");
        g.StartRace();
        form = g.Form<PlayForm>(UIFormId.PlayForm)!;
        // Unhooks the form from the running race, whose own ranking events could otherwise
        // overwrite the hand-made ones below.
        GameEntry.Event.Unsubscribe(RefreshRankingEventArgs.EventId, form.RefreshRanking);
        form.RefreshRanking(null, RefreshRankingEventArgs.Create(5, 0.1f, 0.2f));
        for (int i = 0; i < 40; i++) g.Host.RunFrame();
        // Going from place 5 to 2 is a gain; the frames in between let the first update settle.
        // The new ordinal must show at once, without the pop.
        form.RefreshRanking(null, RefreshRankingEventArgs.Create(2, 0.1f, 0.2f));
        g.Host.RunFrame();
        Assert.False(form.IsPopping);
        Assert.Equal(PlayForm.OrdinalOf(2), form.Transform.FindDeep("TextRanking")!.SceneObject.GetComponent<Label>()!.Text);
    }
}
