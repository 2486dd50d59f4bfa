using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkyDash.Platform.UI;

namespace SkyDash.Tools.Validation;

/// <summary>
/// Measures every dictionary text of every language, and every opponent nickname, in each label it
/// is shown in, at that label's font size and with the shipped font's advances as the window lays
/// them out: a one-line box must hold its text on one line, a taller box its wrapped lines. A text
/// that would run past its box is a problem naming the language, the key and the box.
/// </summary>
public sealed partial class TextFitChecker
{
    // As the window draws labels: line height, outline thickness, and a box with room for two lines wraps at spaces.
    private const float LineHeight = 1.15f, OutlineFraction = 0.06f;

    /// <summary>The widest time the result forms show.</summary>
    public static readonly string LongTime = SuccessForm.FormatSeconds(188.8f);

    private const string NickNameBoxes = "SuccessForm/TextNickName_*", NickNameField = "HomeForm/Text";

    // Texts the naming rule does not place; "*" in a label name matches any run of characters.
    private static readonly Dictionary<string, string[]> Placed = new()
    {
        ["PlayForm.CountDown"] = new[] { "PlayForm/TextTime" },
        ["LevelForm.Best"] = new[] { "LevelForm/TextBest_*" },
        ["LevelForm.NoBest"] = new[] { "LevelForm/TextBest_*" },
        ["LevelForm.Ghost"] = new[] { "LevelForm/TextGhost_*" },
        ["LevelForm.GhostFolder"] = new[] { "LevelForm/TextGhostFile" },
        ["FailForm.NoBest"] = new[] { "FailForm/TextBest" },
        ["SettingForm.Page"] = new[] { "SettingForm/TextPage" },
        ["SettingForm.On"] = new[] { "SettingForm/Text*Value" },
        ["SettingForm.Off"] = new[] { "SettingForm/Text*Value" },
        ["SettingForm.Percent"] = new[] { "SettingForm/Text*Value" },
        ["Game.MyPlayerDefaultNickName"] = new[] { NickNameBoxes, NickNameField },
    };

    private readonly string _root;
    private readonly ValidationReport _report;
    private readonly Dictionary<string, SceneEntry?> _forms = new(StringComparer.Ordinal);

    public TextFitChecker(string root, ValidationReport report)
    {
        _root = root;
        _report = report;
    }

    /// <summary>
    /// Checks <paramref name="dictionaries"/> (language to its entries, read from <c>Localization/&lt;language&gt;</c>)
    /// and the nickname table's names measured with <paramref name="font"/>.
    /// </summary>
    public void CheckAll(IReadOnlyDictionary<string, Dictionary<string, string>> dictionaries, TextTable nicknames, Func<string, FontFile?> font)
    {
        foreach ((string language, Dictionary<string, string> entries) in dictionaries)
        {
            if (font(language) is not FontFile measure) continue;
            string where = $"Localization/{language}/Dictionaries/Default.xml";
            var unplaced = new List<string>();
            foreach ((string key, string value) in entries)
            {
                string[]? boxes = BoxesOf(key);
                if (boxes is null)
                {
                    unplaced.Add(key);
                    continue;
                }
                foreach (string text in Samples(key, value, entries))
                    foreach (string box in boxes) Check(where, $"'{key}'", text, box, measure);
            }
            if (unplaced.Count > 0) _report.Note(where, $"no form label is known for {string.Join(", ", unplaced)}; their widths are not checked");
        }
        foreach (TextTable.Row row in nicknames.Rows)
        {
            for (int column = 0; column < 2; column++)
            {
                string language = column == 0 ? "ChineseSimplified" : "English";
                if (font(language) is FontFile measure)
                    Check($"DataTables/AINames.txt line {row.Line}", $"nickname {row.Id}", row.Values[column], NickNameBoxes, measure);
            }
        }
    }

    /// <summary>The boxes a key's text is shown in, or null when no form is known to show it.</summary>
    private string[]? BoxesOf(string key)
    {
        if (Placed.TryGetValue(key, out string[]? boxes)) return boxes;
        if (key.StartsWith(DRAINames.NickNameKeyPrefix, StringComparison.Ordinal)) return new[] { NickNameBoxes };
        if (key.StartsWith("Language.", StringComparison.Ordinal)) return new[] { "SettingForm/TextLanguageValue" };
        int dot = key.IndexOf('.');
        if (dot <= 0) return null;
        string form = key[..dot] == "QuitDialog" ? "DialogForm" : key[..dot];
        string name = key[(dot + 1)..];
        // "SuccessForm.Ranking3" is shown in "TextRanking_3".
        Match numbered = Numbered().Match(name);
        foreach (string label in numbered.Success ? new[] { "Text" + name, $"Text{numbered.Groups[1].Value}_{numbered.Groups[2].Value}" } : new[] { "Text" + name })
        {
            if (Form(form)?.SelfAndDescendants().Any(e => e.Name == label && e.Component("Label") is not null) == true) return new[] { $"{form}/{label}" };
        }
        return null;
    }

    /// <summary>The text with its values filled in as widely as the game fills them.</summary>
    private static IEnumerable<string> Samples(string key, string value, Dictionary<string, string> entries)
    {
        if (!Placeholder().IsMatch(value))
        {
            yield return value;
            yield break;
        }
        switch (key)
        {
            case "PlayForm.Ranking":
                for (int place = 1; place <= SuccessForm.RowCount; place++) yield return Format(value, PlayForm.OrdinalOf(place));
                break;
            case "PlayForm.ControlsHint":
                yield return Format(value, "Left/A", "Right/D");
                break;
            case "PlayForm.CountDown":
                yield return Format(value, "3");
                break;
            case "LevelForm.Best":
                for (int place = 1; place <= SuccessForm.RowCount; place++)
                    yield return Format(value, entries.GetValueOrDefault("SuccessForm.Ranking" + place, ""), LongTime);
                break;
            case "SuccessForm.Best":
                yield return Format(value, LongTime);
                break;
            default:
                // Levels and percentages: three digits at most.
                yield return Format(value, "100", "100");
                break;
        }
    }

    private static string Format(string value, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, value, args);
        }
        catch (FormatException)
        {
            return value; // the dictionary check names the broken placeholder
        }
    }

    private void Check(string where, string what, string text, string box, FontFile font)
    {
        int slash = box.IndexOf('/');
        SceneEntry? form = Form(box[..slash]);
        if (form is null) return;
        var pattern = new Regex("^" + Regex.Escape(box[(slash + 1)..]).Replace("\\*", ".*") + "$");
        foreach (SceneEntry label in form.SelfAndDescendants().Where(e => pattern.IsMatch(e.Name)))
        {
            if (label.Component("Label") is not JsonElement settings) continue;
            float size = Json.Float(settings, "fontSize") ?? 36f;
            (float width, float height) = Size(label);
            float outline = Json.Bool(settings, "outline", false) ? 2f * size * OutlineFraction : 0f;
            float room = width - outline;
            string shown = $"{what} (\"{text}\")";
            string inBox = $"{box[..slash]}'s '{label.Name}' ({width:0} x {height:0}, size {size:0})";
            if (height < 2f * size * LineHeight)
            {
                float w = font.Measure(text, size);
                _report.Fits.Add((where, shown, inBox, w + outline, width));
                if (w > room + 0.01f) _report.Problem(where, $"{shown} is {w + outline:0.0} wide on one line in {inBox}");
                continue;
            }
            List<float> lines = Wrap(text, size, room, font);
            float widest = lines.Max();
            _report.Fits.Add((where, shown, inBox, widest + outline, width));
            if (widest > room + 0.01f) _report.Problem(where, $"{shown} has a word {widest + outline:0.0} wide that cannot wrap in {inBox}");
            else if (lines.Count * size * LineHeight > height + 0.01f) _report.Problem(where, $"{shown} wraps to {lines.Count} lines, {lines.Count * size * LineHeight:0} high, in {inBox}");
        }
    }

    /// <summary>Line widths of <paramref name="text"/> broken at spaces as the window breaks it.</summary>
    private static List<float> Wrap(string text, float size, float room, FontFile font)
    {
        var lines = new List<float>();
        foreach (string hard in text.Split('\n'))
        {
            float width = 0f;
            foreach (string word in hard.Split(' '))
            {
                float w = font.Measure(word, size);
                float space = font.Advance(' ', size);
                if (width > 0f && width + space + w > room)
                {
                    lines.Add(width);
                    width = w;
                }
                else width += (width > 0f ? space : 0f) + w;
            }
            lines.Add(width);
        }
        return lines;
    }

    /// <summary>A label's box on the reference canvas: fixed sizes, or the parent's share for stretched anchors.</summary>
    private static (float Width, float Height) Size(SceneEntry e)
    {
        (float pw, float ph) = e.Parent is null ? (UiSystem.ReferenceWidth, UiSystem.ReferenceHeight) : Size(e.Parent);
        if (e.Component("RectTransform") is not JsonElement rect) return (pw, ph);
        (float minX, float minY) = Vec2(rect, "anchorMin", 0.5f);
        (float maxX, float maxY) = Vec2(rect, "anchorMax", 0.5f);
        (float dx, float dy) = Vec2(rect, "sizeDelta", 0f);
        return (pw * (maxX - minX) + dx, ph * (maxY - minY) + dy);
    }

    private static (float X, float Y) Vec2(JsonElement settings, string key, float fallback)
    {
        if (!settings.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return (fallback, fallback);
        return (v[0].ValueKind == JsonValueKind.Number ? v[0].GetSingle() : fallback, v[1].ValueKind == JsonValueKind.Number ? v[1].GetSingle() : fallback);
    }

    private SceneEntry? Form(string name)
    {
        if (_forms.TryGetValue(name, out SceneEntry? form)) return form;
        string path = Path.Combine(_root, "UI", "UIForms", name + ".prefab");
        form = File.Exists(path) ? SceneFile.ReadTemplate(File.ReadAllText(path), new List<string>()) : null;
        _forms[name] = form;
        return form;
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"^([A-Za-z]+?)(\d+)$")]
    private static partial Regex Numbered();
}
