using System.Numerics;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.SpringBones;
using SkyDash.Platform.Text;

namespace SkyDash;

/// <summary>
/// The racing body shared by the local player and the opponents: tuning row, character motion,
/// wings, steering on every physics step, pick-ups, turning and arrival at its ranking target.
/// <see cref="OnShow"/> stores the record and calls <see cref="Init"/>; the wings arrive later and
/// call <see cref="InitWings"/>; <see cref="OnHide"/> resets everything a reused object carries.
/// </summary>
public abstract class PlayerEntity : Entity
{
    public const string NickNameChildName = "NickName";

    /// <summary>The local player's shape mark over its head, where opponents show their names.</summary>
    public const string MarkChildName = "PlayerMark";
    public const string SpineBoneName = "Bip001 Spine1";
    public const int WingPickupEffectTypeId = 40001;
    public const string WingPickupEffectName = "FXGetwings_40001";

    internal static readonly string[] s_WingBoneNames =
    {
        "WingBoneL2", "WingBoneL3", "WingBoneL4", "WingBoneR2", "WingBoneR3", "WingBoneR4",
    };

#pragma warning disable IDE1006 // the game's field names
    public PlayerEntityData? data;
    public DRPlayer? playerConfigData;
    public CharacterController? characterController;
    public CharacterMovement? characterMovement;
    public float rotateY;
    public WingsEntity? wingsEntity;
    public int ranking;

    /// <summary>Road progress measured once per ranking refresh, so the sort compares numbers instead of re-measuring.</summary>
    internal float rankingProgress;

    /// <summary>Where on the baked road this racer was nearest when last asked about: the next search starts there.</summary>
    internal int rankingSegment = -1;
    public bool IsComplete;
    public TextMesh? textNickName;
#pragma warning restore IDE1006

    private readonly Action m_applyMoveDirection;

    protected PlayerEntity() => m_applyMoveDirection = ApplyMoveDirection;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        data = userData as PlayerEntityData;
        if (data is null)
        {
            GameEntry.Log.Error("Player entity '{0}' was shown without a player record.", Name);
            return;
        }
        Init();
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        UnBindingWingsBones();
        rotateY = 0f;
        Vector3 e = CachedTransform.LocalEulerAngles;
        CachedTransform.LocalEulerAngles = new Vector3(e.X, 0f, e.Z);
        ranking = 0;
        IsComplete = false;
        wingsEntity = null;
    }

    protected override void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData)
    {
        // The wings attach themselves under the spine bone.
    }

    public virtual void MoveOnRoad()
    {
    }

    /// <summary>Hides the nickname: no label floats over a finished racer. Subclasses call it first.</summary>
    public virtual void MoveToEnd()
    {
        Transform? nick = CachedTransform.FindDeep(NickNameChildName);
        nick?.SceneObject.SetActive(false);
    }

    public virtual void FlyWithWings()
    {
    }

    public virtual void FlyWithoutWings()
    {
    }

    /// <summary>The glide or wingless-fall values of the tuning row, and the wing trails on or off; shared by the subclasses' flight modes.</summary>
    protected void ApplyFlight(bool withWings)
    {
        if (playerConfigData is null) return;
        if (characterController is not null) characterController.Speed = withWings ? playerConfigData.FlySpeedWithWings : playerConfigData.FlySpeedWithoutWings;
        if (characterMovement is not null)
        {
            characterMovement.Gravity = withWings ? playerConfigData.FlyGravityWithWings : playerConfigData.FlyGravityWithoutWings;
            characterMovement.MaxFallSpeed = withWings ? playerConfigData.MaxFallSpeedWithWings : playerConfigData.MaxFallSpeedWithoutWings;
        }
        wingsEntity?.PlayFlyParticle(withWings);
    }

    public virtual void LandToEndRoad()
    {
        if (characterController is not null) characterController.Speed = 0f;
    }

    public virtual void RefreshNickName()
    {
        TextMesh? text = CachedTransform.FindDeep(NickNameChildName)?.SceneObject.GetComponent<TextMesh>();
        if (text is not null && data is not null) text.Text = data.NickName;
    }

    public virtual void Init()
    {
        playerConfigData = GameEntry.DataTable.GetDataTable<DRPlayer>()?.GetDataRow(data!.TypeId);
        if (playerConfigData is null) GameEntry.Log.Error("Can not find player row '{0}' in data table.", data!.TypeId);
        rotateY = CachedTransform.LocalEulerAngles.Y;
        characterController = SceneObject.GetComponent<CharacterController>();
        characterMovement = SceneObject.GetComponent<CharacterMovement>();
        if (characterController is null || characterMovement is null)
            GameEntry.Log.Error("Player entity '{0}' has no character controller or movement.", Name);
        if (characterController is not null) characterController.Speed = 0f;
        RefreshNickName();
    }

    /// <summary>Called by the wings once they are attached: bind their bones and take the initial size at once.</summary>
    public void InitWings(WingsEntity wingsEntityLogic)
    {
        wingsEntity = wingsEntityLogic;
        BindingWingsBones();
        float s = playerConfigData?.InitialWingsScale ?? 1f;
        wingsEntity.Zoom(new Vector3(s, s, s), Vector3.Zero);
    }

    public void BindingWingsBones()
    {
        SpringBoneManager? manager = SceneObject.GetComponent<SpringBoneManager>();
        if (manager is null || wingsEntity is null)
        {
            GameEntry.Log.Warning("Player entity '{0}' has no spring-bone manager for its wings.", Name);
            return;
        }
        var bones = new SpringBone?[s_WingBoneNames.Length];
        for (int i = 0; i < s_WingBoneNames.Length; i++)
        {
            bones[i] = wingsEntity.CachedTransform.FindDeep(s_WingBoneNames[i])?.SceneObject.GetComponent<SpringBone>();
            if (bones[i] is null) GameEntry.Log.Warning("Wings '{0}' have no spring bone '{1}'.", wingsEntity.Name, s_WingBoneNames[i]);
        }
        manager.Bones = bones;
        foreach (SpringBone? bone in bones)
        {
            if (bone is not null) bone.Manager = manager;
        }
    }

    public void UnBindingWingsBones()
    {
        SpringBoneManager? manager = SceneObject.GetComponent<SpringBoneManager>();
        if (manager is not null) Array.Clear(manager.Bones);
    }

    public void ZoomWings(float changeValue)
    {
        if (wingsEntity is null || playerConfigData is null) return;
        Vector3 target = wingsEntity.wingsScale + new Vector3(changeValue);
        if (target.X > playerConfigData.MaxWingsScale) target = new Vector3(playerConfigData.MaxWingsScale);
        else if (target.X < playerConfigData.MinWingsScale) target = new Vector3(playerConfigData.MinWingsScale);
        Vector3 offset = changeValue > 0f ? new Vector3(0.25f) : Vector3.Zero;
        wingsEntity.Zoom(target, offset);
    }

    /// <summary>
    /// What a race trigger does to any racer, by its layer: water fires the water event (the
    /// airborne states decide what it means), a pick-up grows the wings, a ranking target is the
    /// arrival. A new kind of trigger gets its layer and its reaction here.
    /// </summary>
    protected void ReactToRaceTrigger(SceneObject obj)
    {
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

    /// <summary>The racer touched a wing pick-up: a burst one unit above it, the pick-up gone, the wings grown.</summary>
    public virtual void HitWings(SceneObject wings)
    {
        int id = GameEntry.Entity.GenerateSerialId();
        ParticleData particle = ParticleData.Take(id, WingPickupEffectTypeId);
        particle.Name = WingPickupEffectName;
        particle.Position = wings.Transform.Position + new Vector3(0f, 1f, 0f);
        particle.IsClear = true;
        GameEntry.Entity.ShowParticle(particle);
        wings.SetActive(false);
        if (playerConfigData is not null) ZoomWings(playerConfigData.WingsZoomInValue);
    }

    /// <summary>Turns toward a world point: at once when <paramref name="duration"/> is 0, else by a tween after <paramref name="delay"/>.</summary>
    public virtual void RotateToTarget(Vector3 targetPos, float duration, float delay)
    {
        Vector3 p = CachedTransform.Position;
        Vector3 to = new Vector3(targetPos.X, 0f, targetPos.Z) - new Vector3(p.X, 0f, p.Z);
        Vector3 f = CachedTransform.Forward;
        float a = Vectors.Angle(f, to);
        if (Vector3.Cross(f, to).Y < 0f) a = -a;
        rotateY += a;
        Vector3 e = CachedTransform.LocalEulerAngles;
        Quaternion q = Angles.ToQuaternion(e.X, rotateY, e.Z);
        if (duration == 0f)
        {
            CachedTransform.LocalRotation = q;
            ApplyMoveDirection();
            return;
        }
        GameEntry.Tween.LocalRotation(CachedTransform, q, duration)
            .SetDelay(delay)
            .SetTarget(this)
            .OnUpdate(m_applyMoveDirection)
            .OnComplete(m_applyMoveDirection);
    }

    private const string RankingTargetPrefix = "Ranking_";
    private static string[] s_rankingTargetNames = MakeRankingTargetNames(32);

    /// <summary>"Ranking_" + place; the names of the places a race can hand out are made once, since racers pass over other places' targets.</summary>
    public static string RankingTargetName(int place) =>
        (uint)place < (uint)s_rankingTargetNames.Length ? s_rankingTargetNames[place] : RankingTargetPrefix + place;

    /// <summary>Makes the names of places up to <paramref name="racers"/> before a race with a larger field than usual, so the race itself makes none.</summary>
    public static void ReserveRankingTargetNames(int racers)
    {
        if (racers >= s_rankingTargetNames.Length) s_rankingTargetNames = MakeRankingTargetNames(racers + 1);
    }

    private static string[] MakeRankingTargetNames(int count)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = RankingTargetPrefix + i;
        return names;
    }

    /// <summary>The racer touched a ranking target; only the one named after its own place counts.</summary>
    public virtual void ArriveEnd(SceneObject target)
    {
        // A racer still running can hold a place below 1 in a large field: no target has its name.
        if (ranking < 1 || target.Name != RankingTargetName(ranking)) return;
        RotateToTarget(target.Transform.TransformPoint(new Vector3(0f, 0f, 10f)), 0.5f, 0f);
        GameEntry.Event.FireNow(this, ArriveEndEventArgs.Create());
    }

    /// <summary>
    /// Arrival for a racer already standing inside its ranking target: one that touched down
    /// inside it had its only trigger entry while it still glided, when no place was fixed yet.
    /// </summary>
    public bool ArriveEndIfInside(SceneObject? target)
    {
        if (target is null || target.IsDestroyed || characterController is null) return false;
        Collider? trigger = target.GetComponent<Collider>();
        if (trigger is null || !characterController.IsInTrigger(trigger)) return false;
        ArriveEnd(target);
        return true;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!Available) return;
        if (!IsComplete && GetType() == typeof(MyPlayerEntity) && Game.Instance?.CurrentGame?.Status == GameStatus.Playing)
        {
            Vector3 e = CachedTransform.LocalEulerAngles;
            Quaternion from = Angles.ToQuaternion(e.X, e.Y, e.Z);
            Quaternion to = Angles.ToQuaternion(e.X, rotateY, e.Z);
            CachedTransform.LocalRotation = Rotations.Lerp(from, to, 0.5f);
        }
        ApplyMoveDirection();
    }

    private void ApplyMoveDirection()
    {
        if (characterController is null) return;
        float yaw = CachedTransform.LocalEulerAngles.Y * 3.1415927f / 180f;
        characterController.MoveDirection = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }
}
