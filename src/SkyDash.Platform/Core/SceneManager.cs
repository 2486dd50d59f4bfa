using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Core;

/// <summary>
/// The loaded scenes. A persistent scene holds what outlives levels (framework, entities); other
/// scenes are loaded additively and unloading one destroys its objects.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "Persistent";

    private readonly Engine _engine;
    private readonly List<Scene> _scenes = new();

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene(engine, PersistentSceneName);
        _scenes.Add(Persistent);
        ActiveScene = Persistent;
    }

    public Scene Persistent { get; }

    /// <summary>The scene that new root objects go to when none is named.</summary>
    public Scene ActiveScene { get; set; }

    public IReadOnlyList<Scene> Loaded => _scenes;

    public Scene Create(string name)
    {
        if (Get(name) is not null) throw new InvalidOperationException($"Scene '{name}' is already loaded.");
        var scene = new Scene(_engine, name);
        _scenes.Add(scene);
        return scene;
    }

    public Scene? Get(string name)
    {
        foreach (Scene s in _scenes)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    /// <summary>Destroys every object of the scene and forgets it. The persistent scene cannot be unloaded.</summary>
    public void Unload(Scene scene)
    {
        if (scene == Persistent) throw new InvalidOperationException("The persistent scene cannot be unloaded.");
        if (!_scenes.Remove(scene)) return;
        scene.DestroyAll();
        scene.IsLoaded = false;
        if (ActiveScene == scene) ActiveScene = Persistent;
    }

    /// <summary>Scene-wide find: the first active object of that name in any loaded scene, in load order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (Scene s in _scenes)
        {
            SceneObject? found = s.Find(name);
            if (found is not null) return found;
        }
        return null;
    }
}
