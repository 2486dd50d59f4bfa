using System.Numerics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;

namespace SkyDash;

/// <summary>
/// The pilot's sense of where a glide ends. It plays a line forward in short steps on a run's and a
/// glide's real numbers: running until the road ends under the feet, gliding while the wings
/// shrink, falling once they are spent, taking the pick-ups the body passes through, and stopping
/// at the first road top it comes down on, the side of a road piece it flies into, or the sea. A
/// landing on a piece off the course (an island) runs on across it toward the same point.
/// <see cref="Prepare"/> once per race; <see cref="Judge"/> allocates nothing.
/// </summary>
public sealed class GlideJudge
{
    public const float StepSeconds = 0.05f;
    public const float MaxSeconds = 10f;
    public const float BodyRadius = 0.4f;
    public const float BodyHeight = 1.8f;

    /// <summary>How fast a dragging thumb swings the heading round.</summary>
    public const float TurnDegreesPerSecond = 360f;

    // Extra reach beyond the road's half width where a landing still counts as on the course.
    private const float CourseMargin = 1.5f;
    private const int SolidMask = (1 << PlayerLayer.Road) | (1 << PlayerLayer.EndRoad);
    // How far above the feet the look for a road top starts.
    private const float FindTopAbove = 3f;
    // Heights above the feet of the two wall rays: where a top edge catches the capsule, and the waist.
    private const float WallRayLow = 0.1f;
    private const float WallRayHigh = BodyHeight * 0.5f;

    private readonly List<Collider> m_found = new();
    private readonly List<SphereCollider> m_pickups = new();
    private bool[] m_taken = Array.Empty<bool>();
    // Where each pick-up is and how far it reaches: fixed while one glide is judged.
    private Vector3[] m_pickupCentres = Array.Empty<Vector3>();
    private float[] m_pickupRadii = Array.Empty<float>();
    // The pose version and local centre and radius each pick-up's reach was worked out from.
    private long[] m_pickupVersions = Array.Empty<long>();
    private Vector4[] m_pickupLocal = Array.Empty<Vector4>();
    private PhysicsWorld? m_physics;
    private SplineRoad? m_road;
    private float m_courseReach;
    private float m_roadThickness = 2f;

    /// <summary>Height of the sea's top; a body whose feet go below it is in the water.</summary>
    public float SeaLevel { get; private set; } = float.NegativeInfinity;

    public int PickupCount => m_pickups.Count;

    public bool IsPrepared => m_physics is not null && m_road is not null;

    /// <summary>Learns the race: its course road, the pick-ups and the sea under the course.</summary>
    public void Prepare(PhysicsWorld physics, SplineRoad road, float roadWidth, float roadThickness)
    {
        m_physics = physics;
        m_roadThickness = roadThickness;
        m_road = road;
        m_courseReach = roadWidth * 0.5f + CourseMargin;
        m_pickups.Clear();
        physics.OverlapBox(Vector3.Zero, new Vector3(1e6f), Quaternion.Identity, 1 << PlayerLayer.WingPickup, m_found, TriggerQuery.Collide);
        foreach (Collider c in m_found)
        {
            if (c is SphereCollider sphere) m_pickups.Add(sphere);
        }
        m_found.Clear();
        if (m_taken.Length < m_pickups.Count)
        {
            m_taken = new bool[m_pickups.Count];
            m_pickupCentres = new Vector3[m_pickups.Count];
            m_pickupRadii = new float[m_pickups.Count];
            m_pickupVersions = new long[m_pickups.Count];
            m_pickupLocal = new Vector4[m_pickups.Count];
        }
        // A new race's pick-ups are new objects: nothing cached holds for them.
        Array.Fill(m_pickupVersions, long.MinValue);

        Vector3 start = road.GetPositionAtDistance(0f);
        SeaLevel = physics.Raycast(start + new Vector3(0f, 50f, 0f), -Vector3.UnitY, 5000f, 1 << PlayerLayer.Water, out RaycastHit sea, TriggerQuery.Collide)
            ? sea.Point.Y
            : float.NegativeInfinity;
    }

    /// <summary>True when a point on a road top belongs to the course road rather than a piece off it.</summary>
    public bool IsOnCourse(Vector3 point, out float along)
    {
        along = 0f;
        if (m_road is null) return false;
        SplineNearest n = m_road.FindNearest(point);
        along = n.Distance;
        return n.Separation <= m_courseReach;
    }

    /// <summary>
    /// Plays the line from <paramref name="feet"/>, facing <paramref name="facing"/> and turning at
    /// most <see cref="TurnDegreesPerSecond"/>: toward the point <paramref name="aim"/> when
    /// <paramref name="aimIsPoint"/>, else to the fixed direction <paramref name="aim"/>.
    /// </summary>
    public GlideOutcome Judge(Vector3 feet, Vector3 facing, GlidePhase phase, float verticalSpeed, float wings, Vector3 aim, bool aimIsPoint, in GlideTuning tuning, GlidePerception eye)
    {
        if (m_physics is null || m_road is null) return new GlideOutcome(GlideEnd.OutOfTime, feet, 0f, 0f, wings, false, 0);
        for (int i = 0; i < m_pickups.Count; i++)
        {
            SphereCollider s = m_pickups[i];
            m_taken[i] = !s.SceneObject.ActiveInHierarchy;
            if (m_taken[i]) continue;
            Transform t = s.Transform;
            // A frame judges several lines against the same pick-ups: reach them again only when they moved.
            if (m_pickupVersions[i] == t.Version && m_pickupLocal[i] == new Vector4(s.Center, s.Radius)) continue;
            m_pickupCentres[i] = t.TransformPoint(s.Center);
            Vector3 scale = Vector3.Abs(t.LossyScale);
            m_pickupRadii[i] = s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            m_pickupVersions[i] = t.Version;
            m_pickupLocal[i] = new Vector4(s.Center, s.Radius);
        }

        Vector3 pos = feet;
        Vector3 fixedDir = Flat(aim, Vector3.UnitZ);
        Vector3 dir = Flat(facing, fixedDir);
        float maxTurn = TurnDegreesPerSecond * (MathF.PI / 180f) * StepSeconds;
        float vy = verticalSpeed;
        float pause = 0f;
        bool flew = phase != GlidePhase.Run;
        int pickups = 0;
        const float dt = StepSeconds;
        for (float t = 0f; t < MaxSeconds; t += dt)
        {
            dir = TurnToward(dir, aimIsPoint ? Flat(aim - pos, dir) : fixedDir, maxTurn);
            if (phase == GlidePhase.Run)
            {
                float speed = pause > 0f ? 0f : tuning.RoadSpeed;
                pause -= dt;
                Vector3 next = pos + dir * (speed * dt);
                if (m_physics.Raycast(next + new Vector3(0f, 0.6f, 0f), -Vector3.UnitY, 1.2f, SolidMask, out RaycastHit ground) && ground.Normal.Y > 0.5f)
                {
                    pos = new Vector3(next.X, ground.Point.Y, next.Z);
                    if (ground.Collider.Layer == PlayerLayer.EndRoad) return Ended(GlideEnd.EndRoad, pos, t, wings, flew, pickups);
                }
                else
                {
                    // Off the edge: the glide starts at its own speed from a standstill in height.
                    pos = next;
                    phase = GlidePhase.Glide;
                    vy = 0f;
                    flew = true;
                }
            }
            else
            {
                bool gliding = phase == GlidePhase.Glide;
                float speed = gliding ? tuning.GlideSpeed : tuning.FallSpeed;
                float gravity = gliding ? tuning.GlideGravity * eye.SinkScale : tuning.FallGravity;
                float limit = gliding ? tuning.GlideFallLimit * eye.SinkScale : tuning.FallLimit;
                vy = MathF.Max(vy + gravity * dt, -limit);
                Vector3 move = dir * (speed * dt);
                Vector3 next = pos + move + new Vector3(0f, vy * dt, 0f);
                float reach = speed * dt + BodyRadius;
                int under = 0;
                RaycastHit top = default;
                // Most of a glide is in open air: one look at the whole step's space stands in for its rays.
                if (m_physics.MayHit(
                    new Vector3(MathF.Min(pos.X - reach, next.X), MathF.Min(pos.Y + WallRayLow, next.Y - 0.35f), MathF.Min(pos.Z - reach, next.Z)),
                    new Vector3(MathF.Max(pos.X + reach, next.X), pos.Y + FindTopAbove, MathF.Max(pos.Z + reach, next.Z)),
                    SolidMask))
                {
                    // Above a road's top the wall rays have nothing to meet either.
                    bool wallNear = m_physics.MayHit(
                        new Vector3(MathF.Min(pos.X, pos.X + dir.X * reach), pos.Y + WallRayLow, MathF.Min(pos.Z, pos.Z + dir.Z * reach)),
                        new Vector3(MathF.Max(pos.X, pos.X + dir.X * reach), pos.Y + WallRayHigh, MathF.Max(pos.Z, pos.Z + dir.Z * reach)),
                        SolidMask);
                    if (wallNear && HitsWall(pos, dir, reach)) return Ended(GlideEnd.Wall, pos, t, wings, flew, pickups);
                    under = FindTop(pos.Y, next, out top);
                }
                if (under < 0) return Ended(GlideEnd.Wall, pos, t, wings, flew, pickups);
                if (under > 0)
                {
                    pos = top.Point;
                    if (top.Collider.Layer == PlayerLayer.EndRoad) return Ended(GlideEnd.EndRoad, pos, t, wings, flew, pickups);
                    if (IsOnCourse(pos, out float along))
                        return new GlideOutcome(GlideEnd.Road, pos, along, t + MyPlayerEntity.MoveOnRoadSpeedDelay, wings, flew, pickups);
                    // An island: the character stops for a moment, then runs on toward the same point.
                    phase = GlidePhase.Run;
                    pause = MyPlayerEntity.MoveOnRoadSpeedDelay;
                    vy = 0f;
                }
                else
                {
                    pos = next;
                    if (gliding)
                    {
                        wings -= tuning.WingsShrink * eye.ShrinkScale * dt;
                        if (wings <= tuning.MinWings) phase = GlidePhase.Fall;
                    }
                    if (pos.Y < SeaLevel) return Ended(GlideEnd.Water, pos, t, wings, flew, pickups);
                }
            }
            pickups += TakePickups(pos, ref wings, tuning);
        }
        return Ended(GlideEnd.OutOfTime, pos, MaxSeconds, wings, flew, pickups);
    }

    /// <summary>
    /// What the body meets moving down to <paramref name="next"/> from feet at <paramref name="feetY"/>:
    /// 1 a road top it lands on, −1 a road piece it is inside of (it came in below the top, through
    /// an open end), 0 nothing. A piece wholly above the head is passed under.
    /// </summary>
    private int FindTop(float feetY, Vector3 next, out RaycastHit top)
    {
        const float above = FindTopAbove;
        float reach = above + feetY - next.Y + 0.35f;
        if (!m_physics!.Raycast(new Vector3(next.X, feetY + above, next.Z), -Vector3.UnitY, reach, SolidMask, out top)) return 0;
        if (top.Point.Y <= feetY + 0.05f) return 1;
        if (top.Point.Y - m_roadThickness < feetY + BodyHeight) return -1;
        return m_physics.Raycast(new Vector3(next.X, feetY + 0.3f, next.Z), -Vector3.UnitY, feetY - next.Y + 0.35f, SolidMask, out top) && top.Point.Y <= feetY + 0.05f ? 1 : 0;
    }

    /// <summary>A road side ahead of the body: at the feet, where a top edge just above them catches the capsule, or at the waist.</summary>
    private bool HitsWall(Vector3 feet, Vector3 dir, float reach)
    {
        for (int i = 0; i < 2; i++)
        {
            var origin = new Vector3(feet.X, feet.Y + (i == 0 ? WallRayLow : WallRayHigh), feet.Z);
            if (m_physics!.Raycast(origin, dir, reach, SolidMask, out RaycastHit wall) && MathF.Abs(wall.Normal.Y) < 0.5f) return true;
        }
        return false;
    }

    private GlideOutcome Ended(GlideEnd end, Vector3 pos, float t, float wings, bool flew, int pickups)
    {
        float along = 0f;
        if (end == GlideEnd.EndRoad && m_road is not null) along = m_road.Length;
        return new GlideOutcome(end, pos, along, t, wings, flew, pickups);
    }

    private int TakePickups(Vector3 feet, ref float wings, in GlideTuning tuning)
    {
        int taken = 0;
        for (int i = 0; i < m_pickups.Count; i++)
        {
            if (m_taken[i]) continue;
            Vector3 c = m_pickupCentres[i];
            float r = m_pickupRadii[i];
            float dx = c.X - feet.X, dz = c.Z - feet.Z;
            float reach = r + BodyRadius;
            if (dx * dx + dz * dz > reach * reach || c.Y < feet.Y - r || c.Y > feet.Y + BodyHeight + r) continue;
            m_taken[i] = true;
            taken++;
            // Spent wings grow again too, but a fall does not turn back into a glide.
            wings = MathF.Min(tuning.MaxWings, wings + tuning.WingsGain);
        }
        return taken;
    }

    private static Vector3 TurnToward(Vector3 from, Vector3 to, float maxRadians)
    {
        float a = MathF.Atan2(from.X, from.Z);
        float b = MathF.Atan2(to.X, to.Z);
        float d = b - a;
        if (d > MathF.PI) d -= 2f * MathF.PI;
        else if (d < -MathF.PI) d += 2f * MathF.PI;
        a += Math.Clamp(d, -maxRadians, maxRadians);
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    private static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 0.5f ? v / l : fallback;
    }
}
