using System.Text.Json;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Content;

/// <summary>
/// The known component types of scenes and object templates, by type name. Data can only name a
/// registered type: an unknown name is a content error, never a reflection lookup.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, ComponentFactory> _factories = new(StringComparer.Ordinal);

    public IEnumerable<string> TypeNames => _factories.Keys;

    public void Register(string typeName, ComponentFactory factory)
    {
        if (!_factories.TryAdd(typeName, factory)) throw new InvalidOperationException($"Component type '{typeName}' is already registered.");
    }

    public bool IsRegistered(string typeName) => _factories.ContainsKey(typeName);

    /// <summary>Creates the component named by <paramref name="typeName"/>; throws <see cref="ContentException"/> for unknown names or bad settings.</summary>
    public Component Create(string typeName, JsonElement settings, ContentContext context)
    {
        if (!_factories.TryGetValue(typeName, out ComponentFactory? factory))
            throw new ContentException(context.AssetPath, $"unknown component type '{typeName}'");
        try
        {
            JsonSettings tracked = JsonSettings.Tracked(settings, context.AssetPath, typeName, context.ObjectPath);
            Component component = factory(tracked, context);
            tracked.CheckUnknownKeys();
            return component;
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException or JsonException)
        {
            string where = context.ObjectPath.Length == 0 ? "" : $"object '{context.ObjectPath}' ";
            throw new ContentException(context.AssetPath, $"{where}component '{typeName}': {ex.Message}");
        }
    }
}
