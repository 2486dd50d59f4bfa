/*
 * Turns the state of a running race into one record per opponent plus totals, by comparing each
 * frame with what was last stored. The observer subscribes to water events when constructed, Begin
 * takes the starting snapshot, and Observe then has to follow every frame. Water events arrive
 * through OnWater and state changes through Observe; both update the same records, and both can
 * ask for a placement measurement that Observe takes later. Dispose ends the subscription, so each
 * race gets its own observer.
 */
using SkyDash.Platform.Events;
using SkyDash.Platform.Splines;
using SkyDash.Tests.Harness;

namespace SkyDash.Bench.Race;

/// <summary>What one opponent did in a race, as seen from outside its machine.</summary>
public sealed class OpponentRecord
{
    public OpponentRecord(AIPlayerEntity ai) => Ai = ai;

    public AIPlayerEntity Ai { get; }
    public string Name => Ai.data?.Name ?? "?";
    public float FlyPercent => Ai.playerConfigData?.FlyPercent ?? 0f;

    /// <summary>Frames in which the road state ran a landing-point search.</summary>
    public int SearchFrames;
    /// <summary>Searches that found a point and took the opponent to the road edge.</summary>
    public int SearchHits;
    /// <summary>Glides off the road edge toward a found landing point.</summary>
    public int Glides;
    /// <summary>Times the road dropped away under it without a search.</summary>
    public int RoadFalls;
    public int WingsSpent;
    public int WaterContacts;
    public int BehindPursuits;
    public int WaterPursuits;
    /// <summary>
    /// Negative means not yet happened; Observe tests for that, so only the first frame of the
    /// event is stored.
    /// </summary>
    public double FinishTime = -1;
    public double ArriveTime = -1;
    public int Place;
    public double StuckSeconds;
    public int StuckEpisodes;
    /// <summary>
    /// Sum, maximum and count of the distance to the local player after a placement. Gaps of 4 and
    /// -6 give sum 10, maximum 6 and count 2, so a mean of 5.
    /// </summary>
    public float PlacementGapSum;
    public float PlacementGapMax;
    public int Placements;

    internal Type? State;
    /// <summary>
    /// The road distance from which progress is judged; it moves only when TrackProgress resets it,
    /// not on each frame.
    /// </summary>
    internal float ReferenceDistance;
    internal double ReferenceTime;
    internal bool Stuck;
    /// <summary>
    /// Set when a pursuit begins, cleared by Observe once the gap has been measured.
    /// </summary>
    internal bool PlacementPending;
}

/// <summary>
/// Watches a race frame by frame without taking part: the opponents' state changes, water
/// contacts, finishes and arrivals, and whether any opponent stops making road progress.
/// Create it before the race starts, so its water handler runs before the opponents' own.
/// Observing allocates nothing.
/// </summary>
public sealed class RaceObserver : IDisposable
{
    /// <summary>An opponent whose road progress does not advance for this long while the race runs is stuck.</summary>
    public const double StuckAfterSeconds = 10;
    /// <summary>
    /// Progress has to exceed this step, so jitter on the spot does not pass for running. From a
    /// reference of 100, reaching 101 does not count but 101.5 does.
    /// </summary>
    private const float AdvanceStep = 1f;
    /// <summary>
    /// A drop of more than this is taken as being put back on the road, which restarts the
    /// measurement: from 100, 94 restarts it and 95 does not.
    /// </summary>
    private const float SetBackStep = 5f;

    private readonly RaceHarness _h;
    private readonly EventHandler<GameEventArgs> _onWater;
    /// <summary>
    /// Empty until Begin, so water contacts before that are not recorded.
    /// </summary>
    private OpponentRecord[] _opponents = Array.Empty<OpponentRecord>();
    private double _start;

    public RaceObserver(RaceHarness harness)
    {
        _h = harness;
        _onWater = OnWater;
        GameEntry.Event.Subscribe(HitWaterEventArgs.EventId, _onWater);
    }

    public IReadOnlyList<OpponentRecord> Opponents => _opponents;

    /// <summary>When set, every state change and water contact of the opponents is written here (allocates).</summary>
    public TextWriter? Trace { get; set; }

    public double RaceSeconds => _h.Engine.Clock.Time - _start;

    public double PlayerFinishTime { get; private set; } = -1;
    public double PlayerArriveTime { get; private set; } = -1;
    public int PlayerPlace { get; private set; }
    public bool PlayerFailed { get; private set; }
    public double SuccessTime { get; private set; } = -1;

    /// <summary>Frames observed while the race was in Playing.</summary>
    public int PlayingFrames { get; private set; }

    /// <summary>Sums over every opponent.</summary>
    public int TotalSearchFrames, TotalGlides, TotalWaterPursuits, TotalBehindPursuits, TotalFinishes, TotalStuck;

    /// <summary>
    /// With no opponents the loop finds nothing to wait for, and the player's arrival alone
    /// decides.
    /// </summary>
    public bool AllArrived
    {
        get
        {
            foreach (OpponentRecord r in _opponents) if (r.ArriveTime < 0) return false;
            return PlayerArriveTime >= 0;
        }
    }

    /// <summary>Call once the race has started (status Playing).</summary>
    public void Begin()
    {
        IReadOnlyList<AIPlayerEntity> ais = _h.Stage.AIPlayerEntitys;
        _opponents = new OpponentRecord[ais.Count];
        _start = _h.Engine.Clock.Time;
        SplineRoad road = _h.Stage.Spline!;
        for (int i = 0; i < ais.Count; i++)
        {
            // Storing the current state here keeps the first Observe from reporting a change out
            // of null.
            var r = new OpponentRecord(ais[i]) { State = StateOf(ais[i]), ReferenceTime = _start };
            r.ReferenceDistance = road.FindNearest(ais[i].CachedTransform.Position).Distance;
            _opponents[i] = r;
        }
    }

    /// <summary>Call after every frame.</summary>
    public void Observe()
    {
        StageGame stage = _h.Stage;
        SplineRoad? road = stage.Spline;
        // Progress cannot be measured without a road, so such a frame is skipped whole and not
        // counted in PlayingFrames.
        if (road is null) return;
        double now = RaceSeconds;
        bool playing = stage.Status == GameStatus.Playing;
        if (playing) PlayingFrames++;
        if (stage.Status == GameStatus.Fail) PlayerFailed = true;
        if (stage.Status == GameStatus.Success && SuccessTime < 0) SuccessTime = now;

        MyPlayerEntity? me = stage.MyPlayerEntity;
        if (me is not null)
        {
            if (me.IsComplete && PlayerFinishTime < 0)
            {
                PlayerFinishTime = now;
                PlayerPlace = me.ranking;
            }
            // Finishing and arriving are separate events: arrival is the first frame seen in the
            // end pose state.
            if (PlayerArriveTime < 0 && me.fsm?.CurrentState is MyPlayerStateEndPose) PlayerArriveTime = now;
        }

        foreach (OpponentRecord r in _opponents)
        {
            AIPlayerEntity ai = r.Ai;
            Type? state = StateOf(ai);
            // States are compared once per frame, so one entered and left within a single frame
            // goes unseen. Changed has to run before the placement check below, which consumes the
            // flag it may set.
            if (state != r.State) Changed(r, r.State, state, now);
            r.State = state;
            if (state == typeof(AIPlayerStateMoveOnRoad) && ai.fsm!.CurrentState is AIPlayerStateMoveOnRoad road1 && road1.canFindLandingPoint)
            {
                r.SearchFrames++;
                TotalSearchFrames++;
            }
            // Measured after the frame has run, so the gap reflects the position the opponent was
            // moved to. While there is no local player the flag stays set for a later frame.
            if (r.PlacementPending && me is not null)
            {
                r.PlacementPending = false;
                // The sign is dropped, so being ahead and being behind weigh the same.
                float gap = MathF.Abs(stage.Ranking.GetAIToMyPlayerDistance(ai));
                r.PlacementGapSum += gap;
                r.PlacementGapMax = MathF.Max(r.PlacementGapMax, gap);
                r.Placements++;
            }
            if (ai.IsComplete && r.FinishTime < 0)
            {
                r.FinishTime = now;
                r.Place = ai.ranking;
                TotalFinishes++;
            }
            if (state == typeof(AIPlayerStateEndPose) && r.ArriveTime < 0) r.ArriveTime = now;
            // Tracking continues after the finish and outside Playing with racing false, which
            // keeps resetting the reference so that waiting is not counted as stuck.
            TrackProgress(r, road, playing && !ai.IsComplete, now);
        }
    }

    private void TrackProgress(OpponentRecord r, SplineRoad road, bool racing, double now)
    {
        // Distance along the road at the nearest point, so sideways movement or height alone is no
        // progress.
        float d = road.FindNearest(r.Ai.CachedTransform.Position).Distance;
        if (!racing || d > r.ReferenceDistance + AdvanceStep || d < r.ReferenceDistance - SetBackStep)
        {
            r.ReferenceDistance = d;
            r.ReferenceTime = now;
            r.Stuck = false;
            return;
        }
        double still = now - r.ReferenceTime;
        if (still < StuckAfterSeconds) return;
        // The flag makes one long standstill a single episode, until a reset clears it.
        if (!r.Stuck)
        {
            r.Stuck = true;
            r.StuckEpisodes++;
            TotalStuck++;
        }
        // Only time past the threshold is added: standing still for 12 s adds about 2 s, not 12.
        r.StuckSeconds += _h.Host.FrameSeconds;
    }

    /// <summary>
    /// Sorts a transition by both its ends, since the same target state means different things
    /// depending on where it came from.
    /// </summary>
    private void Changed(OpponentRecord r, Type? from, Type? to, double now)
    {
        if (Trace is not null) TraceLine(r, $"{from?.Name} -> {to?.Name}");
        if (from == typeof(AIPlayerStateMoveOnRoad) && to == typeof(AIPlayerStateMoveToFly)) r.SearchHits++;
        // Wings opened after the run to the edge are a glide, and straight from the road state a
        // fall; from any other state neither count changes.
        if (to == typeof(AIPlayerStateFlyWithWings))
        {
            if (from == typeof(AIPlayerStateMoveToFly))
            {
                r.Glides++;
                TotalGlides++;
            }
            else if (from == typeof(AIPlayerStateMoveOnRoad))
            {
                r.RoadFalls++;
            }
        }
        if (to == typeof(AIPlayerStateFlyWithoutWings)) r.WingsSpent++;
        // Every entry into a pursue state asks for a gap measurement, but only one straight from
        // the road counts as a behind pursuit; those out of the water are counted in OnWater.
        if (to == typeof(AIPlayerStatePursueOnRoad) || to == typeof(AIPlayerStatePursueFly))
        {
            r.PlacementPending = true;
            if (from == typeof(AIPlayerStateMoveOnRoad))
            {
                r.BehindPursuits++;
                TotalBehindPursuits++;
            }
        }
    }

    private void OnWater(object? sender, GameEventArgs e)
    {
        foreach (OpponentRecord r in _opponents)
        {
            // The sender identifies who touched the water; a contact by anyone else, such as the
            // local player, matches no record and is ignored.
            if (!ReferenceEquals(sender, r.Ai)) continue;
            r.WaterContacts++;
            Type? state = StateOf(r.Ai);
            if (Trace is not null) TraceLine(r, $"water in {state?.Name}");
            // Only contacts in these flying states count as pursuits. The flag is set here as well
            // because an opponent already in the flying pursuit may stay in that state, and
            // Observe would then see no change.
            if (state == typeof(AIPlayerStateFlyWithWings) || state == typeof(AIPlayerStateFlyWithoutWings) || state == typeof(AIPlayerStatePursueFly))
            {
                r.WaterPursuits++;
                TotalWaterPursuits++;
                r.PlacementPending = true;
            }
            return;
        }
    }

    /// <summary>
    /// Builds strings, so callers check Trace first. The gap prints as NaN when there is no local
    /// player.
    /// </summary>
    private void TraceLine(OpponentRecord r, string what)
    {
        StageGame stage = _h.Stage;
        System.Numerics.Vector3 p = r.Ai.CachedTransform.Position;
        float along = stage.Spline!.FindNearest(p).Distance;
        float gap = stage.MyPlayerEntity is null ? float.NaN : stage.Ranking.GetAIToMyPlayerDistance(r.Ai);
        bool grounded = r.Ai.characterController?.IsGrounded ?? false;
        Trace!.WriteLine(FormattableString.Invariant($"    {RaceSeconds,6:F2} {r.Name} {what}; at ({p.X:F1}, {p.Y:F1}, {p.Z:F1}) road {along:F1} gap {gap:F1} grounded {grounded} speed {r.Ai.characterController?.Speed:F1}"));
    }

    /// <summary>
    /// Gives the exact runtime type, which the comparisons with typeof rely on; null when there is
    /// no state machine or current state.
    /// </summary>
    private static Type? StateOf(AIPlayerEntity ai) => ai.fsm?.CurrentState?.GetType();

    public void Dispose() => GameEntry.Event.Unsubscribe(HitWaterEventArgs.EventId, _onWater);
}
