using System.Text.Json;
using SkyDash.Platform.Settings;

namespace SkyDash;

/// <summary>The JSON adapter for stored objects: public fields and properties by name.</summary>
public sealed class JsonTextHelper : IJsonHelper
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public string ToJson(object obj) => JsonSerializer.Serialize(obj, obj.GetType(), Options);

    public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public object? ToObject(Type objectType, string json) => throw new NotSupportedException("ToObject(Type objectType, string json)");
}
