using System.Numerics;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>
/// A computer-controlled opponent: the racing body with its nickname shown, its road marker and
/// its movement modes. Until its state machine drives it, it waits at its spawn point.
/// </summary>
public sealed class AIPlayerEntity : PlayerEntity, IAnimationEventReceiver
{
    public const float MoveOnRoadSpeedDelay = 0.2f;
    public const float MoveToEndSpeedDelay = 0.5f;

#pragma warning disable IDE1006 // the game's field names
    /// <summary>The opponent's road marker in the level, found by the opponent's name.</summary>
    public SceneObject? splineController;
    public float offsetX;
    public Vector3 bestPoint = Vector3.Zero;
#pragma warning restore IDE1006

    private readonly Action m_delaySetMoveOnRoadSpeed;
    private readonly Action m_delaySetMoveToEndSpeed;

    public AIPlayerEntity()
    {
        m_delaySetMoveOnRoadSpeed = DelaySetMoveOnRoadSpeed;
        m_delaySetMoveToEndSpeed = DelaySetMoveToEndSpeed;
    }

    /// <summary>True while the current state is the road-running state; an opponent without a state machine is never in it.</summary>
    public bool IsInMoveOnRoadState => false;

    /// <summary>True while the current state is the flying catch-up state; an opponent without a state machine is never in it.</summary>
    public bool IsInPursueFlyState => false;

    public override void Init()
    {
        base.Init();
        splineController = GameEntry.Engine.Scenes.Find(data!.Name);
        if (splineController is null) GameEntry.Log.Warning("The level has no road marker '{0}'.", data.Name);
        CachedTransform.FindDeep(NickNameChildName)?.SceneObject.SetActive(true);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        offsetX = 0f;
        bestPoint = Vector3.Zero;
    }

    public override void MoveOnRoad()
    {
        if (characterController is not null) characterController.Speed = 0f;
        wingsEntity?.PlayFlyParticle(false);
        ScheduleCall(nameof(DelaySetMoveOnRoadSpeed), MoveOnRoadSpeedDelay, m_delaySetMoveOnRoadSpeed);
    }

    public void DelaySetMoveOnRoadSpeed()
    {
        if (characterController is not null && playerConfigData is not null) characterController.Speed = playerConfigData.RoadSpeed;
    }

    public override void MoveToEnd()
    {
        base.MoveToEnd();
        wingsEntity?.PlayFlyParticle(false);
        if (characterController is not null) characterController.Speed = 0f;
        ScheduleCall(nameof(DelaySetMoveToEndSpeed), MoveToEndSpeedDelay, m_delaySetMoveToEndSpeed);
    }

    public void DelaySetMoveToEndSpeed()
    {
        if (characterController is not null && playerConfigData is not null) characterController.Speed = playerConfigData.RoadSpeed * 0.5f;
    }

    public override void FlyWithWings()
    {
        if (playerConfigData is null) return;
        if (characterController is not null) characterController.Speed = playerConfigData.FlySpeedWithWings;
        if (characterMovement is not null)
        {
            characterMovement.Gravity = playerConfigData.FlyGravityWithWings;
            characterMovement.MaxFallSpeed = playerConfigData.MaxFallSpeedWithWings;
        }
        wingsEntity?.PlayFlyParticle(true);
    }

    public override void FlyWithoutWings()
    {
        if (playerConfigData is null) return;
        if (characterController is not null) characterController.Speed = playerConfigData.FlySpeedWithoutWings;
        if (characterMovement is not null)
        {
            characterMovement.Gravity = playerConfigData.FlyGravityWithoutWings;
            characterMovement.MaxFallSpeed = playerConfigData.MaxFallSpeedWithoutWings;
        }
        wingsEntity?.PlayFlyParticle(false);
    }

    public override void RotateToTarget(Vector3 targetPos, float duration, float delay) => base.RotateToTarget(targetPos, duration, delay);

    /// <summary>The local player has failed: the opponent stops where it is.</summary>
    public void MyPlayerFail()
    {
        CancelCall(nameof(DelaySetMoveOnRoadSpeed));
        if (characterController is not null) characterController.Speed = 0f;
        if (characterMovement is not null) characterMovement.Velocity = Vector3.Zero;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (!Available) return;
        SceneObject obj = other.SceneObject;
        switch (obj.Layer)
        {
            case PlayerLayer.Water:
                GameEntry.Event.FireNow(this, HitWaterEventArgs.Create());
                break;
            case PlayerLayer.WingPickup:
                HitWings(obj);
                break;
            case PlayerLayer.RankingTarget:
                ArriveEnd(obj);
                break;
        }
    }

    public void PosePlayFinished(int i) => GameEntry.Event.FireNow(this, EndPosePlayFinishedEventArgs.Create(i));

    void IAnimationEventReceiver.OnAnimationEvent(string operation, int argument)
    {
        if (operation == nameof(PosePlayFinished)) PosePlayFinished(argument);
    }
}
