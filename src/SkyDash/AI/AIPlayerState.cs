using System.Numerics;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Events;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// Base of the opponent's eleven states. Every hook runs the base steps first: init binds the
/// owner and its animator, enter subscribes to the local player's finish and leave unsubscribes.
/// The stage calls <see cref="MyPlayerFail"/> on the current state when the local player fails.
/// </summary>
public abstract class AIPlayerState : FsmState<AIPlayerEntity>
{
    public const string EndTargetDataName = "EndTarget";
    public const float FarFromEndDistance = 150f;
    public const int PursueFlyPercent = 70;

    private readonly EventHandler<GameEventArgs> m_myPlayerComplete;
    private Fsm<AIPlayerEntity>? m_fsm;

    protected AIPlayerState() => m_myPlayerComplete = MyPlayerComplete;

#pragma warning disable IDE1006, CA1707 // the game's field names
    /// <summary>The opponent this state belongs to, bound when its machine initialises it.</summary>
    protected AIPlayerEntity m_entity => m_fsm?.Owner ?? throw NotInitialised();
    protected Animator? m_animator;
#pragma warning restore IDE1006, CA1707

    protected Fsm<AIPlayerEntity> Machine => m_fsm ?? throw NotInitialised();

    private InvalidOperationException NotInitialised() => new($"{GetType().Name} is used before its machine initialised it.");

    protected override void OnInit(Fsm<AIPlayerEntity> fsm)
    {
        base.OnInit(fsm);
        m_fsm = fsm;
        m_animator = m_entity.CachedAnimator;
    }

    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        GameEntry.Event.Subscribe(MyPlayerCompleteEventArgs.EventId, m_myPlayerComplete);
    }

    protected override void OnUpdate(Fsm<AIPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds) =>
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        GameEntry.Event.Unsubscribe(MyPlayerCompleteEventArgs.EventId, m_myPlayerComplete);
    }

    public virtual void MyPlayerFail() => ChangeState<AIPlayerStateMyPlayerFail>(Machine);

    /// <summary>The local player has landed on the end road: an opponent far from the end is moved close to it.</summary>
    public void MyPlayerComplete(object? sender, GameEventArgs e)
    {
        if (m_entity.IsComplete) return;
        SplineRoad? road = AIPlayerEntity.Stage?.Spline;
        if (road is null) return;
        float length = road.Length;
        float rest = length - road.ProgressToDistance(road.GetNearestProgress(m_entity.CachedTransform.Position));
        if (rest < FarFromEndDistance) return;
        float d = length - GameEntry.Engine.Random.Range(30, 80);
        m_entity.CachedTransform.Position = road.GetPositionAtDistance(d) + new Vector3(0f, AIPlayerEntity.RoadHeight * 0.5f, 0f);
        ChangeState<AIPlayerStateMoveOnRoad>(Machine);
    }

    protected bool IsGrounded => m_entity.characterController is { IsGrounded: true };

    /// <summary>The layer of the collider the opponent stands on; −1 when there is none.</summary>
    protected int GroundLayer => m_entity.characterMovement?.GroundCollider is { } ground ? ground.SceneObject.Layer : -1;

    /// <summary>
    /// The opponent has touched down on the end road: it takes the next place, finds the ranking
    /// target of that place beside the end road and runs to it.
    /// </summary>
    protected void LandOnEndRoad(Fsm<AIPlayerEntity> fsm, bool landToEndRoad)
    {
        if (landToEndRoad) m_entity.LandToEndRoad();
        StageGame? stage = AIPlayerEntity.Stage;
        m_entity.ranking = (stage?.Ranking.GetPlayerCompleteCount() ?? 0) + 1;
        m_entity.IsComplete = true;
        Collider? ground = m_entity.characterMovement?.GroundCollider;
        Transform? target = ground?.SceneObject.Transform.Parent?.FindDeep(PlayerEntity.RankingTargetName(m_entity.ranking));
        if (target is null)
        {
            GameEntry.Log.Error("The end road has no ranking target 'Ranking_{0}' for opponent '{1}'.", m_entity.ranking, m_entity.data?.Name);
            fsm.RemoveData(EndTargetDataName);
        }
        else
        {
            fsm.SetData(EndTargetDataName, target.SceneObject);
        }
        ChangeState<AIPlayerStateMoveToEnd>(fsm);
    }

    /// <summary>The opponent's own water contact in flight puts it back in the race near the local player, 70 in 100 in the air.</summary>
    protected void OnOwnWaterContact(object? sender, Fsm<AIPlayerEntity> fsm)
    {
        if (sender != m_entity) return;
        int r = GameEntry.Engine.Random.Range(1, 101);
        if (r > PursueFlyPercent) ChangeState<AIPlayerStatePursueOnRoad>(fsm);
        else ChangeState<AIPlayerStatePursueFly>(fsm);
    }

    /// <summary>Airborne with wings: shrink them; at the minimum, fall on. Grounded: back on the road, or the end-road landing.</summary>
    protected void UpdateGlide(Fsm<AIPlayerEntity> fsm, float realElapseSeconds)
    {
        if (!IsGrounded)
        {
            DRPlayer? row = m_entity.playerConfigData;
            if (row is null) return;
            m_entity.ZoomWings(-(row.WingsZoomOutValue * realElapseSeconds));
            if (m_entity.wingsEntity is { } wings && wings.wingsScale.X <= row.MinWingsScale)
                ChangeState<AIPlayerStateFlyWithoutWings>(fsm);
            return;
        }
        UpdateTouchDown(fsm);
    }

    protected void UpdateTouchDown(Fsm<AIPlayerEntity> fsm)
    {
        switch (GroundLayer)
        {
            case PlayerLayer.Road:
                ChangeState<AIPlayerStateMoveOnRoad>(fsm);
                break;
            case PlayerLayer.EndRoad:
                LandOnEndRoad(fsm, landToEndRoad: true);
                break;
        }
    }

    /// <summary>Sets a bool on both wing animators found under <paramref name="root"/>, "WingL" first.</summary>
    protected static void SetWingBool(Transform root, string name, bool value)
    {
        root.FindDeep(WingsEntity.LeftAnimatorName)?.SceneObject.GetComponent<Animator>()?.SetBool(name, value);
        root.FindDeep(WingsEntity.RightAnimatorName)?.SceneObject.GetComponent<Animator>()?.SetBool(name, value);
    }

    /// <summary>On leaving, the wings are touched only while they are still shown.</summary>
    protected void SetWingBoolIfAvailable(string name, bool value)
    {
        if (m_entity.wingsEntity is { Available: true } wings) SetWingBool(wings.CachedTransform, name, value);
    }
}
