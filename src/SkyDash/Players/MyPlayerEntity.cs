/*
 * Joins touch input, timed speed changes and a state machine on one reusable racer. Init builds
 * the machine and starts it idle, and its flight states call back into FlyWithWings and
 * FlyWithoutWings. Showing hooks up the finger handlers; hiding unhooks them and destroys the
 * machine, so a reused object needs Init again after its next show. The finger handlers work on
 * the inherited rotateY, the heading a drag adds to, and act on it only while the game is Playing.
 */
using SkyDash.Platform.Animation;
using SkyDash.Platform.Input;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// The character the person playing controls: a horizontal drag steers it, its state machine does
/// the rest, and it reacts to the water, pick-up and ranking-target triggers it enters.
/// </summary>
public sealed class MyPlayerEntity : PlayerEntity, IAnimationEventReceiver
{
    /// <summary>
    /// A drag of 100 pixels to the right adds 25 degrees to the heading.
    /// </summary>
    public const float DragDegreesPerPixel = 0.25f;
    public const float MoveOnRoadSpeedDelay = 0.2f;
    public const float MoveToEndSpeedDelay = 0.15f;
    public const long PickupVibrationTime = 25;

    private int m_currentFingerIndex;

#pragma warning disable IDE1006 // the game's field name
    /// <summary>
    /// Null before Init and again after OnHide.
    /// </summary>
    public Fsm<MyPlayerEntity>? fsm;
#pragma warning restore IDE1006

    /// <summary>
    /// These delegates are made once in the constructor, so showing the entity or scheduling a
    /// speed change does not allocate new ones.
    /// </summary>
    private readonly Action<Finger> m_fingerDown;
    private readonly Action<Finger> m_fingerUpdate;
    private readonly Action<Finger> m_fingerUp;
    private readonly Action m_delaySetMoveOnRoadSpeed;
    private readonly Action m_delaySetMoveToEndSpeed;
    /// <summary>
    /// The source subscribed to at show, kept so that OnHide unsubscribes from that same one.
    /// </summary>
    private TouchInput? m_touch;

    public MyPlayerEntity()
    {
        m_fingerDown = FingerDown;
        m_fingerUpdate = FingerUpdate;
        m_fingerUp = FingerUp;
        m_delaySetMoveOnRoadSpeed = DelaySetMoveOnRoadSpeed;
        m_delaySetMoveToEndSpeed = DelaySetMoveToEndSpeed;
    }

    /// <summary>The finger registered by the last accepted finger-down; 0 for none.</summary>
    public int CurrentFingerIndex => m_currentFingerIndex;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_touch = GameEntry.Touch;
        if (m_touch is null) return;
        m_touch.OnFingerDown += m_fingerDown;
        m_touch.OnFingerUpdate += m_fingerUpdate;
        m_touch.OnFingerUp += m_fingerUp;
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        if (m_touch is not null)
        {
            m_touch.OnFingerDown -= m_fingerDown;
            m_touch.OnFingerUpdate -= m_fingerUpdate;
            m_touch.OnFingerUp -= m_fingerUp;
            m_touch = null;
        }
        // Destroying the machine makes the current state run OnLeave, which is where states drop
        // their event subscriptions.
        if (fsm is not null) GameEntry.Fsm.DestroyFsm(fsm);
        fsm = null;
        m_currentFingerIndex = 0;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds) => base.OnUpdate(elapseSeconds, realElapseSeconds);

    public override void MoveOnRoad()
    {
        wingsEntity?.PlayFlyParticle(false);
        if (characterController is not null) characterController.Speed = 0f;
        // The character stands at speed 0 until this call comes, 0.2 s later, and gives it the
        // road speed.
        ScheduleCall(nameof(DelaySetMoveOnRoadSpeed), MoveOnRoadSpeedDelay, m_delaySetMoveOnRoadSpeed);
    }

    public override void MoveToEnd()
    {
        base.MoveToEnd();
        wingsEntity?.PlayFlyParticle(false);
        if (characterController is not null) characterController.Speed = 0f;
        ScheduleCall(nameof(DelaySetMoveToEndSpeed), MoveToEndSpeedDelay, m_delaySetMoveToEndSpeed);
    }

    public override void FlyWithWings() => ApplyFlight(withWings: true);

    public override void FlyWithoutWings() => ApplyFlight(withWings: false);

    public override void Init()
    {
        base.Init();
        // The machine takes its name from the entity's data, so Init must run after that data has
        // been set.
        fsm = GameEntry.Fsm.CreateFsm(data!.Name, this,
            new MyPlayerStateIdle(),
            new MyPlayerStateMoveOnRoad(),
            new MyPlayerStateFlyWithWings(),
            new MyPlayerStateFlyWithoutWings(),
            new MyPlayerStateMoveToEnd(),
            new MyPlayerStateEndPose(),
            new MyPlayerStateComplete());
        fsm.Start<MyPlayerStateIdle>();
        // The local player shows no nickname over its head.
        CachedTransform.FindDeep(NickNameChildName)?.SceneObject.SetActive(false);
    }

    public override void HitWings(SceneObject wings)
    {
        base.HitWings(wings);
        NativeSdk.Vibrator(PickupVibrationTime);
    }

    public override void RotateToTarget(System.Numerics.Vector3 targetPos, float duration, float delay) =>
        base.RotateToTarget(targetPos, duration, delay);

    public void DelaySetMoveOnRoadSpeed()
    {
        if (characterController is not null && playerConfigData is not null) characterController.Speed = playerConfigData.RoadSpeed;
    }

    public void DelaySetMoveToEndSpeed()
    {
        // The run to the ranking target goes at half the road speed: a RoadSpeed of 10 gives 5.
        if (characterController is not null && playerConfigData is not null) characterController.Speed = playerConfigData.RoadSpeed * 0.5f;
    }

    public void FingerDown(Finger finger)
    {
        GameStatus status = CurrentStatus;
        if (status is GameStatus.Fail or GameStatus.Success) return;
        if (IsComplete) return;
        // A touch on the UI is refused only outside the race; while Playing it still registers,
        // and FingerUpdate ignores its movement for as long as it is over the UI.
        if (status != GameStatus.Playing && finger.IsOverUi) return;
        if (m_currentFingerIndex != 0) return;
        m_currentFingerIndex = finger.Index;
        // Steering starts from the way the character faces now, so an old heading cannot make it
        // jump.
        if (status == GameStatus.Playing) rotateY = CachedTransform.LocalEulerAngles.Y;
    }

    public void FingerUpdate(Finger finger)
    {
        if (finger.IsOverUi || CurrentStatus != GameStatus.Playing || IsComplete) return;
        // The sum is not wrapped here: a heading of 350 plus an 80 pixel drag becomes 370.
        rotateY += finger.ScreenDelta.X * DragDegreesPerPixel;
    }

    public void FingerUp(Finger finger)
    {
        if (finger.IsOverUi || CurrentStatus != GameStatus.Playing || IsComplete) return;
        m_currentFingerIndex = 0;
        // Letting go drops any turn not yet made: with rotateY at 40 and the transform at 30, the
        // heading becomes 30.
        rotateY = CachedTransform.LocalEulerAngles.Y;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (!Available) return;
        ReactToRaceTrigger(other.SceneObject);
    }

    /// <summary>Called by the end-pose clips when a pose ends, with the number of the pose to play next.</summary>
    public void PosePlayFinished(int i) => GameEntry.Event.FireNow(this, EndPosePlayFinishedEventArgs.Create(i));

    void IAnimationEventReceiver.OnAnimationEvent(string operation, int argument)
    {
        // Clip events arrive by method name; one with any other name is ignored.
        if (operation == nameof(PosePlayFinished)) PosePlayFinished(argument);
    }

    /// <summary>
    /// None when there is no game, which makes the drag handlers do nothing.
    /// </summary>
    private static GameStatus CurrentStatus => Game.Instance?.CurrentGame?.Status ?? GameStatus.None;
}
