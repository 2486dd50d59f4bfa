/*
 * Checks how the event hub delivers events and how it hands their arguments back to the pool. A
 * test builds a hub and a pool together, subscribes named listeners that note what they receive,
 * and fires arguments taken from that same pool. A listener's callback can change the
 * subscriptions, fire again or throw in the middle of a delivery, which is how the ordering rules
 * are tested. The pool's free count then shows whether the arguments came back.
 */
using SkyDash.Platform.Events;

namespace SkyDash.Platform.Tests.Events;

public sealed class EventHubTests
{
    private sealed class Ping : GameEventArgs
    {
        public static readonly int EventId = EventIds.For<Ping>();
        public override int Id => EventId;
        public int Value { get; set; }
        /// <summary>
        /// Counts the calls to Clear, so a test can see that a return to the pool cleared the
        /// object exactly once.
        /// </summary>
        public int Clears;
        public override void Clear() => Clears++;
    }

    private sealed class Listener
    {
        public readonly List<string> Seen = new();
        public readonly string Name;
        public Action? OnHit;
        public Listener(string name) => Name = name;
        public void Handle(object? sender, GameEventArgs e)
        {
            // Recorded before the callback runs, so the event stays in the list when the callback
            // throws, and an outer event stands ahead of one fired from inside it.
            Seen.Add($"{Name}:{((Ping)e).Value}");
            OnHit?.Invoke();
        }
    }

    private static (EventHub Hub, ArgsPool Pool) NewHub()
    {
        var pool = new ArgsPool();
        // The pool is returned along with the hub because the hub releases fired arguments into
        // it; a separate pool would show no returns.
        return (new EventHub(pool), pool);
    }

    private static Ping Make(ArgsPool pool, int value)
    {
        Ping p = pool.Acquire<Ping>();
        p.Value = value;
        return p;
    }

    [Fact]
    public void A_fresh_delegate_of_the_same_owner_and_method_unsubscribes_and_the_same_pair_is_refused_twice()
    {
        var (hub, pool) = NewHub();
        var a = new Listener("a");
        hub.Subscribe(Ping.EventId, a.Handle);
        Assert.True(hub.Check(Ping.EventId, a.Handle));
        Assert.Throws<InvalidOperationException>(() => hub.Subscribe(Ping.EventId, a.Handle));

        var other = new Listener("b");
        hub.Subscribe(Ping.EventId, other.Handle);
        // Each conversion of a.Handle makes a new delegate object, but delegates are equal when
        // target and method match, so this one removes the earlier subscription. Listener b has
        // the same method on another target and stays.
        hub.Unsubscribe(Ping.EventId, new EventHandler<GameEventArgs>(a.Handle));
        hub.FireNow(this, Make(pool, 1));

        Assert.Empty(a.Seen);
        Assert.Equal(new[] { "b:1" }, other.Seen);
        Assert.Throws<InvalidOperationException>(() => hub.Unsubscribe(Ping.EventId, a.Handle));
    }

    [Fact]
    public void Firing_with_no_subscriber_does_nothing_and_still_returns_the_args()
    {
        var (hub, pool) = NewHub();
        Ping p = Make(pool, 1);
        hub.FireNow(this, p);
        Assert.Equal(1, pool.FreeCount<Ping>());
        Assert.Equal(1, p.Clears);
        // Getting the same object back proves that it was pooled and not merely cleared.
        Assert.Same(p, pool.Acquire<Ping>());
    }

    [Fact]
    public void Delivery_reaches_the_handlers_present_when_it_began_in_subscription_order()
    {
        var (hub, pool) = NewHub();
        var a = new Listener("a");
        var b = new Listener("b");
        var c = new Listener("c");
        var late = new Listener("late");
        // Runs while the first event is being delivered: b is removed before its turn and must be
        // skipped, while late joins too late and must wait for the second event.
        a.OnHit = () =>
        {
            hub.Unsubscribe(Ping.EventId, b.Handle);
            hub.Subscribe(Ping.EventId, late.Handle);
        };
        hub.Subscribe(Ping.EventId, a.Handle);
        hub.Subscribe(Ping.EventId, b.Handle);
        hub.Subscribe(Ping.EventId, c.Handle);

        hub.FireNow(this, Make(pool, 1));
        Assert.Equal(new[] { "a:1" }, a.Seen);
        Assert.Empty(b.Seen);
        Assert.Equal(new[] { "c:1" }, c.Seen);
        Assert.Empty(late.Seen);

        // Without this the second event would unsubscribe b again, and removing an absent handler
        // throws.
        a.OnHit = null;
        hub.FireNow(this, Make(pool, 2));
        Assert.Equal(new[] { "late:2" }, late.Seen);
    }

    [Fact]
    public void A_handler_removed_and_subscribed_again_during_a_delivery_is_not_reached_by_it()
    {
        var (hub, pool) = NewHub();
        var a = new Listener("a");
        var b = new Listener("b");
        a.OnHit = () =>
        {
            hub.Unsubscribe(Ping.EventId, b.Handle);
            hub.Subscribe(Ping.EventId, b.Handle);
        };
        hub.Subscribe(Ping.EventId, a.Handle);
        hub.Subscribe(Ping.EventId, b.Handle);

        hub.FireNow(this, Make(pool, 1));

        // Being subscribed again does not restore b's place in the running delivery, although the
        // check below finds it registered.
        Assert.Empty(b.Seen);
        Assert.True(hub.Check(Ping.EventId, b.Handle));
    }

    [Fact]
    public void A_handler_added_in_place_of_one_removed_during_a_delivery_waits_for_the_next_event()
    {
        var (hub, pool) = NewHub();
        var a = new Listener("a");
        var b = new Listener("b");
        var c = new Listener("c");
        a.OnHit = () =>
        {
            // On the second event b is already gone, so the callback stops here instead of
            // throwing in Unsubscribe or adding c twice.
            if (!hub.Check(Ping.EventId, b.Handle)) return;
            hub.Unsubscribe(Ping.EventId, b.Handle);
            hub.Subscribe(Ping.EventId, c.Handle);
        };
        hub.Subscribe(Ping.EventId, a.Handle);
        hub.Subscribe(Ping.EventId, b.Handle);

        hub.FireNow(this, Make(pool, 1));
        hub.FireNow(this, Make(pool, 2));

        Assert.Empty(b.Seen);
        Assert.Equal(new[] { "c:2" }, c.Seen);
        // Removing b and adding c leaves two handlers, a and c.
        Assert.Equal(2, hub.TotalCount);
    }

    [Fact]
    public void A_handler_that_resubscribes_itself_reacts_once_per_event()
    {
        var (hub, pool) = NewHub();
        var a = new Listener("a");
        a.OnHit = () =>
        {
            hub.Unsubscribe(Ping.EventId, a.Handle);
            hub.Subscribe(Ping.EventId, a.Handle);
        };
        hub.Subscribe(Ping.EventId, a.Handle);
        hub.FireNow(this, Make(pool, 1));
        hub.FireNow(this, Make(pool, 2));
        // If the new subscription joined the running delivery, "a:1" would appear more than once.
        Assert.Equal(new[] { "a:1", "a:2" }, a.Seen);
    }

    [Fact]
    public void A_nested_delivery_uses_its_own_snapshot()
    {
        var (hub, pool) = NewHub();
        var a = new Listener("a");
        var b = new Listener("b");
        int depth = 0;
        a.OnHit = () =>
        {
            // Fires again for the first event alone; without the counter the handler would recurse
            // without end.
            if (depth++ == 0) hub.FireNow(this, Make(pool, 2));
        };
        hub.Subscribe(Ping.EventId, a.Handle);
        hub.Subscribe(Ping.EventId, b.Handle);

        hub.FireNow(this, Make(pool, 1));

        Assert.Equal(new[] { "a:1", "a:2" }, a.Seen);
        // Event 2 is delivered in full inside a's handling of event 1, so b sees 2 first and 1
        // when the outer delivery goes on.
        Assert.Equal(new[] { "b:2", "b:1" }, b.Seen);
        // The outer arguments are still in use when the inner ones are acquired, so two objects
        // exist and both end up free.
        Assert.Equal(2, pool.FreeCount<Ping>());
    }

    [Fact]
    public void The_args_go_back_to_the_pool_even_when_a_handler_throws()
    {
        var (hub, pool) = NewHub();
        var a = new Listener("a") { OnHit = () => throw new InvalidOperationException("boom") };
        hub.Subscribe(Ping.EventId, a.Handle);
        Assert.Throws<InvalidOperationException>(() => hub.FireNow(this, Make(pool, 1)));
        Assert.Equal(1, pool.FreeCount<Ping>());
    }

    [Fact]
    public void Releasing_twice_throws_and_firing_released_args_again_is_caught()
    {
        var (hub, pool) = NewHub();
        Ping p = Make(pool, 1);
        pool.Release(p);
        Assert.Contains("released twice", Assert.Throws<InvalidOperationException>(() => pool.Release(p)).Message);
        Assert.Throws<InvalidOperationException>(() => hub.FireNow(this, p));
        // Still one: neither the second release nor the refused firing put the object into the
        // pool again.
        Assert.Equal(1, pool.FreeCount<Ping>());
    }

    [Fact]
    public void Event_ids_are_distinct_per_type_and_constant()
    {
        Assert.Equal(EventIds.For<Ping>(), Ping.EventId);
        // Listener is not an event type; it serves here as a second type to compare ids with.
        Assert.NotEqual(EventIds.For<Ping>(), EventIds.For<Listener>());
    }
}
