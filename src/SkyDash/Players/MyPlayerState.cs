using SkyDash.Platform.Animation;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// Base of the local player's seven states. The machine calls <see cref="OnInit"/> once per state
/// when it is created (the owner and its animator are cached here), then <see cref="OnEnter"/>,
/// <see cref="OnUpdate"/> every frame while current, and <see cref="OnLeave"/> on a change or when
/// the machine is destroyed. Every override calls the base operation first.
/// </summary>
public abstract class MyPlayerState : FsmState<MyPlayerEntity>
{
    public const string EndTargetDataName = "EndTarget";

    private MyPlayerEntity? m_owner;

#pragma warning disable IDE1006, CA1707 // the game's field names
    /// <summary>The local player this state belongs to, bound when its machine initialises it.</summary>
    protected MyPlayerEntity m_entity => m_owner ?? throw new InvalidOperationException($"{GetType().Name} is used before its machine initialised it.");
#pragma warning restore IDE1006, CA1707
    protected Animator? m_animator;

    protected override void OnInit(Fsm<MyPlayerEntity> fsm)
    {
        base.OnInit(fsm);
        m_owner = fsm.Owner;
        m_animator = m_entity.CachedAnimator;
    }

    protected override void OnEnter(Fsm<MyPlayerEntity> fsm) => base.OnEnter(fsm);

    protected override void OnUpdate(Fsm<MyPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds) =>
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);

    protected override void OnLeave(Fsm<MyPlayerEntity> fsm, bool isShutdown) => base.OnLeave(fsm, isShutdown);

    protected static StageGame? Stage => Game.Instance?.CurrentGame as StageGame;

    protected static GameStatus Status => Game.Instance?.CurrentGame?.Status ?? GameStatus.None;

    /// <summary>The collider the character stands on, or null while it is airborne.</summary>
    protected Collider? Ground =>
        m_entity.characterController is { IsGrounded: true } ? m_entity.characterMovement?.GroundCollider : null;

    protected bool IsGrounded => m_entity.characterController?.IsGrounded ?? false;

    protected void SetWingsBool(string name, bool value)
    {
        WingsEntity? wings = m_entity.wingsEntity;
        if (wings is not null && wings.Available) wings.SetAnimatorBool(name, value);
    }

    /// <summary>
    /// The character has come down on the end road: its place is fixed, its ranking target is
    /// looked up beside the end road and the run to it begins.
    /// </summary>
    protected void LandToEndRoad(Fsm<MyPlayerEntity> fsm, Collider ground, bool flying)
    {
        if (flying) m_entity.LandToEndRoad();
        int place = (Stage?.Ranking.GetPlayerCompleteCount() ?? 0) + 1;
        m_entity.ranking = place;
        m_entity.IsComplete = true;
        if (!flying) GameEntry.Log.Info("{0}名次{1}", m_entity.Name, place);
        Transform? parent = ground.Transform.Parent;
        SceneObject? target = parent?.FindDeep(PlayerEntity.RankingTargetName(place))?.SceneObject;
        fsm.SetData(EndTargetDataName, target);
        ChangeState<MyPlayerStateMoveToEnd>(fsm);
    }
}
