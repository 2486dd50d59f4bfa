using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Content;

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
