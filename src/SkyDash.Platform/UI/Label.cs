using SkyDash.Platform.Content;
using SkyDash.Platform.Rendering;

namespace SkyDash.Platform.UI;

/// <summary>
/// A text label. With <see cref="RichText"/> the text is split into styled runs (see
/// <see cref="UI.RichText"/>); otherwise it is one plain run shown as written. The runs are
/// rebuilt only when the text changes, so setting the same text every frame costs nothing.
/// </summary>
public sealed class Label : UiWidget
{
    private readonly List<TextRun> _runs = new();
    private string _text = "";
    private bool _richText = true;
    private bool _dirty = true;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _dirty = true;
        }
    }

    public bool RichText
    {
        get => _richText;
        set
        {
            if (value == _richText) return;
            _richText = value;
            _dirty = true;
        }
    }

    /// <summary>Character height in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public bool Outline { get; set; }
    public bool Shadow { get; set; }
    public Color4 OutlineColor { get; set; } = Color4.Black;

    /// <summary>The styled runs of the current text.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_dirty) Rebuild();
            return _runs;
        }
    }

    /// <summary>The text as shown, without tags.</summary>
    public string DisplayText
    {
        get
        {
            IReadOnlyList<TextRun> runs = Runs;
            if (runs.Count == 1) return runs[0].Text;
            if (runs.Count == 0) return "";
            var sb = new System.Text.StringBuilder();
            foreach (TextRun r in runs) sb.Append(r.Text);
            return sb.ToString();
        }
    }

    private void Rebuild()
    {
        _dirty = false;
        if (_richText) UI.RichText.Parse(_text, _runs);
        else
        {
            _runs.Clear();
            if (_text.Length > 0) _runs.Add(new TextRun(_text, null, false, false, 0f));
        }
    }

    /// <summary>
    /// "Label": { "text": "", "richText": true, "fontSize": 36, "color": "#FFFFFF",
    /// "alignment": "MiddleCenter" (UpperLeft … LowerRight), "outline": false, "shadow": false,
    /// "outlineColor": "#000000", "pointerTarget": false }.
    /// </summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("Label", static (s, _) =>
        {
            string align = s.String("alignment", nameof(TextAlignment.MiddleCenter));
            if (!Enum.TryParse(align, ignoreCase: false, out TextAlignment alignment) || !Enum.IsDefined(alignment))
                throw s.Error($"'alignment' must be one of {string.Join(", ", Enum.GetNames<TextAlignment>())}, not '{align}'");
            float size = s.Float("fontSize", 36f, -JsonSettings.Limit, 1000f);
            if (size <= 0f) throw s.Error("'fontSize' must be greater than 0");
            return new Label
            {
                Text = s.String("text", ""),
                RichText = s.Bool("richText", true),
                FontSize = size,
                Color = s.Color("color", Color4.White),
                Alignment = alignment,
                Outline = s.Bool("outline", false),
                Shadow = s.Bool("shadow", false),
                OutlineColor = s.Color("outlineColor", Color4.Black),
                PointerTarget = s.Bool("pointerTarget", false),
            };
        });
}
