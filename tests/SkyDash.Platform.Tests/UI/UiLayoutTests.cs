/*
 * Checks where the UI system places widgets, in what order and how opaque it draws them, and how
 * labels split marked-up text into runs. The layout tests each build their own fixture and widget
 * tree, call BuildDrawList, and then compare the returned items or the CanvasRect of a
 * RectTransform with numbers worked out by hand. The rich text tests need no engine: they call the
 * parser or a Label directly. No state is shared between tests.
 */
using System.Numerics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash.Platform.Tests.UI;

/// <summary>
/// Two coordinate spaces appear in the expected values. ScreenRect is in window pixels with y
/// running down, while CanvasRect is in canvas units with y running up from the bottom-left corner.
/// </summary>
public sealed class UiLayoutTests
{
    // Portrait at reference size (1 px per unit), a wide window (canvas 2668 units wide) and the
    // same at half scale, tall enough to be filled by the reference height.
    [Theory]
    [InlineData(750, 1334, "top", 275f, 20f, 200f, 80f)]
    [InlineData(2668, 1334, "top", 1234f, 20f, 200f, 80f)]
    [InlineData(5336, 2668, "top", 2468f, 40f, 400f, 160f)]
    [InlineData(750, 1334, "inset", 20f, 20f, 710f, 1294f)]
    [InlineData(2668, 1334, "inset", 20f, 20f, 2628f, 1294f)]
    [InlineData(750, 1334, "corner", 670f, 1254f, 50f, 50f)]
    [InlineData(2668, 1334, "corner", 2588f, 1254f, 50f, 50f)]
    public void Anchored_rects_follow_the_window_scaled_by_height(int width, int height, string name, float x, float y, float w, float h)
    {
        var f = new UiFixture(width, height);
        SceneObject root = f.Layer("Root");
        var top = new SceneObject("top", root);
        // Anchor and pivot are both the middle of the top edge, so the widget hangs 20 units below
        // it. On a canvas 2668 wide, x is 1334 - 100 = 1234; at scale 2 that becomes 2468 pixels.
        top.AddComponent(new RectTransform { AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -20), SizeDelta = new(200, 80) });
        top.AddComponent<Image>();
        var inset = new SceneObject("inset", root);
        // The anchors span the whole parent, so SizeDelta is added to the parent's size: 750 - 40
        // = 710 wide and 1334 - 40 = 1294 high, which leaves 20 on each side.
        inset.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new(-40, -40) });
        inset.AddComponent<Image>();
        var corner = new SceneObject("corner", inset);
        // Anchored to the inset, not the window, so both margins add up. At 750 wide the inset
        // ends at 730, the widget's right edge is at 720 and its left at 670. Its top is 20 + 10 +
        // 50 = 80 units up, which is 1334 - 80 = 1254 in screen y.
        corner.AddComponent(new RectTransform { AnchorMin = new(1, 0), AnchorMax = new(1, 0), Pivot = new(1, 0), AnchoredPosition = new(-10, 10), SizeDelta = new(50, 50) });
        corner.AddComponent<Image>();

        // Single throws unless exactly one drawn widget has the name, so a missing or doubled item
        // fails here.
        UiDrawItem item = f.Ui.BuildDrawList().Single(i => i.Widget.Name == name);

        Assert.Equal(x, item.ScreenRect.X, 3);
        Assert.Equal(y, item.ScreenRect.Y, 3);
        Assert.Equal(w, item.ScreenRect.Width, 3);
        Assert.Equal(h, item.ScreenRect.Height, 3);
    }

    // Interface size: smaller always as asked; larger as far as the window still holds the smallest canvas.
    [Theory]
    [InlineData(750, 1334, 0.75f, 0.75f)]
    [InlineData(750, 1334, 1.5f, 1.2018f)]     // held by the height: 1334 / 1110
    [InlineData(540, 960, 1.5f, 0.8649f)]      // 960 / 1110
    [InlineData(700, 1334, 1.5f, 1.1290f)]     // held by the width: 700 / 620
    [InlineData(1920, 1080, 1.5f, 0.9730f)]    // 1080 / 1110
    [InlineData(2560, 2880, 1.1f, 2.3748f)]    // room for all of it: 2880 / 1334 x 1.1
    [InlineData(300, 960, 1.5f, 0.7196f)]      // never below its 100 % size
    [InlineData(540, 960, 1f, 0.7196f)]        // the reference portrait window: filled by the reference height
    [InlineData(1920, 1080, 1f, 0.8096f)]      // tall enough to fill: 1080 / 1334
    [InlineData(1280, 500, 1f, 0.45045f)]       // too low to fill readably: as big as the smallest canvas allows, 500 / 1110
    [InlineData(1024, 600, 1f, 0.54054f)]       // 600 / 1110
    [InlineData(1280, 720, 1f, 0.64865f)]       // 720 / 1110
    [InlineData(1280, 500, 0.75f, 0.33784f)]    // a smaller size still scales what the window shows at 100 %
    [InlineData(1280, 500, 1.5f, 0.45045f)]
    [InlineData(560, 700, 1f, 0.63063f)]        // 700 / 1110
    [InlineData(300, 600, 1f, 0.48387f)]       // held by the width: 300 / 620
    public void The_interface_size_scales_the_canvas_and_a_click_lands_on_what_is_drawn(int width, int height, float size, float scale)
    {
        var f = new UiFixture(width, height);
        // Set before the draw list is built, so the layout below uses the requested size. For 1280
        // x 500 the reference height would give only 500 / 1334 = 0.375, so the 0.45045 expected
        // at 100 % shows the smallest canvas taking over, and size 0.75 multiplies that to
        // 0.33784.
        f.Ui.InterfaceScale = size;
        SceneObject root = f.Layer("Root");
        var corner = new SceneObject("corner", root);
        corner.AddComponent(new RectTransform { AnchorMin = new(1, 0), AnchorMax = new(1, 0), Pivot = new(1, 0), AnchoredPosition = new(-10, 10), SizeDelta = new(50, 50) });
        corner.AddComponent(new Image { PointerTarget = true });

        UiDrawItem item = f.Ui.BuildDrawList().Single(i => i.Widget.Name == "corner");

        Assert.Equal(scale, f.Ui.Scale, 3);
        // Divides by the actual scale rather than the rounded one in the test data, because this
        // comparison is exact.
        Assert.Equal(new Vector2(width, height) / f.Ui.Scale, f.Ui.CanvasSize);
        // The margin is 10 canvas units, so it grows and shrinks with the scale: at 0.75 the right
        // edge is 750 - 7.5 = 742.5. The tolerance is looser here because the rounding of the
        // expected scale is multiplied by ten.
        Assert.Equal(width - 10 * scale, item.ScreenRect.X + item.ScreenRect.Width, 2);
        Assert.Equal(height - 10 * scale, item.ScreenRect.Y + item.ScreenRect.Height, 2);
        // Aims at the centre of the drawn rect in pixels, so hit testing has to undo the same
        // scale that drawing applied.
        f.Ui.PointerMove(new Vector2(item.ScreenRect.X + item.ScreenRect.Width / 2, item.ScreenRect.Y + item.ScreenRect.Height / 2));
        Assert.Same(corner, f.Ui.Hovered);
    }

    [Fact]
    public void Local_position_and_width_with_current_anchors_place_a_progress_bar_and_its_marker()
    {
        var f = new UiFixture();
        SceneObject root = f.Layer("Root");
        SceneObject bar = UiFixture.Box("Bar", root, 100, 1200, 325, 20);
        var fill = new SceneObject("Fill", bar);
        // The anchors meet on x and stretch on y, so the height follows the bar's 20 while the
        // width starts at 0. The pivot on the left edge makes the fill grow to the right.
        var fillRect = fill.AddComponent(new RectTransform { AnchorMin = new(0, 0), AnchorMax = new(0, 1), Pivot = new(0, 0.5f), SizeDelta = new(0, 0) }) as RectTransform;
        fill.AddComponent<Image>();
        var marker = new SceneObject("Marker", bar);
        var markerRect = (RectTransform)marker.AddComponent(new RectTransform { SizeDelta = new(10, 10) });
        marker.AddComponent<Image>();
        f.Ui.BuildDrawList();

        // Axis 0 is the width. With both x anchors at the same place the size is taken as given,
        // so half of 325 is 162.5 and the left edge stays at 100.
        fillRect!.SetSizeWithCurrentAnchors(0, 0.5f * 325);
        // Measured from the bar's pivot, which Box puts at its bottom-left corner (100, 1200). The
        // marker's centre lands at (360, 1200), and taking off half its size gives the corner
        // (355, 1195).
        markerRect.LocalPosition = new Vector2(260f, 0f);   // relative to the bar's centre pivot
        f.Ui.BuildDrawList();

        Assert.Equal(new UiRect(100, 1200, 162.5f, 20), fillRect.CanvasRect);
        Assert.Equal(new UiRect(100 + 260 - 5, 1200 - 5, 10, 10), markerRect.CanvasRect);
        Assert.Equal(new Vector2(260f, 0f), markerRect.LocalPosition);
    }

    [Fact]
    public void Local_scale_scales_an_object_and_its_children_about_its_pivot()
    {
        var f = new UiFixture();
        SceneObject root = f.Layer("Root");
        var panel = new SceneObject("Panel", root);
        panel.AddComponent(new RectTransform { SizeDelta = new(100, 100) });   // centred on (375, 667)
        // Doubling about the centre moves the panel's corner from (325, 617) to (275, 567). The
        // child's offset of 10 and size of 20 double as well, giving 20 and 40.
        panel.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        SceneObject child = UiFixture.Box("Child", panel, 10, 10, 20, 20);
        child.AddComponent<Image>();

        f.Ui.BuildDrawList();

        Assert.Equal(new UiRect(275 + 20, 567 + 20, 40, 40), child.GetComponent<RectTransform>()!.CanvasRect);
    }

    [Fact]
    public void Drawing_follows_layer_sort_order_then_tree_order_with_parents_first()
    {
        var f = new UiFixture();
        // Created before the lower layer, so creation order alone would give the wrong result.
        SceneObject high = f.Layer("High", sortingOrder: 10);
        SceneObject low = f.Layer("Low", sortingOrder: 5);
        UiFixture.Box("high.a", high, 0, 0, 10, 10).AddComponent<Image>();
        SceneObject lowA = UiFixture.Box("low.a", low, 0, 0, 10, 10);
        lowA.AddComponent<Image>();
        UiFixture.Box("low.a.child", lowA, 0, 0, 10, 10).AddComponent<Image>();
        SceneObject nested = f.Layer("Nested", sortingOrder: 20, parent: low);   // own layer above both
        UiFixture.Box("nested.a", nested, 0, 0, 10, 10).AddComponent<Image>();
        // Added after the nested layer, yet expected before it, because the nested layer sorts by
        // its own order of 20 and leaves its parent's sequence.
        UiFixture.Box("low.b", low, 0, 0, 10, 10).AddComponent<Image>();
        var hidden = UiFixture.Box("hidden", low, 0, 0, 10, 10);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);

        IReadOnlyList<UiDrawItem> list = f.Ui.BuildDrawList();

        Assert.Equal(new[] { "low.a", "low.a.child", "low.b", "high.a", "nested.a" }, list.Select(i => i.Widget.Name));
        Assert.Equal(new[] { 5, 5, 5, 10, 20 }, list.Select(i => i.SortOrder));
    }

    [Fact]
    public void Alpha_groups_multiply_down_the_tree_with_the_widget_colour()
    {
        var f = new UiFixture();
        SceneObject root = f.Layer("Root");
        root.AddComponent(new CanvasGroup { Alpha = 0.5f });
        SceneObject panel = UiFixture.Box("Panel", root, 0, 0, 100, 100);
        panel.AddComponent(new CanvasGroup { Alpha = 0.5f });
        // The colour's alpha counts for this image only: the panel gets 0.5 x 0.5 x 0.8 = 0.2,
        // while the icon inside it gets 0.25 from the two groups.
        panel.AddComponent(new Image { Color = new(1, 1, 1, 0.8f) });
        SceneObject icon = UiFixture.Box("Icon", panel, 0, 0, 10, 10);
        icon.AddComponent<Image>();
        SceneObject gone = UiFixture.Box("Gone", root, 0, 0, 10, 10);
        // A group at zero alpha yields no draw item at all, so the list below has two entries, not
        // three.
        gone.AddComponent(new CanvasGroup { Alpha = 0f });
        gone.AddComponent<Image>();

        IReadOnlyList<UiDrawItem> list = f.Ui.BuildDrawList();

        Assert.Equal(new[] { ("Panel", 0.2f), ("Icon", 0.25f) }, list.Select(i => (i.Widget.Name, MathF.Round(i.Alpha, 4))));
    }

    [Theory]
    [InlineData("plain", "plain", "")]
    [InlineData("a<b>b</b>c", "a|b|c", "-|B|-")]
    [InlineData("<color=#FF0000>red</color> x", "red| x", "#|-")]
    [InlineData("<color=#00FF0080><b>g</b></color>", "g", "#B")]
    [InlineData("<u>under</u>line", "under|line", "-|-")]
    [InlineData("1 < 2 and <3>", "1 < 2 and <3>", "-")]
    [InlineData("<size=50>big</size>", "big", "S")]
    public void Rich_text_keeps_colour_and_bold_runs_and_drops_unknown_tags(string text, string runs, string styles)
    {
        var parsed = new List<TextRun>();
        RichText.Parse(text, parsed);
        Assert.Equal(runs, string.Join("|", parsed.Select(r => r.Text)));
        // An empty styles string means that only the run texts are compared.
        if (styles.Length > 0)
        {
            // Encodes a run as # for a colour, B for bold, S for a size, or - for none, so nested
            // colour and bold tags give "#B". Only the presence of a colour or size is checked,
            // not its value.
            static string Style(TextRun r)
            {
                string s = (r.Color is null ? "" : "#") + (r.Bold ? "B" : "") + (r.Size > 0 ? "S" : "");
                return s.Length == 0 ? "-" : s;
            }
            Assert.Equal(styles, string.Join("|", parsed.Select(Style)));
        }
    }

    [Fact]
    public void A_plain_label_shows_tags_as_written()
    {
        var label = new Label { RichText = false, Text = "<b>Bob</b>" };
        Assert.Equal("<b>Bob</b>", label.DisplayText);
        // Changing the flag alone must change the result, since Text is not assigned again.
        label.RichText = true;
        Assert.Equal("Bob", label.DisplayText);
        Assert.True(label.Runs[0].Bold);
    }
}
