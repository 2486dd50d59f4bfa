using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.UI;

/// <summary>
/// A drawing layer. UI objects draw and take pointer events only under one. A top-level layer
/// covers the whole reference canvas; a nested one with <see cref="OverrideSorting"/> is a layer
/// of its own, otherwise it draws as part of its parent's. Layers draw in ascending sort order
/// (ties in tree order), and within a layer parents draw before their children.
/// </summary>
public sealed class Canvas : Component
{
    private UiSystem? _system;

    /// <summary>True when this layer uses its own <see cref="SortingOrder"/> instead of its parent layer's.</summary>
    public bool OverrideSorting { get; set; }

    public int SortingOrder { get; set; }

    protected internal override void OnEnable()
    {
        _system = Engine.Services.Find<UiSystem>();
        _system?.AddCanvas(this);
    }

    protected internal override void OnDisable()
    {
        _system?.RemoveCanvas(this);
        _system = null;
    }

    /// <summary>"Canvas": { "overrideSorting": false, "sortingOrder": 0 }.</summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("Canvas", static (s, _) => new Canvas
        {
            OverrideSorting = s.Bool("overrideSorting", false),
            SortingOrder = s.Int("sortingOrder", 0),
        });
}
