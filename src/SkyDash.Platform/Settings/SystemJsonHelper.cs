/*
 * Serializes and deserializes with one shared options object, so public fields that are written
 * are also read back.
 */
using System.Text.Json;

namespace SkyDash.Platform.Settings;

/// <summary>The default JSON helper: System.Text.Json with public fields included.</summary>
public sealed class SystemJsonHelper : IJsonHelper
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>
    /// A null obj throws at GetType; SettingStore.SetObject rejects null before calling.
    /// </summary>
    public string ToJson(object obj) => JsonSerializer.Serialize(obj, obj.GetType(), Options);

    /// <summary>
    /// Malformed text throws JsonException, which SettingStore.GetObject logs and turns into
    /// default.
    /// </summary>
    public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public object? ToObject(Type objectType, string json) => JsonSerializer.Deserialize(json, objectType, Options);
}
