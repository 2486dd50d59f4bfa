using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.UI;

/// <summary>
/// An alpha group: the effective alpha of a widget is the product of every group on its object
/// and its ancestors. Groups can also make their subtree non-interactable or transparent to the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>False makes buttons and input fields of the subtree ignore presses.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the subtree (no hit, not "over UI").</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>"CanvasGroup": { "alpha": 1, "interactable": true, "blocksRaycasts": true }.</summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("CanvasGroup", static (s, _) => new CanvasGroup
        {
            Alpha = s.Float("alpha", 1f, 0f, 1f),
            Interactable = s.Bool("interactable", true),
            BlocksRaycasts = s.Bool("blocksRaycasts", true),
        });

    /// <summary>False when an enabled group on <paramref name="obj"/> or an ancestor is not interactable.</summary>
    public static bool IsInteractableAt(SceneObject obj)
    {
        // Asked for every button every frame: indexed, as a foreach over the interface boxes its enumerator.
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.Interactable) return false;
            }
        }
        return true;
    }
}
