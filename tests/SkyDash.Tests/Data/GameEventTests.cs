/*
 * Tests the game's event classes together with the pool and the dispatcher behind GameEntry.Event.
 * An args object is taken from the pool by Create, passed to the subscribers by FireNow and then
 * given back, so the next Create may hand out the same object. Handlers are registered under a
 * constant id per event class and can use the sender to tell whose event it is.
 */
using SkyDash.Platform.Events;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Data;

[Collection(GameCollection.Name)]
public sealed class GameEventTests
{
    /// <summary>
    /// A subscriber that hears each water hit but records it only when it is itself the sender,
    /// compared by reference.
    /// </summary>
    private sealed class Body
    {
        public readonly List<string> Seen = new();
        public void HitWater(object? sender, GameEventArgs e)
        {
            if (sender == this) Seen.Add("own hit");
        }
    }

    [Fact]
    public void Every_event_class_has_its_own_constant_id()
    {
        // Two classes with the same id would receive each other's events, and a cast in a handler
        // would then fail.
        int[] ids =
        {
            GameStartEventArgs.EventId, EndPosePlayFinishedEventArgs.EventId, EnterEndEventArgs.EventId, ArriveEndEventArgs.EventId,
            HitWaterEventArgs.EventId, BindingNickNameEventArgs.EventId, SuccessFormRankingEventArgs.EventId,
            RefreshRankingEventArgs.EventId, MyPlayerCompleteEventArgs.EventId,
            Platform.DataTables.LoadDataTableSuccessEventArgs.EventId, Platform.Config.LoadConfigSuccessEventArgs.EventId,
        };
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal(HitWaterEventArgs.EventId, new HitWaterEventArgs().Id);
    }

    [Fact]
    public void A_pooled_object_is_reused_and_create_overwrites_every_payload_field()
    {
        using var h = new GameHarness();
        var seen = new List<(int, float, float)>();
        GameEntry.Event.Subscribe(RefreshRankingEventArgs.EventId, (_, e) =>
        {
            // The values are copied out at once, since the object goes back to the pool after the
            // event and the next Create overwrites it.
            var r = (RefreshRankingEventArgs)e;
            seen.Add((r.MyPlayerRanking, r.MyPlayerProgress, r.ChampionProgress));
        });

        RefreshRankingEventArgs first = RefreshRankingEventArgs.Create(2, 0.4f, 0.5f);
        GameEntry.Event.FireNow(this, first);
        RefreshRankingEventArgs second = RefreshRankingEventArgs.Create(1, 0.6f, 0.6f);
        Assert.Same(first, second);
        // One object is out at this point: FireNow has released the first use, and the second is
        // not yet fired.
        Assert.Equal(1, GameEntry.Event.Pool.AcquiredCount - GameEntry.Event.Pool.ReleasedCount);
        GameEntry.Event.FireNow(this, second);

        Assert.Equal(new[] { (2, 0.4f, 0.5f), (1, 0.6f, 0.6f) }, seen);
        var list = new List<string> { "me", "ai" };
        BindingNickNameEventArgs binding = BindingNickNameEventArgs.Create(list);
        // The list is kept by reference, so later changes to it show through the event.
        Assert.Same(list, binding.PlayerEntitys);
        Assert.Equal(4, EndPosePlayFinishedEventArgs.Create(4).NextPoseNumber);
        Assert.Equal(0, new EndPosePlayFinishedEventArgs().NextPoseNumber);
        Assert.Null(new SuccessFormRankingEventArgs().PlayerEntitys);
    }

    [Fact]
    public void A_water_hit_reaches_every_subscriber_but_only_its_own_body_reacts()
    {
        using var h = new GameHarness();
        var a = new Body();
        var b = new Body();
        GameEntry.Event.Subscribe(HitWaterEventArgs.EventId, a.HitWater);
        GameEntry.Event.Subscribe(HitWaterEventArgs.EventId, b.HitWater);

        GameEntry.Event.FireNow(a, HitWaterEventArgs.Create());
        // A new delegate works here because delegates with the same target and method are equal,
        // so the subscription made above is found. Body a therefore misses the second hit and ends
        // with one entry.
        GameEntry.Event.Unsubscribe(HitWaterEventArgs.EventId, new EventHandler<GameEventArgs>(a.HitWater));
        GameEntry.Event.FireNow(a, HitWaterEventArgs.Create());
        GameEntry.Event.FireNow(this, MyPlayerCompleteEventArgs.Create());

        Assert.Equal(new[] { "own hit" }, a.Seen);
        Assert.Empty(b.Seen);
    }
}
