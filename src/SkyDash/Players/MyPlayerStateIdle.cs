using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Waits at the start line until the race runs.</summary>
public sealed class MyPlayerStateIdle : MyPlayerState
{
    protected override void OnUpdate(Fsm<MyPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (Status == GameStatus.Playing) ChangeState<MyPlayerStateMoveOnRoad>(fsm);
    }
}
