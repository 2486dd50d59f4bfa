using SkyDash.Platform.Content;

namespace SkyDash.Tools.Validation;

/// <summary>The component types scene and template files may name: exactly the ones the game registers.</summary>
public static class KnownComponents
{
    private static readonly HashSet<string> s_names = Load();

    public static bool Contains(string typeName) => s_names.Contains(typeName);

    private static HashSet<string> Load()
    {
        var registry = new ComponentRegistry();
        GameComponents.RegisterAll(registry);
        return registry.TypeNames.ToHashSet(StringComparer.Ordinal);
    }
}
