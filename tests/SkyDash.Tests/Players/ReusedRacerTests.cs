using System.Numerics;
using System.Text;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Particles;
using SkyDash.Platform.Scenes;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Players;

/// <summary>
/// Every attempt after the first reuses pooled racers, wings and effects. At each countdown they
/// must look exactly as the freshly built ones did at the first countdown.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ReusedRacerTests
{
    private const float Tolerance = 0.03f;

    // Halfway through the three-second countdown: the wings have settled, nobody moves yet.
    private const int FramesIntoCountdown = 90;

    /// <summary>What a racer looks like at one moment: every point of its tree (wings included) in its own frame, and every discrete state.</summary>
    private sealed class Look
    {
        public readonly Dictionary<string, Vector3> Points = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> States = new(StringComparer.Ordinal);
    }

    private static Look Capture(LaunchedGame g)
    {
        var look = new Look();
        StageGame stage = g.Stage;
        Assert.NotNull(stage.MyPlayerEntity);
        Add(look, "me", stage.MyPlayerEntity);
        foreach (AIPlayerEntity ai in stage.AIPlayerEntitys) Add(look, "ai" + ai.data!.TypeId, ai);
        var shown = new List<Platform.Entities.HostedEntity>();
        GameEntry.Entity.GetAllLoadedEntities(shown);
        look.States["shown entities"] = string.Join(",", shown.Select(e => e.EntityAssetName).Order(StringComparer.Ordinal));
        return look;
    }

    private static void Add(Look look, string racer, PlayerEntity player)
    {
        Transform root = player.CachedTransform;
        look.States[racer + " wings"] = player.wingsEntity?.wingsScale.ToString() ?? "none";
        Walk(look, root, root, racer);
    }

    private static void Walk(Look look, Transform racer, Transform t, string path)
    {
        look.Points[path] = racer.InverseTransformPoint(t.Position);
        // A second point one unit along the local x axis catches a bone turned in place or rescaled.
        look.Points[path + " +x"] = racer.InverseTransformPoint(t.TransformPoint(Vector3.UnitX));
        var s = new StringBuilder(t.SceneObject.ActiveSelf ? "on" : "off");
        foreach (Component c in t.SceneObject.Components)
        {
            if (c is Animator a) s.Append($" animator {a.CurrentState?.Name ?? "-"} idle={a.GetBool("Idle")} fly={a.GetBool("Fly")} move={a.GetBool("Move")}");
            if (c is ParticleSystem p) s.Append($" particles playing={p.IsPlaying} alive={p.AliveCount}");
        }
        look.States[path] = s.ToString();
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            // Attached entities are named after their id, which changes every attempt.
            string name = child.GetComponent<Platform.Entities.HostedEntity>() is { } e ? e.EntityAssetName : child.Name + "#" + i;
            Walk(look, racer, child.Transform, path + "/" + name);
        }
    }

    private static string Differences(Look first, Look now)
    {
        var lines = new List<string>();
        foreach ((string key, string state) in first.States)
        {
            string other = now.States.GetValueOrDefault(key, "missing");
            if (other != state) lines.Add($"{key}: {state} -> {other}");
        }
        foreach ((string key, Vector3 p) in first.Points)
        {
            if (!now.Points.TryGetValue(key, out Vector3 q)) { lines.Add($"{key}: missing"); continue; }
            float d = Vector3.Distance(p, q);
            if (d > Tolerance) lines.Add($"{key}: moved {d:0.000}");
        }
        foreach (string key in now.States.Keys)
        {
            if (!first.States.ContainsKey(key)) lines.Add($"{key}: new");
        }
        return string.Join("\n", lines.Take(25)) + (lines.Count > 25 ? $"\n… {lines.Count - 25} more" : "");
    }

    private static Look AtNextCountdown(LaunchedGame g, int attempt)
    {
        g.RunUntil($"the countdown of attempt {attempt}", () => g.Status == GameStatus.StartCutDown && g.Session.CompletedAttempts == attempt - 1, 240);
        g.Host.RunFrames(FramesIntoCountdown);
        Assert.Equal(GameStatus.StartCutDown, g.Status);
        return Capture(g);
    }

    [Fact]
    public void After_try_again_and_next_every_countdown_shows_the_racers_as_the_first_did()
    {
        // Seed 17 on the last level: two falls into the sea, then a finish, then another fall.
        using var g = new LaunchedGame(seed: 17, level: 100, autoplay: true);
        Look first = AtNextCountdown(g, 1);
        var outcomes = new List<GameStatus>();
        for (int attempt = 2; attempt <= 5; attempt++)
        {
            g.RunUntil($"attempt {attempt - 1} ends", () => g.Status is GameStatus.Fail or GameStatus.Success, 240);
            outcomes.Add(g.Status);
            Look now = AtNextCountdown(g, attempt);
            Assert.True(Differences(first, now).Length == 0, $"countdown {attempt} differs from the first:\n{Differences(first, now)}");
        }
        Assert.Contains(GameStatus.Fail, outcomes);
        Assert.Contains(GameStatus.Success, outcomes);
    }

    [Fact]
    public void After_a_hundred_attempts_the_countdown_still_shows_the_racers_as_the_first_did()
    {
        using var g = new LaunchedGame(seed: 17, level: 100, autoplay: true);
        Look first = AtNextCountdown(g, 1);
        int successes = 0;
        for (int attempt = 2; attempt <= 100; attempt++)
        {
            // Most attempts end early in the sea, after a run of a few seconds (glides and pick-ups
            // included); every twentieth is raced to its end by the pilot.
            if (attempt % 20 != 0)
            {
                g.RunUntil($"attempt {attempt - 1} is under way", () => g.Status == GameStatus.Playing, 60);
                g.Host.RunSeconds(attempt % 6);
                if (g.Status == GameStatus.Playing) g.Stage.Fail();
            }
            g.RunUntil($"attempt {attempt - 1} ends", () => g.Status is GameStatus.Fail or GameStatus.Success, 240);
            if (g.Status == GameStatus.Success) successes++;
            g.RunUntil($"the countdown of attempt {attempt}", () => g.Status == GameStatus.StartCutDown && g.Session.CompletedAttempts == attempt - 1, 240);
        }
        g.Host.RunFrames(FramesIntoCountdown);
        Look hundredth = Capture(g);

        Assert.True(successes > 0, "no attempt was won");
        Assert.True(Differences(first, hundredth).Length == 0, $"countdown 100 differs from the first:\n{Differences(first, hundredth)}");
    }
}
