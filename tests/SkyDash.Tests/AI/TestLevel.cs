using System.Globalization;
using System.Numerics;
using System.Text;
using SkyDash.Platform.Splines;

namespace SkyDash.Tests.AI;

/// <summary>
/// A level for one test: a road spline through the given points, road colliders only on the
/// pieces asked for, an end road with ranking targets, a marker per opponent and a sea of water
/// below everything.
/// </summary>
internal sealed class TestLevel
{
    private readonly List<(float From, float To, int Layer)> _pieces = new();

    public TestLevel(params Vector3[] points)
    {
        Points = points;
        Road = new SplineRoad();
        Road.SetPoints(points);
    }

    public IReadOnlyList<Vector3> Points { get; }

    /// <summary>The same curve as the level's "Spline", for working out where things lie before the level exists.</summary>
    public SplineRoad Road { get; }

    public float RoadWidth { get; init; } = 10f;

    public float RoadHeight { get; init; } = 2f;

    public float WaterHeight { get; init; } = -30f;

    /// <summary>A straight road along +z of the given length, ending in 30 units of end road.</summary>
    public static TestLevel Straight(float length = 400f)
    {
        var level = new TestLevel(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, length));
        float end = (length - 30f) / length;
        return level.WithRoad(0f, end).WithEndRoad(end, 1f);
    }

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

    public string ToSceneJson(int aiCount)
    {
        var o = new List<string>
        {
            $$"""{"name":"Spline","components":[{"type":"SplineRoad","points":[{{string.Join(",", Points.Select(V))}}]}]}""",
        };
        int n = 0;
        var road = new List<string>();
        foreach ((float from, float to, int layer) in _pieces)
        {
            n++;
            string strip = $$"""{"name":"Piece_{{n}}","layer":{{layer}},"components":[{"type":"RoadStrip","spline":"Spline","from":{{F(from)}},"to":{{F(to)}},"width":{{F(RoadWidth)}},"thickness":{{F(RoadHeight)}}}]}""";
            if (layer != PlayerLayer.EndRoad)
            {
                road.Add(strip);
                continue;
            }
            // The end road's parent holds the ranking targets, spread along the last part of the end road.
            var targets = new List<string> { strip };
            for (int place = 1; place <= 21; place++)
            {
                float d = Road.ProgressToDistance(to) - 2f - place * 0.5f;
                SplineFrame f = Road.GetFrameAtDistance(d);
                Vector3 p = f.Position + f.Up * (RoadHeight * 0.5f + 1f) + f.Right * ((place % 5) - 2) * 1.5f;
                targets.Add($$"""{"name":"Ranking_{{place}}","layer":13,"position":{{V(p)}},"components":[{"type":"BoxCollider","size":[1.2,2,1.2],"isTrigger":true}]}""");
            }
            o.Add($$"""{"name":"EndRoad_{{n}}","children":[{{string.Join(",", targets)}}]}""");
        }
        o.Add($$"""{"name":"Road","children":[{{string.Join(",", road)}}]}""");
        o.Add($$"""{"name":"Water","layer":4,"position":[0,{{F(WaterHeight)}},0],"components":[{"type":"BoxCollider","size":[4000,4,4000],"isTrigger":true}]}""");
        for (int i = 1; i <= aiCount; i++)
            o.Add($$"""{"name":"AIPlayer_{{30000 + i}}","components":[{"type":"SplineFollower","spline":"Spline","position":0}],"children":[{"name":"Cube","components":[{"type":"BoxCollider","center":[0,2,0],"size":[{{F(RoadWidth + 4f)}},4,2],"isTrigger":true}]}]}""");
        o.Add("""{"name":"HomeView"}""");
        o.Add("""{"name":"VirtualCamera","components":[{"type":"VirtualCameraRig","follow":"HomeView","lookAt":"HomeView"}]}""");
        return $$"""{"format":"skydash-scene/1","objects":[{{string.Join(",", o)}}]}""";
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"[{F(v.X)},{F(v.Y)},{F(v.Z)}]";
}
