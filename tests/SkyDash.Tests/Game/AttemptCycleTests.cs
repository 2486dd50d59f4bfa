/*
 * Drives one attempt from loading to success and checks the exact run of statuses. A recorder,
 * hooked into the host's frames and also called by hand at key points, adds a status only when it
 * differs from the last, so the list holds changes and not frames.
 */
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class AttemptCycleTests
{
    [Fact]
    public void One_attempt_runs_through_the_statuses_in_order_and_a_new_stage_loads_after_the_unload()
    {
        using var h = new RaceHarness();
        // A fresh stage supplies the leading None, which the harness has already moved past.
        var seen = new List<GameStatus> { new StageGame().Status };
        void Record()
        {
            if (seen[^1] != h.Status) seen.Add(h.Status);
        }
        Record();
        StageGame first = h.Stage;
        h.Host.BeforeFrame = Record;

        h.ToStartLine();
        Record();
        h.StartRace();
        h.RunUntil("the local player lands on the end road", () => h.Player.IsComplete);
        h.RunUntil("the success form opens", () => h.Status == GameStatus.Success);
        Record();
        first.Complete();
        // Complete leaves the old stage in place; the swap comes in a later frame.
        Assert.Same(first, h.Stage);
        h.RunUntil("the scene-unloaded event replaces the mode", () => h.Stage != first);
        Record();

        Assert.Equal(new[]
        {
            GameStatus.None, GameStatus.Preload, GameStatus.Home, GameStatus.CameraMoveEndAtStart,
            GameStatus.StartCutDown, GameStatus.Playing, GameStatus.Success, GameStatus.Preload,
        }, seen);
        h.RunUntil("the level loads again", () => h.Status == GameStatus.Home);
    }
}
