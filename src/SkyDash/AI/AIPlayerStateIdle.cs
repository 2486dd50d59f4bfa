using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Waits for the start: the countdown's end puts the game in Playing and the opponent on the road.</summary>
public sealed class AIPlayerStateIdle : AIPlayerState
{
    protected override void OnUpdate(Fsm<AIPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (Game.Instance?.CurrentGame?.Status == GameStatus.Playing) ChangeState<AIPlayerStateMoveOnRoad>(fsm);
    }
}
