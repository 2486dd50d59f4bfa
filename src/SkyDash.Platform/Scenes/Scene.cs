namespace SkyDash.Platform.Scenes;

/// <summary>A named set of root objects. Scenes load additively; unloading destroys their objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Core.Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Core.Engine Engine { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The first object named <paramref name="name"/> in this scene, active in hierarchy, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject root in _roots)
        {
            SceneObject? found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.ActiveSelf) return null;
        if (obj.Name == name) return obj;
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject? found = FindActive(t.GetChild(i).SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        _roots.Add(obj);
        obj.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void DestroyAll()
    {
        // Destroy from a copy: each destroy removes its root from the list.
        SceneObject[] roots = _roots.ToArray();
        foreach (SceneObject root in roots) root.Destroy();
        _roots.Clear();
    }
}
