using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Content;

/// <summary>A parsed ".scene" file: its root objects, ready to be built into a scene.</summary>
public sealed class SceneDescription
{
    internal SceneDescription(string assetPath, IReadOnlyList<ObjectDescription> objects)
    {
        AssetPath = assetPath;
        Objects = objects;
    }

    public string AssetPath { get; }
    public IReadOnlyList<ObjectDescription> Objects { get; }

    /// <summary>Builds every root object into <paramref name="scene"/>; a failure leaves the scene as it was.</summary>
    public IReadOnlyList<SceneObject> Instantiate(Scene scene, ComponentRegistry registry) =>
        ObjectTreeBuilder.Build(Objects, scene, registry, AssetPath, activate: true);
}
