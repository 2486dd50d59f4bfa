using System.Text.Json.Nodes;

namespace SkyDash.Tools.Templates;

/// <summary>One wing set's look: how many feather blades per fan and the colour of their edge.</summary>
sealed record WingSet(int Blades, double Reach, string Edge, int Seed);

/// <summary>
/// The wings: two fans "L" and "R" (the halves the wearer scales). Each holds an animated hinge
/// ("WingL"/"WingR" carry the animators) and a chain of three spring bones along the leading edge,
/// with feather blades hanging from the chain and the glide trail at its tip.
/// </summary>
static class Wings
{
    public static readonly WingSet LocalSet = new(7, 1.4, "#F5D77A", 11);
    public static readonly WingSet OpponentSet = new(6, 1.3, "#EBDCA8", 23);
    private const string Feather = "#FFFFFF";

    // Leading-edge segments of the left fan (x mirrors for the right one).
    private static readonly (double X, double Y)[] Segments = { (0.3, 0.12), (0.28, 0.05), (0.24, -0.02) };

    public static Node Build(string name, WingSet set) =>
        new Node(name).Holding(Fan(-1, set), Fan(1, set));

    private static Node Fan(int side, WingSet set)
    {
        string s = side < 0 ? "L" : "R";
        var half = new Node(s).At(side * 0.1, 0.08, -0.06);
        Node hinge = half.Add(new Node("Wing" + s).With(Json.Component("Animator", ("controller", Controller(side)))))
            .Add(new Node($"WingBone{s}1"));

        double total = Segments.Sum(d => Length(d) * set.Reach);
        Node bone = hinge;
        double start = 0;
        for (int k = 0; k < Segments.Length; k++)
        {
            (double dx, double dy) = (Segments[k].X * set.Reach * side, Segments[k].Y * set.Reach);
            var next = new Node($"WingBone{s}{k + 2}").At(k == 0 ? side * 0.04 : Prev(k, set, side).X, k == 0 ? 0 : Prev(k, set, side).Y, 0)
                .With(Json.Component("SpringBone", ("stiffness", 80.0 - k * 15), ("damping", 0.25), ("axis", new[] { dx, dy, 0 })));
            bone.Children.Insert(0, next);
            bone = next;

            // The bone's first child must be what its tip points at: the next bone or the trail.
            double length = Length((dx, dy));
            double roll = Math.Atan2(-dx, dy) * 180 / Math.PI;
            bone.Add(new Node($"Edge{s}{k + 2}").At(dx / 2, dy / 2, 0.005).Turned(0, 0, roll)
                .With(Mesh.Capsule(0.04, length + 0.08, set.Edge)));

            for (int b = 0; b < set.Blades; b++)
            {
                double u = (b + 0.5) / set.Blades * total;
                if (u < start || u >= start + length) continue;
                double f = (u - start) / length, t = (double)b / (set.Blades - 1);
                bone.Add(Blade($"Feather{s}{b + 1}", side, f * dx, f * dy, 12 + 66 * t, (0.34 + 0.24 * Math.Sin(t * 2.4)) * set.Reach, set.Edge));
            }
            start += length;
        }
        bone.Children.Insert(0, new Node("FX_WingsExpend" + s).At(side * Segments[^1].X * set.Reach, Segments[^1].Y * set.Reach, 0)
            .With(Trail(set.Seed + (side < 0 ? 0 : 1))));
        return half;
    }

    private static (double X, double Y) Prev(int k, WingSet set, int side) => (Segments[k - 1].X * set.Reach * side, Segments[k - 1].Y * set.Reach);

    private static double Length((double X, double Y) d) => Math.Sqrt(d.X * d.X + d.Y * d.Y);

    /// <summary>A white blade hanging from the edge, turned outward by <paramref name="spread"/> degrees, with a gold tip.</summary>
    private static Node Blade(string name, int side, double x, double y, double spread, double length, string edge) =>
        new Node(name).At(x, y, 0).Turned(0, 0, side * spread)
            .With(Mesh.Box(0.12, length, 0.025, Feather, new[] { 0, -length / 2, 0 }))
            .Holding(new Node("Tip").With(Mesh.Box(0.13, 0.1, 0.03, edge, new[] { 0, -length + 0.05, 0 })));

    /// <summary>Thin white sparkles left behind the wing tip while gliding (started and stopped by the wings).</summary>
    private static JsonObject Trail(int seed) =>
        Json.Component("ParticleSystem",
            ("duration", 1), ("loop", true), ("playOnAwake", false), ("rateOverTime", 40),
            ("startSpeed", 0.3), ("startSize", 0.09), ("endSize", 0.02), ("startLifetime", 0.55),
            ("startColor", "#FFFFFF"), ("endColor", "#FFF4D000"), ("spreadAngle", 180), ("emitterRadius", 0.04),
            ("maxParticles", 32), ("seed", seed));

    /// <summary>
    /// Hinge poses: folded back at rest, folded half back and fluttering on the road, spread wide
    /// and raised with a slow flap in a glide (the pitch tilts the fan's face up toward the camera
    /// behind and above the wearer).
    /// </summary>
    private static JsonObject Controller(int side)
    {
        string hinge = side < 0 ? "WingBoneL1" : "WingBoneR1";
        return new JsonObject
        {
            ["parameters"] = Characters.Parameters(AnimatorParameter.WingsBools),
            ["clips"] = new JsonObject
            {
                ["Rest"] = Characters.Clip(2,
                    Characters.Osc(hinge, "y", 2 * side, 0.5, offset: 45 * side),
                    Characters.Osc(hinge, "z", 0, 1, offset: 15 * side)),
                ["Idle"] = Characters.Clip(0.5,
                    Characters.Osc(hinge, "y", 4 * side, 2, offset: 35 * side),
                    Characters.Osc(hinge, "z", 5 * side, 4, offset: 20 * side)),
                ["Fly"] = Characters.Clip(1.25,
                    Characters.Osc(hinge, "x", 0, 1, offset: 20),
                    Characters.Osc(hinge, "y", 0, 1, offset: 5 * side),
                    Characters.Osc(hinge, "z", 8 * side, 0.8, offset: 24 * side)),
            },
            ["states"] = new JsonArray(
                Characters.State("Fly", "Fly", (AnimatorParameter.WingsFly, true), blend: 0.3),
                Characters.State("Idle", "Idle", (AnimatorParameter.WingsIdle, true), blend: 0.25),
                Characters.State("Rest", "Rest", null, blend: 0.3)),
        };
    }
}
