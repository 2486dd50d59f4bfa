using SkyDash.Platform.Content;
using SkyDash.Platform.Rendering;

namespace SkyDash.Platform.UI;

/// <summary>A filled rect in <see cref="UiWidget.Color"/>, with rounded corners and an optional named sprite.</summary>
public sealed class Image : UiWidget
{
    private float _cornerRadius;

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Name of a sprite the renderer knows, or empty for a plain fill.</summary>
    public string Sprite { get; set; } = "";

    /// <summary>
    /// "Image": { "color": "#FFFFFF", "cornerRadius": 0, "sprite": "", "pointerTarget": false }.
    /// </summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("Image", static (s, _) =>
        {
            float radius = s.Float("cornerRadius", 0f);
            if (radius < 0f) throw s.Error("'cornerRadius' must be 0 or more");
            return new Image
            {
                Color = s.Color("color", Color4.White),
                CornerRadius = radius,
                Sprite = s.String("sprite", ""),
                PointerTarget = s.Bool("pointerTarget", false),
            };
        });
}
