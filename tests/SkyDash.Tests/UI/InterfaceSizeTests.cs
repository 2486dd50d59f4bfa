using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class InterfaceSizeTests
{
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
            form.Close(true);
            g.Host.RunFrame();
        }
    }

    // Buttons of the given form (every open form's when null) that show: inside the window, none on another.
    private static void Check(LaunchedGame g, string what, UGuiForm? only = null)
    {
        IReadOnlyList<UiDrawItem> items = g.Ui.BuildDrawList();
        var rects = new List<(string Name, UiRect Rect)>();
        foreach (UiDrawItem item in items)
        {
            if (item.Widget.SceneObject.GetComponent<Button>() is null) continue;
            if (only is not null && item.Widget.SceneObject.GetComponentInParent<UGuiForm>() != only) continue;
            rects.Add((item.Widget.SceneObject.Name, item.ScreenRect));
        }
        Assert.NotEmpty(rects);
        foreach ((string name, UiRect r) in rects)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= g.Ui.ScreenWidth + 0.5f && r.Y + r.Height <= g.Ui.ScreenHeight + 0.5f,
                $"{what}: {name} at {r} leaves the {g.Ui.ScreenWidth} x {g.Ui.ScreenHeight} window");
            foreach ((string other, UiRect o) in rects)
            {
                if (string.CompareOrdinal(name, other) >= 0) continue;
                bool apart = r.X + r.Width <= o.X + 0.5f || o.X + o.Width <= r.X + 0.5f || r.Y + r.Height <= o.Y + 0.5f || o.Y + o.Height <= r.Y + 0.5f;
                Assert.True(apart, $"{what}: {name} at {r} overlaps {other} at {o}");
            }
        }
    }
}
