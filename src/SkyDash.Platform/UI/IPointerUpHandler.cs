namespace SkyDash.Platform.UI;

/// <summary>Receives pointer up events delivered to its object.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
