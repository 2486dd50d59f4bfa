using System.Globalization;
using SkyDash.Tests.Harness;

namespace SkyDash.Bench.Race;

/// <summary>
/// One headless race on the shipped content: the harness stands in for the forms, a scripted
/// local player drags the mouse, and an observer records what the opponents do. The race is
/// over when the local player has failed, or when every racer stands on its ranking target.
/// </summary>
public sealed class RaceSession : IDisposable
{
    /// <summary>Frames allowed after the local player's result before the race is called off.</summary>
    public const double AfterResultSeconds = 40;

    /// <param name="level">The real level to race.</param>
    /// <param name="seed">Seeds both random generators.</param>
    /// <param name="style">How the scripted local player runs.</param>
    /// <param name="aiCount">Opponents in the race.</param>
    /// <param name="contentRoot">The content to race on; the repository's own when null.</param>
    /// <param name="drawn">Do the work a window needs for its picture (bone poses, spring bones, particles, fades), as if the frames were drawn.</param>
    public RaceSession(int level, int seed, RunnerStyle style, int aiCount = 5, string? contentRoot = null, bool drawn = false)
    {
        var config = new Dictionary<string, string>(StringComparer.Ordinal);
        if (aiCount != 5)
        {
            config[Constant.Config.AICount] = aiCount.ToString(CultureInfo.InvariantCulture);
            // Closer spacing at the start line for fields past the shipped twenty, or they do not fit.
            config[Constant.Config.AIDistanceValid] = aiCount <= 20 ? "1.5" : "1";
        }
        Harness = new RaceHarness(contentRoot ?? RepositoryRoot, seed, level, config);
        // Headless as the game's own --headless runs: nobody sees these frames.
        Harness.Engine.FramesAreDrawn = drawn;
        try
        {
            Harness.ToStartLine();
        }
        catch (TimeoutException e)
        {
            throw new InvalidOperationException(e.Message + " Log: " + string.Join(" | ", Harness.Log.Entries.Select(x => x.Message)), e);
        }
        Observer = new RaceObserver(Harness);
        Runner = new ScriptedRunner(Harness, style);
        Harness.StartRace();
        Observer.Begin();
    }

    public RaceHarness Harness { get; }
    public RaceObserver Observer { get; private set; }
    public ScriptedRunner Runner { get; }

    /// <summary>Ends this attempt as the result form's button would and starts the next race on the same engine.</summary>
    public void Restart()
    {
        Observer.Dispose();
        Harness.CompleteAttempt();
        Harness.ToStartLine();
        Observer = new RaceObserver(Harness);
        Runner.Reset();
        Harness.StartRace();
        Observer.Begin();
    }

    /// <summary>The folder that holds the repository's Assets.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "SkyDash.sln")) && Directory.Exists(Path.Combine(dir.FullName, "Assets", "GameMain")))
                    return dir.FullName;
            }
            throw new DirectoryNotFoundException("cannot find the repository (SkyDash.sln beside Assets/GameMain) above " + AppContext.BaseDirectory);
        }
    }

    public bool Over
    {
        get
        {
            RaceObserver o = Observer;
            if (o.PlayerFailed || o.AllArrived) return true;
            double result = o.SuccessTime >= 0 ? o.SuccessTime : o.PlayerArriveTime;
            return result >= 0 && o.RaceSeconds - result > AfterResultSeconds;
        }
    }

    /// <summary>One frame of the race: the scripted player's hand, the engine's frame, the observer.</summary>
    public void Step()
    {
        Runner.BeforeFrame();
        Harness.Frame();
        Observer.Observe();
    }

    /// <summary>Runs until the race is over or <paramref name="maxSeconds"/> of race time have passed.</summary>
    public void RunToEnd(double maxSeconds)
    {
        while (!Over && Observer.RaceSeconds < maxSeconds) Step();
    }

    public void Dispose()
    {
        Observer.Dispose();
        Harness.Dispose();
    }
}
