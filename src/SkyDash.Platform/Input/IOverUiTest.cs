using System.Numerics;

namespace SkyDash.Platform.Input;

/// <summary>Answers whether a screen point (pixels, y down) lies over a pointer target of the UI.</summary>
public interface IOverUiTest
{
    bool IsOverUi(Vector2 screenPosition);
}
