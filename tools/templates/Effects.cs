/*
 * Builds the wing pick-up effect as a tree of nodes: the root carries the sound component and two
 * children each carry a particle component. Both particle components come from one shared helper,
 * which holds the settings they have in common and takes the rest as arguments.
 */
using System.Text.Json.Nodes;

namespace SkyDash.Tools.Templates;

/// <summary>The wing pick-up burst: every direct child carries a one-shot particle system, the root plays the chime.</summary>
static class Effects
{
    /// <summary>The Sound-table row of the pick-up chime.</summary>
    public const int ChimeSoundId = 1;

    /// <summary>
    /// In both children the last burst plus one lifetime ends inside the duration: 0.08 + 0.7 =
    /// 0.78 of 0.8, and 0.12 + 0.45 = 0.57 of 0.6.
    /// </summary>
    public static Node WingsGet() =>
        new Node("FX_WingsGet")
            .With(Json.Component("EffectSound", ("soundId", ChimeSoundId)))
            .Holding(
                new Node("Sparkle").Turned(-90, 0, 0).With(Burst(
                    duration: 0.8, lifetime: 0.7, speed: 4.5, size: 0.16, endSize: 0.02, start: "#FFD54A", end: "#FFF3B000",
                    gravity: new[] { 0, -5.0, 0 }, spread: 75, radius: 0.2, seed: 41, (0, 30), (0.08, 12))),
                new Node("Glow").With(Burst(
                    duration: 0.6, lifetime: 0.45, speed: 1.2, size: 0.34, endSize: 0.06, start: "#FFF6C8", end: "#FFD54A00",
                    gravity: new[] { 0, 1.5, 0 }, spread: 180, radius: 0.3, seed: 43, (0, 10), (0.12, 8))));

    /// <summary>
    /// With a continuous rate of 0, particles come only from the bursts, so maxParticles is the sum
    /// of their counts: 30 + 12 = 42 for Sparkle.
    /// </summary>
    private static JsonObject Burst(double duration, double lifetime, double speed, double size, double endSize, string start, string end,
        double[] gravity, double spread, double radius, int seed, params (double Time, int Count)[] bursts)
    {
        // Built anew on each call, because a JsonNode can have only one parent.
        var list = new JsonArray(bursts.Select(b => (JsonNode)new JsonObject { ["time"] = b.Time, ["count"] = b.Count }).ToArray());
        return Json.Component("ParticleSystem",
            ("duration", duration), ("loop", false), ("playOnAwake", false), ("rateOverTime", 0), ("bursts", list),
            ("startSpeed", speed), ("startSize", size), ("endSize", endSize), ("startLifetime", lifetime),
            ("startColor", start), ("endColor", end), ("gravity", gravity), ("spreadAngle", spread), ("emitterRadius", radius),
            ("maxParticles", bursts.Sum(b => b.Count)), ("seed", seed));
    }
}
