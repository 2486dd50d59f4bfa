/*
 * Checks the order in which a StateMachineHost and its Fsm objects call state hooks, and which
 * calls they refuse. Recording states write each hook to their Owner's log, so most tests build a
 * host and a machine, clear the log, act once and compare the exact lines. Changes are triggered
 * from outside through Go and Again, or from inside an update through OnFirstUpdate. Machines
 * update in creation order, which the tests on destruction during a frame rely on.
 */
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.StateMachines;

namespace SkyDash.Platform.Tests.StateMachines;

public sealed class StateMachineHostTests
{
    private sealed class Owner
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Runs inside the next state update for this owner and then is gone, which lets a test
        /// create or destroy machines while the host is part-way through its update.
        /// </summary>
        public Action<Fsm<Owner>>? OnFirstUpdate;
    }

    private abstract class Recording : FsmState<Owner>
    {
        /// <summary>
        /// The runtime type's name, so each derived state logs under its own name without
        /// overriding anything.
        /// </summary>
        private string Tag => GetType().Name;
        protected internal override void OnInit(Fsm<Owner> fsm) => fsm.Owner.Log.Add($"{Tag}.Init");
        protected internal override void OnEnter(Fsm<Owner> fsm) => fsm.Owner.Log.Add($"{Tag}.Enter");
        protected internal override void OnLeave(Fsm<Owner> fsm, bool isShutdown) => fsm.Owner.Log.Add($"{Tag}.Leave({isShutdown})");
        protected internal override void OnDestroy(Fsm<Owner> fsm) => fsm.Owner.Log.Add($"{Tag}.Destroy");
        protected internal override void OnUpdate(Fsm<Owner> fsm, float elapseSeconds, float realElapseSeconds)
        {
            // Three decimals at most hide float noise: a 0.1 second frame at half time scale logs
            // as Update(0.05,0.1).
            fsm.Owner.Log.Add($"{Tag}.Update({elapseSeconds:0.###},{realElapseSeconds:0.###})");
            Action<Fsm<Owner>>? once = fsm.Owner.OnFirstUpdate;
            // Cleared before the call, so the callback runs once and anything it stores here is
            // kept for the following update.
            fsm.Owner.OnFirstUpdate = null;
            once?.Invoke(fsm);
        }
    }

    private sealed class Idle : Recording
    {
        /// <summary>
        /// Exposes ChangeState to the tests, which otherwise only a state could call.
        /// </summary>
        public void Go(Fsm<Owner> fsm) => ChangeState<Run>(fsm);
    }

    private sealed class Run : Recording
    {
        public void Again(Fsm<Owner> fsm) => ChangeState<Run>(fsm);
    }

    private sealed class EntersThenMoves : Recording
    {
        protected internal override void OnEnter(Fsm<Owner> fsm)
        {
            // Logs the entry first, so the log shows Enter before the Leave that the change below
            // causes.
            base.OnEnter(fsm);
            ChangeState<Run>(fsm);
        }
    }

    private static (Engine Engine, StateMachineHost Host) NewHost()
    {
        var engine = new Engine();
        var host = new SceneObject(engine, "Framework").AddComponent<StateMachineHost>();
        return (engine, host);
    }

    [Fact]
    public void Creating_inits_every_state_in_order_and_start_enters_the_named_state()
    {
        var (_, host) = NewHost();
        var owner = new Owner();
        Fsm<Owner> fsm = host.CreateFsm("Player_1", owner, new Idle(), new Run());
        // Creation has already run Init on both states, in argument order; only Start enters one.
        fsm.Start<Idle>();

        Assert.Equal(new[] { "Idle.Init", "Run.Init", "Idle.Enter" }, owner.Log);
        Assert.IsType<Idle>(fsm.CurrentState);
        Assert.Same(fsm, host.GetFsm<Owner>("Player_1"));
    }

    [Fact]
    public void A_change_leaves_the_old_state_before_entering_the_new_one_inside_the_call()
    {
        var (_, host) = NewHost();
        var owner = new Owner();
        Fsm<Owner> fsm = host.CreateFsm("p", owner, new Idle(), new Run());
        fsm.Start<Idle>();
        owner.Log.Clear();

        fsm.GetState<Idle>()!.Go(fsm);
        Assert.Equal(new[] { "Idle.Leave(False)", "Run.Enter" }, owner.Log);
        Assert.IsType<Run>(fsm.CurrentState);

        owner.Log.Clear();
        // Changing to the state already current is not ignored: it is left and entered again.
        fsm.GetState<Run>()!.Again(fsm);
        Assert.Equal(new[] { "Run.Leave(False)", "Run.Enter" }, owner.Log);
    }

    [Fact]
    public void A_state_may_move_on_from_its_own_enter()
    {
        var (_, host) = NewHost();
        var owner = new Owner();
        Fsm<Owner> fsm = host.CreateFsm("p", owner, new EntersThenMoves(), new Run());
        // The change runs inside OnEnter, nested in Start, so Run is already current when Start
        // returns.
        fsm.Start<EntersThenMoves>();
        Assert.Equal(new[] { "EntersThenMoves.Init", "Run.Init", "EntersThenMoves.Enter", "EntersThenMoves.Leave(False)", "Run.Enter" }, owner.Log);
        Assert.IsType<Run>(fsm.CurrentState);
    }

    [Fact]
    public void Destroy_leaves_the_current_state_with_shutdown_then_destroys_every_state()
    {
        var (_, host) = NewHost();
        var owner = new Owner();
        Fsm<Owner> fsm = host.CreateFsm("p", owner, new Idle(), new Run());
        fsm.Start<Run>();
        fsm.SetData("EndTarget", "target");
        owner.Log.Clear();

        Assert.True(host.DestroyFsm(fsm));

        // Only the current state is left, with the shutdown flag true. Destroy then follows
        // creation order, so Idle comes first although Run was active.
        Assert.Equal(new[] { "Run.Leave(True)", "Idle.Destroy", "Run.Destroy" }, owner.Log);
        Assert.True(fsm.IsDestroyed);
        Assert.False(fsm.HasData("EndTarget"));
        Assert.False(host.HasFsm<Owner>("p"));
        // Destroying a machine a second time reports false rather than throwing, while trying to
        // change its state does throw.
        Assert.False(host.DestroyFsm(fsm));
        Assert.Throws<InvalidOperationException>(() => fsm.GetState<Idle>()!.Go(fsm));
    }

    [Fact]
    public void Every_machine_is_updated_once_per_frame_with_game_and_real_seconds()
    {
        var (engine, host) = NewHost();
        // Half speed separates the two times: a 0.1 second frame gives 0.05 game seconds and 0.1
        // real seconds.
        engine.Clock.TimeScale = 0.5f;
        var a = new Owner();
        var b = new Owner();
        host.CreateFsm("a", a, new Idle()).Start<Idle>();
        host.CreateFsm("b", b, new Run()).Start<Run>();
        // Never started, so it has no current state to update; the frame must still run and update
        // the other two.
        host.CreateFsm("not started", new Owner(), new Idle());
        a.Log.Clear();
        b.Log.Clear();

        engine.RunFrame(0.1f);

        Assert.Equal(new[] { "Idle.Update(0.05,0.1)" }, a.Log);
        Assert.Equal(new[] { "Run.Update(0.05,0.1)" }, b.Log);
        // Time in the current state grows by game seconds, not real ones.
        Assert.Equal(0.05f, host.GetFsm<Owner>("a")!.CurrentStateTime, 5);
    }

    [Fact]
    public void Machines_created_or_destroyed_during_the_update_are_handled_safely()
    {
        var (engine, host) = NewHost();
        var first = new Owner();
        var second = new Owner();
        var created = new Owner();
        // Created before "first" so that it updates first, and so that the callback below has a
        // machine to destroy.
        Fsm<Owner> secondFsm = host.CreateFsm("second", second, new Idle());
        first.OnFirstUpdate = _ =>
        {
            host.DestroyFsm(secondFsm);
            host.CreateFsm("created", created, new Idle()).Start<Idle>();
        };
        host.CreateFsm("first", first, new Idle()).Start<Idle>();
        secondFsm.Start<Idle>();
        second.Log.Clear();
        created.Log.Clear();

        engine.RunFrame(0.02f);
        // "second" came first in the list and was updated before "first" destroyed it.
        Assert.Equal(new[] { "Idle.Update(0.02,0.02)", "Idle.Leave(True)", "Idle.Destroy" }, second.Log);
        // The new machine was initialised and entered during this frame, but its first update has
        // to wait for the next one.
        Assert.DoesNotContain(created.Log, s => s.Contains("Update"));

        engine.RunFrame(0.02f);
        // Still the three lines from the previous frame: the destroyed machine gets no further
        // calls.
        Assert.Equal(3, second.Log.Count);
        Assert.Contains("Idle.Update(0.02,0.02)", created.Log);
        // "first" and "created" remain; "second" has left the host's count.
        Assert.Equal(2, host.Count);
    }

    [Fact]
    public void A_machine_destroyed_by_an_earlier_machine_in_the_same_frame_is_not_updated()
    {
        var (engine, host) = NewHost();
        var killer = new Owner();
        var victim = new Owner();
        host.CreateFsm("killer", killer, new Idle()).Start<Idle>();
        Fsm<Owner> victimFsm = host.CreateFsm("victim", victim, new Idle());
        victimFsm.Start<Idle>();
        // The killer was created first, so this runs before the victim's turn in the same frame.
        killer.OnFirstUpdate = _ => host.DestroyFsm(victimFsm);
        victim.Log.Clear();

        engine.RunFrame(0.02f);

        Assert.Equal(new[] { "Idle.Leave(True)", "Idle.Destroy" }, victim.Log);
    }

    [Fact]
    public void Data_slots_are_typed_and_can_be_removed()
    {
        var (_, host) = NewHost();
        Fsm<Owner> fsm = host.CreateFsm("p", new Owner(), new Idle());
        var target = new object();

        // An unset slot reads as null for a reference type instead of throwing.
        Assert.Null(fsm.GetData<object>("EndTarget"));
        fsm.SetData("EndTarget", target);
        fsm.SetData("Count", 3);
        Assert.Same(target, fsm.GetData<object>("EndTarget"));
        Assert.Equal(3, fsm.GetData<int>("Count"));
        Assert.True(fsm.TryGetData("Count", out int count) && count == 3);
        // The slot holds an int. Asking for a string makes TryGetData return false, whereas
        // GetData throws on the same mismatch.
        Assert.False(fsm.TryGetData("Count", out string? _));
        Assert.Throws<InvalidOperationException>(() => fsm.GetData<string>("Count"));
        Assert.True(fsm.RemoveData("EndTarget"));
        Assert.False(fsm.HasData("EndTarget"));
        Assert.False(fsm.RemoveData("EndTarget"));
    }

    [Fact]
    public void Misuse_is_refused_with_a_message_naming_the_machine()
    {
        var (_, host) = NewHost();
        host.CreateFsm("p", new Owner(), new Idle());
        Assert.Contains("'p'", Assert.Throws<InvalidOperationException>(() => host.CreateFsm("p", new Owner(), new Idle())).Message);
        // States are told apart by type, so two separate Idle instances count as a duplicate.
        Assert.Contains("twice", Assert.Throws<ArgumentException>(() => host.CreateFsm("q", new Owner(), new Idle(), new Idle())).Message);
        Assert.Throws<ArgumentException>(() => host.CreateFsm("r", new Owner()));

        Fsm<Owner> fsm = host.CreateFsm("s", new Owner(), new Idle());
        // The refused Start leaves the machine unstarted, which is why Start with Idle still
        // succeeds below and only the repeat after it throws.
        Assert.Contains("no state 'Run'", Assert.Throws<InvalidOperationException>(() => fsm.Start<Run>()).Message);
        Assert.Throws<InvalidOperationException>(() => fsm.GetState<Idle>()!.Go(fsm));
        fsm.Start<Idle>();
        Assert.Throws<InvalidOperationException>(() => fsm.Start<Idle>());
    }

    [Fact]
    public void Destroying_the_host_shuts_every_machine_down()
    {
        var (_, host) = NewHost();
        var owner = new Owner();
        host.CreateFsm("p", owner, new Idle()).Start<Idle>();
        owner.Log.Clear();
        // No frame is run before the check, so the shutdown has to happen within Destroy itself.
        host.SceneObject.Destroy();
        Assert.Equal(new[] { "Idle.Leave(True)", "Idle.Destroy" }, owner.Log);
    }
}
