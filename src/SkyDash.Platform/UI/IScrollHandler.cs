namespace SkyDash.Platform.UI;

/// <summary>Receives the mouse wheel over its object or a descendant.</summary>
public interface IScrollHandler
{
    /// <summary><paramref name="notches"/> is positive when the wheel turns away from the player (the view moves up).</summary>
    void OnScroll(float notches);
}
