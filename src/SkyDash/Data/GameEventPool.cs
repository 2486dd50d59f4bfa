namespace SkyDash;

/// <summary>Where the event classes' Create takes its objects from: the EventHub's pool.</summary>
internal static class GameEventPool
{
    // Events exist only in a running game; outside one, GameEntry.Event throws naming itself.
    public static T Acquire<T>() where T : Platform.Events.GameEventArgs, new() => GameEntry.Event.Pool.Acquire<T>();

    /// <summary>
    /// Puts the events a race fires in the pool before it starts: the first water contact or
    /// arrival of a run would otherwise make its type's pool mid-race.
    /// </summary>
    public static void ReserveForTheRace()
    {
        Platform.Events.ArgsPool pool = GameEntry.Event.Pool;
        // Two of each: a handler may fire the same kind again before the first is back.
        pool.Reserve<HitWaterEventArgs>(2);
        pool.Reserve<ArriveEndEventArgs>(2);
        pool.Reserve<EnterEndEventArgs>(2);
        pool.Reserve<MyPlayerCompleteEventArgs>(2);
        pool.Reserve<EndPosePlayFinishedEventArgs>(2);
        pool.Reserve<RefreshRankingEventArgs>(2);
    }
}
