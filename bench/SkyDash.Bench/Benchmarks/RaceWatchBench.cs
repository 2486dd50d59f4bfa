/*
 * Runs a series of complete races, one RaceSession per seed counting up from --seed, and reduces
 * what each session's RaceObserver recorded to printed lines and a closing summary. Run parses the
 * options, plays the races while adding to its tallies, then prints medians and place counts.
 * RaceLine and OpponentLine format one race and one opponent, and read the records only after
 * RunToEnd has returned. The exit code is 2 for a bad option, 1 when some race had a stuck
 * opponent and 0 otherwise, so a fall of the local player does not change it.
 */
using System.Globalization;
using System.Text;
using SkyDash.Bench.Race;

namespace SkyDash.Bench.Benchmarks;

/// <summary>
/// Watches seeded whole races on a shipped level with a scripted local player and prints, per
/// race, its length and the places, and per opponent its glides, water falls, pursuits, finish
/// and any time it stood still on the road; then how often each place went to the local player.
/// </summary>
public sealed class RaceWatchBench : IBenchmark
{
    public string Name => "race-watch";

    public string Description => "seeded whole races on a shipped level: [--level 100] [--races 10] [--seed 1] [--player road|glide] [--ai 5] [--quiet] [--trace]";

    public int Run(string[] args)
    {
        int level = 100, races = 10, seed = 1, ai = 5;
        RunnerStyle style = RunnerStyle.RoadOnly;
        bool quiet = false, trace = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Null when the option is the last argument; TryInt and the --player test both reject
            // null, so a missing value ends in the usage error.
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = true;
            switch (a)
            {
                // Options with a value step i past it here. A failed parse overwrites the default,
                // which does no harm because Run returns before using it.
                case "--level": ok = TryInt(v, 1, 100, out level); i++; break;
                case "--races": ok = TryInt(v, 1, 10000, out races); i++; break;
                case "--seed": ok = TryInt(v, int.MinValue, int.MaxValue, out seed); i++; break;
                case "--ai": ok = TryInt(v, 0, 20, out ai); i++; break;
                case "--player":
                    ok = v is "road" or "glide";
                    style = v == "glide" ? RunnerStyle.GlideCuts : RunnerStyle.RoadOnly;
                    i++;
                    break;
                case "--quiet": quiet = true; break;
                case "--trace": trace = true; break;
                default: ok = false; break;
            }
            if (!ok)
            {
                Console.Error.WriteLine($"race-watch: bad option '{a}'{(v is null ? "" : $" '{v}'")}; {Description}");
                return 2;
            }
        }

        // Indexed by place, with slot 0 unused: 5 opponents give 7 slots, for places 1 to 6.
        var placeCounts = new int[ai + 2];
        int fails = 0, stuckRaces = 0;
        var durations = new List<double>();
        var aiFinish = new List<double>();
        int glides = 0, water = 0, behind = 0;
        for (int r = 0; r < races; r++)
        {
            // Each race gets its own seed, so with --seed 1 the third race can be replayed alone
            // with --seed 3 --races 1. The session is disposed at the end of each pass, which
            // removes its water handler before the next race subscribes one.
            using var session = new RaceSession(level, seed + r, style, ai);
            if (trace) session.Observer.Trace = Console.Out;
            session.RunToEnd(maxSeconds: 300);
            RaceObserver o = session.Observer;
            // A failed race ends at the fall, since the opponents may not have arrived by then;
            // otherwise it lasts until the last arrival.
            double duration = o.PlayerFailed ? o.RaceSeconds : Last(o);
            // A race that hits the time limit before the local player has a place counts neither
            // as failed nor under a place, so the printed counts can add up to less than the
            // number of races.
            if (o.PlayerFailed) fails++;
            else if (o.PlayerPlace > 0 && o.PlayerPlace < placeCounts.Length) placeCounts[o.PlayerPlace]++;
            if (o.TotalStuck > 0) stuckRaces++;
            durations.Add(duration);
            foreach (OpponentRecord op in o.Opponents)
            {
                // A negative time marks an opponent that did not finish; it is left out so it
                // cannot pull the median down.
                if (op.FinishTime >= 0) aiFinish.Add(op.FinishTime);
                glides += op.Glides;
                water += op.WaterPursuits;
                behind += op.BehindPursuits;
            }
            Console.WriteLine(RaceLine(level, seed + r, session));
            if (!quiet)
            {
                foreach (OpponentRecord op in o.Opponents) Console.WriteLine(OpponentLine(op));
            }
        }

        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"level {level}, {races} races, player {(style == RunnerStyle.GlideCuts ? "glide" : "road")}, {ai} opponents: ");
        // Min and Max throw on an empty list; --races is at least 1, so there is a duration for
        // them to read.
        sb.Append(CultureInfo.InvariantCulture, $"race {Median(durations):F1} s median ({durations.Min():F1}..{durations.Max():F1}); ");
        if (aiFinish.Count > 0) sb.Append(CultureInfo.InvariantCulture, $"opponents finish {Median(aiFinish):F1} s median; ");
        sb.Append("local player places");
        for (int p = 1; p < placeCounts.Length; p++) sb.Append(CultureInfo.InvariantCulture, $" {p}:{placeCounts[p]}");
        sb.Append(CultureInfo.InvariantCulture, $", failed {fails}; per race: glides {(double)glides / races:F1}, water pursuits {(double)water / races:F1}, catch-ups {(double)behind / races:F1}; races with a stuck opponent {stuckRaces}");
        Console.WriteLine(sb.ToString());
        return stuckRaces == 0 ? 0 : 1;
    }

    /// <summary>
    /// Takes the latest arrival among the local player and the opponents. Those that have not
    /// arrived hold -1 and lose to any real time; when nobody arrived the result is still -1 and
    /// the observer's current race time is used instead.
    /// </summary>
    private static double Last(RaceObserver o)
    {
        double last = o.PlayerArriveTime;
        foreach (OpponentRecord op in o.Opponents) last = Math.Max(last, op.ArriveTime);
        return last >= 0 ? last : o.RaceSeconds;
    }

    private static string RaceLine(int level, int seed, RaceSession s)
    {
        RaceObserver o = s.Observer;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"level {level} seed {seed}: ");
        if (o.PlayerFailed) sb.Append(CultureInfo.InvariantCulture, $"local player fell in the water at {o.RaceSeconds:F1} s");
        else sb.Append(CultureInfo.InvariantCulture, $"local player {Ordinal(o.PlayerPlace)} at {o.PlayerFinishTime:F1} s, race over at {Last(o):F1} s");
        sb.Append(CultureInfo.InvariantCulture, $"; cuts {s.Runner.CutsLanded}/{s.Runner.CutsTried}; order");
        // Racers without a place are left out, so the printed order can be shorter than the field.
        // The sort is stable: on equal places the local player, added first, stays first.
        var order = new List<(int Place, string Name)>();
        if (o.PlayerPlace > 0) order.Add((o.PlayerPlace, "me"));
        foreach (OpponentRecord op in o.Opponents) if (op.Place > 0) order.Add((op.Place, op.Name.Replace("AIPlayer_", "", StringComparison.Ordinal)));
        foreach ((int _, string name) in order.OrderBy(x => x.Place)) sb.Append(' ').Append(name);
        if (o.TotalStuck > 0) sb.Append(CultureInfo.InvariantCulture, $"; STUCK x{o.TotalStuck}");
        return sb.ToString();
    }

    private static string OpponentLine(OpponentRecord op)
    {
        string finish = op.FinishTime >= 0 ? string.Create(CultureInfo.InvariantCulture, $"{Ordinal(op.Place)} at {op.FinishTime:F1} s") : "did not finish";
        // The test on Placements also guards the division for the average.
        string gap = op.Placements > 0 ? string.Create(CultureInfo.InvariantCulture, $" (placed {op.PlacementGapSum / op.Placements:F0} avg, {op.PlacementGapMax:F0} max from me)") : "";
        string stuck = op.StuckEpisodes > 0 ? string.Create(CultureInfo.InvariantCulture, $", STUCK {op.StuckSeconds:F1} s in {op.StuckEpisodes}") : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"  {op.Name} ({op.FlyPercent:F0}%): glides {op.Glides} of {op.SearchHits} found ({op.SearchFrames} search frames), road falls {op.RoadFalls}, wings spent {op.WingsSpent}, water {op.WaterContacts}, water pursuits {op.WaterPursuits}, catch-ups {op.BehindPursuits}{gap}; {finish}{stuck}");
    }

    private static string Ordinal(int place) => place switch
    {
        <= 0 => "unplaced",
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place.ToString(CultureInfo.InvariantCulture) + "th",
    };

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its race order. An even count gives the upper of
    /// the two middle values, not their mean: 10, 20, 30, 40 has index 4 / 2 = 2 and gives 30.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(x => x).ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Both bounds are inclusive. The invariant culture keeps parsing independent of the machine's
    /// settings.
    /// </summary>
    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
