namespace SkyDash.Platform.UI;

/// <summary>Receives pointer exit events delivered to its object.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
