using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Rendering;

/// <summary>Draws a mesh at its object's world pose, vertex colours multiplied by <see cref="Tint"/>. Hidden with its object.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Color4 Tint { get; set; } = Color4.White;

    /// <summary>Unlit meshes skip the sun (sky-coloured effects, trails).</summary>
    public bool Unlit { get; set; }
}
