using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Content;

/// <summary>A parsed object template (".prefab"): one root object, built as often as needed.</summary>
public sealed class TemplateDescription
{
    internal TemplateDescription(string assetPath, ObjectDescription root)
    {
        AssetPath = assetPath;
        Root = root;
    }

    public string AssetPath { get; }
    public ObjectDescription Root { get; }

    /// <summary>
    /// Builds a new root object in <paramref name="scene"/>. With <paramref name="activate"/> false
    /// the root is left inactive (its components not yet awake) for the caller to finish and activate.
    /// </summary>
    public SceneObject Instantiate(Scene scene, ComponentRegistry registry, bool activate = true) =>
        ObjectTreeBuilder.Build([Root], scene, registry, AssetPath, activate)[0];
}
