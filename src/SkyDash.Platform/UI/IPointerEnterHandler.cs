namespace SkyDash.Platform.UI;

/// <summary>Receives pointer enter events delivered to its object.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
