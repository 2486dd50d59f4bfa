using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.UI;

/// <summary>
/// A pointer target that clicks when the left button is pressed and released over it. Its
/// subtree's alpha follows its state (normal, hover, pressed). Click listeners run in the order
/// added, then the named commands go to the <see cref="IUiCommandReceiver"/>s above it.
/// A default button is what Enter or Space presses when no input field has focus.
/// </summary>
public sealed class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<Action> _listeners = new();
    private readonly List<string> _commands = new();

    public bool Interactable { get; set; } = true;
    public float NormalAlpha { get; set; } = 1f;
    public float HoverAlpha { get; set; } = 1f;
    public float PressedAlpha { get; set; } = 1f;
    public bool IsDefault { get; set; }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Commands sent to the receivers above the button on every click.</summary>
    public IList<string> Commands => _commands;

    /// <summary>The alpha its state adds to its subtree.</summary>
    public float StateAlpha => !IsInteractable ? NormalAlpha : IsPressed && IsHovered ? PressedAlpha : IsHovered ? HoverAlpha : NormalAlpha;

    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractableAt(SceneObject);

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public bool RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Clicks the button as if pressed and released over it; nothing when not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable) return false;
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++) _listeners[i]();
        foreach (string command in _commands) UiSystem.SendCommand(SceneObject, command, this);
        return true;
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => IsHovered = false;

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.LeftButton && IsInteractable) IsPressed = true;
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.LeftButton) IsPressed = false;
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.LeftButton) Click();
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }

    /// <summary>
    /// "Button": { "interactable": true, "normalAlpha": 1, "hoverAlpha": 1, "pressedAlpha": 1,
    /// "isDefault": false, "onClick": ["CommandName", …] }.
    /// </summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("Button", static (s, _) =>
        {
            var b = new Button
            {
                Interactable = s.Bool("interactable", true),
                NormalAlpha = Alpha(s, "normalAlpha"),
                HoverAlpha = Alpha(s, "hoverAlpha"),
                PressedAlpha = Alpha(s, "pressedAlpha"),
                IsDefault = s.Bool("isDefault", false),
            };
            foreach (string c in s.StringList("onClick"))
            {
                if (c.Length == 0) throw s.Error("'onClick' names must not be empty");
                b._commands.Add(c);
            }
            return b;
        });

    private static float Alpha(JsonSettings s, string name)
    {
        float a = s.Float(name, 1f);
        return a is >= 0f and <= 1f ? a : throw s.Error($"'{name}' must be between 0 and 1");
    }
}
