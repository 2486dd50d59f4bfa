using System.Numerics;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.UI;

/// <summary>
/// The mouse wheel and left-button drags: both go to the nearest handler up the chain from the
/// object under the pointer (or under the press), so a list's tiles scroll the list they sit in.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>How far, in canvas units, a press moves before it becomes a drag.</summary>
    public const float DragThreshold = 14f;

    private IDragHandler? _dragHandler;
    private Vector2 _dragFrom;
    private bool _dragging;

    /// <summary>True while the left button's press has turned into a drag.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The wheel turned by <paramref name="notches"/> over a screen point; false when nothing there scrolls.</summary>
    public bool Scroll(Vector2 screenPosition, float notches)
    {
        if (notches == 0f || !float.IsFinite(notches)) return false;
        SceneObject? hit = HitTest(screenPosition);
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IScrollHandler h && comps[i].IsActiveAndEnabled)
                {
                    h.OnScroll(notches);
                    return true;
                }
            }
        }
        return false;
    }

    private void BeginDrag(SceneObject? pressed, Vector2 screenPosition)
    {
        _dragging = false;
        _dragHandler = null;
        _dragFrom = ScreenToCanvas(screenPosition);
        for (Transform? t = pressed?.Transform; t is not null && _dragHandler is null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IDragHandler h && comps[i].IsActiveAndEnabled)
                {
                    _dragHandler = h;
                    break;
                }
            }
        }
    }

    private void MoveDrag(Vector2 screenPosition)
    {
        if (_dragHandler is null || _pressHit[PointerEventData.LeftButton] is null) return;
        if (_dragHandler is Component { IsDestroyed: true } or Component { IsActiveAndEnabled: false })
        {
            _dragHandler = null;
            return;
        }
        Vector2 at = ScreenToCanvas(screenPosition);
        if (!_dragging && Vector2.Distance(at, _dragFrom) < DragThreshold) return;
        _dragging = true;
        Vector2 delta = at - _dragFrom;
        _dragFrom = at;
        if (delta != Vector2.Zero) _dragHandler.OnDrag(delta);
    }

    /// <summary>Ends the drag; true when the press had become one (so it clicks nothing).</summary>
    private bool EndDrag()
    {
        bool was = _dragging;
        _dragging = false;
        _dragHandler = null;
        return was;
    }
}
