/*
 * Passes single component settings to the registry's factories and checks the exact complaint,
 * without building a scene. The registry is filled by PlatformComponents.RegisterAll, and a
 * hand-made ContentContext supplies the asset and object path that the errors must quote. One test
 * covers refused settings, the other accepts values that lie on the limits.
 */
using System.Text.Json;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;

namespace SkyDash.Platform.Tests.Content;

/// <summary>What every component factory shares: misspelled keys and absurd numbers are refused, naming the object.</summary>
public sealed class ComponentSettingsTests
{
    private const string Asset = "Assets/GameMain/Entities/Thing.prefab";

    /// <summary>
    /// Accepted keys can depend on other settings: 'radius' is unknown for a box but is read, and
    /// range-checked, for a sphere. Nested faults carry their full path, such as bursts[1].cont.
    /// Limits differ by component too: 'damping' ends at 1 for SpringBone and at 60 for
    /// VirtualCameraRig.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "SpringBone", "dampng": 0.3 }""", "unknown setting 'dampng' (known: axis, damping, gravity, length, stiffness)")]
    [InlineData("""{ "type": "ParticleSystem", "bursts": [ { "time": 0, "count": 3 }, { "time": 1, "cont": 5 } ] }""", "unknown setting 'bursts[1].cont' (known: count, time)")]
    [InlineData("""{ "type": "MeshRenderer", "mesh": { "shape": "box", "radius": 2 } }""", "unknown setting 'mesh.radius' (known: center, color, shape, size)")]
    [InlineData("""{ "type": "Animator", "controller": { "clips": { "Run": { "length": 1, "chanels": [] } }, "states": [ { "name": "Run", "clip": "Run" } ] } }""", "unknown setting 'controller.clips.Run.chanels'")]
    [InlineData("""{ "type": "Canvas", "sortingOrder": 1, "sortOrder": 2 }""", "unknown setting 'sortOrder'")]
    [InlineData("""{ "type": "ParticleSystem", "maxParticles": 2000000000 }""", "'maxParticles' is 2000000000; it must be from 1 to 10000")]
    [InlineData("""{ "type": "ParticleSystem", "maxParticles": 1e12 }""", "'maxParticles' is 1e12; it must be from 1 to 10000")]
    [InlineData("""{ "type": "ParticleSystem", "bursts": [ { "count": 100000 } ] }""", "'count' is 100000; it must be from 0 to 10000")]
    [InlineData("""{ "type": "SpringBone", "damping": 3 }""", "'damping' is 3; it must be from 0 to 1")]
    [InlineData("""{ "type": "Spinner", "degreesPerSecond": 1e30 }""", "'degreesPerSecond' is 1E+30; it must be from -100000 to 100000")]
    [InlineData("""{ "type": "MeshRenderer", "mesh": { "shape": "sphere", "radius": 1e9 } }""", "'radius' is 1E+09; it must be from -100000 to 100000")]
    [InlineData("""{ "type": "Animator", "controller": { "clips": { "Run": { "channels": [ { "bone": "B", "rotate": "x", "keys": [[0, 0], [1, 1e39]] } ] } } } }""", "key [1, 1e39] must hold numbers from -100000 to 100000")]
    [InlineData("""{ "type": "VirtualCameraRig", "damping": 1e6 }""", "'damping' is 1000000; it must be from -100000 to 60")]
    public void Bad_component_settings_are_refused_naming_the_object_the_component_and_the_field(string json, string problem)
    {
        var registry = new ComponentRegistry();
        PlatformComponents.RegisterAll(registry);
        // ObjectPath is filled in by hand since no reader walks a tree here; it is the source of
        // the 'Thing/Part' prefix checked below.
        var context = new ContentContext(new Engine(), Asset) { ObjectPath = "Thing/Part" };
        using JsonDocument doc = JsonDocument.Parse(json);
        string type = doc.RootElement.GetProperty("type").GetString()!;

        // The clone does not depend on the JsonDocument, which is disposed when the test ends. It
        // still contains 'type', which therefore has to pass as a known key.
        ContentException ex = Assert.Throws<ContentException>(() => registry.Create(type, doc.RootElement.Clone(), context));

        Assert.Equal(Asset, ex.AssetPath);
        Assert.StartsWith($"object 'Thing/Part' component '{type}': ", ex.Problem);
        // Uses Assert.True so that a failure prints the whole problem text.
        Assert.True(ex.Problem.Contains(problem, StringComparison.Ordinal), ex.Problem);
    }

    /// <summary>
    /// Upper limits are inclusive: 10000 passes for both 'maxParticles' and a burst's 'count'. The
    /// seed is the smallest 32-bit integer, so it must not fall under the -100000 limit that
    /// applies to other numbers.
    /// </summary>
    [Fact]
    public void Settings_that_name_only_known_keys_in_range_build()
    {
        var registry = new ComponentRegistry();
        PlatformComponents.RegisterAll(registry);
        var context = new ContentContext(new Engine(), Asset);
        using JsonDocument doc = JsonDocument.Parse("""
            { "type": "ParticleSystem", "duration": 1, "loop": false, "maxParticles": 10000, "seed": -2147483648,
              "bursts": [ { "time": 0, "count": 10000 } ], "startColor": "#FFFFFF", "gravity": [0, -5, 0] }
            """);

        Assert.NotNull(registry.Create("ParticleSystem", doc.RootElement.Clone(), context));
    }
}
