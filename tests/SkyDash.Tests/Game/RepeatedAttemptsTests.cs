/*
 * Plays a hundred attempts on one harness and checks that nothing piles up. Measure takes a
 * snapshot of live counts at the start line, once early on and once after the last attempt, and
 * the two must be equal. A final drag then checks that input is still handled once.
 */
using SkyDash.Platform.Scenes;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class RepeatedAttemptsTests
{
    /// <summary>
    /// Record equality compares all the counts in one assertion, and a failure prints them by name.
    /// </summary>
    private readonly record struct Footprint(int Subscriptions, int Objects, int Components, int Entities, int Machines, int Tweens, int DelayedCalls);

    private static Footprint Measure(RaceHarness h)
    {
        int objects = 0;
        foreach (Scene scene in h.Engine.Scenes.Loaded)
        {
            foreach (SceneObject root in scene.Roots) objects += Count(root.Transform);
        }
        int components = 0;
        for (int i = 0; i < h.Engine.ComponentSlotCount; i++)
        {
            // Slots can be empty, so the slot count alone would not tell how many components are
            // alive.
            if (h.Engine.GetComponentSlot(i) is not null) components++;
        }
        return new Footprint(GameEntry.Event.TotalCount, objects, components, GameEntry.Entity.EntityCount,
            GameEntry.Fsm.Count, h.Tweens.ActiveCount, h.Engine.DelayedCalls.PendingCount);
    }

    /// <summary>
    /// Counts the transform itself and all its descendants, so a leaf gives 1.
    /// </summary>
    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    [Fact]
    public void A_hundred_attempts_in_a_row_leave_no_subscriptions_objects_or_entities_behind()
    {
        using var h = new RaceHarness();
        Footprint? afterFirst = null;
        for (int attempt = 1; attempt <= 100; attempt++)
        {
            h.ToStartLine();
            // The baseline is taken in the second attempt, so whatever the first one leaves in
            // place for reuse is already included. The last snapshot is taken at the same point of
            // an attempt.
            if (attempt == 2) afterFirst = Measure(h);
            h.StartRace();
            // Attempts 1, 11, 21 and so on up to 91 run to success; the other ninety are failed at
            // once.
            if (attempt % 10 != 1) h.Stage.Fail();
            else h.RunUntil("success", () => h.Status == GameStatus.Success);
            h.CompleteAttempt();
        }
        h.ToStartLine();

        Assert.Equal(afterFirst, Measure(h));
        Assert.Equal(1, h.Engine.Scenes.Loaded.Count(s => s.Name.StartsWith("Level_", StringComparison.Ordinal)));

        // A reused player object that kept old finger handlers would turn twice per drag.
        h.StartRace();
        h.Touch.FingerDown(-1, new System.Numerics.Vector2(300, 600));
        h.Frame();
        // Read after the press has had its frame, so only the drag is measured: 40 units sideways
        // turn the player by 10, and a second handler would make it 20.
        float start = h.Player.rotateY;
        h.Touch.FingerMove(-1, new System.Numerics.Vector2(340, 600));
        h.Frame();
        Assert.Equal(start + 10f, h.Player.rotateY, 3);
    }
}
