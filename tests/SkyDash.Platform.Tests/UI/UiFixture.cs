using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash.Platform.Tests.UI;

/// <summary>An engine with a UI and helpers to build widget trees.</summary>
internal sealed class UiFixture
{
    public readonly Engine Engine = new();
    public readonly UiSystem Ui;

    public UiFixture(int width = 750, int height = 1334) => Ui = UiSystem.Install(Engine, width, height);

    public SceneObject Layer(string name, int sortingOrder = 0, SceneObject? parent = null)
    {
        SceneObject o = parent is null ? new SceneObject(Engine, name) : new SceneObject(name, parent);
        o.AddComponent(new Canvas { SortingOrder = sortingOrder, OverrideSorting = parent is not null });
        return o;
    }

    /// <summary>An object with a rect given by its bottom-left corner and size in canvas units, anchored bottom-left.</summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new RectTransform
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
            AnchoredPosition = new Vector2(x, y), SizeDelta = new Vector2(w, h),
        });
        return o;
    }

    /// <summary>Screen point (pixels, y down) of a canvas point, on the default 750 × 1334 window.</summary>
    public static Vector2 At(float canvasX, float canvasY) => new(canvasX, 1334 - canvasY);
}
