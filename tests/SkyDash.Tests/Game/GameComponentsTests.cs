/*
 * Finds by reflection each type in the platform and game assemblies that has a public static
 * Register taking a ComponentRegistry, and checks that GameComponents.RegisterAll covers its
 * names. A new component that is left out of RegisterAll therefore fails here by name.
 */
using System.Reflection;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Tests.Game;

public sealed class GameComponentsTests
{
    /// <summary>Every component of the platform and the game that can register itself, by the names it registers.</summary>
    public static TheoryData<string, string> Registrable()
    {
        var data = new TheoryData<string, string>();
        foreach (Type type in new[] { typeof(Component).Assembly, typeof(GameComponents).Assembly }.SelectMany(a => a.GetTypes()))
        {
            MethodInfo? register = type.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, [typeof(ComponentRegistry)]);
            if (register is null) continue;
            // A registry per type keeps its TypeNames down to what this one type adds, so a
            // failure can name the culprit.
            var alone = new ComponentRegistry();
            register.Invoke(null, [alone]);
            foreach (string name in alone.TypeNames) data.Add(type.FullName!, name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Registrable))]
    public void Every_component_that_can_register_itself_is_in_the_registry_content_is_read_with(string type, string typeName)
    {
        var registry = new ComponentRegistry();
        GameComponents.RegisterAll(registry);

        Assert.True(registry.IsRegistered(typeName), $"{type} registers '{typeName}', but GameComponents.RegisterAll leaves it out");
    }
}
