using System.Numerics;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// A computer-controlled opponent: the shared racing body driven by its own eleven-state machine
/// instead of touch input. <see cref="Init"/> (from <see cref="PlayerEntity.OnShow"/>) creates the
/// machine in <see cref="AIPlayerStateIdle"/> and finds the road marker, the level object named like
/// the opponent; <see cref="OnHide"/> destroys the machine. The landing-point search is in
/// AIPlayerEntity.LandingPoint.cs.
/// </summary>
public sealed partial class AIPlayerEntity : PlayerEntity, IAnimationEventReceiver
{
    public const float MoveOnRoadSpeedDelay = 0.2f;
    public const float MoveToEndSpeedDelay = 0.5f;
    public const float WaypointDistance = 15f;
    public const float LaneStep = 0.2f;
    public const float BendAngle = 5f;
    public const string WaypointTriggerName = "Cube";

#pragma warning disable IDE1006 // the game's field names
    public SceneObject? splineController;
    public Fsm<AIPlayerEntity>? fsm;
    public float offsetX;
    public Vector3 bestPoint;
#pragma warning restore IDE1006

    private readonly Action m_delaySetMoveOnRoadSpeed;
    private readonly Action m_delaySetMoveToEndSpeed;
    private SplineFollower? m_marker;
    private PhysicsWorld? m_physics;

    public AIPlayerEntity()
    {
        bestPoint = Vector3.Zero;
        m_delaySetMoveOnRoadSpeed = DelaySetMoveOnRoadSpeed;
        m_delaySetMoveToEndSpeed = DelaySetMoveToEndSpeed;
    }

    /// <summary>True while the machine's current state is exactly the road-running state.</summary>
    public bool IsInMoveOnRoadState => fsm?.CurrentState?.GetType() == typeof(AIPlayerStateMoveOnRoad);

    /// <summary>True while the machine's current state is exactly the flying pursuit.</summary>
    public bool IsInPursueFlyState => fsm?.CurrentState?.GetType() == typeof(AIPlayerStatePursueFly);

    /// <summary>The road marker's follow controller; null when the level has no marker for this opponent.</summary>
    public SplineFollower? Marker => m_marker;

    protected override void OnShow(object? userData) => base.OnShow(userData);

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        if (fsm is not null) GameEntry.Fsm.DestroyFsm(fsm);
        fsm = null;
        offsetX = 0f;
        bestPoint = Vector3.Zero;
        ReserveWaypoints(release: true);
        splineController = null;
        m_marker = null;
    }

    public override void Init()
    {
        base.Init();
        fsm = GameEntry.Fsm.CreateFsm(data!.Name, this,
            new AIPlayerStateIdle(),
            new AIPlayerStateMoveOnRoad { findLandingPointDuration = 1f, findLandingPointInterval = 1f },
            new AIPlayerStateMoveToFly(),
            new AIPlayerStateFlyWithWings(),
            new AIPlayerStateFlyWithoutWings(),
            new AIPlayerStatePursueOnRoad(),
            new AIPlayerStatePursueFly(),
            new AIPlayerStateMoveToEnd(),
            new AIPlayerStateEndPose(),
            new AIPlayerStateComplete(),
            new AIPlayerStateMyPlayerFail());
        fsm.Start<AIPlayerStateIdle>();

        splineController = GameEntry.Engine.Scenes.Find(data.Name);
        m_marker = splineController?.GetComponent<SplineFollower>();
        if (splineController is null)
            GameEntry.Log.Error("The level has no road marker '{0}'; the opponent picks no waypoints and never glides off the road.", data.Name);
        else if (m_marker is null || m_marker.Spline is null)
            GameEntry.Log.Error("Road marker '{0}' has no road follow controller on the road spline.", data.Name);
        m_physics = PhysicsWorld.Of(GameEntry.Engine);
        ReserveWaypoints(release: false);

        CachedTransform.FindDeep(NickNameChildName)?.SceneObject.SetActive(true);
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

    public override void FlyWithWings() => ApplyFlight(withWings: true);

    public override void FlyWithoutWings() => ApplyFlight(withWings: false);

    public override void RotateToTarget(Vector3 targetPos, float duration, float delay) => base.RotateToTarget(targetPos, duration, delay);

    /// <summary>Seconds a racer put back near the local player takes to come into sight.</summary>
    public const float ComeInSeconds = 0.6f;

    // Put back near the local player, it would otherwise pop up whole in the middle of the view.
    public void ComeInFaded() => SceneObject.GetComponent<Platform.Rendering.CameraFade>()?.FadeIn(ComeInSeconds);

    /// <summary>Puts the marker 15 units of road ahead and turns at once toward a random lane there, always the inner one on a bend.</summary>
    public void RandomSelectPoint()
    {
        if (!TryGetMarker(out SplineRoad road, out SplineFollower marker)) return;
        float tf = road.GetNearestProgress(CachedTransform.Position);
        PlaceMarkerAhead(road, marker, tf);
        Vector3 tangent = road.GetTangent(tf);
        Transform m = marker.Transform;
        int s = BendSide(tangent, m.Forward);

        int c = LaneCount(RoadWidth);
        int k = GameEntry.Engine.Random.Range(-c, c);
        offsetX = k * LaneStep;
        if (s != 0) offsetX = MathF.Abs(k * LaneStep) * s;

        RotateToTarget(m.Position + m.Right * offsetX, 0f, 0f);
    }

    /// <summary>+1 for a bend to the right, −1 to the left, 0 when the marker's forward is within 5 degrees of the tangent.</summary>
    public static int BendSide(Vector3 tangent, Vector3 forward)
    {
        if (Vectors.Angle(forward, tangent) < BendAngle) return 0;
        return Vector3.Cross(tangent, forward).Y < 0f ? -1 : 1;
    }

    /// <summary>Lanes run from −c to c − 1 steps of 0.2: c = 5 × ⌊⌊w − 1⌋ / 2⌋.</summary>
    public static int LaneCount(float roadWidth)
    {
        int i = (int)(roadWidth - 1f);
        int h = i / 2;
        return (int)(h / 0.2);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (!Available) return;
        SceneObject obj = other.SceneObject;
        if (obj.Name == WaypointTriggerName
            && data is not null
            && obj.Transform.Parent?.SceneObject.Name == data.Name
            && fsm?.CurrentState?.GetType() == typeof(AIPlayerStateMoveOnRoad))
        {
            RandomSelectPoint();
        }
        ReactToRaceTrigger(obj);
    }

    // Only this opponent reacts to its marker's waypoint box, so no other racer has to test it:
    // otherwise every racer sweeps every marker in the pack and the field costs its square.
    // A marker two opponents share (a content slip) stays open to all.
    private void ReserveWaypoints(bool release)
    {
        if (splineController is null) return;
        Transform marker = splineController.Transform;
        for (int i = 0; i < marker.ChildCount; i++)
        {
            SceneObject child = marker.GetChild(i).SceneObject;
            if (child.Name != WaypointTriggerName || child.GetComponent<Collider>() is not { IsTrigger: true } box) continue;
            SceneObject? holder = box.TriggerFor;
            if (release)
            {
                if (holder == SceneObject) box.TriggerFor = null;
            }
            else
            {
                box.TriggerFor = holder is null || holder == SceneObject || holder.IsDestroyed || !holder.ActiveInHierarchy ? SceneObject : null;
            }
        }
    }

    /// <summary>The local player has failed: the current state decides (every racing state freezes the opponent).</summary>
    public void MyPlayerFail() => (fsm?.CurrentState as AIPlayerState)?.MyPlayerFail();

    /// <summary>Called by the end-pose clips when a pose ends, with the number of the pose to play next.</summary>
    public void PosePlayFinished(int i) => GameEntry.Event.FireNow(this, EndPosePlayFinishedEventArgs.Create(i));

    void IAnimationEventReceiver.OnAnimationEvent(string operation, int argument)
    {
        if (operation == nameof(PosePlayFinished)) PosePlayFinished(argument);
    }

    internal static StageGame? Stage => Game.Instance?.CurrentGame as StageGame;

    internal static float RoadWidth => Stage?.roadInfo.width ?? 0f;

    internal static float RoadHeight => Stage?.roadInfo.height ?? 0f;

    private bool TryGetMarker(out SplineRoad road, out SplineFollower marker)
    {
        marker = m_marker!;
        road = m_marker?.Spline!;
        return m_marker is not null && !IsNullOrDestroyed(m_marker) && road is not null && !IsNullOrDestroyed(road);
    }

    private static void PlaceMarkerAhead(SplineRoad road, SplineFollower marker, float tf)
    {
        marker.Position = road.DistanceToProgress(road.ProgressToDistance(tf) + WaypointDistance);
        marker.Refresh();
    }
}
