using System.Numerics;

namespace SkyDash.Platform.Content;

/// <summary>One parsed object of a scene or template tree; immutable, so it can be built many times.</summary>
public sealed class ObjectDescription
{
    internal ObjectDescription(
        string name, int layer, bool active, Vector3 position, Vector3 rotation, Vector3 scale,
        IReadOnlyList<ComponentDescription> components, IReadOnlyList<ObjectDescription> children)
    {
        Name = name;
        Layer = layer;
        Active = active;
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Components = components;
        Children = children;
    }

    public string Name { get; }
    public int Layer { get; }
    public bool Active { get; }
    public Vector3 Position { get; }

    /// <summary>Local Euler degrees [pitch, yaw, roll].</summary>
    public Vector3 Rotation { get; }
    public Vector3 Scale { get; }
    public IReadOnlyList<ComponentDescription> Components { get; }
    public IReadOnlyList<ObjectDescription> Children { get; }
}
