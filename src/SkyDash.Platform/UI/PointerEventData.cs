using System.Numerics;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.UI;

/// <summary>The pointer event being delivered. One instance is reused: copy what you keep.</summary>
public sealed class PointerEventData
{
    public const int LeftButton = 0;
    public const int RightButton = 1;
    public const int MiddleButton = 2;

    /// <summary>Pointer position in screen pixels (y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The pointer button of a press, release or click; left for enter and leave.</summary>
    public int Button { get; internal set; }

    /// <summary>The top-most pointer target under the pointer when the event began.</summary>
    public SceneObject? Target { get; internal set; }
}
