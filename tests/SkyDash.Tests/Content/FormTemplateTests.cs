/*
 * Builds the shipped form templates in a game harness and checks where their widgets land, which
 * sprite the crown uses and what their buttons send. Each test gets its form from Build, which
 * sets the screen size on the harness's UiSystem and creates the form's objects under the
 * persistent scene. Widgets are then looked up by name through Rect or by component type through
 * All. BuildDrawList is called after the last move or scale and before any CanvasRect is read, so
 * a new test must keep that order.
 */
using System.Numerics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Content;

/// <summary>The form templates are laid out where the form logic moves their widgets, and their buttons reach the form logic.</summary>
[Collection(GameCollection.Name)]
public sealed class FormTemplateTests
{
    /// <summary>
    /// Form ids as ShippedTemplates.FormAsset takes them; the dialog's id is outside the 101 to 108
    /// range of the others.
    /// </summary>
    private const int Home = 101, Play = 102, Success = 103, Fail = 104, Dialog = 1, Setting = 105, Pause = 108;
    /// <summary>
    /// Length of the full progress track in canvas units. The progress test checks the template's
    /// track against it and scales it by progress, so 0.5 gives 162.5.
    /// </summary>
    private const float Bar = 325f;

    /// <summary>
    /// Takes the place of the form logic on the form's root, so a test sees the commands a button
    /// sends without running the real form.
    /// </summary>
    private sealed class CommandRecorder : Component, IUiCommandReceiver
    {
        /// <summary>
        /// Keeps repeats and arrival order, so a command sent twice by one click shows up as two
        /// entries.
        /// </summary>
        public readonly List<string> Commands = new();
        public void OnUiCommand(string command, Component source) => Commands.Add(command);
    }

    /// <summary>
    /// Pairs seven forms with five screen sizes, which makes 35 cases.
    /// </summary>
    public static TheoryData<int, int, int> FormsOnScreens
    {
        get
        {
            var data = new TheoryData<int, int, int>();
            foreach (int form in new[] { Home, Play, Success, Fail, Dialog, Setting, Pause })
            {
                // Two portrait and three landscape sizes; 1280 x 500 is the low window where a
                // tall panel has to shrink.
                foreach ((int w, int h) in new[] { (750, 1334), (540, 960), (1334, 750), (1280, 500), (800, 600) }) data.Add(form, w, h);
            }
            return data;
        }
    }

    /// <summary>
    /// The last value says whether the button is the form's default. Each form listed here has
    /// exactly one row with true, because the test also demands a single default button per form.
    /// </summary>
    [Theory]
    [InlineData(Home, "BtnStartOnClick", true)]
    [InlineData(Home, "BtnSettingsOnClick", false)]
    [InlineData(Success, "BtnNextOnClick", true)]
    [InlineData(Fail, "BtnAgainOnClick", true)]
    [InlineData(Pause, "BtnResumeOnClick", true)]
    [InlineData(Pause, "BtnHomeOnClick", false)]
    [InlineData(Setting, "BtnBackOnClick", true)]
    [InlineData(Setting, "BtnSensitivityUpOnClick", false)]
    [InlineData(Setting, "BtnPageNextOnClick", false)]
    [InlineData(Dialog, "BtnCancelOnClick", true)]
    [InlineData(Dialog, "BtnConfirmOnClick", false)]
    public void The_forms_button_sends_its_operation_to_the_form_logic(int form, string command, bool isDefault)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = Build(h, form, out UiSystem ui);
        // The recorder must sit on the root before the click, since it only sees commands sent
        // while it is attached.
        var logic = root.AddComponent<CommandRecorder>();

        // Single fails on no match and on several, so two buttons carrying the same command are
        // caught as well as a missing one.
        Button button = Assert.Single(All<Button>(root), b => b.Commands.Contains(command));
        // Enter presses the safe answer (play, resume, stay), never quitting.
        Assert.Equal(isDefault, button.IsDefault);
        Assert.Single(All<Button>(root), b => b.IsDefault);
        ui.BuildDrawList();
        // CanvasRect is in canvas units while the pointer calls take screen positions, so the
        // centre is converted first.
        Vector2 centre = ui.CanvasToScreen(button.SceneObject.GetComponent<RectTransform>()!.CanvasRect).Center;
        // The click goes in by position instead of calling the button, so the press has to reach
        // the button through the UI system's own pointer handling.
        ui.PointerMove(centre);
        ui.PointerDown(centre, PointerEventData.LeftButton);
        ui.PointerUp(centre, PointerEventData.LeftButton);

        // Comparing the whole list rejects a lost command, a repeated one and an extra one from
        // another widget.
        Assert.Equal(new[] { command }, logic.Commands);
    }

    [Theory]
    [InlineData(750, 1334)]
    [InlineData(540, 960)]
    [InlineData(1334, 750)]
    public void The_home_gear_sits_clear_of_everything_else_on_the_home_form(int width, int height)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = Build(h, Home, out UiSystem ui, width, height);
        ui.BuildDrawList();
        UiRect gear = root.Transform.FindDeep("BtnSettingsHolder")!.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
        foreach (string other in new[] { "TextLevel", "NickNamePanel", "BtnStartHolder" })
        {
            UiRect r = root.Transform.FindDeep(other)!.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
            // The comparisons are strict, so rectangles that only touch are not an overlap: a gear
            // starting at x 600 is clear of a widget ending at 600.
            bool overlaps = gear.X < r.Max.X && r.X < gear.Max.X && gear.Y < r.Max.Y && r.Y < gear.Max.Y;
            Assert.False(overlaps, $"the gear {gear} covers '{other}' {r}");
        }
    }

    [Theory]
    [MemberData(nameof(FormsOnScreens))]
    public void Every_widget_stays_on_screen_in_portrait_and_landscape(int form, int width, int height)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = Build(h, form, out UiSystem ui, width, height);
        Vector2 canvas = ui.CanvasSize;
        // A panel taller than a low window's canvas is drawn smaller to fit, as the open form does.
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            // Only direct children with both anchors at one point have a fixed size to fit;
            // stretched children follow the canvas and are left alone.
            if (root.Transform.GetChild(i).SceneObject.GetComponent<RectTransform>() is not { } panel || panel.AnchorMin != panel.AnchorMax) continue;
            float fit = UGuiForm.FitScale(panel.SizeDelta, canvas);
            // One factor for both axes keeps the panel's proportions, and it has to be set before
            // the draw list is built.
            panel.Transform.LocalScale = new Vector3(fit, fit, 1f);
        }
        ui.BuildDrawList();

        foreach (RectTransform rt in All<RectTransform>(root))
        {
            UiRect r = rt.CanvasRect;
            // Half a unit of slack absorbs rounding: a left edge at -0.4 passes and one at -0.6
            // fails.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Max.X <= canvas.X + 0.5f && r.Max.Y <= canvas.Y + 0.5f,
                $"'{rt.Name}' at {r} leaves the {canvas.X:0} x {canvas.Y:0} canvas");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void Result_rows_share_one_column_and_the_tip_on_any_of_them_keeps_its_you_clear_of_the_name(int place)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = Build(h, Success, out UiSystem ui);
        // The position comes from the form's own lookup, so this test follows the game if the
        // numbers there change. Value throws for a place without a position, so the rows above
        // must use places that have one.
        Vector3 at = SuccessForm.TipPositionOf(place)!.Value;
        Rect(root, "ImgTip").LocalPosition = new Vector2(at.X, at.Y);
        ui.BuildDrawList();

        UiRect first = Rect(root, "TextRanking_1").CanvasRect, firstName = Rect(root, "TextNickName_1").CanvasRect;
        for (int row = 2; row <= 6; row++)
        {
            // Rows 2 to 6 are compared with row 1 to one decimal place.
            Assert.Equal(first.X, Rect(root, $"TextRanking_{row}").CanvasRect.X, 1);
            Assert.Equal(firstName.X, Rect(root, $"TextNickName_{row}").CanvasRect.X, 1);
        }
        UiRect you = Rect(root, "TextTip").CanvasRect, name = Rect(root, $"TextNickName_{place}").CanvasRect;
        // The left edge of the label may touch the right edge of the name but not cross it.
        Assert.True(you.X >= name.Max.X, $"'You' at {you} runs into the name at {name}");
        Assert.True(you.Max.X <= Rect(root, "Panel").CanvasRect.Max.X, "'You' stays on the panel");
    }

    [Fact]
    public void The_first_place_wears_a_crown_sprite_beside_its_place_and_the_tools_ship_it()
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = Build(h, Success, out UiSystem ui);
        ui.BuildDrawList();

        Transform crown = root.Transform.FindDeep("Crown")!;
        Image image = crown.SceneObject.GetComponent<Image>()!;
        Assert.NotEqual("", image.Sprite);
        // The template stores a bare sprite name, which maps to a .png of that name under
        // UI/Sprites in the assets folder.
        Assert.True(File.Exists(Path.Combine(ShippedTemplates.Assets, "UI", "Sprites", image.Sprite + ".png")), $"no sprite file for '{image.Sprite}'");
        UiRect mark = crown.SceneObject.GetComponent<RectTransform>()!.CanvasRect, place = Rect(root, "TextRanking_1").CanvasRect;
        Assert.True(mark.Max.X <= place.X + 0.5f, $"the crown {mark} covers the place text {place}");
        // The crown's centre has to fall within the height of the place text, which puts it on the
        // first row without requiring exact alignment.
        Assert.InRange(mark.Center.Y, place.Y, place.Max.Y);
        Assert.True(mark.X >= Rect(root, "Panel").CanvasRect.X, "the crown stays on the panel");
    }

    [Theory]
    [InlineData(750, 1334)]
    [InlineData(540, 960)]
    public void The_name_field_sits_under_the_title_leaving_the_road_below_to_the_racers(int width, int height)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = Build(h, Home, out UiSystem ui, width, height);
        ui.BuildDrawList();

        // Canvas y grows upward; the home camera puts the pack on the road in the lower two thirds.
        UiRect title = Rect(root, "TextLevel").CanvasRect, panel = Rect(root, "NickNamePanel").CanvasRect;
        // With y growing upward, Max.Y is the panel's top edge and the title's Y is its bottom
        // edge.
        Assert.True(panel.Max.Y <= title.Y + 0.5f, $"the name panel {panel} overlaps the title {title}");
        // The panel's bottom edge must stay in the top 36 percent: on a canvas 1000 units high, at
        // 640 or above.
        Assert.True(panel.Y >= ui.CanvasSize.Y * 0.64f, $"the name panel {panel} reaches down into the road view");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Progress_fill_and_markers_follow_progress_along_the_bar(float progress)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = Build(h, Play, out UiSystem ui);
        ui.BuildDrawList();
        RectTransform fill = Rect(root, "ImgProgress"), mine = Rect(root, "ImgMyPlayerProgress"), leader = Rect(root, "ImgChampionProgress");

        // What the play form does with each ranking refresh.
        fill.SetSizeWithCurrentAnchors(0, progress * Bar);
        // The markers move along x only; keeping their y from the template lets the check below
        // prove that the template centres them on the track.
        mine.LocalPosition = new Vector2(progress * Bar, mine.LocalPosition.Y);
        leader.LocalPosition = new Vector2(progress * Bar, leader.LocalPosition.Y);
        ui.BuildDrawList();

        UiRect track = fill.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(Bar, track.Width, 2);
        // The fill's left edge must stay on the track's at every width, so it grows to the right.
        // At 0.5 the fill is 162.5 wide and both marker centres lie 162.5 from the track's left
        // edge.
        Assert.Equal(track.X, fill.CanvasRect.X, 2);
        Assert.Equal(progress * Bar, fill.CanvasRect.Width, 2);
        foreach (RectTransform marker in new[] { mine, leader })
        {
            Assert.Equal(track.X + progress * Bar, marker.CanvasRect.Center.X, 2);
            Assert.Equal(track.Center.Y, marker.CanvasRect.Center.Y, 2);
        }
    }

    /// <summary>
    /// Places 2 to 6 step down by 72 units, from 15 to -273, to match the row spacing in the
    /// template. First place has its own x and sits 70 above second.
    /// </summary>
    [Theory]
    [InlineData(1, 100f, 85f)]
    [InlineData(2, 40f, 15f)]
    [InlineData(3, 40f, -57f)]
    [InlineData(4, 40f, -129f)]
    [InlineData(5, 40f, -201f)]
    [InlineData(6, 40f, -273f)]
    public void The_tip_lands_on_the_row_of_the_local_players_place(int place, float x, float y)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = Build(h, Success, out UiSystem ui);
        ui.BuildDrawList();
        RectTransform tip = Rect(root, "ImgTip");
        tip.LocalPosition = new Vector2(x, y);
        ui.BuildDrawList();

        UiRect mark = tip.CanvasRect;
        foreach (string label in new[] { $"TextRanking_{place}", $"TextNickName_{place}" })
        {
            UiRect r = Rect(root, label).CanvasRect;
            Assert.Equal(mark.Center.Y, r.Center.Y, 1);
            // The tip must enclose both labels from side to side; vertically only the centres are
            // compared.
            Assert.True(r.X >= mark.X && r.Max.X <= mark.Max.X, $"'{label}' at {r} is not inside the tip at {mark}");
        }
    }

    [Theory]
    [InlineData(-45f)]
    [InlineData(-70f)]
    public void The_place_tip_hangs_clear_below_the_place_text(float height)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = Build(h, Play, out UiSystem ui);
        ui.BuildDrawList();
        RectTransform tip = Rect(root, "TextTip");
        // Only the height is replaced, so the centre check below tests the x that the template
        // gives.
        tip.LocalPosition = new Vector2(tip.LocalPosition.X, height);
        ui.BuildDrawList();

        UiRect place = Rect(root, "TextRanking").CanvasRect;
        Assert.True(tip.CanvasRect.Max.Y <= place.Y + 0.5f, $"tip {tip.CanvasRect} overlaps the place {place}");
        Assert.Equal(place.Center.X, tip.CanvasRect.Center.X, 1);
    }

    [Fact]
    public void The_play_form_never_catches_a_steering_drag()
    {
        using GameHarness h = ShippedTemplates.Harness();
        Build(h, Play, out UiSystem ui);
        ui.BuildDrawList();

        // Probes the screen every 25 pixels, 31 columns by 54 rows. The limits repeat Build's
        // default screen size and must change with it.
        for (int x = 0; x <= 750; x += 25)
        {
            for (int y = 0; y <= 1334; y += 25) Assert.False(ui.IsOverUi(new Vector2(x, y)), $"the play form takes the pointer at ({x}, {y})");
        }
    }

    /// <summary>
    /// The returned objects and the UiSystem belong to the harness, so use them only before it is
    /// disposed.
    /// </summary>
    private static SceneObject Build(GameHarness h, int form, out UiSystem ui, int width = 750, int height = 1334)
    {
        ui = h.Engine.Services.Get<UiSystem>();
        ui.SetScreenSize(width, height);
        return ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.FormAsset(form));
    }

    /// <summary>
    /// Searches at any depth. A misspelt name or a widget without a RectTransform ends in a null
    /// reference exception, not an assertion message.
    /// </summary>
    private static RectTransform Rect(SceneObject root, string name) => root.Transform.FindDeep(name)!.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// Walks depth first, the object's own components before its children's. OfType also accepts
    /// types derived from T, and nothing is filtered by whether an object is active.
    /// </summary>
    private static List<T> All<T>(SceneObject root) where T : Component
    {
        var found = new List<T>(root.Components.OfType<T>());
        for (int i = 0; i < root.Transform.ChildCount; i++) found.AddRange(All<T>(root.Transform.GetChild(i).SceneObject));
        return found;
    }
}
