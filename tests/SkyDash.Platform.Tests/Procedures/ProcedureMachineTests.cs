/*
 * Drives a procedure machine through real engine frames to pin down when procedures are entered,
 * updated and left. One scene object carries the machine and a probe component; one procedure logs
 * its callbacks and asks for a change on its first update, and the other counts its updates.
 * Because the log and the counter are read between frames, each assertion also fixes the frame in
 * which a step happens.
 */
using SkyDash.Platform.Core;
using SkyDash.Platform.Procedures;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.StateMachines;

namespace SkyDash.Platform.Tests.Procedures;

public sealed class ProcedureMachineTests
{

    private sealed class Launch : ProcedureBase
    {
        protected internal override void OnEnter(Fsm<ProcedureMachine> procedureOwner) => Log.Add("Launch.Enter");
        protected internal override void OnUpdate(Fsm<ProcedureMachine> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            Log.Add("Launch.Update");
            // Asking for the change from inside an update is what makes the leave call follow the
            // update entry in the log.
            ChangeState<Main>(procedureOwner);
        }
        protected internal override void OnLeave(Fsm<ProcedureMachine> procedureOwner, bool isShutdown) => Log.Add($"Launch.Leave({isShutdown})");
        public List<string> Log = new();
    }

    private sealed class Main : ProcedureBase
    {
        public int Updates;
        protected internal override void OnUpdate(Fsm<ProcedureMachine> procedureOwner, float elapseSeconds, float realElapseSeconds) => Updates++;
    }

    private sealed class Starter : Component
    {
        public ProcedureMachine? Machine;
        /// <summary>
        /// Stays false if Start never runs, so the test can't pass by skipping the probe.
        /// </summary>
        public bool SawNoProcedureAtStart;
        protected internal override void Start() => SawNoProcedureAtStart = Machine!.CurrentProcedure is null;
    }

    [Fact]
    public void The_entrance_is_entered_after_every_framework_component_started_and_changes_come_from_update()
    {
        var engine = new Engine();
        var framework = new SceneObject(engine, "Framework");
        var machine = framework.AddComponent<ProcedureMachine>();
        var starter = framework.AddComponent<Starter>();
        starter.Machine = machine;
        var launch = new Launch();
        var main = new Main();
        // Initialize only names the entrance: the probe still finds no current procedure when it
        // starts during the next frame.
        machine.Initialize(typeof(Launch), launch, main);

        engine.RunFrame(0.02f);
        Assert.True(starter.SawNoProcedureAtStart);
        Assert.Same(launch, machine.CurrentProcedure);
        Assert.Equal(new[] { "Launch.Enter" }, launch.Log);

        engine.RunFrame(0.02f);
        Assert.Same(main, machine.CurrentProcedure);
        Assert.Equal(new[] { "Launch.Enter", "Launch.Update", "Launch.Leave(False)" }, launch.Log);
        // The frame that switches to main does not update it as well; its first update comes one
        // frame later.
        Assert.Equal(0, main.Updates);

        engine.RunFrame(0.02f);
        Assert.Equal(1, main.Updates);
        Assert.Same(machine, engine.Services.Get<ProcedureMachine>());
        Assert.Same(main, machine.GetProcedure<Main>());
    }

    [Fact]
    public void An_entrance_that_is_not_a_listed_procedure_is_refused()
    {
        var machine = new SceneObject(new Engine(), "Framework").AddComponent<ProcedureMachine>();
        // Launch is named as the entrance but only a Main is listed, and the refusal must leave
        // the machine uninitialized.
        Assert.Throws<ArgumentException>(() => machine.Initialize(typeof(Launch), new Main()));
        Assert.False(machine.IsInitialized);
    }
}
