namespace SkyDash.Platform.UI;

/// <summary>
/// Receives a left-button drag that began over its object or a descendant, once the pointer has
/// moved past <see cref="UiSystem.DragThreshold"/>. A press that turned into a drag clicks nothing.
/// </summary>
public interface IDragHandler
{
    /// <summary><paramref name="canvasDelta"/> is the pointer's movement since the last call, in canvas units (y up).</summary>
    void OnDrag(System.Numerics.Vector2 canvasDelta);
}
