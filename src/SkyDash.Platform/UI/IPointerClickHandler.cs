namespace SkyDash.Platform.UI;

/// <summary>Receives pointer click events delivered to its object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
