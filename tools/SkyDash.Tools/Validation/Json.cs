/*
 * Reads typed values out of component settings and turns both an absent key and a value of the
 * wrong kind into null, so callers need a single test; Bool alone takes a fallback. The settings
 * element must be a JSON object, because TryGetProperty throws on other kinds.
 */
using System.Numerics;
using System.Text.Json;

namespace SkyDash.Tools.Validation;

/// <summary>Small typed reads of component settings that answer "is it there and well formed".</summary>
public static class Json
{
    public static bool TryVector3(JsonElement v, out Vector3 result)
    {
        result = default;
        // Exactly three numbers are required, which also keeps the index below within the array;
        // on failure the result stays at zero.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) return false;
        var f = new float[3];
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) return false;
            f[i++] = e.GetSingle();
        }
        result = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    public static Vector3? Vector3(JsonElement settings, string key) =>
        settings.TryGetProperty(key, out JsonElement v) && TryVector3(v, out Vector3 r) ? r : null;

    public static float? Float(JsonElement settings, string key) =>
        settings.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

    public static string? String(JsonElement settings, string key) =>
        settings.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback covers only an absent key; a present value other than true, even the string
    /// "true", reads as false.
    /// </summary>
    public static bool Bool(JsonElement settings, string key, bool fallback) =>
        settings.TryGetProperty(key, out JsonElement v) ? v.ValueKind == JsonValueKind.True : fallback;

    public static List<Vector3>? Points(JsonElement settings, string key)
    {
        if (!settings.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<Vector3>();
        foreach (JsonElement e in v.EnumerateArray())
        {
            // One malformed point discards the whole list, whereas an empty array gives an empty
            // list, not null.
            if (!TryVector3(e, out Vector3 p)) return null;
            list.Add(p);
        }
        return list;
    }
}
