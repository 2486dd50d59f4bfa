namespace SkyDash.Tools.Levels;

/// <summary>The shape knobs of one level, drawn from its seed (Level_100 is laid out by hand).</summary>
public sealed class LevelProfile
{
    public required int Level { get; init; }
    public required float[] LegLengths { get; init; }
    public required float[] HairpinRadii { get; init; }
    /// <summary>Per hairpin: 0 plain, 1 glide cut with pick-ups, 2 island in the gap.</summary>
    public required int[] HairpinFeatures { get; init; }
    /// <summary>Per leg: 0 straight, -1 or +1 a gentle S-bend starting to that side.</summary>
    public required int[] LegBends { get; init; }
    public required float LegSlope { get; init; }
    public required float CutMargin { get; init; }
    public required int PickupsPerCut { get; init; }
    public required float CameraSide { get; init; }

    public static LevelProfile For(int level, LevelRandom random)
    {
        if (level == 100) return FirstRace();

        // Later levels: a little longer, wider gaps to cross, fewer pick-ups, tighter landings.
        float hardness = (level - 1) / 98f;
        int legs = 5 + (level % 3 == 0 ? 1 : 0) + (level > 55 ? 1 : 0);
        float target = 640f + 160f * hardness + random.Range(-20f, 20f);
        var radii = new float[legs - 1];
        var features = new int[legs - 1];
        int cuts = 0;
        for (int i = 0; i < radii.Length; i++)
        {
            bool island = random.Chance(0.25 + 0.1 * hardness) && i > 0;
            radii[i] = island ? random.Range(18f, 21f) : random.Range(11f, 13.5f + 3f * hardness);
            features[i] = island ? 2 : random.Chance(0.65) ? 1 : 0;
            if (features[i] == 1) cuts++;
        }
        if (cuts == 0) features[random.Range(0, features.Length)] = 1;

        float turns = radii.Sum(r => MathF.PI * r);
        var weights = new float[legs];
        for (int i = 0; i < legs; i++) weights[i] = random.Range(0.8f, 1.25f);
        weights[0] += 0.2f;
        weights[^1] += 0.35f;
        float sum = weights.Sum();
        var lengths = weights.Select(w => MathF.Max(60f, (target - turns) * w / sum)).ToArray();
        lengths[^1] = MathF.Max(lengths[^1], 110f);

        var bends = new int[legs];
        for (int i = 0; i < legs; i++) bends[i] = lengths[i] >= 70f && random.Chance(0.75) ? random.Sign() : 0;

        return new LevelProfile
        {
            Level = level,
            LegLengths = lengths,
            HairpinRadii = radii,
            HairpinFeatures = features,
            LegBends = bends,
            LegSlope = random.Range(0.03f, 0.042f),
            CutMargin = 1.0f - 0.3f * hardness,
            PickupsPerCut = hardness < 0.6f ? 2 : 1,
            CameraSide = random.Range(-1.5f, 1.5f),
        };
    }

    /// <summary>
    /// The first race every new player sees: bends both ways, three glide cuts with pick-ups,
    /// two islands that reward a bold glide, and a long straight run-in to the podium.
    /// </summary>
    private static LevelProfile FirstRace() => new()
    {
        Level = 100,
        LegLengths = new[] { 92f, 78f, 86f, 74f, 84f, 210f },
        HairpinRadii = new[] { 12.5f, 19.5f, 13f, 14f, 19f },
        HairpinFeatures = new[] { 1, 2, 1, 1, 2 },
        LegBends = new[] { 1, -1, 1, 0, -1, 1 },
        LegSlope = 0.036f,
        CutMargin = 1.0f,
        PickupsPerCut = 2,
        CameraSide = 1.2f,
    };
}
