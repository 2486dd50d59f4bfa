using System.Numerics;
using SkyDash.Platform.Rendering;

namespace SkyDash.Desktop.Rendering;

/// <summary>The sunny-sea palette and light shared by the sky, the world shaders and the fog.</summary>
internal static class WorldLook
{
    public static readonly Color4 Horizon = Color4.FromBytes(0xC4, 0xF1, 0xF6);
    public static readonly Color4 Zenith = Color4.FromBytes(0x3A, 0x8E, 0xE6);

    /// <summary>Where sunlight travels: down and forward, from above and behind the usual camera.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.25f, -0.85f, 0.45f));
    public static readonly Vector3 SunColor = new(0.55f, 0.51f, 0.44f);
    public static readonly Vector3 Ambient = new(0.57f, 0.60f, 0.66f);

    public const float FogStart = 60f;
    public const float FogEnd = 420f;
}
