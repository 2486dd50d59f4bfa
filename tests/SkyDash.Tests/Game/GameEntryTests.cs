/*
 * Checks the static GameEntry facilities by reflection, both after a full launch and on a bare
 * engine. Nullable annotations decide which facilities are required, so changing a property's
 * annotation changes what these tests demand of it.
 */
using System.Reflection;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class GameEntryTests
{
    private static readonly NullabilityInfoContext s_nullability = new();

    /// <summary>
    /// A property counts as required when its getter is annotated non-null; bool properties are
    /// state flags here and are skipped.
    /// </summary>
    private static IEnumerable<PropertyInfo> Facilities(bool required) =>
        typeof(GameEntry).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.PropertyType != typeof(bool) && (s_nullability.Create(p).ReadState == NullabilityState.NotNull) == required);

    [Fact]
    public void The_start_up_chain_reaches_the_home_form_with_every_required_facility_of_its_own_engine()
    {
        using var g = new LaunchedGame();
        g.WaitForForm<HomeForm>(UIFormId.HomeForm);

        foreach (PropertyInfo p in Facilities(required: true))
        {
            // A missing facility throws in the getter, so reaching the next line already proves it
            // is present. Only components carry an engine to compare.
            object value = p.GetValue(null)!;
            Assert.True(value is not Component c || c.Engine == g.Engine, $"GameEntry.{p.Name} belongs to another engine");
        }
        Assert.NotNull(GameEntry.Touch);
        Assert.NotNull(GameEntry.Analytics);
        Assert.True(GameEntry.IsFor(g.Engine));
    }

    [Fact]
    public void A_facility_the_framework_lacks_throws_naming_itself_on_first_use()
    {
        var engine = new Engine();
        new SceneObject(engine, "Bare").AddComponent<GameEntry>();
        engine.RunFrame(0.02f);

        Assert.True(GameEntry.IsFor(engine));
        foreach (PropertyInfo p in Facilities(required: true).Where(p => p.Name is not nameof(GameEntry.Engine) and not nameof(GameEntry.Log)))
        {
            // Reflection wraps the getter's exception, so the real one is the InnerException.
            var e = Assert.Throws<TargetInvocationException>(() => p.GetValue(null));
            Assert.Contains($"GameEntry.{p.Name} is not available", Assert.IsType<InvalidOperationException>(e.InnerException).Message);
        }
        // An optional facility reads as null where a required one throws.
        Assert.Null(GameEntry.Touch);
    }
}
