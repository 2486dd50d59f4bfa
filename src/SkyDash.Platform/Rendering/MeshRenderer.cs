using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Rendering;

/// <summary>Draws a mesh at its object's world pose, vertex colours multiplied by <see cref="Tint"/>. Hidden with its object.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Color4 Tint { get; set; } = Color4.White;

    /// <summary>Unlit meshes skip the sun (sky-coloured effects, trails).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// The least share of the sun a lit face gets, 0 to 1: above 0 the side turned away from the
    /// sun keeps more of its colour (1 lights every side as if it faced the sun).
    /// </summary>
    public float MinLight { get; set; }

    /// <summary>
    /// "MeshRenderer": { "mesh": { "shape": ..., see <see cref="MeshGenerators.FromSettings"/> },
    /// "tint": "#RRGGBB" (white), "unlit": false, "minLight": 0 }.
    /// </summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register("MeshRenderer", static (settings, _) => new MeshRenderer
        {
            Mesh = MeshGenerators.FromSettings(settings.Object("mesh") ?? throw settings.Error("'mesh' is missing")),
            Tint = settings.Color("tint", Color4.White),
            Unlit = settings.Bool("unlit", false),
            MinLight = settings.Float("minLight", 0f, 0f, 1f),
        });
    }
}
