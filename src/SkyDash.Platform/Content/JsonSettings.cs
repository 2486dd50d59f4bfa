using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SkyDash.Platform.Rendering;

namespace SkyDash.Platform.Content;

/// <summary>
/// Typed reads of a component's JSON settings with clear errors. Vectors are arrays of numbers
/// ([x, y, z]); colours are "#RRGGBB" or "#RRGGBBAA"; rotations are Euler degrees [pitch, yaw, roll].
/// </summary>
public readonly struct JsonSettings
{
    private readonly JsonElement _element;

    public JsonSettings(JsonElement element, string assetPath, string typeName)
    {
        _element = element;
        AssetPath = assetPath;
        TypeName = typeName;
    }

    public string AssetPath { get; }
    public string TypeName { get; }
    public JsonElement Element => _element;

    public bool Has(string name) => _element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(name, out _);

    public float Float(string name, float fallback) => TryGet(name, out JsonElement e) ? ReadFloat(e, name) : fallback;

    public float Float(string name) => ReadFloat(Require(name), name);

    public int Int(string name, int fallback) => TryGet(name, out JsonElement e) ? ReadInt(e, name) : fallback;

    public bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out JsonElement e)) return fallback;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error($"'{name}' must be true or false"),
        };
    }

    public string String(string name, string fallback) => TryGet(name, out JsonElement e) ? ReadString(e, name) : fallback;

    public string String(string name) => ReadString(Require(name), name);

    public Vector3 Vector3(string name, Vector3 fallback) => TryGet(name, out JsonElement e) ? ReadVector3(e, name) : fallback;

    public Vector3 Vector3(string name) => ReadVector3(Require(name), name);

    public Vector2 Vector2(string name, Vector2 fallback)
    {
        if (!TryGet(name, out JsonElement e)) return fallback;
        float[] v = ReadFloats(e, name, 2);
        return new Vector2(v[0], v[1]);
    }

    public Color4 Color(string name, Color4 fallback) => TryGet(name, out JsonElement e) ? ParseColor(ReadString(e, name), name) : fallback;

    public List<Vector3> Vector3List(string name)
    {
        JsonElement e = Require(name);
        if (e.ValueKind != JsonValueKind.Array) throw Error($"'{name}' must be an array of [x, y, z]");
        var list = new List<Vector3>(e.GetArrayLength());
        foreach (JsonElement item in e.EnumerateArray()) list.Add(ReadVector3(item, name));
        return list;
    }

    public List<string> StringList(string name)
    {
        var list = new List<string>();
        if (!TryGet(name, out JsonElement e)) return list;
        if (e.ValueKind != JsonValueKind.Array) throw Error($"'{name}' must be an array of strings");
        foreach (JsonElement item in e.EnumerateArray()) list.Add(ReadString(item, name));
        return list;
    }

    /// <summary>A nested object's settings, or null when absent.</summary>
    public JsonSettings? Object(string name)
    {
        if (!TryGet(name, out JsonElement e)) return null;
        if (e.ValueKind != JsonValueKind.Object) throw Error($"'{name}' must be an object");
        return new JsonSettings(e, AssetPath, TypeName);
    }

    /// <summary>The elements of an array of objects (empty when absent).</summary>
    public List<JsonSettings> ObjectList(string name)
    {
        var list = new List<JsonSettings>();
        if (!TryGet(name, out JsonElement e)) return list;
        if (e.ValueKind != JsonValueKind.Array) throw Error($"'{name}' must be an array of objects");
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw Error($"'{name}' must be an array of objects");
            list.Add(new JsonSettings(item, AssetPath, TypeName));
        }
        return list;
    }

    public ContentException Error(string problem) => new(AssetPath, $"component '{TypeName}': {problem}");

    public static Color4 ParseColor(string text, string what = "colour")
    {
        string s = text.StartsWith('#') ? text[1..] : text;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{what}' must be #RRGGBB or #RRGGBBAA, not '{text}'");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return Color4.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private bool TryGet(string name, out JsonElement value)
    {
        if (_element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(name, out value)) return true;
        value = default;
        return false;
    }

    private JsonElement Require(string name) => TryGet(name, out JsonElement e) ? e : throw Error($"'{name}' is missing");

    private float ReadFloat(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f)) throw Error($"'{name}' must be a finite number");
        return f;
    }

    private int ReadInt(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) throw Error($"'{name}' must be a whole number");
        return i;
    }

    private string ReadString(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error($"'{name}' must be a string");

    private Vector3 ReadVector3(JsonElement e, string name)
    {
        float[] v = ReadFloats(e, name, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    private float[] ReadFloats(JsonElement e, string name, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Error($"'{name}' must be an array of {count} numbers");
        var v = new float[count];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray()) v[i++] = ReadFloat(item, name);
        return v;
    }
}
