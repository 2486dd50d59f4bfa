/*
 * Turns a level number into a LevelDesign through passes that must run in this order. Lay draws
 * the course in plan, Slopes measures its gaps on a flat version of the road, and the slopes are
 * then summed into heights for the real path. Only when that path exists can AddCut and AddIsland
 * look for glide lines, because they compare actual road heights with Tuning.GlideDrop. A single
 * LevelRandom feeds the profile and then the layout, so one extra draw or a changed order of draws
 * alters what is generated after it.
 */
using System.Numerics;

namespace SkyDash.Tools.Levels;

/// <summary>
/// Lays out one level from its number: a switchback course that descends over the sea, with
/// hairpins whose gaps a glide can cross, pick-ups along those glide lines, islands, and a
/// straight run-in to a checkered end road.
/// </summary>
public static class LevelGenerator
{
    public const float EndRoadLength = 36f;
    public const float EndRoadWidth = 14f;
    /// <summary>
    /// Height of the road's centre line at the finish; the rest of the course is measured upward
    /// from here.
    /// </summary>
    public const float EndHeight = 4f;
    private const float StartStraight = 44f;
    private const float FlatStart = 30f;
    private const float PointSpacing = 4f;
    private const float IslandWidth = 7f, IslandLength = 20f, IslandSpare = 0.8f;

    public static LevelDesign Generate(int level)
    {
        var random = new LevelRandom(level);
        LevelProfile profile = LevelProfile.For(level, random);
        CourseLayout layout = Lay(profile, random);
        // A path with zero heights, needed because the slopes depend on the gaps between legs and
        // the heights depend on the slopes.
        var flat = new RoadPath(ControlPoints(layout, new float[layout.Dense.Count]));
        float[] slopes = Slopes(profile, layout, flat);

        var heights = new float[layout.Dense.Count];
        // Summed backwards from the finish, whose height stays 0, so the course ends at EndHeight
        // however long or steep it is. A slope of 0.04 over 100 units puts the road 4 units higher
        // at their upper end.
        for (int i = layout.Dense.Count - 2; i >= 0; i--) heights[i] = heights[i + 1] + slopes[i] * CourseLayout.Step;
        var path = new RoadPath(ControlPoints(layout, heights));

        // Layout distances are measured in plan while the path has its own length, so every layout
        // distance is stretched by this ratio before it is used on the path.
        float scale = path.Length / layout.Distance;
        var design = new LevelDesign
        {
            Level = level,
            Path = path,
            EndRoadFrom = Round((path.Length - EndRoadLength) / path.Length),
            EndRoadWidth = EndRoadWidth,
            CameraFollowOffset = new Vector3(profile.CameraSide, 6.5f, -12.5f),
            HomeViewDistance = 12f,
            MarkerDistance = 26f,
        };

        var legStarts = layout.LegStarts.Select(d => d * scale).ToList();
        for (int k = 0; k < legStarts.Count; k++)
        {
            // A piece covers its leg and the hairpin after it. One piece's end and the next one's
            // start come from the same value and rounding, so they meet exactly; the last piece
            // stops where the end road begins.
            float from = legStarts[k] / path.Length;
            float to = k + 1 < legStarts.Count ? legStarts[k + 1] / path.Length : design.EndRoadFrom;
            design.Pieces.Add(new RoadPiece(Round(from), Round(to), k % Palette.Road.Length));
        }

        for (int h = 0; h < layout.Hairpins.Count; h++)
        {
            Hairpin pin = layout.Hairpins[h];
            var scaled = new Hairpin(pin.Start * scale, pin.End * scale, pin.Radius, pin.TurnSign);
            // Hairpin h joins legs h and h + 1, so the landing search may run up to 2 units before
            // leg h + 2 starts, or before the path ends.
            float nextLegEnd = (h + 2 < legStarts.Count ? legStarts[h + 2] : path.Length) - 2f;
            float legStart = legStarts[h];
            // The feature is only a wish: both methods leave the design unchanged when no takeoff
            // spot fits the final heights.
            if (profile.HairpinFeatures[h] == 1) AddCut(design, scaled, legStart, nextLegEnd, profile);
            if (profile.HairpinFeatures[h] == 2) AddIsland(design, scaled, legStart, nextLegEnd);
        }
        return design;
    }

    private static CourseLayout Lay(LevelProfile profile, LevelRandom random)
    {
        // Each try continues the same random sequence, so it gives new bends for the same leg
        // lengths and radii. Tries 0 to 11 may bend; try 12 has straight legs and is returned even
        // if the clearance check fails, which guarantees that the loop ends.
        for (int attempt = 0; ; attempt++)
        {
            bool bends = attempt < 12;
            // The start runs along +z: the stage spreads its spawns across the road along world x.
            var layout = new CourseLayout(0f);
            int legs = profile.LegLengths.Length;
            for (int k = 0; k < legs; k++)
            {
                float length = profile.LegLengths[k];
                float used = 0;
                float lead = k == 0 ? StartStraight : random.Range(8f, 14f);
                int bend = bends ? profile.LegBends[k] : 0;
                // Straight road that must remain after a bend. On the last leg it is 36 + 56 = 92
                // units, which keeps the whole end road and its approach free of curves.
                float tail = k == legs - 1 ? EndRoadLength + 56f : 10f;
                // Drawn for straight legs too, so the number of draws in a try doesn't depend on
                // which legs bend.
                float angle = random.Range(16f, 28f), radius = random.Range(22f, 34f), middle = random.Range(4f, 12f);
                // Two arcs and the straight between them: 22 degrees at radius 28 with a middle of
                // 8 gives 21.5 + 8 = 29.5 units. With a lead of 11 and a tail of 10 that needs
                // 50.5, so it fits a leg of 78; otherwise the leg stays straight.
                float bendLength = 2 * angle * MathF.PI / 180f * radius + middle;
                if (bend != 0 && lead + bendLength + tail <= length)
                {
                    layout.Straight(lead);
                    layout.Arc(angle * bend, radius);
                    layout.Straight(middle);
                    // The opposite angle undoes the first arc, so the leg leaves the bend shifted
                    // sideways but on its old heading.
                    layout.Arc(-angle * bend, radius);
                    used = layout.Distance - (layout.LegStarts[^1]);
                }
                // Fills the leg up to its drawn length, whether or not a bend was placed.
                layout.Straight(length - used);
                // Alternating turn signs make the course run back and forth instead of curling in
                // on itself. The last leg has no hairpin after it.
                if (k < legs - 1) layout.Hairpin(k % 2 == 0 ? -1 : 1, profile.HairpinRadii[k]);
            }
            if (layout.IsClearOfItself(Tuning.RoadWidth + 7f) || !bends) return layout;
        }
    }

    /// <summary>
    /// Downhill slope per unit of road. Each glide-cut hairpin descends just enough that a glide
    /// across its gap, launched a little before the bend, lands on the far leg with a margin.
    /// </summary>
    private static float[] Slopes(LevelProfile profile, CourseLayout layout, RoadPath flat)
    {
        int n = layout.Dense.Count - 1;
        var slopes = new float[n];
        for (int i = 0; i < n; i++) slopes[i] = profile.LegSlope;
        for (int h = 0; h < layout.Hairpins.Count; h++)
        {
            Hairpin pin = layout.Hairpins[h];
            float slope = 0.05f;
            int feature = profile.HairpinFeatures[h];
            if (feature != 0)
            {
                // Measure the real gap (bends on the legs narrow or widen it) a little before the turn.
                float back = feature == 1 ? 20f : 28f;
                float nextLegEnd = (h + 2 < layout.LegStarts.Count ? layout.LegStarts[h + 2] : layout.Distance) - 2f;
                GlideCut across = CutAt(flat, pin, back, nextLegEnd);
                float gap = Horizontal(across.TakeoffEdge, across.LandingEdge);
                // How far beyond the hairpin the landing point lies. Those units, like the ones
                // before the turn, descend at the leg slope and not at the hairpin's.
                float landingBack = flat.NearestDistance(flat.PositionAt(pin.Start - back), pin.End, nextLegEnd) - pin.End;
                // Wanted height difference between takeoff and landing. A cut needs one glide's
                // drop plus the margin; an island splits what is left of the gap into two equal
                // glides, each with IslandSpare added.
                float need = feature == 1
                    ? Tuning.GlideDrop(gap) + profile.CutMargin
                    : 2 * (Tuning.GlideDrop((gap - IslandWidth) * 0.5f) + IslandSpare);
                // The legs already provide part of the drop and the hairpin must supply the rest.
                // With a need of 4, a leg slope of 0.036 over 20 + 20 units and a hairpin of 40
                // units, that is (4 - 1.44) / 40 = 0.064.
                slope = (need - profile.LegSlope * (back + landingBack)) / (pin.End - pin.Start);
            }
            // Keeps the bend descending but not too steeply. A clamped slope misses the wanted
            // drop, which is one reason AddCut and AddIsland search for the takeoff spot again on
            // the finished path.
            slope = Math.Clamp(slope, 0.02f, 0.085f);
            // Distances are used directly as sample indexes here, which relies on
            // CourseLayout.Step being one unit.
            for (int i = (int)pin.Start; i < (int)pin.End && i < n; i++) slopes[i] = slope;
        }
        // The start and the finish are set last so that they override leg and hairpin slopes. The
        // final 44 units are level, which the end road's targets and podium depend on.
        for (int i = 0; i < Math.Min(n, (int)FlatStart); i++) slopes[i] = 0.01f;
        for (int i = Math.Max(0, n - (int)(EndRoadLength + 8)); i < n; i++) slopes[i] = 0f;
        return slopes;
    }

    private static List<Vector3> ControlPoints(CourseLayout layout, float[] heights)
    {
        var points = new List<Vector3>();
        int stride = (int)(PointSpacing / CourseLayout.Step);
        for (int i = 0; i < layout.Dense.Count; i += stride) points.Add(Point(i));
        // The stride can step over the last sample: with a stride of 4 and a last index of 721 the
        // loop stops at 720. Without this point the road would end short.
        if ((layout.Dense.Count - 1) % stride != 0) points.Add(Point(layout.Dense.Count - 1));
        return points;

        // The layout is two-dimensional, so its Y becomes world Z and the height takes world Y.
        Vector3 Point(int i) => new(layout.Dense[i].X, EndHeight + heights[i], layout.Dense[i].Y);
    }

    /// <summary>
    /// The path runs through the middle of the road slab, so the surface lies half its thickness
    /// higher.
    /// </summary>
    private static float Top(RoadPath path, float distance) => path.PositionAt(distance).Y + Tuning.RoadHeight * 0.5f;

    /// <summary>
    /// Finds, on the leg before a hairpin, the launch spot whose glide across the gap lands on
    /// the far leg with the wanted margin, and marks that line with pick-ups.
    /// </summary>
    private static void AddCut(LevelDesign design, Hairpin pin, float legStart, float nextLegEnd, LevelProfile profile)
    {
        RoadPath path = design.Path;
        GlideCut? best = null;
        float bestError = float.MaxValue;
        // Tries takeoff spots from 8 to 42 units before the turn, keeping more than 6 units of the
        // leg behind them. On equal errors the spot nearest the turn wins.
        for (float back = 8f; back <= 42f && pin.Start - back > legStart + 6f; back += 1f)
        {
            GlideCut cut = CutAt(path, pin, back, nextLegEnd);
            float gap = Horizontal(cut.TakeoffEdge, cut.LandingEdge);
            // Distance from the ideal drop in either direction: a real drop of 5.2 against a glide
            // drop of 4.1 and a margin of 1.0 gives 0.1.
            float error = MathF.Abs(cut.TakeoffTop - cut.LandingTop - Tuning.GlideDrop(gap) - profile.CutMargin);
            if (error < bestError)
            {
                bestError = error;
                best = cut;
            }
        }
        // Without a candidate, or with the best one more than 0.6 off, the hairpin gets neither a
        // cut nor pick-ups.
        if (best is not GlideCut chosen || bestError > 0.6f) return;
        design.Cuts.Add(chosen);

        // One pick-up on the road marks the launch, the rest hang on the glide line.
        Vector3 across = Vector3.Normalize(Flat(chosen.LandingEdge - chosen.TakeoffEdge));
        Vector3 launch = chosen.TakeoffEdge - across * 2f;
        design.Pickups.Add(new Vector3(launch.X, chosen.TakeoffTop + 1.0f, launch.Z));
        float span = Horizontal(chosen.TakeoffEdge, chosen.LandingEdge);
        for (int i = 1; i <= profile.PickupsPerCut; i++)
        {
            // Spaces the pick-ups evenly and leaves both edges free: two over a span of 24 hang at
            // 8 and 16.
            float along = span * i / (profile.PickupsPerCut + 1);
            Vector3 at = chosen.TakeoffEdge + across * along;
            design.Pickups.Add(new Vector3(at.X, chosen.TakeoffTop - Tuning.GlideDrop(along) + 0.9f, at.Z));
        }
    }

    private static GlideCut CutAt(RoadPath path, Hairpin pin, float back, float nextLegEnd)
    {
        float takeoff = pin.Start - back;
        Vector3 center = path.PositionAt(takeoff);
        // The landing is the far leg's nearest point to the takeoff, so the glide takes the
        // shortest way over.
        float landing = path.NearestDistance(center, pin.End, nextLegEnd);
        Vector3 far = path.PositionAt(landing);
        Vector3 across = Vector3.Normalize(Flat(far - center));
        // Both edges are moved half a road width toward each other and have Y 0; their heights
        // travel separately as the two tops.
        Vector3 takeoffEdge = Flat(center) + across * (Tuning.RoadWidth * 0.5f);
        Vector3 landingEdge = Flat(far) - across * (Tuning.RoadWidth * 0.5f);
        return new GlideCut(takeoffEdge, landingEdge, Top(path, takeoff), Top(path, landing), Tuning.RoadWidth);
    }

    /// <summary>
    /// Puts a slab in the middle of a wide hairpin gap, low enough to glide down to from the
    /// leg before and high enough to glide on from to the leg after; it carries pick-ups.
    /// </summary>
    private static void AddIsland(LevelDesign design, Hairpin pin, float legStart, float nextLegEnd)
    {
        RoadPath path = design.Path;
        const float width = IslandWidth, length = IslandLength;
        (GlideCut Cut, float Back, float Top, float Error)? best = null;
        for (float back = 20f; back <= 46f; back += 1f)
        {
            // Half the slab's length must fit beside the leg behind the takeoff spot. Going
            // further back only makes that worse, so the search stops.
            if (pin.Start - back - length * 0.5f < legStart + 4f) break;
            GlideCut cut = CutAt(path, pin, back, nextLegEnd);
            // Open water on each side of the slab: a gap of 27 with a width of 7 leaves 10.
            float side = (Horizontal(cut.TakeoffEdge, cut.LandingEdge) - width) * 0.5f;
            if (side < 6f) return;
            // The height to spare is shared by both glides, so neither lands short nor sails over.
            float spare = (cut.TakeoffTop - cut.LandingTop - 2 * Tuning.GlideDrop(side)) * 0.5f;
            if (spare is < 0.5f or > 1.0f) continue;
            // With a total drop of 7 and a glide drop of 2.7 per side, spare is 0.8 and the slab's
            // top lies 3.5 below the takeoff and 3.5 above the landing.
            float top = cut.TakeoffTop - Tuning.GlideDrop(side) - spare;
            float error = MathF.Abs(spare - IslandSpare);
            if (best is null || error < best.Value.Error) best = (cut, back, top, error);
        }
        if (best is not (GlideCut chosen, float chosenBack, float islandTop, _)) return;

        float gap = Horizontal(chosen.TakeoffEdge, chosen.LandingEdge);
        float halfGap = (gap - width) * 0.5f;
        Vector3 across = Vector3.Normalize(Flat(chosen.LandingEdge - chosen.TakeoffEdge));
        Vector3 mid = chosen.TakeoffEdge + across * (gap * 0.5f);
        Vector3 along = path.ForwardAt(pin.Start - chosenBack);
        float y = islandTop - Tuning.RoadHeight * 0.5f;
        var start = new Vector3(mid.X, y, mid.Z) - along * (length * 0.5f);
        var end = new Vector3(mid.X, y, mid.Z) + along * (length * 0.5f);
        // Checked before anything is added, so a refused island leaves no stray cuts or pick-ups.
        if (!ClearOfMainLine(path, start, end, width)) return;

        design.Islands.Add(new Island(start, end, width));
        // The crossing is stored as two cuts, from the road to the slab's near edge and from its
        // far edge to the next leg.
        design.Cuts.Add(new GlideCut(chosen.TakeoffEdge, mid - across * (width * 0.5f), chosen.TakeoffTop, islandTop, width));
        design.Cuts.Add(new GlideCut(mid + across * (width * 0.5f), chosen.LandingEdge, islandTop, chosen.LandingTop, Tuning.RoadWidth));
        Vector3 first = chosen.TakeoffEdge + across * (halfGap * 0.5f);
        design.Pickups.Add(new Vector3(first.X, chosen.TakeoffTop - Tuning.GlideDrop(halfGap * 0.5f) + 0.9f, first.Z));
        foreach (float f in new[] { -4f, 4f })
        {
            Vector3 at = new Vector3(mid.X, islandTop + 1.0f, mid.Z) + along * f;
            design.Pickups.Add(at);
        }
    }

    private static bool ClearOfMainLine(RoadPath path, Vector3 start, Vector3 end, float width)
    {
        // Half of each width plus 5 units of free space. Height is ignored, so a slab above or
        // below the road is refused as well.
        float need = Tuning.RoadWidth * 0.5f + width * 0.5f + 5f;
        for (int i = 0; i <= 10; i++)
        {
            Vector3 p = Vector3.Lerp(start, end, i / 10f);
            foreach (Vector3 s in path.Samples)
            {
                if (Horizontal(p, s) < need) return false;
            }
        }
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Five decimals of progress are fine enough for the road: on a 720-unit path one step is about
    /// 0.007 units.
    /// </summary>
    private static float Round(float progress) => MathF.Round(progress, 5);
}
