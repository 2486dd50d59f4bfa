/*
 * Checks scene and template JSON strictly and turns it into descriptions without touching the
 * engine. A reader calls ParseRoot for the raw bytes, then CheckFormat for the envelope, then
 * ParseObject, which recurses through children. Guard wraps that whole chain, since reading text
 * from an element can still throw after the document has parsed. Optional keys fall back to
 * defaults, while unknown object keys and wrong types stop the parse with the place of the problem
 * in the message.
 */
using System.Numerics;
using System.Text.Json;

namespace SkyDash.Platform.Content;

/// <summary>Turns scene and template JSON into descriptions; every problem is a ContentException naming the file.</summary>
internal static class ObjectTreeParser
{
    /// <summary>
    /// Nesting past 96 levels fails as malformed JSON, which also bounds the recursion in
    /// ParseObject. A child object costs two levels, its array and itself.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 96,
    };

    /// <summary>
    /// Case-sensitive, so 'Name' is rejected. A key newly read in ParseObject must be added here
    /// too, or files using it fail.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal)
    {
        "name", "layer", "active", "position", "rotation", "scale", "components", "children",
    };

    /// <summary>Parses the document and returns a detached copy of its root object.</summary>
    public static JsonElement ParseRoot(string assetPath, ReadOnlyMemory<byte> utf8)
    {
        try
        {
            // JsonDocument does not accept a UTF-8 byte order mark, so a leading one is cut off
            // first.
            ReadOnlyMemory<byte> body = utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? utf8[3..] : utf8;
            using JsonDocument doc = JsonDocument.Parse(body, s_options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(assetPath, "the file must hold one JSON object");
            // The clone outlives the document, which is disposed on return; component settings
            // keep pointing into it.
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is long line ? $" at line {line + 1}" : "";
            throw new ContentException(assetPath, $"malformed JSON{where}: {FirstSentence(ex.Message)}");
        }
    }

    /// <summary>Runs a parse step, turning the JSON reader's own failures (such as a lone surrogate escape) into content errors.</summary>
    public static T Guard<T>(string assetPath, Func<T> parse)
    {
        try
        {
            return parse();
        }
        catch (ContentException)
        {
            // Already carries its own message and file, so it passes unchanged.
            throw;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
        {
            throw new ContentException(assetPath, $"unreadable JSON text: {ex.Message}");
        }
    }

    /// <summary>
    /// Runs before the body is read: on return the body key exists, though its type is unchecked,
    /// so callers may use GetProperty on it.
    /// </summary>
    public static void CheckFormat(string assetPath, JsonElement root, string format, string bodyKey)
    {
        if (!root.TryGetProperty("format", out JsonElement f) || f.ValueKind != JsonValueKind.String)
            throw new ContentException(assetPath, $"'format' must be the string \"{format}\"");
        if (f.GetString() != format)
            throw new ContentException(assetPath, $"'format' is \"{f.GetString()}\", expected \"{format}\"");
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name != "format" && p.Name != bodyKey) throw new ContentException(assetPath, $"unknown top-level key '{p.Name}'");
        }
        if (!root.TryGetProperty(bodyKey, out _)) throw new ContentException(assetPath, $"'{bodyKey}' is missing");
    }

    public static ObjectDescription ParseObject(string assetPath, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(assetPath, where, "must be an object");
        if (!e.TryGetProperty("name", out JsonElement nameElement)) throw Error(assetPath, where, "'name' is missing");
        if (nameElement.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameElement.GetString()))
            throw Error(assetPath, where, "'name' must be a non-empty string");
        string name = nameElement.GetString()!;
        // Grows with the recursion, giving places such as objects[0] 'Car' children[1] 'Wheel'.
        string here = $"{where} '{name}'";

        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!s_objectKeys.Contains(p.Name)) throw Error(assetPath, here, $"unknown key '{p.Name}'");
        }

        int layer = 0;
        if (e.TryGetProperty("layer", out JsonElement l))
        {
            // 1.5 fails in TryGetInt32 and 32 fails the range test; both ends, 0 and 31, pass.
            if (l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out layer) || layer is < 0 or > 31)
                throw Error(assetPath, here, "'layer' must be a whole number from 0 to 31");
        }
        bool active = true;
        if (e.TryGetProperty("active", out JsonElement a))
        {
            active = a.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(assetPath, here, "'active' must be true or false"),
            };
        }
        Vector3 position = ReadVector(assetPath, here, e, "position", Vector3.Zero, JsonSettings.Limit);
        Vector3 rotation = ReadVector(assetPath, here, e, "rotation", Vector3.Zero, MaxDegrees);
        // A missing scale means one, not zero, so the object keeps its size. Zero and negative
        // parts pass, as only the magnitude is limited.
        Vector3 scale = ReadVector(assetPath, here, e, "scale", Vector3.One, MaxScale);

        var components = new List<ComponentDescription>();
        if (e.TryGetProperty("components", out JsonElement cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw Error(assetPath, here, "'components' must be an array");
            int i = 0;
            foreach (JsonElement c in cs.EnumerateArray())
            {
                string at = $"{here} components[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) throw Error(assetPath, at, "must be an object");
                if (!c.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString()))
                    throw Error(assetPath, at, "'type' must be a non-empty string");
                // The whole element is kept as settings, 'type' included. Its other keys are not
                // checked here; the registry receives them when the object is built.
                components.Add(new ComponentDescription(t.GetString()!, c));
            }
        }

        var children = new List<ObjectDescription>();
        if (e.TryGetProperty("children", out JsonElement ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw Error(assetPath, here, "'children' must be an array");
            int i = 0;
            foreach (JsonElement c in ch.EnumerateArray()) children.Add(ParseObject(assetPath, c, $"{here} children[{i++}]"));
        }

        return new ObjectDescription(name, layer, active, position, rotation, scale, components, children);
    }

    // Ten turns either way, and a thousandfold: beyond these a transform is a typing slip.
    private const float MaxDegrees = 3600f;
    private const float MaxScale = 1000f;

    /// <summary>
    /// Returns the fallback only when the key is absent; a null or a short array is an error, so a
    /// half-written vector is not filled up with defaults.
    /// </summary>
    private static Vector3 ReadVector(string assetPath, string where, JsonElement e, string key, Vector3 fallback, float limit)
    {
        if (!e.TryGetProperty(key, out JsonElement v)) return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw Error(assetPath, where, $"'{key}' must be an array of 3 numbers");
        Span<float> f = stackalloc float[3];
        int i = 0;
        foreach (JsonElement n in v.EnumerateArray())
        {
            // A number like 1e39 can parse to infinity as a float, hence the extra finite test.
            if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out f[i]) || !float.IsFinite(f[i]))
                throw Error(assetPath, where, $"'{key}' must be an array of 3 finite numbers");
            // The limit itself is allowed: 3600 degrees pass, 3601 do not.
            if (MathF.Abs(f[i]) > limit)
                throw Error(assetPath, where, $"'{key}' holds {f[i].ToString(System.Globalization.CultureInfo.InvariantCulture)}; each part must be from -{limit} to {limit}");
            i++;
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    private static ContentException Error(string assetPath, string where, string problem) => new(assetPath, $"{where}: {problem}");

    /// <summary>
    /// Cuts the position details that the JSON reader may append from ' Path:' on; a message
    /// without that marker is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
