using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Rendering;

/// <summary>
/// The sea: a gently waving surface drawn at its object's height, centred on the object, blending
/// from <see cref="DeepColor"/> near the viewer to <see cref="ShallowColor"/> far away.
/// Drawing only: the water's colliders are separate objects.
/// </summary>
public sealed class SeaSurface : Component
{
    public static readonly Color4 DefaultShallow = Color4.FromBytes(0x4F, 0xD8, 0xD0);
    public static readonly Color4 DefaultDeep = Color4.FromBytes(0x1E, 0x9E, 0xB0);

    private Vector2 _size = new(2000f, 2000f);

    /// <summary>Extent along x and z in world units.</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = value.X > 0f && value.Y > 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"Sea size must be positive, not {value}.");
    }

    public Color4 ShallowColor { get; set; } = DefaultShallow;
    public Color4 DeepColor { get; set; } = DefaultDeep;

    /// <summary>Registers "SeaSurface": { "size":[x,z], "shallowColor":"#RRGGBB", "deepColor":"#RRGGBB" }.</summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("SeaSurface", static (settings, _) =>
        {
            Vector2 size = settings.Vector2("size", new Vector2(2000f, 2000f));
            if (!(size.X > 0f && size.Y > 0f)) throw settings.Error("'size' must be two positive numbers");
            return new SeaSurface
            {
                Size = size,
                ShallowColor = settings.Color("shallowColor", DefaultShallow),
                DeepColor = settings.Color("deepColor", DefaultDeep),
            };
        });
}
