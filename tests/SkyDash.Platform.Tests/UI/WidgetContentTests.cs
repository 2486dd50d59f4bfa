/*
 * Checks how widgets are built from JSON settings: bad values must fail with a message that
 * locates the problem, and an input field must find its labels by name. Both tests go through
 * ContentHelper, which is handed the registration method so that the type names in the JSON cases
 * are known.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Text;
using SkyDash.Platform.UI;

namespace SkyDash.Platform.Tests.UI;

public sealed class WidgetContentTests
{
    /// <summary>
    /// Passed as a delegate to ContentHelper; a widget type used in a test case here must be
    /// registered in it.
    /// </summary>
    private static void All(ComponentRegistry r)
    {
        RectTransform.Register(r);
        Canvas.Register(r);
        CanvasGroup.Register(r);
        Label.Register(r);
        Image.Register(r);
        Button.Register(r);
        InputField.Register(r);
        TextMesh.Register(r);
    }

    /// <summary>
    /// Values sit just outside the allowed range or have the wrong shape, such as a one-number
    /// pivot, and each is paired with a fragment of the expected message.
    /// </summary>
    [Theory]
    [InlineData("Label", """{ "alignment": "Middle" }""", "'alignment' must be one of UpperLeft")]
    [InlineData("Label", """{ "fontSize": 0 }""", "'fontSize' must be greater than 0")]
    [InlineData("Image", """{ "cornerRadius": -2 }""", "'cornerRadius' must be 0 or more")]
    [InlineData("Image", """{ "color": "red" }""", "#RRGGBB")]
    [InlineData("Button", """{ "hoverAlpha": 1.5 }""", "'hoverAlpha' must be between 0 and 1")]
    [InlineData("InputField", """{ "characterLimit": -1 }""", "'characterLimit' must be 0 or more")]
    [InlineData("RectTransform", """{ "pivot": [0.5] }""", "'pivot' must be an array of 2 numbers")]
    [InlineData("TextMesh", """{ "size": -1 }""", "'size' must be greater than 0")]
    public void Bad_widget_settings_name_the_file_the_type_and_the_problem(string type, string json, string problem)
    {
        ContentException ex = ContentHelper.Fails(All, type, json);
        Assert.StartsWith($"Entities/Test.prefab: component '{type}':", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void An_input_field_from_content_binds_its_text_and_placeholder_labels()
    {
        var engine = new Engine();
        var obj = new SceneObject(engine, "InputField");
        // The labels are created before the field because it looks them up by name among its
        // descendants.
        new SceneObject("Text", obj).AddComponent<Label>();
        new SceneObject("Placeholder", obj).AddComponent(new Label { Text = "Your name" });

        var field = ContentHelper.Create<InputField>(engine, All, "InputField",
            """{ "text": "Skylar", "characterLimit": 4, "textLabel": "Text", "placeholder": "Placeholder", "onEndEdit": ["NickNameEdited"] }""", obj);

        // The limit of 4 cuts "Skylar" to "Skyl" in both the field and its label, and the
        // non-empty text hides the placeholder.
        Assert.Equal("Skyl", field.Text);
        Assert.Equal("Skyl", field.TextLabel!.Text);
        Assert.False(field.Placeholder!.SceneObject.ActiveSelf);
        Assert.Contains("no descendant named 'Nope'",
            ContentHelper.Fails(All, "InputField", """{ "textLabel": "Nope" }""").Message);
    }
}
