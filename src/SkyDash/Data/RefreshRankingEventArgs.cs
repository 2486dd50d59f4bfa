using SkyDash.Platform.Events;

namespace SkyDash;

/// <summary>This frame's ranking: the local player's place and road progress, and the leader's progress.</summary>
public sealed class RefreshRankingEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.For<RefreshRankingEventArgs>();

    public RefreshRankingEventArgs()
    {
        MyPlayerRanking = 0;
        MyPlayerProgress = 0f;
        ChampionProgress = 0f;
    }

    public override int Id => EventId;

    public int MyPlayerRanking { get; set; }

    public float MyPlayerProgress { get; set; }

    public float ChampionProgress { get; set; }

    public static RefreshRankingEventArgs Create(int myPlayerRanking, float myPlayerProgress, float championProgress)
    {
        RefreshRankingEventArgs e = GameEventPool.Acquire<RefreshRankingEventArgs>();
        e.MyPlayerRanking = myPlayerRanking;
        e.MyPlayerProgress = myPlayerProgress;
        e.ChampionProgress = championProgress;
        return e;
    }

    /// <summary>Leaves the payload as it is: the next Create overwrites every field.</summary>
    public override void Clear()
    {
    }
}
