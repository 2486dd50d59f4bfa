using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Physics;

/// <summary>Base of every collider. Its layer is its object's layer; it is enabled with its object.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps to characters but does not block them.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => SceneObject.Layer;
}
