/*
 * Builds the test scene's interface directly from scene objects and components, with no form class
 * or asset behind it. Build first makes sure the engine has a UI system and touch input, then
 * hangs a canvas in the scene and places the elements on it through Box, parents before their
 * children. The one piece of state that outlives the call is the press count, held by the Play
 * button's listener together with the caption it rewrites.
 */
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Input;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.TestHost;

/// <summary>
/// The test scene's interface: a place label and progress bar at the top, a nickname field and a
/// default "Play" button at the bottom, all on the 750 × 1334 canvas. Pressing the button counts.
/// </summary>
internal static class TestForm
{
    public static void Build(Engine engine, Scene scene)
    {
        // Services the engine already has are reused. TouchInput gets this UI system as its
        // OverUiTest just when it is installed here; one found already installed keeps the test it
        // has.
        UiSystem ui = engine.Services.Find<UiSystem>() ?? UiSystem.Install(engine);
        if (engine.Services.Find<TouchInput>() is null) TouchInput.Install(engine).OverUiTest = ui;

        var form = new SceneObject(engine, "TestForm", scene);
        form.AddComponent(new Canvas { SortingOrder = 10 });

        SceneObject bar = Box(form, "Progress", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(560, 26));
        bar.AddComponent(new Image { Color = Color4.FromBytes(0xFF, 0xFF, 0xFF, 0x90), CornerRadius = 13 });
        // The fill hangs from the bar's left end and is 260 of its 560 units wide, a little under
        // half. 130 is half that width, so with a centred pivot its left edge meets the bar's.
        SceneObject fill = Box(bar, "Fill", new Vector2(0f, 0.5f), new Vector2(130, 0), new Vector2(260, 26));
        fill.AddComponent(new Image { Color = Color4.FromBytes(0xFF, 0xB0, 0x20), CornerRadius = 13 });

        SceneObject place = Box(form, "Place", new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(400, 100));
        place.AddComponent(new Label { Text = "1<size=40>st</size>", FontSize = 84, Outline = true });

        SceneObject fieldBox = Box(form, "Nickname", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(460, 84));
        fieldBox.AddComponent(new Image { Color = Color4.FromBytes(0xFF, 0xFF, 0xFF, 0xE0), CornerRadius = 20 });
        var field = (InputField)fieldBox.AddComponent(new InputField { CharacterLimit = 12 });
        SceneObject text = Box(fieldBox, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 70));
        field.TextLabel = (Label)text.AddComponent(new Label { FontSize = 40, Color = Color4.FromBytes(0x30, 0x30, 0x40), Alignment = TextAlignment.MiddleLeft });
        field.Text = "Runner 1";

        SceneObject button = Box(form, "Play", new Vector2(0.5f, 0f), new Vector2(0, 180), new Vector2(360, 120));
        button.AddComponent(new Image { Color = Color4.FromBytes(0xFF, 0x8A, 0x3D), CornerRadius = 40, PointerTarget = true });
        var play = (Button)button.AddComponent(new Button { IsDefault = true, HoverAlpha = 0.9f, PressedAlpha = 0.7f });
        SceneObject caption = Box(button, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 120));
        var label = (Label)caption.AddComponent(new Label { Text = "Play", FontSize = 56, Shadow = true });
        int presses = 0;
        // The listener captures the local counter, so the count lasts as long as the button does:
        // the first press shows "Play (1)".
        play.AddListener(() =>
        {
            presses++;
            label.Text = $"Play ({presses})";
            engine.Log.Info("Play pressed ({0}).", presses);
        });
    }

    /// <summary>
    /// Both anchors are the same point, so SizeDelta is the box's own size and position counts from
    /// that point of the parent.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new RectTransform { AnchorMin = anchor, AnchorMax = anchor, AnchoredPosition = position, SizeDelta = size });
        return o;
    }
}
