using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Splines;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>The race half of the pilot: following the road, choosing and flying cuts, saving a glide that went wrong.</summary>
public sealed partial class Pilot
{
    /// <summary>How far ahead on the road the heading is taken, so a bend is met rather than chased.</summary>
    public const float FollowLead = 2.5f;

    /// <summary>How hard it turns back toward the middle: the tangent of the correction is this times the sideways error over the speed.</summary>
    public const float CentringGain = 2.4f;

    /// <summary>Road distance a cut must save, beyond the time it takes, to be worth the risk.</summary>
    public const float MinCutGain = 6f;

    /// <summary>Chance of taking a cut once it is seen; a cut let go is not looked at again.</summary>
    public const float CutWillingness = 0.85f;

    /// <summary>Chance that a cut is judged too bold: the eye thinks the wings last longer and sink slower than they do.</summary>
    public const float MisjudgeChance = 0.3f;

    /// <summary>Wings count for this much road when two cuts are compared (one wing unit is seconds of future glide).</summary>
    public const float WingsWorth = 100f;

    private const float CutNearest = 14f;
    private const float CutStep = 6f;
    private const int CutDistances = 24;
    private const int CutLanes = 3;
    private const float LaneStep = 3f;
    private const int CandidateCount = CutDistances * CutLanes;
    private const int JudgementsPerFrame = 6;
    // A target whose straight line is nearly as long as the road to it is no cut.
    private const float CutStraightness = 0.8f;
    private const float FlightCheckInterval = 0.25f;
    private const int RescueHeadings = 24;
    private const float RecentreDistance = 140f;
    private const int BoldSteps = 8;
    private const int StretchSteps = 3;

    // A little caution on the wings: the true numbers, as if they shrank a tenth faster.
    private static readonly GlidePerception s_carefulEye = new(1.1f, 1f);

    private enum PlanKind
    {
        Follow,
        Cut,
        Rescue,
    }

    private readonly GlideJudge m_judge = new();
    private StageGame? m_preparedFor;
    private PlanKind m_plan;
    private Vector3 m_planAim;
    private float m_planAlong;
    private GlidePerception m_planEye;
    private bool m_planFlew;
    private float m_planUntil;
    private float m_nextCheck;
    private float m_skipUntilAlong;
    private int m_sweepIndex;
    private float m_bestScore;
    private float m_bestAlong;
    private Vector3 m_bestAim;

    /// <summary>Cuts taken so far (glides aimed across a bend or an island).</summary>
    public int ShortcutsTried { get; private set; }

    /// <summary>Of those, the cuts judged bolder than the true numbers allow.</summary>
    public int CutsMisjudged { get; private set; }

    /// <summary>Glides that went wrong (an edge missed or a cut out of reach) and were steered to the best landing left.</summary>
    public int Rescues { get; private set; }

    /// <summary>What the pilot is doing now: "Follow", "Cut" or "Rescue".</summary>
    internal string Intent => m_plan.ToString();

    /// <summary>The point a cut aims at, or the heading of a rescue.</summary>
    internal Vector3 IntentAim => m_planAim;

    private void Steer(UiSystem ui, StageGame stage)
    {
        MyPlayerEntity? me = stage.MyPlayerEntity;
        SplineRoad? road = stage.Spline;
        TouchInput? touch = GameEntry.Touch;
        DRPlayer? row = me?.playerConfigData;
        if (me is null || road is null || touch is null || row is null || me.IsComplete)
        {
            ReleaseFinger();
            return;
        }
        if (m_preparedFor != stage)
        {
            if (GameEntry.Physics is not PhysicsWorld physics) return;
            m_preparedFor = stage;
            m_judge.Prepare(physics, road, stage.roadInfo.width > 0f ? stage.roadInfo.width : 10f, stage.roadInfo.height > 0f ? stage.roadInfo.height : 2f);
            ForgetPlan();
            m_skipUntilAlong = 0f;
        }
        var home = new Vector2(ui.ScreenWidth * 0.5f, ui.ScreenHeight * 0.8f);
        if (!m_fingerDown)
        {
            m_finger = home;
            touch.FingerDown(Finger.MouseIndex, m_finger);
            m_fingerDown = true;
            return;
        }

        float desired = Think(me, road, GlideTuning.From(row));
        float diff = Wrap(desired - me.rotateY);
        float pixels = Math.Clamp(diff / MyPlayerEntity.DragDegreesPerPixel, -MaxDragPixelsPerFrame, MaxDragPixelsPerFrame);
        // A hand is never perfectly still.
        pixels += (float)(m_random.NextDouble() - 0.5) * 2f;
        m_finger.X += pixels;
        bool outOfRoom = m_finger.X < 20f || m_finger.X > ui.ScreenWidth - 20f;
        bool settled = m_plan == PlanKind.Follow && MathF.Abs(diff) < 1f && MathF.Abs(m_finger.X - home.X) > RecentreDistance;
        if (outOfRoom || settled)
        {
            // Lift and put the finger down again in the middle, as a thumb does on a long bend.
            touch.FingerUp(Finger.MouseIndex, m_finger);
            m_fingerDown = false;
            return;
        }
        touch.FingerMove(Finger.MouseIndex, m_finger);
    }

    /// <summary>The heading (degrees) the pilot wants this frame.</summary>
    private float Think(MyPlayerEntity me, SplineRoad road, in GlideTuning tuning)
    {
        float now = (float)Engine.Clock.Time;
        Vector3 p = me.CachedTransform.Position;
        GlidePhase phase = PhaseOf(me);
        bool running = phase == GlidePhase.Run;
        bool onCourse = m_judge.IsOnCourse(p, out float along);
        float wings = me.wingsEntity?.wingsScale.X ?? tuning.MinWings;
        float vy = me.characterMovement?.Velocity.Y ?? 0f;

        Vector3 facing = me.CachedTransform.Forward;
        if (m_plan == PlanKind.Cut)
        {
            if (!running) m_planFlew = true;
            if ((running && onCourse && m_planFlew) || now > m_planUntil)
            {
                ForgetPlan();
            }
            else
            {
                if (now >= m_nextCheck)
                {
                    // Look again on the way: still on the road, a cut that no longer works is let go;
                    // in the air, the best landing left is sought instead.
                    m_nextCheck = now + FlightCheckInterval;
                    GlideOutcome check = m_judge.Judge(p, facing, phase, vy, wings, m_planAim, true, tuning, m_planEye);
                    if (!check.Landed && running) ForgetPlan();
                    else if (!check.Landed) Rescue(me, p, phase, vy, wings, tuning, m_planEye, now);
                    else if (!running) StretchCut(road, p, facing, phase, vy, wings, tuning, check);
                }
                if (m_plan == PlanKind.Cut) return HeadingOf(m_planAim - p, me.rotateY);
            }
        }
        if (m_plan == PlanKind.Rescue)
        {
            if (running)
            {
                ForgetPlan();
            }
            else
            {
                if (now >= m_nextCheck) Rescue(me, p, phase, vy, wings, tuning, m_planEye, now);
                return HeadingOf(m_planAim, me.rotateY);
            }
        }

        if (!running)
        {
            // Off an edge without meaning to: make the best of the glide.
            Rescues++;
            Rescue(me, p, phase, vy, wings, tuning, s_carefulEye, now);
            return HeadingOf(m_planAim, me.rotateY);
        }
        if (!onCourse)
        {
            // On a piece off the course with no plan: any way back that lands will do.
            if (me.fsm?.CurrentState is MyPlayerStateMoveOnRoad)
            {
                m_bestScore = float.NegativeInfinity;
                for (int i = 0; i < CandidateCount; i++) JudgeCandidate(road, p, facing, along - CutNearest * 2f, wings, i, tuning, s_carefulEye, float.NegativeInfinity);
                if (!float.IsNegativeInfinity(m_bestScore)) Commit(m_bestAim, m_bestAlong, s_carefulEye, now);
                if (m_plan == PlanKind.Cut) return HeadingOf(m_planAim - p, me.rotateY);
            }
            return FollowHeading(road, p, along, tuning.RoadSpeed);
        }
        if (me.fsm?.CurrentState is MyPlayerStateMoveOnRoad) LookForCuts(road, p, facing, along, wings, tuning, now);
        if (m_plan == PlanKind.Cut) return HeadingOf(m_planAim - p, me.rotateY);
        return FollowHeading(road, p, along, tuning.RoadSpeed);
    }

    /// <summary>Keeps to the middle of the road: the road's heading a little ahead, turned toward the centre line.</summary>
    internal static float FollowHeading(SplineRoad road, Vector3 p, float along, float speed)
    {
        SplineFrame here = road.GetFrameAtDistance(along);
        Vector3 ahead = road.GetFrameAtDistance(along + FollowLead).Forward;
        var right = new Vector3(here.Forward.Z, 0f, -here.Forward.X);
        float rl = right.Length();
        float side = rl > 1e-4f ? Vector3.Dot(p - here.Position, right / rl) : 0f;
        float heading = MathF.Atan2(ahead.X, ahead.Z);
        float correction = MathF.Atan(CentringGain * side / MathF.Max(speed, 4f));
        return (heading - correction) * (180f / MathF.PI);
    }

    /// <summary>Judges a few cut targets this frame; once all have been judged, takes the best (or lets it go).</summary>
    private void LookForCuts(SplineRoad road, Vector3 p, Vector3 facing, float along, float wings, in GlideTuning tuning, float now)
    {
        if (m_sweepIndex == 0) m_bestScore = float.NegativeInfinity;
        int end = Math.Min(CandidateCount, m_sweepIndex + JudgementsPerFrame);
        for (; m_sweepIndex < end; m_sweepIndex++) JudgeCandidate(road, p, facing, along, wings, m_sweepIndex, tuning, s_carefulEye, MinCutGain);
        if (m_sweepIndex < CandidateCount) return;
        m_sweepIndex = 0;
        if (float.IsNegativeInfinity(m_bestScore)) return;
        if (m_random.NextDouble() >= CutWillingness)
        {
            m_skipUntilAlong = m_bestAlong;
            return;
        }
        Vector3 aim = m_bestAim;
        float aimAlong = m_bestAlong;
        GlidePerception eye = s_carefulEye;
        if (m_random.NextDouble() < MisjudgeChance)
        {
            // A bold eye: the wings seem to last longer and the glide to sink slower, so a farther road looks within reach.
            var bold = new GlidePerception(0.45f + (float)m_random.NextDouble() * 0.25f, 0.5f + (float)m_random.NextDouble() * 0.3f);
            float from = m_bestAlong;
            m_bestScore = float.NegativeInfinity;
            int first = (int)MathF.Ceiling((from - along - CutNearest) / CutStep) * CutLanes;
            int last = Math.Min(CandidateCount, first + BoldSteps * CutLanes);
            for (int i = Math.Max(0, first); i < last; i++) JudgeCandidate(road, p, facing, along, wings, i, tuning, bold, MinCutGain);
            if (!float.IsNegativeInfinity(m_bestScore) && m_bestAlong > from)
            {
                aim = m_bestAim;
                aimAlong = m_bestAlong;
                eye = bold;
                CutsMisjudged++;
            }
        }
        Commit(aim, aimAlong, eye, now);
    }

    private void JudgeCandidate(SplineRoad road, Vector3 p, Vector3 facing, float along, float wings, int index, in GlideTuning tuning, GlidePerception eye, float minGain)
    {
        // A forced look (no minimum gain) is a way back to the course at any cost: nothing is ruled out by eye.
        bool chosen = minGain > float.NegativeInfinity;
        float targetAlong = along + CutNearest + index / CutLanes * CutStep;
        float length = road.Length;
        if ((chosen && targetAlong <= m_skipUntilAlong) || targetAlong >= length) return;
        float lane = (index % CutLanes - CutLanes / 2) * LaneStep;
        SplineFrame f = road.GetFrameAtDistance(targetAlong);
        Vector3 aim = f.Position + f.Right * lane;
        float dx = aim.X - p.X, dz = aim.Z - p.Z;
        float roadDistance = targetAlong - along;
        if (chosen && dx * dx + dz * dz > CutStraightness * CutStraightness * roadDistance * roadDistance) return;
        GlideOutcome o = m_judge.Judge(p, facing, GlidePhase.Run, 0f, wings, aim, true, tuning, eye);
        if (!o.Landed || !o.Flew) return;
        float gain = o.Along - along - tuning.RoadSpeed * o.Seconds;
        if (gain < minGain) return;
        float score = gain + WingsWorth * (o.Wings - wings);
        if (score <= m_bestScore) return;
        m_bestScore = score;
        m_bestAlong = targetAlong;
        m_bestAim = aim;
    }

    /// <summary>In the air on a cut that will land: a little farther along, if the wings (grown by a pick-up, perhaps) still get there.</summary>
    private void StretchCut(SplineRoad road, Vector3 p, Vector3 facing, GlidePhase phase, float vy, float wings, in GlideTuning tuning, in GlideOutcome current)
    {
        float best = current.Along - tuning.RoadSpeed * current.Seconds + WingsWorth * current.Wings;
        float length = road.Length;
        float from = m_planAlong;
        for (int k = 1; k <= StretchSteps; k++)
        {
            float targetAlong = from + k * CutStep;
            if (targetAlong >= length) break;
            for (int lane = 0; lane < CutLanes; lane++)
            {
                SplineFrame f = road.GetFrameAtDistance(targetAlong);
                Vector3 aim = f.Position + f.Right * ((lane - CutLanes / 2) * LaneStep);
                GlideOutcome o = m_judge.Judge(p, facing, phase, vy, wings, aim, true, tuning, m_planEye);
                if (!o.Landed) continue;
                float score = o.Along - tuning.RoadSpeed * o.Seconds + WingsWorth * o.Wings;
                if (score <= best) continue;
                best = score;
                m_planAim = aim;
                m_planAlong = targetAlong;
            }
        }
    }

    private void Commit(Vector3 aim, float aimAlong, GlidePerception eye, float now)
    {
        m_plan = PlanKind.Cut;
        m_planAim = aim;
        m_planAlong = aimAlong;
        m_planEye = eye;
        m_planFlew = false;
        m_planUntil = now + GlideJudge.MaxSeconds;
        m_nextCheck = now + FlightCheckInterval;
        m_skipUntilAlong = aimAlong;
        m_sweepIndex = 0;
        ShortcutsTried++;
    }

    /// <summary>Tries headings all round and keeps the one whose landing lies farthest along the course; with none, heads for the nearest road.</summary>
    private void Rescue(MyPlayerEntity me, Vector3 p, GlidePhase phase, float vy, float wings, in GlideTuning tuning, GlidePerception eye, float now)
    {
        float yaw = me.CachedTransform.LocalEulerAngles.Y * (MathF.PI / 180f);
        float best = float.NegativeInfinity;
        Vector3 bestDir = default;
        for (int k = 0; k < RescueHeadings; k++)
        {
            // Nearest the present heading first, alternating sides, so ties keep the gentler turn.
            int step = (k + 1) / 2 * (k % 2 == 0 ? 1 : -1);
            float a = yaw + step * (2f * MathF.PI / RescueHeadings);
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            GlideOutcome o = m_judge.Judge(p, me.CachedTransform.Forward, phase, vy, wings, dir, false, tuning, eye);
            if (!o.Landed) continue;
            float score = o.Along - tuning.RoadSpeed * o.Seconds + WingsWorth * (o.Wings - wings);
            if (score > best)
            {
                best = score;
                bestDir = dir;
            }
        }
        if (float.IsNegativeInfinity(best))
        {
            Vector3 to = (m_preparedFor?.Spline?.FindNearest(p).Position ?? p) - p;
            to.Y = 0f;
            bestDir = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) : new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        }
        m_plan = PlanKind.Rescue;
        m_planAim = bestDir;
        m_planEye = eye;
        m_nextCheck = now + FlightCheckInterval * 2f;
    }

    private void ForgetPlan()
    {
        m_plan = PlanKind.Follow;
        m_sweepIndex = 0;
    }

    private static GlidePhase PhaseOf(MyPlayerEntity me) => me.fsm?.CurrentState switch
    {
        MyPlayerStateFlyWithWings => GlidePhase.Glide,
        MyPlayerStateFlyWithoutWings => GlidePhase.Fall,
        _ => GlidePhase.Run,
    };

    private static float HeadingOf(Vector3 direction, float fallback)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 0.25f) return fallback;
        return MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
    }
}
