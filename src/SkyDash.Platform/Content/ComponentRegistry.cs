using System.Text.Json;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Content;

/// <summary>Builds one component from its JSON settings in a scene or object template.</summary>
public delegate Component ComponentFactory(JsonSettings settings, ContentContext context);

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

/// <summary>What a factory may need while building: the engine, the asset being read, and deferred steps.</summary>
public sealed class ContentContext
{
    private readonly List<Action> _afterBuild = new();

    public ContentContext(Core.Engine engine, string assetPath)
    {
        Engine = engine;
        AssetPath = assetPath;
    }

    public Core.Engine Engine { get; }
    public string AssetPath { get; }

    /// <summary>Path of the object whose components are being built ("Road/Road_1"), for error messages; empty outside a tree.</summary>
    public string ObjectPath { get; set; } = "";

    /// <summary>The root objects built so far (the scene or template), for name lookups in deferred steps.</summary>
    public List<SceneObject> Roots { get; } = new();

    /// <summary>Runs once the whole tree exists (a road strip needs its spline object built first).</summary>
    public void AfterBuild(Action step) => _afterBuild.Add(step);

    public void RunAfterBuild()
    {
        foreach (Action step in _afterBuild) step();
        _afterBuild.Clear();
    }

    /// <summary>Finds an object of the tree being built by name, depth first; null when absent.</summary>
    public SceneObject? FindInTree(string name)
    {
        foreach (SceneObject root in Roots)
        {
            if (root.Name == name) return root;
            Transform? t = root.Transform.FindDeep(name);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }
}

/// <summary>A content file that cannot be used; the message names the file and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string assetPath, string problem)
        : base($"{assetPath}: {problem}")
    {
        AssetPath = assetPath;
        Problem = problem;
    }

    public string AssetPath { get; }
    public string Problem { get; }
}
