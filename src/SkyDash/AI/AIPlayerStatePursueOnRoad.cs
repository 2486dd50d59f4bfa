using System.Numerics;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// Put back on the road just behind the local player, running at a fixed 20 units/s until it has
/// caught up. It runs straight at a point ahead of the local player, so on a bend it can run off
/// the road into the sea; that contact puts it back near the local player as in flight, or it
/// would sink out of the race for good.
/// </summary>
public sealed class AIPlayerStatePursueOnRoad : AIPlayerAirborneState
{
    public const float PursueSpeed = 20f;

    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        StageGame? stage = AIPlayerEntity.Stage;
        float h = AIPlayerEntity.RoadWidth * 0.5f - 2f;
        float x = GameEntry.Engine.Random.Range(-h, h);
        float z = -GameEntry.Engine.Random.Range(5f, 10f);
        float w = GameEntry.Engine.Random.Range(5f, 10f);
        if (stage is not null)
        {
            // Stood on the road's top face, which lies half the road's thickness above the centre line;
            // at the centre line itself the capsule would start inside the road slab.
            Vector3 target = stage.Ranking.PlaceAIToMyPlayer(m_entity, new Vector4(x, AIPlayerEntity.RoadHeight * 0.5f, z, w));
            m_entity.RotateToTarget(target, 0f, 0f);
            m_entity.ComeInFaded();
        }
        if (m_entity.characterController is not null) m_entity.characterController.Speed = PursueSpeed;
    }

    protected override void OnUpdate(Fsm<AIPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (IsGrounded && GroundLayer == PlayerLayer.EndRoad)
        {
            LandOnEndRoad(fsm, landToEndRoad: false);
            return;
        }
        StageGame? stage = AIPlayerEntity.Stage;
        if (stage is null) return;
        if (stage.GetMyPlayerCurrentState()?.GetType() != typeof(MyPlayerStateMoveOnRoad) || stage.Ranking.IsAIPursuedMyPlayer(m_entity))
            ChangeState<AIPlayerStateMoveOnRoad>(fsm);
    }

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
    }
}
