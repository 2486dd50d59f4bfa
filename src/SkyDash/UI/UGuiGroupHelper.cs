/*
 * Keeps the group's depth and applies it to the group's canvas, on each SetDepth and again in
 * Start, so a depth given before Start is not lost. The canvas is found or added on first use,
 * whichever call comes first.
 */
using SkyDash.Platform.Forms;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>Gives a form group its drawing layer at 10000 × the group's depth, under which its forms sort.</summary>
public sealed class UGuiGroupHelper : UIGroupHelper
{
    /// <summary>
    /// UGuiForm spaces the forms of a group 100 apart, so 100 places fit before the next group's
    /// range: depth 2 starts at 20000, depth 3 at 30000.
    /// </summary>
    public const int DepthFactor = 10000;

    private int m_Depth;
    private Canvas? m_CachedCanvas;

    public override void SetDepth(int depth)
    {
        base.SetDepth(depth);
        m_Depth = depth;
        Canvas canvas = CachedCanvas;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = DepthFactor * depth;
    }

    private Canvas CachedCanvas => m_CachedCanvas ??= SceneObject.GetComponent<Canvas>() ?? (Canvas)SceneObject.AddComponent(new Canvas());

    protected override void Awake()
    {
        base.Awake();
        _ = CachedCanvas;
    }

    protected override void Start()
    {
        base.Start();
        Canvas canvas = CachedCanvas;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = DepthFactor * m_Depth;
        RectTransform rect = SceneObject.GetComponent<RectTransform>() ?? (RectTransform)SceneObject.AddComponent(new RectTransform());
        rect.FillParent();
    }
}
