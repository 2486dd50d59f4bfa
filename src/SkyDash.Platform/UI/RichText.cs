/*
 * Turns marked-up text into styled runs in one pass from left to right. Parse holds the current
 * style as two stacks, for colour and size, and two nesting counters, for bold and italic. When
 * TryReadTag accepts a tag, the text gathered so far is flushed under the old style before the tag
 * changes it. Strip uses the same parser and joins the runs, so it agrees with Parse on what
 * counts as a tag.
 */
using System.Globalization;
using System.Text;
using SkyDash.Platform.Content;
using SkyDash.Platform.Rendering;

namespace SkyDash.Platform.UI;

/// <summary>
/// Splits rich text into styled runs. Understood: &lt;color=#RRGGBB[AA]&gt; or a colour name,
/// &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and their closing tags. Any other tag is dropped;
/// a '&lt;' that does not start a tag is kept as text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color4> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color4.White, ["black"] = Color4.Black,
        ["red"] = new(1f, 0f, 0f), ["green"] = new(0f, 0.5f, 0f), ["blue"] = new(0f, 0f, 1f),
        ["yellow"] = new(1f, 0.92f, 0.016f), ["orange"] = new(1f, 0.65f, 0f), ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f), ["cyan"] = new(0f, 1f, 1f), ["magenta"] = new(1f, 0f, 1f),
    };

    public static void Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        var sb = new StringBuilder(text.Length);
        var colors = new List<Color4>();
        var sizes = new List<float>();
        int bold = 0, italic = 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<' && TryReadTag(text, i, out int end, out bool closing, out string name, out string? value))
            {
                // The gathered text belongs to the style before this tag. An unknown tag changes
                // no style but still splits the text: "a<u>b" gives the runs "a" and "b".
                Color4? color = colors.Count > 0 ? colors[^1] : null;
                float size = sizes.Count > 0 ? sizes[^1] : 0f;
                Flush(sb, runs, color, bold > 0, italic > 0, size);
                switch (name)
                {
                    // Clamping at 0 keeps a stray closing tag from cancelling a later opening one:
                    // in "</b><b>x", x is bold.
                    case "b": bold = Math.Max(0, bold + (closing ? -1 : 1)); break;
                    case "i": italic = Math.Max(0, italic + (closing ? -1 : 1)); break;
                    case "color":
                        // Closing returns to the enclosing colour: in
                        // "<color=red>a<color=blue>b</color>c", c is red again.
                        if (closing) { if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); }
                        else if (value is not null && TryColor(value, out Color4 c)) colors.Add(c);
                        break;
                    case "size":
                        // Sizes of 0 or less are ignored, because 0 in a run means the label's own
                        // size.
                        if (closing) { if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); }
                        else if (value is not null && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f) sizes.Add(s);
                        break;
                }
                i = end + 1;
                continue;
            }
            sb.Append(ch);
            i++;
        }
        Flush(sb, runs, colors.Count > 0 ? colors[^1] : null, bold > 0, italic > 0, sizes.Count > 0 ? sizes[^1] : 0f);
    }

    /// <summary>The text with every tag removed.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var runs = new List<TextRun>();
        Parse(text, runs);
        var sb = new StringBuilder(text.Length);
        foreach (TextRun r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    private static void Flush(StringBuilder sb, List<TextRun> runs, Color4? color, bool bold, bool italic, float size)
    {
        // Adjacent tags leave nothing between them, so "<b><i>x" gives one run, not three.
        if (sb.Length == 0) return;
        runs.Add(new TextRun(sb.ToString(), color, bold, italic, size));
        sb.Clear();
    }

    private static bool TryReadTag(string text, int start, out int end, out bool closing, out string name, out string? value)
    {
        closing = false;
        name = "";
        value = null;
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        int p = start + 1;
        if (p < end && text[p] == '/') { closing = true; p++; }
        int nameStart = p;
        while (p < end && char.IsAsciiLetter(text[p])) p++;
        // A letter must follow '<' or '</', so "a < b > c" stays as written.
        if (p == nameStart) return false;
        name = text[nameStart..p].ToLowerInvariant();
        if (p == end) return true;
        if (closing || text[p] != '=') return false;
        string v = text[(p + 1)..end].Trim('"', '\'');
        // A '<' here means the '>' found closes a later tag. In "<color=<b>" the first '<' becomes
        // text and "<b>" is still read as a tag.
        if (v.Contains('<')) return false;
        value = v;
        return true;
    }

    private static bool TryColor(string value, out Color4 color)
    {
        // Names are tried first; a value that ParseColor rejects with FormatException makes the
        // caller ignore the tag.
        if (s_names.TryGetValue(value, out color)) return true;
        try
        {
            color = JsonSettings.ParseColor(value);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
