/*
 * Steers an opponent while it runs on the road and picks the state that follows. Each update
 * checks loss of ground, then the end road, then the need to pursue, and only after these the
 * landing search; the first check that applies changes state and ends the update. The search is a
 * two-phase timer: canFindLandingPoint tells which phase runs, and each phase has its own elapsed
 * time and random length. Entering restarts the quiet phase, so no timing carries over from an
 * earlier stay.
 */
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// Running on the road toward random lanes 15 units ahead, alternating quiet phases with search
/// windows (3 to 8 s each, on real time) in which it looks for a landing point on every frame.
/// </summary>
public sealed class AIPlayerStateMoveOnRoad : AIPlayerState
{
    public const float MinPhaseSeconds = 3f;
    public const float MaxPhaseSeconds = 8f;

#pragma warning disable IDE1006 // the game's field names
    public float findLandingPointDuration;
    public float findLandingPointDurationTime;
    public float findLandingPointInterval;
    public float findLandingPointIntervalTime;
    public bool canFindLandingPoint;
#pragma warning restore IDE1006

    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        m_entity.MoveOnRoad();
        m_animator?.SetBool(AnimatorParameter.Move, true);
        if (m_entity.wingsEntity is { } wings) SetWingBool(wings.CachedTransform, AnimatorParameter.WingsIdle, true);
        canFindLandingPoint = false;
        findLandingPointIntervalTime = 0f;
        findLandingPointInterval = GameEntry.Engine.Random.Range(MinPhaseSeconds, MaxPhaseSeconds);
        m_entity.RandomSelectPoint();
    }

    protected override void OnUpdate(Fsm<AIPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (!IsGrounded)
        {
            ChangeState<AIPlayerStateFlyWithWings>(fsm);
            return;
        }
        if (GroundLayer == PlayerLayer.EndRoad)
        {
            LandOnEndRoad(fsm, landToEndRoad: false);
            return;
        }
        if (AIPlayerEntity.Stage is { } stage && stage.Ranking.IsAINeedPursueMyPlayer(m_entity))
        {
            // Draws 1 to 100: 1 to 70 pursues in the air, 71 to 100 on the road.
            int r = GameEntry.Engine.Random.Range(1, 101);
            if (r <= PursueFlyPercent) ChangeState<AIPlayerStatePursueFly>(fsm);
            else ChangeState<AIPlayerStatePursueOnRoad>(fsm);
            return;
        }

        float dt = realElapseSeconds;
        if (!canFindLandingPoint)
        {
            findLandingPointIntervalTime += dt;
            if (findLandingPointIntervalTime > findLandingPointInterval)
            {
                canFindLandingPoint = true;
                findLandingPointDurationTime = 0f;
                findLandingPointDuration = GameEntry.Engine.Random.Range(MinPhaseSeconds, MaxPhaseSeconds);
            }
            // The frame that opens the window does not search yet; the first search comes on the
            // next update.
            return;
        }

        findLandingPointDurationTime += dt;
        bool found = m_entity.FindLandingPoint(false);
        // A point counts only inside the window. With a 4 s window, one found at 3.9 s starts the
        // run to the edge, while one found at 4.0 s is dropped and the quiet phase begins again.
        if (found && findLandingPointDurationTime < findLandingPointDuration)
        {
            ChangeState<AIPlayerStateMoveToFly>(fsm);
        }
        else if (findLandingPointDurationTime >= findLandingPointDuration)
        {
            canFindLandingPoint = false;
            findLandingPointIntervalTime = 0f;
            findLandingPointInterval = GameEntry.Engine.Random.Range(MinPhaseSeconds, MaxPhaseSeconds);
        }
    }

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        // A speed change still pending from this state must not take effect in the next one.
        m_entity.CancelCall(nameof(AIPlayerEntity.DelaySetMoveOnRoadSpeed));
        m_animator?.SetBool(AnimatorParameter.Move, false);
        SetWingBoolIfAvailable(AnimatorParameter.WingsIdle, false);
    }
}
