/*
 * Checks the two stages of loading a scene: SceneReader.Parse turns JSON text into a description,
 * and Instantiate builds objects from it in a scene. Faults in structure must be caught by the
 * first stage, faults in components by the second, and both must name the file and the place.
 * Probe components log to a shared list, which shows the order of the after-build callbacks and
 * Awake and proves that a failed build wakes nothing.
 */
using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Content;

public sealed class SceneReaderTests
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path.
    /// </summary>
    private const string Path = "Assets/GameMain/Scenes/Level_1.scene";

    /// <summary>
    /// Also the starting text for ContentFuzzTests, so it has to stay valid and keep using a range
    /// of keys. It holds a target that is the object's own child, a target in another root and an
    /// inactive child.
    /// </summary>
    internal const string ValidScene = """
        {
          "format": "skydash-scene/1",
          "objects": [
            {
              "name": "Spline", "layer": 10, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [ { "type": "Probe", "speed": 3, "offset": [0, 1, 0], "target": "Marker", "tint": "#FF8800", "tags": ["a"] } ],
              "children": [ { "name": "Marker", "active": false, "components": [ { "type": "Probe" } ] } ]
            },
            { "name": "Water", "layer": 4, "components": [ { "type": "Probe", "target": "Spline" } ] }
          ]
        }
        """;

    [Fact]
    public void A_scene_builds_its_tree_and_components_wake_only_after_the_generated_content_exists()
    {
        var engine = new Engine();
        Scene scene = engine.Scenes.Create("Level_1");
        var registry = new ComponentRegistry();
        var events = new List<string>();
        // Every probe built from this registry writes to the same list, so the list gives one
        // order across the whole scene.
        Probe.Register(registry, events);

        IReadOnlyList<SceneObject> roots = SceneReader.Parse(Path, ValidScene).Instantiate(scene, registry);

        Assert.Equal(["Spline", "Water"], roots.Select(r => r.Name));
        SceneObject spline = roots[0];
        Assert.Equal(10, spline.Layer);
        Assert.Equal(new Vector3(1, 2, 3), spline.Transform.LocalPosition);
        Assert.Equal(90f, spline.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), spline.Transform.LocalScale);
        SceneObject marker = spline.Transform.GetChild(0).SceneObject;
        // The parent is on layer 10 but the child sets none, so this shows that a layer is not
        // inherited.
        Assert.Equal(0, marker.Layer);
        Assert.False(marker.ActiveSelf);
        Probe probe = spline.GetComponent<Probe>()!;
        Assert.Equal(3f, probe.Speed);
        Assert.Equal(Vector3.UnitY, probe.Offset);
        // The child is created as part of its parent's tree, so this link depends on the lookup
        // waiting until the build is done.
        Assert.Same(marker, probe.TargetObject);
        Assert.Same(spline, roots[1].GetComponent<Probe>()!.TargetObject);
        Assert.Same(scene, spline.Scene);
        // Generated content first, then Awake for active objects only (the inactive marker sleeps).
        Assert.Equal(["resolve Marker", "resolve Spline", "awake Spline", "awake Water"], events);
    }

    /// <summary>
    /// A number can fail in two ways: 1e39 does not fit a float and is reported as not finite,
    /// while 1e30 fits but lies outside the range. The range differs by field: 100000 for position,
    /// 3600 for rotation and 1000 for scale, in both directions. Nested places are spelled out step
    /// by step, as in objects[0] 'A' children[0] 'B' children[0].
    /// </summary>
    [Theory]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A" ] }""", "malformed JSON at line 1")]
    [InlineData("""[]""", "one JSON object")]
    [InlineData("""{ "objects": [] }""", "'format'")]
    [InlineData("""{ "format": "skydash-prefab/1", "objects": [] }""", "expected \"skydash-scene/1\"")]
    [InlineData("""{ "format": "skydash-scene/1" }""", "'objects' is missing")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": {} }""", "'objects' must be an array")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [], "extra": 1 }""", "unknown top-level key 'extra'")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "layer": 1 } ] }""", "objects[0]: 'name' is missing")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": 5 } ] }""", "'name' must be a non-empty string")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "layer": 40 } ] }""", "objects[0] 'A': 'layer' must be a whole number from 0 to 31")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "active": "yes" } ] }""", "'active' must be true or false")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "position": [1, 2] } ] }""", "'position' must be an array of 3 numbers")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "rotation": ["x", 0, 0] } ] }""", "'rotation' must be an array of 3 finite numbers")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "scale": [1e39, 1, 1] } ] }""", "'scale' must be an array of 3 finite numbers")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "position": [0, 1e30, 0] } ] }""", "objects[0] 'A': 'position' holds 1E+30; each part must be from -100000 to 100000")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "scale": [1, 5000, 1] } ] }""", "'scale' holds 5000; each part must be from -1000 to 1000")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "rotation": [0, -1e7, 0] } ] }""", "'rotation' holds -10000000; each part must be from -3600 to 3600")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "tag": "x" } ] }""", "unknown key 'tag'")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "components": {} } ] }""", "'components' must be an array")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "components": [ { "speed": 1 } ] } ] }""", "components[0]: 'type' must be a non-empty string")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "A", "children": [ { "name": "B", "children": [ 3 ] } ] } ] }""", "objects[0] 'A' children[0] 'B' children[0]: must be an object")]
    [InlineData("""{ "format": "skydash-scene/1", "objects": [ { "name": "\uD800" } ] }""", "unreadable JSON text")]
    public void Malformed_or_mistyped_scene_text_is_a_content_error_naming_the_file_and_the_place(string json, string expected)
    {
        // Only Parse is called, with no scene or registry, so these faults have to be found before
        // anything is built.
        ContentException ex = Assert.Throws<ContentException>(() => SceneReader.Parse(Path, json));
        Assert.Equal(Path, ex.AssetPath);
        Assert.StartsWith(Path + ": ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// These inputs are well-formed scenes, and only the component is wrong. The first four fail
    /// while the component is created; the last passes that point and fails when Probe looks up its
    /// target after the build.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Nope" }""", "unknown component type 'Nope'")]
    [InlineData("""{ "type": "Probe", "speed": "fast" }""", "object 'Bad/Deep' component 'Probe': 'speed' must be a finite number")]
    [InlineData("""{ "type": "Probe", "sped": 3 }""", "object 'Bad/Deep' component 'Probe': unknown setting 'sped' (known: ")]
    [InlineData("""{ "type": "Probe", "speed": 1e30 }""", "object 'Bad/Deep' component 'Probe': 'speed' is 1E+30; it must be from -100000 to 100000")]
    [InlineData("""{ "type": "Probe", "target": "Nowhere" }""", "no object named 'Nowhere'")]
    public void A_scene_that_fails_to_build_names_the_file_and_leaves_nothing_behind(string badComponent, string expected)
    {
        var engine = new Engine();
        Scene scene = engine.Scenes.Create("Level_1");
        var registry = new ComponentRegistry();
        var events = new List<string>();
        Probe.Register(registry, events);
        // With two dollar signs, only double braces insert a value, so the JSON's single braces
        // can stand as they are. 'Good' comes first so that there is something to undo when 'Deep'
        // fails.
        string json = $$"""
            { "format": "skydash-scene/1", "objects": [
              { "name": "Good", "components": [ { "type": "Probe" } ] },
              { "name": "Bad", "children": [ { "name": "Deep", "components": [ {{badComponent}} ] } ] } ] }
            """;
        // Kept outside Assert.Throws: if parsing refused the text, the test would fail here
        // instead of passing for the wrong reason.
        SceneDescription description = SceneReader.Parse(Path, json);

        ContentException ex = Assert.Throws<ContentException>(() => description.Instantiate(scene, registry));

        Assert.Equal(Path, ex.AssetPath);
        Assert.Contains(expected, ex.Message);
        // Even the valid 'Good' object has to be gone after the failure.
        Assert.Empty(scene.Roots);
        // No probe may have logged anything: Awake must wait until the whole scene has been built,
        // and a failed lookup throws before it records its 'resolve' entry.
        Assert.Empty(events);
    }
}
