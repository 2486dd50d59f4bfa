using SkyDash.Platform.Content;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Text;

/// <summary>
/// A line of 3D text at its object's position, drawn facing the camera (a nickname over a
/// character). Hidden with its object.
/// </summary>
public sealed class TextMesh : Component
{
    private string _text = "";
    private float _size = 0.5f;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Character height in world units.</summary>
    public float Size
    {
        get => _size;
        set => _size = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Text size must be a positive number, not {value}.");
    }

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Draw a dark outline around the glyphs so the text reads over any background.</summary>
    public bool Outline { get; set; }

    public Color4 OutlineColor { get; set; } = new(0.1f, 0.1f, 0.15f);

    /// <summary>"TextMesh": { "text": "", "size": 0.5, "color": "#FFFFFF", "outline": false, "outlineColor": "#1A1A26" }.</summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("TextMesh", static (s, _) =>
        {
            float size = s.Float("size", 0.5f, -JsonSettings.Limit, 1000f);
            if (size <= 0f) throw s.Error("'size' must be greater than 0");
            return new TextMesh
            {
                Text = s.String("text", ""),
                Size = size,
                Color = s.Color("color", Color4.White),
                Outline = s.Bool("outline", false),
                OutlineColor = s.Color("outlineColor", new Color4(0.1f, 0.1f, 0.15f)),
            };
        });
}
