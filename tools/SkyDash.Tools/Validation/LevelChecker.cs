/*
 * Checks the level scenes against the Scene table and against the geometry a race needs, and sends
 * what it finds to the shared ValidationReport. CheckAll turns table rows into file names and
 * calls Check, which parses one file and hands the resulting SceneFile to a nested Level object.
 * Level.Run looks at component types, spline and camera first. CheckSpline builds the RoadPath
 * that the road, end road, water and marker checks measure against, so the rest of the run goes
 * ahead only when that path exists.
 */
using System.Numerics;
using System.Text.Json;
using SkyDash.Tools.Levels;

namespace SkyDash.Tools.Validation;

/// <summary>Checks every level scene for the objects, layers and shapes the race relies on.</summary>
public sealed class LevelChecker
{
    /// <summary>
    /// These counts fix the object names a scene must hold: Ranking_1 to Ranking_21 under an end
    /// road's parent, and AIPlayer_30001 to AIPlayer_30020 as markers.
    /// </summary>
    public const int RankingTargets = 21, Markers = 20;
    /// <summary>
    /// The limit itself is allowed: a file of exactly 61,440 bytes passes and one byte more is
    /// reported.
    /// </summary>
    public const long MaxFileBytes = 60 * 1024;

    private readonly string _root;
    private readonly GameConfig _config;
    private readonly ValidationReport _report;

    public LevelChecker(string root, GameConfig config, ValidationReport report)
    {
        _root = root;
        _config = config;
        _report = report;
    }

    /// <summary>
    /// Compares table and folder in both directions. A row without a file is a problem, while a
    /// level file without a row only earns a note.
    /// </summary>
    public void CheckAll(TextTable scenes)
    {
        foreach (TextTable.Row row in scenes.Rows) Check($"Scenes/Level_{row.Id}.scene", $"DataTables/Scene.txt line {row.Line}");
        string dir = Path.Combine(_root, "Scenes");
        // GetFiles throws on a missing folder. Nothing is lost by leaving here, because each row
        // has already been reported for its missing file.
        if (!Directory.Exists(dir)) return;
        foreach (string file in Directory.GetFiles(dir, "Level_*.scene"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            // "Level_12" gives 12, which is looked up in the table; "Level_test" does not parse
            // and is noted straight away, without a lookup.
            if (!int.TryParse(name["Level_".Length..], out int n) || scenes.Find(n) is null)
                _report.Note($"Scenes/{Path.GetFileName(file)}", "no Scene table row names this level");
        }
    }

    /// <summary>
    /// The path in where is relative to the root and doubles as the label of each finding. The
    /// label in row serves only when the file is missing, so that the blame falls on the table line
    /// that names it.
    /// </summary>
    public void Check(string where, string row)
    {
        string file = Path.Combine(_root, where);
        if (!File.Exists(file))
        {
            _report.Problem(row, $"{where} does not exist");
            return;
        }
        // Counted before parsing, so a file that turns out to be unreadable still counts as
        // checked.
        _report.CheckedFiles++;
        if (new FileInfo(file).Length > MaxFileBytes) _report.Problem(where, $"{new FileInfo(file).Length / 1024} KB, keep level files under {MaxFileBytes / 1024} KB");
        var errors = new List<string>();
        SceneFile? scene = SceneFile.Read(File.ReadAllText(file), errors);
        // Errors and a usable scene can arrive together: a bad object leaves the rest of the tree
        // intact, and that tree is still checked below. Only a null scene ends the work.
        foreach (string e in errors) _report.Problem(where, e);
        if (scene is null) return;
        new Level(where, scene, _config, _report).Run();
    }

    /// <summary>The checks of one level file.</summary>
    private sealed class Level
    {
        private readonly string _where;
        private readonly SceneFile _scene;
        private readonly GameConfig _config;
        private readonly ValidationReport _report;
        /// <summary>
        /// Stays null until CheckSpline succeeds. The methods that write _path! depend on Run
        /// having returned early otherwise.
        /// </summary>
        private RoadPath? _path;

        public Level(string where, SceneFile scene, GameConfig config, ValidationReport report)
        {
            _where = where;
            _scene = scene;
            _config = config;
            _report = report;
        }

        private void Problem(string what) => _report.Problem(_where, what);

        public void Run()
        {
            foreach (SceneEntry e in _scene.All)
                foreach ((string type, _) in e.Components)
                    if (!KnownComponents.Contains(type)) Problem($"'{e.Path}': unknown component type '{type}'");
            // This must come before the road, end road, water and marker checks, since it sets
            // _path. The camera check needs no path, so it still reports when the spline is
            // broken.
            CheckSpline();
            CheckCamera();
            if (_path is null) return;
            CheckRoad();
            CheckEndRoad();
            CheckWater();
            CheckPickups();
            CheckMarkers();
            if (!_scene.WithComponent("SeaSurface").Any()) Problem("no SeaSurface");
        }

        /// <summary>
        /// Gives the object only when exactly one has the name. None and several are both reported
        /// here, so a caller that gets null can leave without a message of its own.
        /// </summary>
        private SceneEntry? Unique(string name)
        {
            var found = _scene.Named(name).ToList();
            if (found.Count == 0) Problem($"no object named '{name}'");
            else if (found.Count > 1) Problem($"{found.Count} objects named '{name}', the game finds only one");
            return found.Count == 1 ? found[0] : null;
        }

        private void CheckSpline()
        {
            SceneEntry? spline = Unique("Spline");
            if (spline is null) return;
            JsonElement? road = spline.Component("SplineRoad");
            List<Vector3>? points = road is JsonElement r ? Json.Points(r, "points") : null;
            if (points is null || points.Count < 4)
            {
                Problem("'Spline' needs a SplineRoad with at least 4 points");
                return;
            }
            // The path below is built from the raw points, without the object's transform. A moved
            // or parented spline would put those distances out of step with the world positions
            // they are compared with.
            if (spline.WorldPosition.Length() > 1e-3f || spline.Parent is not null) Problem("'Spline' must be a root object at the origin");
            try
            {
                _path = new RoadPath(points);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                // The game refuses this curve too (a point too far out, a road too long).
                Problem($"'Spline': {ex.Message}");
                return;
            }
            // At speed 12 a road of 600 units takes 50 s and one of 900 takes 75 s. Both end
            // values are accepted.
            if (_path.Length is < 600 or > 900) Problem($"road length {_path.Length:0} is outside 600-900 (a race at road speed 12 should take 45-90 s)");
            float start = points[0].Y, end = points[^1].Y;
            // Only the two ends are compared, so the road may rise in between. From a start at 30,
            // a finish at 25 is refused and one at 24 passes.
            if (start <= end + 5) Problem($"the course must descend from start to finish (start {start:0.#}, finish {end:0.#})");
            // The points run through the middle of the slab, so half its height is taken off to
            // get the underside. With a RoadHeight of 1, the lowest point must be at 1.5 or
            // higher.
            if (points.Min(p => p.Y) - _config.RoadHeight * 0.5f < 1f) Problem("part of the road sits in the sea");
        }

        private void CheckCamera()
        {
            SceneEntry? camera = Unique("VirtualCamera");
            if (camera is null) return;
            if (camera.Component("VirtualCameraRig") is not JsonElement rig)
            {
                Problem("'VirtualCamera' has no VirtualCameraRig");
                return;
            }
            foreach (string key in new[] { "follow", "lookAt" })
            {
                string? target = Json.String(rig, key);
                // Both targets are optional: a missing or empty name is accepted, and only a name
                // that no object carries is reported.
                if (!string.IsNullOrEmpty(target) && !_scene.Named(target).Any()) Problem($"VirtualCameraRig {key} '{target}' names no object");
            }
        }

        private void CheckRoad()
        {
            var ranges = new List<(float From, float To)>();
            foreach ((SceneEntry e, JsonElement s) in _scene.WithComponent("RoadStrip"))
            {
                string? spline = Json.String(s, "spline");
                // The fallbacks are chosen to fail: a missing from or to becomes -1 and breaks the
                // range rule, and a missing width becomes 0, which cannot match a real road width.
                float from = Json.Float(s, "from") ?? -1, to = Json.Float(s, "to") ?? -1, width = Json.Float(s, "width") ?? 0;
                if (spline is null || !_scene.Named(spline).Any(o => o.Component("SplineRoad") is not null))
                    Problem($"'{e.Path}': RoadStrip spline '{spline}' names no SplineRoad object");
                if (!(from >= 0 && from < to && to <= 1)) Problem($"'{e.Path}': RoadStrip range {from}-{to} must satisfy 0 <= from < to <= 1");
                if (e.Layer != PlayerLayer.Road && e.Layer != PlayerLayer.EndRoad) Problem($"'{e.Path}': a road strip on layer {e.Layer}, roads are on {PlayerLayer.Road} and end roads on {PlayerLayer.EndRoad}");
                // Only strips on the Road layer that follow "Spline" are held to RoadWidth. End
                // roads and strips on other splines may have a width of their own.
                if (e.Layer == PlayerLayer.Road && spline == "Spline" && MathF.Abs(width - _config.RoadWidth) > 1e-3f)
                    Problem($"'{e.Path}': width {width} differs from RoadWidth {_config.RoadWidth} (the landing search measures edges with it)");
                // Progress on another spline means a different place, so only strips on "Spline"
                // can count as cover here. Their layer makes no difference.
                if (spline == "Spline") ranges.Add((from, to));
            }
            if (!_scene.WithComponent("RoadStrip").Any(x => x.Entry.Layer == PlayerLayer.Road)) Problem($"no road strips on layer {PlayerLayer.Road}");
            float length = _path!.Length;
            // Progress is a fraction of the length, so units are divided by it: on a road of 880
            // units, 22 / 880 asks for cover up to 0.025. That is 2 units more than the message
            // names.
            RequireCovered(ranges, 0, 22f / length, "the spawn stretch (first 20 units)");
            // On a road of 850 units this asks for cover from 765 / 850 = 0.9 to the end.
            RequireCovered(ranges, (length - 85f) / length, 1f, "the last 85 units (opponents are put back there when the local player finishes)");
        }

        /// <summary>
        /// Sweeps the strips in order of their start and moves "at" to the furthest point reached
        /// without a gap. For 0-1 with strips 0-0.4, 0.3-0.7 and 0.8-1, it reaches 0.4, then 0.7,
        /// stops at the gap and reports 0.7 to 1.
        /// </summary>
        private void RequireCovered(List<(float From, float To)> ranges, float from, float to, string what)
        {
            float at = from;
            foreach ((float a, float b) in ranges.OrderBy(r => r.From))
            {
                // Since the strips are sorted by start, no later one can close this gap either.
                // The small tolerance keeps rounding at a joint from counting as a hole.
                if (a > at + 1e-4f) break;
                // A short strip inside a longer one must not pull the reach back: after 0-0.5, a
                // strip 0.1-0.2 leaves it at 0.5.
                at = MathF.Max(at, b);
            }
            if (at < to - 1e-4f) Problem($"no road under {what}: progress {at:0.####} to {to:0.####} is uncovered");
        }

        /// <summary>
        /// Each end road strip is checked on its own and needs a full set of ranking targets under
        /// its parent.
        /// </summary>
        private void CheckEndRoad()
        {
            var ends = _scene.WithComponent("RoadStrip").Where(x => x.Entry.Layer == PlayerLayer.EndRoad).ToList();
            if (ends.Count == 0)
            {
                Problem($"no end road (a RoadStrip on layer {PlayerLayer.EndRoad})");
                return;
            }
            foreach ((SceneEntry strip, JsonElement s) in ends)
            {
                // The targets are searched from the parent downwards, so a strip at the root
                // leaves nowhere to look.
                if (strip.Parent is null)
                {
                    Problem($"'{strip.Path}': the end road needs a parent that holds the ranking targets");
                    continue;
                }
                // Turns progress into distance along the path: 0.95 on a road of 800 units is 760.
                // These bounds go to NearestDistance so that a target is measured against this
                // strip's stretch.
                float from = (Json.Float(s, "from") ?? 0) * _path!.Length, to = (Json.Float(s, "to") ?? 1) * _path.Length;
                float width = Json.Float(s, "width") ?? 0;
                for (int place = 1; place <= RankingTargets; place++)
                {
                    string name = $"Ranking_{place}";
                    SceneEntry? target = strip.Parent.FindDeep(name);
                    if (target is null)
                    {
                        Problem($"'{strip.Parent.Path}' holds no '{name}'");
                        continue;
                    }
                    if (target.Layer != PlayerLayer.RankingTarget) Problem($"'{target.Path}' is on layer {target.Layer}, ranking targets are on {PlayerLayer.RankingTarget}");
                    if (target.Component("BoxCollider") is not JsonElement box || !Json.Bool(box, "isTrigger", false))
                        Problem($"'{target.Path}' needs a trigger BoxCollider");
                    Vector3 p = target.WorldPosition;
                    float d = _path.NearestDistance(p, from, to);
                    Vector3 c = _path.PositionAt(d);
                    // Measured on the ground plane only; height is compared separately with the
                    // top of the slab.
                    float lateral = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z));
                    float top = c.Y + _config.RoadHeight * 0.5f;
                    // Keeps targets half a unit inside the edge: on a strip 10 wide they may stand
                    // up to 4.5 from the centre line. Up to 1 unit above or below the surface is
                    // tolerated.
                    if (lateral > width * 0.5f - 0.5f || MathF.Abs(p.Y - top) > 1f) Problem($"'{target.Path}' is not standing on the end road");
                    // Forward has length 1, so its Y is the sine of the tilt, and 0.05 allows a
                    // little under 3 degrees up or down.
                    if (MathF.Abs(target.Forward.Y) > 0.05f) Problem($"'{target.Path}' must face level: its forward axis is where its finisher looks");
                }
            }
        }

        /// <summary>
        /// Takes points along the roads and asks for a water box beneath each one, with its top
        /// lower than the underside of the lowest road point found.
        /// </summary>
        private void CheckWater()
        {
            var boxes = _scene.WithComponent("BoxCollider").Where(x => x.Entry.Layer == PlayerLayer.Water).ToList();
            if (boxes.Count == 0)
            {
                Problem($"no water volume (a trigger BoxCollider on layer {PlayerLayer.Water})");
                return;
            }
            foreach ((SceneEntry e, JsonElement s) in boxes)
                if (!Json.Bool(s, "isTrigger", false)) Problem($"'{e.Path}': water volumes must be triggers, racers fall into them");

            float lowest = _path!.Samples.Min(p => p.Y) - _config.RoadHeight * 0.5f;
            // Every eighth sample is enough to test the cover, while the lowest height above is
            // still taken from the full set.
            var probes = _path.Samples.Where((_, i) => i % 8 == 0).ToList();
            // Strips on other splines add their points as probes and can lower the limit. A spline
            // name that cannot be resolved is passed over, as CheckRoad reports it.
            foreach ((_, JsonElement s) in _scene.WithComponent("RoadStrip").Where(x => Json.String(x.Settings, "spline") != "Spline"))
            {
                if (_scene.Named(Json.String(s, "spline") ?? "").FirstOrDefault()?.Component("SplineRoad") is JsonElement r && Json.Points(r, "points") is { } pts)
                {
                    probes.AddRange(pts);
                    lowest = MathF.Min(lowest, pts.Min(p => p.Y) - _config.RoadHeight * 0.5f);
                }
            }
            foreach (Vector3 probe in probes)
            {
                // Different boxes may cover different probes, but each box's top is held to the
                // one lowest height, not to the height of the road at that probe.
                bool under = boxes.Any(b => Covers(b.Entry, b.Settings, probe, out float topY) && topY < lowest);
                if (!under)
                {
                    // Stops at the first gap, because one missing volume would otherwise give a
                    // message for many probes.
                    Problem($"no water volume lies under the road at ({probe.X:0}, {probe.Z:0}) below its lowest slab");
                    return;
                }
            }
        }

        /// <summary>
        /// Moves the point into the box's own space and compares it with half the size in X and Z,
        /// so rotated and scaled boxes work too. Height is left to the caller through topY, which
        /// is set before either return.
        /// </summary>
        private static bool Covers(SceneEntry e, JsonElement box, Vector3 point, out float topY)
        {
            Vector3 center = Json.Vector3(box, "center") ?? Vector3.Zero, size = Json.Vector3(box, "size") ?? Vector3.One;
            topY = e.WorldPoint(center + new Vector3(0, size.Y * 0.5f, 0)).Y;
            // A box scaled to zero on some axis has no inverse and counts as covering nothing.
            if (!Matrix4x4.Invert(e.World, out Matrix4x4 inverse)) return false;
            Vector3 local = Vector3.Transform(point with { Y = topY }, inverse) - center;
            return MathF.Abs(local.X) <= size.X * 0.5f && MathF.Abs(local.Z) <= size.Z * 0.5f;
        }

        /// <summary>
        /// Pick-ups are recognised by layer alone. The trigger must sit on that object itself,
        /// while the Spinner and the golden mesh may be on it or anywhere below it.
        /// </summary>
        private void CheckPickups()
        {
            var pickups = _scene.All.Where(e => e.Layer == PlayerLayer.WingPickup).ToList();
            if (pickups.Count == 0) Problem($"no wing pick-ups (layer {PlayerLayer.WingPickup})");
            foreach (SceneEntry p in pickups)
            {
                if (p.Component("SphereCollider") is not JsonElement sphere || !Json.Bool(sphere, "isTrigger", false))
                    Problem($"'{p.Path}': a wing pick-up needs a trigger SphereCollider");
                if (!p.SelfAndDescendants().Any(d => d.Component("Spinner") is not null)) Problem($"'{p.Path}': a wing pick-up needs a Spinner");
                bool golden = p.SelfAndDescendants().Any(d => d.Component("MeshRenderer") is JsonElement m && IsGolden(Json.String(m, "tint")));
                if (!golden) Problem($"'{p.Path}': a wing pick-up needs a golden MeshRenderer");
                if (p.WorldPosition.Y < 1.5f) Problem($"'{p.Path}' hangs too low over the sea to be reached");
            }
        }

        /// <summary>
        /// Reads the first six digits after '#' and ignores what follows. #FFC832 is 255, 200, 50
        /// and passes, as 50 is under 0.6 * 200 = 120; white fails, as 255 is over 153.
        /// </summary>
        private static bool IsGolden(string? hex)
        {
            if (hex is null || hex.Length < 7 || hex[0] != '#') return false;
            int r = Convert.ToInt32(hex[1..3], 16), g = Convert.ToInt32(hex[3..5], 16), b = Convert.ToInt32(hex[5..7], 16);
            return r >= 200 && g >= 120 && g <= r && b <= g * 0.6;
        }

        private void CheckMarkers()
        {
            for (int i = 0; i < Markers; i++)
            {
                SceneEntry? marker = Unique($"AIPlayer_{30001 + i}");
                if (marker is null) continue;
                if (marker.Component("SplineFollower") is not JsonElement follower || Json.String(follower, "spline") != "Spline")
                {
                    Problem($"'{marker.Path}' needs a SplineFollower on \"Spline\"");
                    continue;
                }
                // A missing position becomes -1 and is refused. On a road of 800 units the limit
                // of 60 units is a progress of 0.075.
                float position = Json.Float(follower, "position") ?? -1;
                if (position < 0 || position * _path!.Length > 60f) Problem($"'{marker.Path}': its SplineFollower should start near the road's start (position {position})");
                SceneEntry? cube = marker.Children.FirstOrDefault(c => c.Name == "Cube");
                if (cube is null)
                {
                    Problem($"'{marker.Path}' has no direct child 'Cube'");
                    continue;
                }
                if (cube.Component("BoxCollider") is not JsonElement box || !Json.Bool(box, "isTrigger", false))
                {
                    Problem($"'{cube.Path}' needs a trigger BoxCollider");
                    continue;
                }
                Vector3 size = Json.Vector3(box, "size") ?? Vector3.One, center = Json.Vector3(box, "center") ?? Vector3.Zero;
                // The first matrix row is where the local X axis ends up, so its length is the X
                // scale with the parents' included. A size of 2 under a scale of 6 is 12 wide.
                float wide = size.X * new Vector3(cube.World.M11, cube.World.M12, cube.World.M13).Length();
                if (wide <= _config.RoadWidth) Problem($"'{cube.Path}' is {wide:0.##} wide, it must be wider than the road ({_config.RoadWidth}) to catch its opponent on any lane");
                // The box's own centre and size give its span. With a RoadHeight of 1 the surface
                // is at 0.5, so the box must start at 0.5 or lower and reach at least 2.3.
                float bottom = center.Y - size.Y * 0.5f, topY = center.Y + size.Y * 0.5f, road = _config.RoadHeight * 0.5f;
                if (bottom > road || topY < road + 1.8f) Problem($"'{cube.Path}' does not reach from the road surface to a runner's head");
            }
        }
    }
}
