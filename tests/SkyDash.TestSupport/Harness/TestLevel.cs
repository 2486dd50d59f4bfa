/*
 * Builds the road levels that race tests run on, in two forms. Write puts a whole content root on
 * disk through Put: config, tab-separated tables, prefab JSON and the scene text from Scene. Ids
 * and asset names repeated across those files tie them together, so a rename has to be made in
 * each place. An instance instead collects road pieces through WithRoad and WithEndRoad, and
 * ToSceneJson turns them into scene text without writing a file. Floats in scene text pass through
 * F, so the machine's culture does not alter the JSON.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using SkyDash.Platform.Splines;

namespace SkyDash.Tests.Harness;

/// <summary>
/// The tests' own levels. <see cref="Write"/> makes a small content root: config, the tables and the
/// dictionary start-up reads, character, wing and effect templates, and one level: a straight start road (z 0 to 60,
/// top at y 1) with a water "puddle" across it at z 30, a gap, and a wide end road 6 units lower
/// from z 70 on whose ranking targets stand at z 200; the sea's trigger lies under everything at
/// y −20. An instance is a level built for one test (<see cref="ToSceneJson"/>): a road spline
/// through the given points, road colliders only on the pieces asked for, an end road with ranking
/// targets, a marker per opponent and a sea of water below everything.
/// </summary>
public sealed class TestLevel
{
    public const int Level = 100;
    public const float PuddleZ = 30f;
    /// <summary>
    /// Scene does not read this value: the short road ends here because its strip stops at 0.2 of a
    /// 300-unit spline, 0.2 × 300 = 60. Change both together. A long road ends at 0.95 × 3000 =
    /// 2850 instead.
    /// </summary>
    public const float StartRoadEndZ = 60f;
    public const float EndRoadStartZ = 70f;
    public const float RankingZ = 200f;
    /// <summary>
    /// Id of the wings row in the entity table. DefaultPlayerRow repeats the number as text in its
    /// last column, so the two must change together.
    /// </summary>
    public const int WingsId = 20001;

    /// <summary>
    /// From and To are fractions of the road's length, 0 at the first point and 1 at the last. The
    /// list order sets the number in each piece's name.
    /// </summary>
    private readonly List<(float From, float To, int Layer)> _pieces = new();

    public TestLevel(params Vector3[] points)
    {
        // The scene text takes its spline from Points while the ranking targets are placed with
        // Road, so both must describe the same curve.
        Points = points;
        Road = new SplineRoad();
        Road.SetPoints(points);
    }

    public IReadOnlyList<Vector3> Points { get; }

    /// <summary>The same curve as the level's "Spline", for working out where things lie before the level exists.</summary>
    public SplineRoad Road { get; }

    public float RoadWidth { get; init; } = 10f;

    /// <summary>
    /// Thickness of the strip, which is centred on the spline: with the default 2 the surface lies
    /// 1 above the curve.
    /// </summary>
    public float RoadHeight { get; init; } = 2f;

    /// <summary>
    /// Height of the centre of the water's trigger box, which is 4 high: the default −30 makes it
    /// span y −32 to −28.
    /// </summary>
    public float WaterHeight { get; init; } = -30f;

    /// <summary>A straight road along +z of the given length, ending in 30 units of end road.</summary>
    public static TestLevel Straight(float length = 400f)
    {
        var level = new TestLevel(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, length));
        // The fraction where the last 30 units begin: for 400 it is 370 / 400 = 0.925. The length
        // must exceed 30, or the start road has no extent.
        float end = (length - 30f) / length;
        return level.WithRoad(0f, end).WithEndRoad(end, 1f);
    }

    /// <summary>
    /// Changes this instance and returns it for chaining. Stretches left out between pieces get no
    /// collider, which is how a test makes a gap.
    /// </summary>
    public TestLevel WithRoad(float from, float to)
    {
        _pieces.Add((from, to, PlayerLayer.Road));
        return this;
    }

    public TestLevel WithEndRoad(float from, float to)
    {
        _pieces.Add((from, to, PlayerLayer.EndRoad));
        return this;
    }

    /// <summary>
    /// Reads the pieces added so far, so WithRoad and WithEndRoad come first. Without an end-road
    /// piece the scene has no ranking targets. The doubled dollar sign on the strings keeps single
    /// braces as literal JSON and makes double braces the placeholders.
    /// </summary>
    public string ToSceneJson(int aiCount)
    {
        var o = new List<string>
        {
            $$"""{"name":"Spline","components":[{"type":"SplineRoad","points":[{{string.Join(",", Points.Select(V))}}]}]}""",
        };
        // Counts both kinds of piece together, so road, end, road gives Piece_1, EndRoad_2 holding
        // Piece_2, and Piece_3.
        int n = 0;
        var road = new List<string>();
        foreach ((float from, float to, int layer) in _pieces)
        {
            n++;
            string strip = $$"""{"name":"Piece_{{n}}","layer":{{layer}},"components":[{"type":"RoadStrip","spline":"Spline","from":{{F(from)}},"to":{{F(to)}},"width":{{F(RoadWidth)}},"thickness":{{F(RoadHeight)}}}]}""";
            // Ordinary pieces are gathered under one "Road" object written after the loop; an
            // end-road piece gets a parent of its own that also holds its targets.
            if (layer != PlayerLayer.EndRoad)
            {
                road.Add(strip);
                continue;
            }
            // The end road's parent holds the ranking targets, spread along the last part of the end road.
            var targets = new List<string> { strip };
            // 21 places are enough for the local player and the 20 opponents that Write provides
            // for.
            for (int place = 1; place <= 21; place++)
            {
                // Measured back from the piece's end: place 1 stands 2.5 units before it and place
                // 21 stands 12.5 before it, so a higher place is reached sooner. The piece should
                // be longer than that for the targets to stand on it.
                float d = Road.ProgressToDistance(to) - 2f - place * 0.5f;
                SplineFrame f = Road.GetFrameAtDistance(d);
                // The box is 2 high, so a centre 1 above the surface stands it on the road. The
                // remainder spreads places over five lanes from −3 to 3: place 1 at −1.5, place 4
                // at 3, place 5 at −3. Lanes are 1.5 apart and a lane repeats after 2.5 units, so
                // the 1.2-wide boxes do not overlap.
                Vector3 p = f.Position + f.Up * (RoadHeight * 0.5f + 1f) + f.Right * ((place % 5) - 2) * 1.5f;
                targets.Add($$"""{"name":"Ranking_{{place}}","layer":13,"position":{{V(p)}},"components":[{"type":"BoxCollider","size":[1.2,2,1.2],"isTrigger":true}]}""");
            }
            o.Add($$"""{"name":"EndRoad_{{n}}","children":[{{string.Join(",", targets)}}]}""");
        }
        o.Add($$"""{"name":"Road","children":[{{string.Join(",", road)}}]}""");
        o.Add($$"""{"name":"Water","layer":4,"position":[0,{{F(WaterHeight)}},0],"components":[{"type":"BoxCollider","size":[4000,4,4000],"isTrigger":true}]}""");
        // Marker names carry the opponents' entity ids, 30001 upward. The trigger is 4 wider than
        // the road, reaching 2 past each edge, and its centre at y 2 makes it span 0 to 4 above
        // the marker.
        for (int i = 1; i <= aiCount; i++)
            o.Add($$"""{"name":"AIPlayer_{{30000 + i}}","components":[{"type":"SplineFollower","spline":"Spline","position":0}],"children":[{"name":"Cube","components":[{"type":"BoxCollider","center":[0,2,0],"size":[{{F(RoadWidth + 4f)}},4,2],"isTrigger":true}]}]}""");
        // The camera rig below names this object as both its follow and look-at target, so it has
        // to be in the scene.
        o.Add("""{"name":"HomeView"}""");
        o.Add("""{"name":"VirtualCamera","components":[{"type":"VirtualCameraRig","follow":"HomeView","lookAt":"HomeView"}]}""");
        return $$"""{"format":"skydash-scene/1","objects":[{{string.Join(",", o)}}]}""";
    }

    /// <summary>Writes the content under a new temporary folder and returns that folder (the one holding "Assets").</summary>
    /// <param name="aiCount">The config's "AICount".</param>
    /// <param name="aiDistanceValid">The config's "AIDistanceValid".</param>
    /// <param name="playerRow">The Player table's tuning row for every racer; <see cref="DefaultPlayerRow"/> when null.</param>
    /// <param name="longRoad">A 3 km straight start road instead of the short one, for runs that must stay on the road for minutes.</param>
    public static string Write(int aiCount = 5, float aiDistanceValid = 2.5f, string? playerRow = null, bool longRoad = false)
    {
        // A fresh name per call keeps tests from sharing content. Nothing here deletes the folder;
        // that is left to the caller.
        string root = Path.Combine(Path.GetTempPath(), "skydash-race-" + Guid.NewGuid().ToString("N"));
        string gm = Path.Combine(root, "Assets", "GameMain");
        Put(gm, "Configs/DefaultConfig.txt", Config(aiCount, aiDistanceValid));
        // The 15 column names line up by position with the values in a player row, so a custom
        // playerRow needs the same 15 tab-separated values in this order.
        Put(gm, "DataTables/Player.txt", Table("Player", "RoadSpeed\tFlySpeedWithWings\tFlyGravityWithWings\tMaxFallSpeedWithWings\tFlySpeedWithoutWings\tFlyGravityWithoutWings\tMaxFallSpeedWithoutWings\tInitialWingsScale\tMinWingsScale\tWingsZoomInValue\tMaxWingsScale\tWingsZoomOutValue\tWingsZoomOutInterval\tFlyPercent\tWingsID",
            PlayerRows(playerRow ?? DefaultPlayerRow)));
        Put(gm, "DataTables/Entity.txt", Table("Entity", "AssetName", EntityRows()));
        // The row's id and asset name both come from Level and must match the scene file written
        // at the end of this method.
        Put(gm, "DataTables/Scene.txt", Table("Scene", "Name\tCameraFollowOffset\tCameraLookAtOffset\tHeight", new[] { $"{Level}\t\tLevel_{Level}\t0,8,-14\t0,1,10\t0" }));
        Put(gm, "DataTables/UIForm.txt", Table("UIForm", "AssetName\tUIGroupName\tAllowMultiInstance\tPauseCoveredUIForm",
            new[] { "101\t\tHomeForm\tDefault\tFalse\tFalse", "102\t\tPlayForm\tDefault\tFalse\tFalse", "103\t\tSuccessForm\tDefault\tFalse\tFalse", "104\t\tFailForm\tDefault\tFalse\tFalse" }));
        Put(gm, "DataTables/AINames.txt", Table("AINames", "ChineseName\tEnglishName",
            Enumerable.Range(0, 20).Select(i => $"{10001 + i}\t\t名字{i + 1}\tRacer{i + 1}")));
        // No sounds or texts of its own, but every table and the dictionary start-up loads.
        Put(gm, "DataTables/Sound.txt", Table("Sound", "AssetName\tPriority\tLoop\tVolume\tSpatialBlend\tMaxDistance", Array.Empty<string>()));
        Put(gm, "DataTables/UISound.txt", Table("UISound", "AssetName\tPriority\tVolume", Array.Empty<string>()));
        Put(gm, "DataTables/Music.txt", Table("Music", "AssetName", Array.Empty<string>()));
        Put(gm, "Localization/English/Dictionaries/Default.xml", "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Dictionaries>\n  <Dictionary Language=\"English\">\n  </Dictionary>\n</Dictionaries>\n");
        Put(gm, "Configs/BuildInfo.json", "{ \"GameVersion\": \"0.0.0\", \"InternalGameVersion\": 0 }\n");
        Put(gm, "Configs/BuiltinDefaultDictionary.xml", "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Dictionaries>\n  <Dictionary Language=\"English\">\n  </Dictionary>\n</Dictionaries>\n");
        Put(gm, "Entities/MyPlayer.prefab", Character("MyPlayer"));
        // Twenty opponents are written whatever aiCount is, matching the ids 30001 to 30020 in the
        // tables and the scene; a larger count would name opponents with no data.
        for (int i = 1; i <= 20; i++) Put(gm, $"Entities/AIPlayer_{i}.prefab", Character("AIPlayer_" + i));
        Put(gm, "Entities/Wings_1.prefab", Wings);
        Put(gm, "Entities/FX_WingsGet.prefab", Effect);
        Put(gm, $"Scenes/Level_{Level}.scene", Scene(longRoad));
        return root;
    }

    /// <summary>Road speed 12; glide 16 with gravity (0, −6, 0) and fall limit 3; wingless 10, (0, −25, 0), 20; wings 1, min 0.2, +0.3, max 2, −0.25 per second.</summary>
    public const string DefaultPlayerRow = "12\t16\t0,-6,0\t3\t10\t0,-25,0\t20\t1\t0.2\t0.3\t2\t0.25\t0.1\t50\t20001";

    /// <summary>
    /// Gives the local player (10001) and the twenty opponents the same tuning, so a race differs
    /// by behaviour and not by table values.
    /// </summary>
    private static IEnumerable<string> PlayerRows(string row)
    {
        yield return $"10001\t\t{row}";
        for (int i = 0; i < 20; i++) yield return $"{30001 + i}\t\t{row}";
    }

    /// <summary>
    /// Maps entity ids to prefab names: 30001 is AIPlayer_1 and 30020 is AIPlayer_20. The scene's
    /// markers use the id in their names instead, as in AIPlayer_30001.
    /// </summary>
    private static IEnumerable<string> EntityRows()
    {
        yield return "10001\t\tMyPlayer";
        yield return $"{WingsId}\t\tWings_1";
        for (int i = 0; i < 20; i++) yield return $"{30001 + i}\t\tAIPlayer_{i + 1}";
        yield return "40001\t\tFX_WingsGet";
    }

    /// <summary>
    /// Each value line is an empty cell, the key, an empty remark and the value. The distance is
    /// formatted invariantly so that 2.5 is not written as "2,5" on some machines.
    /// </summary>
    private static string Config(int aiCount, float aiDistanceValid) =>
        "#\tDefault config\n#\tKey\tRemark\tValue\n" +
        "\tRoadWidth\t\t10\n\tRoadHeight\t\t2\n" +
        $"\tAICount\t\t{aiCount}\n\tAIDistanceValid\t\t{aiDistanceValid.ToString(CultureInfo.InvariantCulture)}\n";

    /// <summary>
    /// Writes four header lines starting with "#", then one line per row. The leading tab added to
    /// a row leaves the first cell empty, so callers pass the id, an empty remark and the values.
    /// Empty rows still give a table with its headers.
    /// </summary>
    private static string Table(string title, string columns, IEnumerable<string> rows)
    {
        var sb = new StringBuilder();
        sb.Append("#\t").Append(title).Append('\n');
        sb.Append("#\tId\t\t").Append(columns).Append('\n');
        sb.Append("#\tint\t\t").Append(string.Join('\t', columns.Split('\t').Select(_ => "string"))).Append('\n');
        sb.Append("#\tid\tremark\n");
        foreach (string r in rows) sb.Append('\t').Append(r).Append('\n');
        return sb.ToString();
    }

    private static void Put(string gameMain, string path, string text)
    {
        string full = Path.Combine(gameMain, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// EndPose selects the poses, and each pose ends by reporting the other's number: Pose1 passes
    /// 2 and Pose2 passes 1, so a handler that stores the argument alternates them. The bone name
    /// must match the one in Character.
    /// </summary>
    private const string CharacterAnimator = """
        { "type": "Animator", "controller": {
            "parameters": { "Move": "bool", "FlyWithWings": "bool", "FlyWithoutWings": "bool", "Complete": "bool", "EndPose": "int" },
            "clips": { "Still": { "length": 1, "channels": [ { "bone": "Bip001 Spine1", "rotate": "x", "amplitude": 0, "frequency": 1 } ] },
                       "Pose": { "length": 0.4, "channels": [ { "bone": "Bip001 Spine1", "rotate": "z", "amplitude": 10, "frequency": 2 } ] } },
            "states": [
              { "name": "Pose1", "clip": "Pose", "when": { "EndPose": 1 }, "loop": false, "endEvent": { "operation": "PosePlayFinished", "argument": 2 } },
              { "name": "Pose2", "clip": "Pose", "when": { "EndPose": 2 }, "loop": false, "endEvent": { "operation": "PosePlayFinished", "argument": 1 } },
              { "name": "Idle", "clip": "Still" } ] } }
        """;

    /// <summary>
    /// The controller's centre is half its height, 0.9 of 1.8, which puts the feet at the object's
    /// origin. The "NickName" child sits above the head at 2.3.
    /// </summary>
    private static string Character(string name) => $$"""
        { "format": "skydash-prefab/1", "root": { "name": "{{name}}", "components": [
            { "type": "CharacterController", "center": [0, 0.9, 0], "radius": 0.4, "height": 1.8 },
            { "type": "CharacterMovement", "gravity": [0, -25, 0], "maxFallSpeed": 20 },
            {{CharacterAnimator}},
            { "type": "SpringBoneManager" } ],
          "children": [
            { "name": "Body", "components": [ { "type": "MeshRenderer", "mesh": { "shape": "capsule", "radius": 0.4, "height": 1.8, "center": [0, 0.9, 0] } } ],
              "children": [ { "name": "Bip001 Spine1", "position": [0, 1.2, -0.2] } ] },
            { "name": "NickName", "position": [0, 2.3, 0], "components": [ { "type": "TextMesh", "text": "", "size": 0.4 } ] } ] } }
        """;

    private const string WingAnimator = """
        { "type": "Animator", "controller": { "parameters": { "Idle": "bool", "Fly": "bool" },
            "clips": { "Flap": { "length": 0.5, "channels": [ { "bone": "WingBoneL2", "rotate": "z", "amplitude": 20, "frequency": 2 } ] } },
            "states": [ { "name": "Any", "clip": "Flap" } ] } }
        """;

    /// <summary>
    /// Nests bones 2, 3 and 4 of one side as parent and child, so a spring chain has three links to
    /// follow.
    /// </summary>
    private static string Half(string side) => $$"""
        { "name": "{{side}}", "components": [ { "type": "MeshRenderer", "mesh": { "shape": "box", "size": [1, 0.1, 0.5] } } ],
          "children": [ { "name": "WingBone{{side}}2", "components": [ { "type": "SpringBone" } ],
            "children": [ { "name": "WingBone{{side}}3", "components": [ { "type": "SpringBone" } ],
              "children": [ { "name": "WingBone{{side}}4", "components": [ { "type": "SpringBone" } ] } ] } ] } ] }
        """;

    /// <summary>
    /// Built at class initialisation because it calls Half, which a constant cannot do.
    /// </summary>
    private static readonly string Wings = $$"""
        { "format": "skydash-prefab/1", "root": { "name": "Wings", "children": [
            {{Half("L")}},
            {{Half("R")}},
            { "name": "FX_WingsExpendL", "components": [ { "type": "ParticleSystem", "loop": true, "duration": 1 } ] },
            { "name": "FX_WingsExpendR", "components": [ { "type": "ParticleSystem", "loop": true, "duration": 1 } ] },
            { "name": "WingL", "components": [ {{WingAnimator}} ] },
            { "name": "WingR", "components": [ {{WingAnimator}} ] } ] } }
        """;

    private const string Effect = """
        { "format": "skydash-prefab/1", "root": { "name": "FX", "components": [
            { "type": "ParticleSystem", "duration": 1, "loop": false, "bursts": [ { "time": 0, "count": 10 } ] } ] } }
        """;

    /// <summary>
    /// A long road changes the spline and the start road's end; the puddle, end road, targets and
    /// water keep their places.
    /// </summary>
    private static string Scene(bool longRoad)
    {
        string spline = longRoad ? "[[0, 0, 0], [0, 0, 1000], [0, 0, 2000], [0, 0, 3000]]" : "[[0, 0, 0], [0, 0, 100], [0, 0, 200], [0, 0, 300]]";
        string startRoadTo = longRoad ? "0.95" : "0.2";
        var markers = new StringBuilder();
        // Fragments begin with a comma because they are appended after an element already in the
        // array.
        for (int i = 0; i < 20; i++)
        {
            markers.Append($$"""
                ,{ "name": "AIPlayer_{{30001 + i}}", "components": [ { "type": "SplineFollower", "spline": "Spline", "position": 0 } ],
                   "children": [ { "name": "Cube", "components": [ { "type": "BoxCollider", "size": [12, 4, 1], "isTrigger": true } ] } ] }
                """);
        }
        var targets = new StringBuilder();
        for (int k = 1; k <= 21; k++)
        {
            // Targets stand in one row across the road, 1.4 apart: k 1 is at −3.5, k 6 at 3.5 and
            // k 21 at 24.5. At y −3 with height 4 their base is y −5, the top of the end road.
            float x = (k - 3.5f) * 1.4f;
            targets.Append($$"""
                ,{ "name": "Ranking_{{k}}", "layer": 13, "position": [{{F(x)}}, -3, {{F(RankingZ)}}],
                   "components": [ { "type": "BoxCollider", "size": [1.2, 4, 1.2], "isTrigger": true } ] }
                """);
        }
        // The puddle's box spans y 1 to 2, resting on the road's surface, and z 29.5 to 30.5. The
        // water's box is 20 high around y −30, so its top is y −20.
        return $$"""
            { "format": "skydash-scene/1", "objects": [
              { "name": "Spline", "components": [ { "type": "SplineRoad", "points": {{spline}} } ] },
              { "name": "Road", "layer": 10, "components": [ { "type": "RoadStrip", "spline": "Spline", "from": 0, "to": {{startRoadTo}}, "width": 10, "thickness": 2 } ] },
              { "name": "Puddle", "layer": 4, "position": [0, 1.5, {{F(PuddleZ)}}], "components": [ { "type": "BoxCollider", "size": [10, 1, 1], "isTrigger": true } ] },
              { "name": "EndSpline", "components": [ { "type": "SplineRoad", "points": [[0, -6, {{F(EndRoadStartZ)}}], [0, -6, 170], [0, -6, 300]] } ] },
              { "name": "EndRoad", "children": [
                { "name": "EndRoadStrip", "layer": 12, "components": [ { "type": "RoadStrip", "spline": "EndSpline", "from": 0, "to": 1, "width": 10, "thickness": 2, "checkered": true } ] }
                {{targets}} ] },
              { "name": "Water", "layer": 4, "position": [0, -30, 150], "components": [ { "type": "BoxCollider", "size": [2000, 20, 2000], "isTrigger": true } ] },
              { "name": "VirtualCamera", "position": [0, 10, -15], "components": [ { "type": "VirtualCameraRig", "followOffset": [0, 6, -10], "aimOffset": [0, 1, 6] } ] }
              {{markers}} ] }
            """;
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"[{F(v.X)},{F(v.Y)},{F(v.Z)}]";
}
