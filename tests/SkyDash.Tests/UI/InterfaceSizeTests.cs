/*
 * Measures the laid-out interface at several window sizes and interface scales. The first test
 * looks at the buttons of the home, settings and level forms, the second at the countdown of the
 * play form and the parts around it. Both set the screen size and scale before waiting for forms,
 * build a draw list and compare the screen rectangles in it. Rectangles may overlap by up to half
 * a pixel, which absorbs rounding.
 */
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class InterfaceSizeTests
{
    /// <summary>
    /// Each row is width, height and interface scale.
    /// </summary>
    public static TheoryData<int, int, float> Windows => new()
    {
        { 540, 960, 0.75f }, { 540, 960, 1.5f },     // the portrait window
        { 1024, 600, 0.75f }, { 1024, 600, 1.5f },   // landscape
        { 1920, 1080, 1.5f }, { 270, 480, 1.5f },    // fullscreen, and the smallest window
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void At_any_interface_size_every_button_of_the_panels_lies_inside_the_window_and_clear_of_the_others(int width, int height, float size)
    {
        using var g = new LaunchedGame(seed: 1, level: 5);
        UiSystem ui = g.Ui;
        ui.SetScreenSize(width, height);
        ui.InterfaceScale = size;
        g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        // No form is given here, so the buttons of all open forms are checked together.
        Check(g, "home");
        foreach ((string name, Action open, UIFormId id) in new (string, Action, UIFormId)[]
        {
            ("settings", g.Session.OpenSettings, UIFormId.SettingForm),
            ("levels", g.Session.OpenLevels, UIFormId.LevelForm),
        })
        {
            open();
            UGuiForm form = g.WaitForForm<UGuiForm>(id);
            g.Host.RunFrame();
            Check(g, name, form);
            // The panel is closed and a frame is run before the next one opens, so the panels are
            // measured one at a time.
            form.Close(true);
            g.Host.RunFrame();
        }
    }

    public static TheoryData<int, int, float> RaceWindows => new()
    {
        { 540, 960, 1f }, { 540, 960, 1.5f },        // the portrait window, as designed and at its largest
        { 1280, 500, 1f }, { 1024, 600, 1.5f },      // low landscape windows, where the canvas is shortest
        { 1920, 1080, 1.5f }, { 270, 480, 1.5f },
    };

    [Theory]
    [MemberData(nameof(RaceWindows))]
    public void The_countdown_stays_clear_of_the_place_its_tip_and_the_controls_card_inside_the_window(int width, int height, float size)
    {
        using var g = new LaunchedGame(seed: 1, level: 5);
        g.Ui.SetScreenSize(width, height);
        g.Ui.InterfaceScale = size;
        g.PressPlay();
        PlayForm play = g.WaitForForm<PlayForm>(UIFormId.PlayForm);
        // The countdown runs on while the form is awaited; if it were over, the rectangles below
        // would say nothing about it.
        Assert.True(play.CountDownValue > 0, "the countdown ended before it was looked at");
        // As in the window: a frame lays the form out, the next one's update acts on that layout.
        g.Ui.BuildDrawList();
        g.Host.RunFrame();

        var rects = new Dictionary<string, UiRect>();
        foreach (UiDrawItem item in g.Ui.BuildDrawList())
        {
            // Rectangles are stored by object name, and a later item replaces an earlier one of
            // the same name, so the names looked up below should stay unique within the form.
            if (item.Widget.SceneObject.GetComponentInParent<PlayForm>() == play) rects[item.Widget.SceneObject.Name] = item.ScreenRect;
        }
        // A part that was not drawn has no entry, so this lookup throws. The ones in the loop
        // below do the same, which means the test also requires these parts to be visible.
        UiRect count = rects["ImgCountDown"];
        Assert.True(count.X >= 0f && count.Y >= 0f && count.X + count.Width <= width && count.Y + count.Height <= height, $"the countdown at {count} leaves the {width} x {height} window");
        foreach (string other in new[] { "TextLevel", "ProgressBar", "TextRanking", "TextTip", "ControlsHint" })
        {
            UiRect o = rects[other];
            // The countdown must lie wholly above or below the other part; being beside it does
            // not count. If the other spans 100 to 150, the countdown has to start at 149.5 or
            // lower down, or end at 100.5 or higher up.
            bool apart = count.Y >= o.Y + o.Height - 0.5f || o.Y >= count.Y + count.Height - 0.5f;
            Assert.True(apart, $"{width} x {height} at {size:P0}: the countdown at {count} overlaps {other} at {o}");
        }
        // Where the canvas is tall enough it stays where it was drawn.
        float designed = play.Transform.FindDeep("ImgCountDown")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.Y;
        if (width == 540 && size == 1f) Assert.Equal(80f, designed);
    }

    // Buttons of the given form (every open form's when null) that show: inside the window, none on another.
    private static void Check(LaunchedGame g, string what, UGuiForm? only = null)
    {
        IReadOnlyList<UiDrawItem> items = g.Ui.BuildDrawList();
        var rects = new List<(string Name, UiRect Rect)>();
        foreach (UiDrawItem item in items)
        {
            // An item counts if its own object carries the Button; labels and pictures on child
            // objects are left out, as they would overlap their button.
            if (item.Widget.SceneObject.GetComponent<Button>() is null) continue;
            if (only is not null && item.Widget.SceneObject.GetComponentInParent<UGuiForm>() != only) continue;
            rects.Add((item.Widget.SceneObject.Name, item.ScreenRect));
        }
        // Without this, a form that drew no buttons would pass, as the loops below would have
        // nothing to compare.
        Assert.NotEmpty(rects);
        foreach ((string name, UiRect r) in rects)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= g.Ui.ScreenWidth + 0.5f && r.Y + r.Height <= g.Ui.ScreenHeight + 0.5f,
                $"{what}: {name} at {r} leaves the {g.Ui.ScreenWidth} x {g.Ui.ScreenHeight} window");
            foreach ((string other, UiRect o) in rects)
            {
                // The ordinal order of the names visits a pair once: BtnA is compared with BtnB,
                // but not BtnB with BtnA, nor a button with itself.
                if (string.CompareOrdinal(name, other) >= 0) continue;
                // A gap on one axis is enough here, so buttons may stand side by side or one above
                // the other.
                bool apart = r.X + r.Width <= o.X + 0.5f || o.X + o.Width <= r.X + 0.5f || r.Y + r.Height <= o.Y + 0.5f || o.Y + o.Height <= r.Y + 0.5f;
                Assert.True(apart, $"{what}: {name} at {r} overlaps {other} at {o}");
            }
        }
    }
}
