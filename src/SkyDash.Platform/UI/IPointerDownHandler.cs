namespace SkyDash.Platform.UI;

/// <summary>Receives pointer down events delivered to its object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
