using System.Numerics;

namespace SkyDash.Tools.Levels;

/// <summary>Turns a <see cref="LevelDesign"/> into the objects of its scene file.</summary>
public static class LevelWriter
{
    /// <summary>
    /// Three podium places plus three full rows of six spots.
    /// </summary>
    public const int RankingTargets = 21;
    public const int FirstMarker = StageGame.FirstAIPlayerTypeId, MarkerCount = 20;
    public const float CubeWidth = 14f;

    // The banner's lower edge sits above the end camera's follow height (5-6 m), so it never cuts through.
    private const float BannerBottom = 8.5f;
    // The finisher stands on its block, so the number floats over its head, a little behind it.
    private const float PodiumNumberClearance = 2.6f;

    // Road behind the end road's start that the end shot's camera sees.
    private const float RunInLength = 24f;

    // Gold must read gold on the block's shaded side too.
    private const float PodiumMinLight = 0.75f;

    public static string Write(LevelDesign design) => SceneNode.WriteScene(Build(design));

    public static List<SceneNode> Build(LevelDesign design)
    {
        RoadPath path = design.Path;
        var roots = new List<SceneNode>();

        roots.Add(new SceneNode("Spline").Add("SplineRoad", ("points", path.Points.Select(Snap).ToList())));

        var road = new SceneNode("Road");
        for (int i = 0; i < design.Pieces.Count; i++)
        {
            RoadPiece piece = design.Pieces[i];
            (string top, string side) = Palette.Road[piece.ColorIndex];
            // The last stretch into the end road is checkered too: the end shot's camera, behind the
            // runner, would otherwise see a flat band of plain road across the bottom of the view.
            float runIn = RunInLength / path.Length;
            bool leadsIn = MathF.Abs(piece.To - design.EndRoadFrom) < 1e-4f && piece.To - piece.From > 2f * runIn;
            float to = leadsIn ? piece.To - runIn : piece.To;
            road.Child(new SceneNode($"Road_{i + 1}", PlayerLayer.Road)).Add("RoadStrip",
                ("spline", "Spline"), ("from", piece.From), ("to", to), ("width", Tuning.RoadWidth),
                ("thickness", Tuning.RoadHeight), ("topColor", top), ("sideColor", side), ("stripeColor", Palette.Stripe), ("checkered", false));
            if (leadsIn)
            {
                road.Child(new SceneNode($"Road_{i + 1}_RunIn", PlayerLayer.Road)).Add("RoadStrip",
                    ("spline", "Spline"), ("from", to), ("to", piece.To), ("width", Tuning.RoadWidth),
                    ("thickness", Tuning.RoadHeight), ("topColor", Palette.EndTop), ("sideColor", Palette.EndSide), ("stripeColor", Palette.EndStripe), ("checkered", true));
            }
        }
        roots.Add(road);

        if (design.Islands.Count > 0)
        {
            var islands = new SceneNode("Islands");
            for (int i = 0; i < design.Islands.Count; i++)
            {
                Island isle = design.Islands[i];
                string name = $"Isle_{i + 1}";
                var points = Enumerable.Range(0, 4).Select(k => Snap(Vector3.Lerp(isle.Start, isle.End, k / 3f))).ToList();
                islands.Child(new SceneNode(name, PlayerLayer.Road))
                    .Add("SplineRoad", ("points", points))
                    .Add("RoadStrip", ("spline", name), ("from", 0f), ("to", 1f), ("width", isle.Width), ("thickness", Tuning.RoadHeight),
                        ("topColor", Palette.IslandTop), ("sideColor", Palette.IslandSide), ("stripeColor", Palette.Stripe), ("checkered", false));
            }
            roots.Add(islands);
        }

        roots.Add(EndRoad(design));

        var pickups = new SceneNode("Pickups");
        for (int i = 0; i < design.Pickups.Count; i++) pickups.Child(Pickup($"Pickup_{i + 1}", design.Pickups[i]));
        roots.Add(pickups);

        (Vector3 min, Vector3 max) = Bounds(design);
        var center = new Vector3((min.X + max.X) * 0.5f, 0, (min.Z + max.Z) * 0.5f);
        // Wide enough that the longest glide off any edge (largest wings, then the wingless fall) ends over it.
        var size = new Vector3(max.X - min.X + 400f, 4.4f, max.Z - min.Z + 400f);
        var water = new SceneNode("Water");
        water.Child(new SceneNode("WaterVolume", PlayerLayer.Water) { Position = center with { Y = -2f } })
            .Add("BoxCollider", ("center", Vector3.Zero), ("size", Snap(size)), ("isTrigger", true));
        roots.Add(water);
        roots.Add(new SceneNode("Sea") { Position = Snap(center) }
            .Add("SeaSurface", ("size", new Vector2(2000, 2000)), ("shallowColor", Palette.SeaShallow), ("deepColor", Palette.SeaDeep)));

        float markerProgress = design.MarkerDistance / path.Length;
        Vector3 markerAt = path.PositionAt(design.MarkerDistance);
        float markerYaw = path.YawAt(design.MarkerDistance);
        for (int i = 0; i < MarkerCount; i++)
        {
            var marker = new SceneNode($"AIPlayer_{FirstMarker + i}") { Position = Snap(markerAt), Rotation = new Vector3(0, markerYaw, 0) };
            marker.Add("SplineFollower", ("spline", "Spline"), ("position", MathF.Round(markerProgress, 5)));
            marker.Child(new SceneNode("Cube"))
                .Add("BoxCollider", ("center", new Vector3(0, 2f, 0)), ("size", new Vector3(CubeWidth, 4f, 2f)), ("isTrigger", true));
            roots.Add(marker);
        }

        Vector3 home = path.PositionAt(design.HomeViewDistance);
        float homeYaw = path.YawAt(design.HomeViewDistance);
        var homeView = new SceneNode("HomeView") { Position = Snap(home with { Y = home.Y + Tuning.RoadHeight * 0.5f }), Rotation = new Vector3(0, homeYaw, 0) };
        roots.Add(homeView);
        var overview = new Vector3(0, 24f, -36f);
        roots.Add(new SceneNode("VirtualCamera") { Position = Snap(homeView.Position + Rotate(overview, homeYaw)) }
            .Add("VirtualCameraRig", ("follow", "HomeView"), ("lookAt", "HomeView"), ("followOffset", overview),
                ("aimOffset", new Vector3(0, 1f, 10f)), ("damping", 0.3f), ("fieldOfView", 55f)));
        return roots;
    }

    /// <summary>
    /// The checkered end road with its finish arch and the ranking targets: a podium for the
    /// first three at the far end, plain spots for the rest in front of it. Every target faces
    /// back down the road, toward the racers and the camera coming in. A ranking target is turned
    /// like its spot: a finisher turns toward the target's forward point, so it keeps facing the
    /// podium and the close-in camera stays on the approach side instead of swinging round it.
    /// </summary>
    private static SceneNode EndRoad(LevelDesign design)
    {
        RoadPath path = design.Path;
        float start = design.EndRoadFrom * path.Length;
        Vector3 origin = path.PositionAt(start);
        float yaw = path.YawAt(start);
        float top = origin.Y + Tuning.RoadHeight * 0.5f;
        Vector3 At(float x, float y, float z) => Snap(new Vector3(origin.X, top, origin.Z) + Rotate(new Vector3(x, y, z), yaw));
        var face = new Vector3(0, Wrap(yaw + 180f), 0);
        var along = new Vector3(0, yaw, 0);

        var end = new SceneNode("EndRoad");
        end.Child(new SceneNode("EndRoadStrip", PlayerLayer.EndRoad)).Add("RoadStrip",
            ("spline", "Spline"), ("from", design.EndRoadFrom), ("to", 1f), ("width", design.EndRoadWidth), ("thickness", Tuning.RoadHeight),
            ("topColor", Palette.EndTop), ("sideColor", Palette.EndSide), ("stripeColor", Palette.EndStripe), ("checkered", true));

        (float X, float Z, float Height, string Color)[] podium = { (0f, 27f, 1.6f, Palette.Gold), (-4f, 26f, 1.1f, Palette.Silver), (4f, 26f, 0.7f, Palette.Bronze) };
        for (int place = 1; place <= RankingTargets; place++)
        {
            float x, z;
            if (place <= 3) (x, z) = (podium[place - 1].X, podium[place - 1].Z);
            else
            {
                int spot = place - 4;
                x = -5f + 2f * (spot % 6);
                z = 20f - 3.5f * (spot / 6);
            }
            end.Child(new SceneNode($"Ranking_{place}", PlayerLayer.RankingTarget) { Position = At(x, 0, z), Rotation = along })
                .Add("BoxCollider", ("center", new Vector3(0, 1.2f, 0)), ("size", new Vector3(1.6f, 2.4f, 1.6f)), ("isTrigger", true));
            string color = place <= 3 ? podium[place - 1].Color : Palette.Spot;
            // The first three's spots sit on their blocks' tops, where they stand once they have arrived.
            float lift = place <= 3 ? podium[place - 1].Height : 0f;
            end.Child(new SceneNode($"Spot_{place}") { Position = At(x, lift + 0.03f, z), Rotation = along })
                .Add("MeshRenderer", ("mesh", Mesh("cylinder", $"\"radius\": {(place <= 3 ? 1.1f : 0.7f)}, \"height\": 0.06")), ("tint", color), ("unlit", false), ("minLight", PodiumMinLight));
        }
        for (int place = 1; place <= 3; place++)
        {
            (float x, float z, float height, string color) = podium[place - 1];
            // Under the ranking target, which stays on the road: a finisher steps up onto it on arrival.
            end.Child(new SceneNode($"Podium_{place}") { Position = At(x, height * 0.5f, z), Rotation = along })
                .Add("MeshRenderer", ("mesh", Mesh("box", $"\"size\": [2.6, {SceneNode.Number(height)}, 2.6]")), ("tint", color), ("unlit", false), ("minLight", PodiumMinLight));
            end.Child(new SceneNode($"PodiumNumber_{place}") { Position = At(x, height + PodiumNumberClearance, z + 0.6f), Rotation = face })
                .Add("TextMesh", ("text", place.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("size", 1.4f), ("color", "#FFFFFF"));
        }

        var arch = end.Child(new SceneNode("FinishArch") { Position = At(0, 0, 2f), Rotation = along });
        float half = design.EndRoadWidth * 0.5f + 0.6f;
        const int tiles = 8;
        float tile = 2 * half / tiles;
        float postHeight = BannerBottom + 2 * tile;
        SceneNode.Raw post = Mesh("box", $"\"size\": [0.8, {SceneNode.Number(postHeight)}, 0.8]");
        arch.Child(new SceneNode("PostL") { Position = new Vector3(-half, postHeight * 0.5f, 0) })
            .Add("MeshRenderer", ("mesh", post), ("tint", Palette.ArchPost), ("unlit", false));
        arch.Child(new SceneNode("PostR") { Position = new Vector3(half, postHeight * 0.5f, 0) })
            .Add("MeshRenderer", ("mesh", post), ("tint", Palette.ArchPost), ("unlit", false));
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < tiles; i++)
            {
                string color = (i + row) % 2 == 0 ? Palette.Dark : "#FFFFFF";
                arch.Child(new SceneNode($"Banner_{row * tiles + i + 1}") { Position = new Vector3(-half + tile * (i + 0.5f), BannerBottom + tile * (row + 0.5f), 0) })
                    .Add("MeshRenderer", ("mesh", Mesh("box", $"\"size\": [{SceneNode.Number(tile)}, {SceneNode.Number(tile)}, 0.5]")), ("tint", color), ("unlit", false));
            }
        }
        return end;
    }

    private static SceneNode Pickup(string name, PickupSpot spot)
    {
        var node = new SceneNode(name, spot.Layer) { Position = Snap(spot.At) };
        // The trigger is wider than the visible ring of radius 0.78, so a near miss still
        // collects.
        node.Add("SphereCollider", ("center", Vector3.Zero), ("radius", 1.1f), ("isTrigger", true));
        node.Add("Spinner", ("degreesPerSecond", 120f), ("bobHeight", 0.25f), ("bobPeriod", 1.6f));
        // A light ring round a thinner gold disc that stands proud of both its faces: the spin reads on the flat ring.
        node.Child(new SceneNode("Coin") { Rotation = new Vector3(90, 0, 0) })
            .Add("MeshRenderer", ("mesh", Mesh("cylinder", "\"radius\": 0.55, \"height\": 0.16")), ("tint", spot.Tint), ("unlit", true));
        node.Child(new SceneNode("Rim") { Rotation = new Vector3(90, 0, 0) })
            .Add("MeshRenderer", ("mesh", Mesh("cylinder", "\"radius\": 0.78, \"height\": 0.1")), ("tint", spot.RimTint), ("unlit", true));
        return node;
    }

    /// <summary>
    /// The settings are pasted in unchanged, so callers must pass finished JSON members without the
    /// outer braces.
    /// </summary>
    private static SceneNode.Raw Mesh(string shape, string settings) => new($"{{ \"shape\": \"{shape}\", {settings} }}");

    /// <summary>
    /// Box round the path, pick-ups and islands, used to centre and size the water. It relies on
    /// the path having samples; with nothing to measure, the extreme starting values would be
    /// returned.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(LevelDesign design)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 p in design.Path.Samples.Concat(design.Pickups.Select(p => p.At)).Concat(design.Islands.SelectMany(i => new[] { i.Start, i.End })))
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Local offset turned by a yaw (0 faces +z, 90 faces +x).</summary>
    public static Vector3 Rotate(Vector3 v, float yawDegrees)
    {
        float r = yawDegrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        // Height is untouched. An offset of (0, 24, -36) at yaw 90 becomes (-36, 24, 0), which is
        // behind something facing +x.
        return new Vector3(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c);
    }

    /// <summary>
    /// The remainder keeps the sign of its input, so a turn is added and the remainder taken again:
    /// -90 gives 270 and 380 gives 20.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>
    /// Rounds to two decimals, which moves a point by about 0.005 at most on each axis.
    /// </summary>
    private static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
