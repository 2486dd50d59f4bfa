/*
 * Builds sea surfaces from JSON settings through a component registry, then checks the values that
 * result or the error raised. Each setting is optional on its own, but one that is present must be
 * valid.
 */
using System.Numerics;
using System.Text.Json;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Rendering;

namespace SkyDash.Platform.Tests.Rendering;

public sealed class SeaSurfaceTests
{
    private static SeaSurface Create(string json)
    {
        var registry = new ComponentRegistry();
        SeaSurface.Register(registry);
        using JsonDocument doc = JsonDocument.Parse(json);
        // Everything must be read from the settings before this returns, because the JSON document
        // is disposed here.
        return (SeaSurface)registry.Create("SeaSurface", doc.RootElement, new ContentContext(new Engine(), "Scenes/Level_2.scene"));
    }

    [Fact]
    public void Settings_set_size_and_colours_and_absent_ones_keep_the_defaults()
    {
        SeaSurface sea = Create("""{ "size": [500, 800], "shallowColor": "#80FFEE" }""");
        Assert.Equal(new Vector2(500, 800), sea.Size);
        Assert.Equal(Color4.FromBytes(0x80, 0xFF, 0xEE), sea.ShallowColor);
        // The deep colour was left out while its neighbours were given, so defaults apply setting
        // by setting.
        Assert.Equal(SeaSurface.DefaultDeep, sea.DeepColor);

        SeaSurface plain = Create("{}");
        Assert.Equal(new Vector2(2000, 2000), plain.Size);
        Assert.Equal(SeaSurface.DefaultShallow, plain.ShallowColor);
    }

    [Theory]
    [InlineData("""{ "size": [0, 100] }""", "'size' must be two positive numbers")]
    [InlineData("""{ "size": [100] }""", "'size' must be an array of 2 numbers")]
    [InlineData("""{ "deepColor": "blue" }""", "'deepColor' must be #RRGGBB or #RRGGBBAA, not 'blue'")]
    public void Bad_settings_name_the_file_and_the_fault(string json, string fault)
    {
        var ex = Assert.Throws<ContentException>(() => Create(json));
        // The whole message is compared, so any change to its wording or prefix has to be made
        // here too.
        Assert.Equal($"Scenes/Level_2.scene: component 'SeaSurface': {fault}", ex.Message);
    }
}
