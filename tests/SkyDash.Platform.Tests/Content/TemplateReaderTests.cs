/*
 * Checks that prefab JSON is parsed once into a template that can then be instantiated repeatedly,
 * each copy with its own transforms and its own resolved references. The tests pass JSON text
 * straight to TemplateReader.Parse, build the tree in the persistent scene with a registry that
 * knows the Probe component, and inspect the result. They also cover building a sleeping copy and
 * the errors raised for malformed templates.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Content;

public sealed class TemplateReaderTests
{
    private const string Path = "Assets/GameMain/Entities/Wings.prefab";

    /// <summary>
    /// The root's Probe targets "R", a child that appears later in the same text, so the reference
    /// can be resolved only after the children exist.
    /// </summary>
    internal const string ValidTemplate = """
        {
          "format": "skydash-prefab/1",
          "root": {
            "name": "Wings", "layer": 2,
            "components": [ { "type": "Probe", "target": "R" } ],
            "children": [ { "name": "L", "scale": [0.5, 0.5, 0.5] }, { "name": "R", "components": [ { "type": "Probe", "speed": 2 } ] } ]
          }
        }
        """;

    [Fact]
    public void A_template_parsed_once_builds_independent_copies()
    {
        var engine = new Engine();
        var registry = new ComponentRegistry();
        Probe.Register(registry);
        TemplateDescription template = TemplateReader.Parse(Path, ValidTemplate);

        SceneObject first = template.Instantiate(engine.Scenes.Persistent, registry);
        SceneObject second = template.Instantiate(engine.Scenes.Persistent, registry);
        // L starts at scale 0.5 in the template. Setting it to 1 in the first copy would leak into
        // the second if the two shared any transform state.
        first.Transform.Find("L")!.LocalScale = System.Numerics.Vector3.One;

        Assert.NotSame(first, second);
        Assert.Equal(0.5f, second.Transform.Find("L")!.LocalScale.X);
        Assert.Same(first.Transform.Find("R")!.SceneObject, first.GetComponent<Probe>()!.TargetObject);
        Assert.Same(second.Transform.Find("R")!.SceneObject, second.GetComponent<Probe>()!.TargetObject);
        Assert.Equal(2, first.Layer);
    }

    [Fact]
    public void A_template_built_without_activation_stays_asleep_until_its_caller_activates_it()
    {
        var engine = new Engine();
        var registry = new ComponentRegistry();
        var events = new List<string>();
        Probe.Register(registry, events);

        SceneObject root = TemplateReader.Parse(Path, ValidTemplate).Instantiate(engine.Scenes.Persistent, registry, activate: false);
        Assert.False(root.ActiveSelf);
        // Two Probes are built but only the root's has a target, hence one resolve line.
        // References are resolved even while the object sleeps; awake waits for activation and
        // then runs parent before child.
        Assert.Equal(["resolve R"], events);

        root.SetActive(true);
        Assert.Equal(["resolve R", "awake Wings", "awake R"], events);
    }

    [Theory]
    [InlineData("""{ "format": "skydash-prefab/1" }""", "'root' is missing")]
    [InlineData("""{ "format": "skydash-prefab/1", "root": [] }""", "root: must be an object")]
    [InlineData("""{ "format": "skydash-scene/1", "root": { "name": "A" } }""", "expected \"skydash-prefab/1\"")]
    [InlineData("""{ "format": "skydash-prefab/1", "objects": [], "root": { "name": "A" } }""", "unknown top-level key 'objects'")]
    public void Template_errors_name_the_file(string json, string expected)
    {
        ContentException ex = Assert.Throws<ContentException>(() => TemplateReader.Parse(Path, json));
        Assert.Equal(Path, ex.AssetPath);
        Assert.Contains(expected, ex.Message);
    }
}
