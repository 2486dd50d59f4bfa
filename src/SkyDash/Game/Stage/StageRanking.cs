using System.Numerics;
using SkyDash.Platform.Splines;

namespace SkyDash;

/// <summary>The live ranking, the race time a best result is kept with, and the pacing queries the opponents ask.</summary>
public sealed class StageRanking
{
    /// <summary>Places are 7 − n + j for the n racers still running: a fixed base, whatever "AICount" says.</summary>
    public const int RankBase = 7;
    public const float NearbyRoadDistance = 30f;
    public const float PursueRoadDistance = 30f;
    public const float GlideDropFactor = 0.85f;

    private readonly StageGame m_stage;
    private readonly List<PlayerEntity> m_runningRacers = new(32);
    private readonly Comparison<PlayerEntity> m_compareProgress = CompareProgress;
    private double m_playingSince = -1;
    private float m_finishSeconds = -1f;
    private float m_fallProgress = -1f;
    private int m_fallPlace;

    internal StageRanking(StageGame stage) => m_stage = stage;

    /// <summary>Game seconds from the start of the race to the local player's arrival; -1 until it arrives.</summary>
    public float FinishSeconds => m_finishSeconds;

    /// <summary>The local player's share of the road (0 to 1) when it fell into the water; -1 before a fall.</summary>
    public float FallProgress => m_fallProgress;

    /// <summary>The local player's place when it fell; 0 before a fall.</summary>
    public int FallPlace => m_fallPlace;

    internal void MarkPlaying()
    {
        m_playingSince = GameEntry.Engine.Clock.Time;
        m_finishSeconds = -1f;
        m_fallProgress = -1f;
        m_fallPlace = 0;
    }

    // Kept before the faller is hidden: its place and progress are gone with it.
    internal void MarkFell(MyPlayerEntity my)
    {
        m_fallProgress = Math.Clamp(my.rankingProgress, 0f, 1f);
        m_fallPlace = my.ranking;
    }

    internal void MarkFinished()
    {
        if (m_playingSince < 0 || m_finishSeconds >= 0f) return;
        m_finishSeconds = (float)(GameEntry.Engine.Clock.Time - m_playingSince);
    }

    public void RefreshRanking()
    {
        if (m_stage.Status != GameStatus.Playing && m_stage.Status != GameStatus.StartCutDown) return;
        MyPlayerEntity? my = m_stage.MyPlayerEntity;
        if (my is null || m_stage.Spline is null) return;

        List<PlayerEntity> racers = m_runningRacers;
        racers.Clear();
        if (!my.IsComplete) racers.Add(my);
        foreach (AIPlayerEntity ai in m_stage.Opponents)
        {
            if (!ai.IsComplete) racers.Add(ai);
        }
        foreach (PlayerEntity racer in racers) racer.rankingProgress = GetRoadProgress(racer);
        racers.Sort(m_compareProgress);
        int n = racers.Count;
        for (int j = 0; j < n; j++) racers[j].ranking = RankBase - n + j;
        racers.Clear();

        float myProgress = my.IsComplete ? GetRoadProgress(my) : my.rankingProgress;
        float championProgress = 0f;
        if (my.ranking == 1)
        {
            championProgress = myProgress;
        }
        else
        {
            foreach (AIPlayerEntity ai in m_stage.Opponents)
            {
                if (ai.ranking != 1) continue;
                championProgress = ai.IsComplete ? GetRoadProgress(ai) : ai.rankingProgress;
                break;
            }
        }
        GameEntry.Event.FireNow(m_stage, RefreshRankingEventArgs.Create(my.ranking, myProgress, championProgress));
    }

    public int GetPlayerCompleteCount()
    {
        int count = m_stage.MyPlayerEntity is { IsComplete: true } ? 1 : 0;
        foreach (AIPlayerEntity ai in m_stage.Opponents)
        {
            if (ai.IsComplete) count++;
        }
        return count;
    }

    /// <summary>Road distance of the opponent minus that of the local player (positive: the opponent is ahead); 0 without a local player.</summary>
    public float GetAIToMyPlayerDistance(AIPlayerEntity ai)
    {
        if (m_stage.Spline is null || m_stage.MyPlayerEntity is null) return 0f;
        // The nearest point's own road distance: a round trip through progress would lose the
        // exact 30 units that the pacing thresholds compare against.
        float a = m_stage.Spline.FindNearest(ai.CachedTransform.Position, ref ai.rankingSegment).Distance;
        float m = m_stage.Spline.FindNearest(m_stage.MyPlayerEntity.CachedTransform.Position, ref m_stage.MyPlayerEntity.rankingSegment).Distance;
        return a - m;
    }

    public bool IsNeedFindBestPoints(AIPlayerEntity ai)
    {
        int r = GameEntry.Engine.Random.Range(1, 101);
        if (ai.playerConfigData is null || ai.playerConfigData.FlyPercent < r) return false;
        if (!IsMyPlayerMovingOnRoad()) return false;
        // The local player's road distance once, not once per opponent; two near it settle the answer.
        SplineRoad? spline = m_stage.MyPlayerEntity is null ? null : m_stage.Spline;
        float mine = spline is null ? 0f : spline.FindNearest(m_stage.MyPlayerEntity!.CachedTransform.Position, ref m_stage.MyPlayerEntity.rankingSegment).Distance;
        int nearby = 0;
        foreach (AIPlayerEntity other in m_stage.Opponents)
        {
            if (other == ai || !other.IsInMoveOnRoadState) continue;
            float apart = spline is null ? 0f : spline.FindNearest(other.CachedTransform.Position, ref other.rankingSegment).Distance - mine;
            if (MathF.Abs(apart) <= NearbyRoadDistance && ++nearby >= 2) return true;
        }
        return false;
    }

    public bool IsAINeedPursueMyPlayer(AIPlayerEntity ai) =>
        IsMyPlayerMovingOnRoad() && GetAIToMyPlayerDistance(ai) < -PursueRoadDistance;

    public bool IsAIPursuedMyPlayer(AIPlayerEntity ai)
    {
        if (m_stage.Spline is null || m_stage.MyPlayerEntity is null) return false;
        float a = GetRoadProgress(ai);
        float m = GetRoadProgress(m_stage.MyPlayerEntity);
        int k = GameEntry.Engine.Random.Range(5, 15);
        float t = m_stage.Spline.DistanceToProgress(m_stage.Spline.ProgressToDistance(m) + k);
        return a >= t;
    }

    /// <summary>
    /// Puts a catching-up opponent at (x, y, z) in the frame of its road marker stood z units of
    /// road from the local player, and returns the road point w units ahead of the local player.
    /// </summary>
    public Vector3 PlaceAIToMyPlayer(AIPlayerEntity ai, Vector4 distance)
    {
        if (m_stage.Spline is null || m_stage.MyPlayerEntity is null) return ai.CachedTransform.Position;
        SplineRoad spline = m_stage.Spline;
        float dm = spline.ProgressToDistance(GetRoadProgress(m_stage.MyPlayerEntity));
        Vector3 aim = spline.GetPositionAtDistance(dm + distance.W);

        SplineFollower? follower = ai.splineController?.GetComponent<SplineFollower>();
        if (follower is null)
        {
            GameEntry.Log.Warning("Opponent '{0}' has no road marker; it is not moved.", ai.data?.Name);
            return aim;
        }
        float saved = follower.Position;
        follower.Position = spline.DistanceToProgress(dm + distance.Z);
        follower.Refresh();
        Vector3 p = follower.Transform.TransformPoint(new Vector3(distance.X, distance.Y, distance.Z));
        if (ai.IsInPursueFlyState && ai.playerConfigData is { } row && row.FlySpeedWithWings != 0f)
            p.Y += m_stage.roadInfo.height * 0.5f + Vector3.Distance(p, aim) * (row.MaxFallSpeedWithWings * GlideDropFactor / row.FlySpeedWithWings);
        ai.CachedTransform.Position = p;
        follower.Position = saved;
        follower.Refresh();
        return aim;
    }

    private bool IsMyPlayerMovingOnRoad() => m_stage.GetMyPlayerCurrentState() is { } state && state.GetType() == typeof(MyPlayerStateMoveOnRoad);

    private float GetRoadProgress(PlayerEntity player) => m_stage.Spline!.FindNearest(player.CachedTransform.Position, ref player.rankingSegment).Progress;

    // Highest progress first, on the progress measured at the start of this refresh.
    private static int CompareProgress(PlayerEntity x, PlayerEntity y) => -x.rankingProgress.CompareTo(y.rankingProgress);
}
