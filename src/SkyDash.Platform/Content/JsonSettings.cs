using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SkyDash.Platform.Rendering;

namespace SkyDash.Platform.Content;

/// <summary>
/// Typed reads of a component's JSON settings with clear errors. Vectors are arrays of numbers
/// ([x, y, z]); colours are "#RRGGBB" or "#RRGGBBAA"; rotations are Euler degrees [pitch, yaw, roll].
/// Every number must lie in a sane range (<see cref="Limit"/> unless the read gives its own), and
/// every key a factory asks about is noted, so <see cref="CheckUnknownKeys"/> can refuse a
/// misspelled one instead of letting its default pass in silence.
/// </summary>
public readonly struct JsonSettings
{
    /// <summary>Largest magnitude of a number read without a range of its own (a world is well under this).</summary>
    public const float Limit = 100_000f;

    /// <summary>Largest magnitude of a whole number read without a range of its own.</summary>
    public const int IntLimit = 1_000_000;

    private readonly JsonElement _element;
    private readonly KeyLog? _keys;
    private readonly HashSet<string>? _read;
    private readonly string _scope;

    public JsonSettings(JsonElement element, string assetPath, string typeName)
        : this(element, assetPath, typeName, "", null, "")
    {
    }

    /// <summary>Settings of a component on the object at <paramref name="objectPath"/>, noting every key asked about.</summary>
    public static JsonSettings Tracked(JsonElement element, string assetPath, string typeName, string objectPath) =>
        new(element, assetPath, typeName, objectPath, new KeyLog(), "");

    private JsonSettings(JsonElement element, string assetPath, string typeName, string objectPath, KeyLog? keys, string scope)
    {
        _element = element;
        AssetPath = assetPath;
        TypeName = typeName;
        ObjectPath = objectPath;
        _keys = keys;
        _scope = scope;
        if (keys is not null)
        {
            _read = new HashSet<string>(StringComparer.Ordinal);
            keys.Scopes.Add((element, _read, scope));
        }
    }

    public string AssetPath { get; }
    public string TypeName { get; }

    /// <summary>The object the component sits on ("Road/Road_1"), or empty when not known.</summary>
    public string ObjectPath { get; }

    public JsonElement Element => _element;

    public bool Has(string name) => TryGet(name, out _);

    public float Float(string name, float fallback) => TryGet(name, out JsonElement e) ? ReadFloat(e, name, -Limit, Limit) : fallback;

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Float(string name, float fallback, float min, float max) => TryGet(name, out JsonElement e) ? ReadFloat(e, name, min, max) : fallback;

    public float Float(string name) => ReadFloat(Require(name), name, -Limit, Limit);

    public int Int(string name, int fallback) => TryGet(name, out JsonElement e) ? ReadInt(e, name, -IntLimit, IntLimit) : fallback;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Int(string name, int fallback, int min, int max) => TryGet(name, out JsonElement e) ? ReadInt(e, name, min, max) : fallback;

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

    public Vector3 Vector3(string name, Vector3 fallback) => TryGet(name, out JsonElement e) ? ReadVector3(e, name, -Limit, Limit) : fallback;

    /// <summary>A vector whose every component lies from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public Vector3 Vector3(string name, Vector3 fallback, float min, float max) => TryGet(name, out JsonElement e) ? ReadVector3(e, name, min, max) : fallback;

    public Vector3 Vector3(string name) => ReadVector3(Require(name), name, -Limit, Limit);

    public Vector2 Vector2(string name, Vector2 fallback)
    {
        if (!TryGet(name, out JsonElement e)) return fallback;
        float[] v = ReadFloats(e, name, 2, -Limit, Limit);
        return new Vector2(v[0], v[1]);
    }

    public Color4 Color(string name, Color4 fallback) => TryGet(name, out JsonElement e) ? ParseColor(ReadString(e, name), name) : fallback;

    public List<Vector3> Vector3List(string name)
    {
        JsonElement e = Require(name);
        if (e.ValueKind != JsonValueKind.Array) throw Error($"'{name}' must be an array of [x, y, z]");
        var list = new List<Vector3>(e.GetArrayLength());
        foreach (JsonElement item in e.EnumerateArray()) list.Add(ReadVector3(item, name, -Limit, Limit));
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
        return Nested(e, name);
    }

    /// <summary>Settings nested in these (a clip of an animator), whose keys are checked along with these.</summary>
    public JsonSettings Nested(JsonElement element, string scope) =>
        new(element, AssetPath, TypeName, ObjectPath, _keys, ScopeName(scope));

    /// <summary>The elements of an array of objects (empty when absent).</summary>
    public List<JsonSettings> ObjectList(string name)
    {
        var list = new List<JsonSettings>();
        if (!TryGet(name, out JsonElement e)) return list;
        if (e.ValueKind != JsonValueKind.Array) throw Error($"'{name}' must be an array of objects");
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw Error($"'{name}' must be an array of objects");
            list.Add(Nested(item, $"{name}[{list.Count}]"));
        }
        return list;
    }

    public ContentException Error(string problem) =>
        new(AssetPath, ObjectPath.Length == 0 ? $"component '{TypeName}': {problem}" : $"object '{ObjectPath}' component '{TypeName}': {problem}");

    /// <summary>
    /// Refuses any key of these settings (or of settings nested in them) that the factory never
    /// asked about: a misspelled "dampng" would otherwise leave the default in place unnoticed.
    /// </summary>
    public void CheckUnknownKeys()
    {
        if (_keys is null) return;
        foreach ((JsonElement element, HashSet<string> read, string scope) in _keys.Scopes)
        {
            if (element.ValueKind != JsonValueKind.Object) continue;
            foreach (JsonProperty p in element.EnumerateObject())
            {
                if (read.Contains(p.Name) || (scope.Length == 0 && p.Name == "type")) continue;
                string known = read.Count == 0 ? "it takes no settings" : "known: " + string.Join(", ", read.Order(StringComparer.Ordinal));
                throw Error($"unknown setting '{(scope.Length == 0 ? p.Name : scope + "." + p.Name)}' ({known})");
            }
        }
    }

    public static Color4 ParseColor(string text, string what = "colour")
    {
        string s = text.StartsWith('#') ? text[1..] : text;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{what}' must be #RRGGBB or #RRGGBBAA, not '{text}'");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return Color4.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private string ScopeName(string scope) => _scope.Length == 0 ? scope : _scope + "." + scope;

    private bool TryGet(string name, out JsonElement value)
    {
        _read?.Add(name);
        if (_element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(name, out value)) return true;
        value = default;
        return false;
    }

    private JsonElement Require(string name) => TryGet(name, out JsonElement e) ? e : throw Error($"'{name}' is missing");

    private float ReadFloat(JsonElement e, string name, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f)) throw Error($"'{name}' must be a finite number");
        if (f < min || f > max) throw Error($"'{name}' is {f.ToString(CultureInfo.InvariantCulture)}; it must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    private int ReadInt(JsonElement e, string name, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && Math.Floor(d) == d)
                throw Error($"'{name}' is {e.GetRawText()}; it must be from {min} to {max}");
            throw Error($"'{name}' must be a whole number");
        }
        if (i < min || i > max) throw Error($"'{name}' is {i}; it must be from {min} to {max}");
        return i;
    }

    private string ReadString(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error($"'{name}' must be a string");

    private Vector3 ReadVector3(JsonElement e, string name, float min, float max)
    {
        float[] v = ReadFloats(e, name, 3, min, max);
        return new Vector3(v[0], v[1], v[2]);
    }

    private float[] ReadFloats(JsonElement e, string name, int count, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Error($"'{name}' must be an array of {count} numbers");
        var v = new float[count];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray()) v[i++] = ReadFloat(item, name, min, max);
        return v;
    }

    // Shared by a component's settings and everything nested in them.
    private sealed class KeyLog
    {
        public readonly List<(JsonElement Element, HashSet<string> Read, string Scope)> Scopes = new();
    }
}
