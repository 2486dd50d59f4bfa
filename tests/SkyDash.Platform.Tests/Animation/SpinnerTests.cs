/*
 * Checks that a Spinner built from JSON turns and bobs its object as game time passes, and that
 * its defaults and error message are right. Spinning creates the object and the component through
 * the registry, and each test then advances a headless host and reads the transform.
 */
using System.Numerics;
using System.Text.Json;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Animation;

public sealed class SpinnerTests
{
    /// <summary>
    /// The JSON document is disposed on return, so the component must take its settings while it is
    /// created.
    /// </summary>
    private static (Engine, SceneObject) Spinning(string json)
    {
        var engine = new Engine();
        var registry = new ComponentRegistry();
        Spinner.Register(registry);
        using JsonDocument doc = JsonDocument.Parse(json);
        var obj = new SceneObject(engine, "WingPickup");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        obj.AddComponent(registry.Create("Spinner", doc.RootElement, new ContentContext(engine, "Scenes/Level_1.scene")));
        return (engine, obj);
    }

    [Fact]
    public void A_pickup_spins_about_y_and_bobs_above_its_place_on_game_time()
    {
        var (engine, obj) = Spinning("""{"degreesPerSecond":90,"bobHeight":0.4,"bobPeriod":2}""");
        var host = new HeadlessHost(engine, 0.05f);

        host.RunSeconds(1.0);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 2);
        // One second is half the 2 s period, the top of the bob: 2 + 0.4. After a full period the
        // object is back at 2.
        Assert.Equal(2.4f, obj.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, obj.Transform.LocalPosition.X);

        host.RunSeconds(1.0);
        Assert.Equal(180f, obj.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(2f, obj.Transform.LocalPosition.Y, 3);

        // With a time scale of 0 game time stands still, so the angle stays at 180.
        engine.Clock.TimeScale = 0f;
        host.RunSeconds(0.5);
        Assert.Equal(180f, obj.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Defaults_apply_and_bad_settings_name_the_file()
    {
        var (engine, obj) = Spinning("{}");
        var spinner = obj.GetComponent<Spinner>()!;
        Assert.Equal((90f, 0.3f, 2f), (spinner.DegreesPerSecond, spinner.BobHeight, spinner.BobPeriod));
        new HeadlessHost(engine, 0.05f).RunSeconds(1.0);
        // Half of the default period again, now with the default height: 2 + 0.3.
        Assert.Equal(2.3f, obj.Transform.LocalPosition.Y, 3);

        var ex = Assert.Throws<ContentException>(() => Spinning("""{"bobPeriod":"slow"}"""));
        Assert.Equal("Scenes/Level_1.scene: component 'Spinner': 'bobPeriod' must be a finite number", ex.Message);
    }
}
