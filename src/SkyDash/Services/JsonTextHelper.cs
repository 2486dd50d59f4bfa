using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using SkyDash.Platform.Settings;

namespace SkyDash;

/// <summary>The JSON adapter for stored objects: public fields and properties by name.</summary>
public sealed class JsonTextHelper : IJsonHelper
{
    // The game's own records through their generated serializers; any other type by reflection.
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(GameJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    public string ToJson(object obj) => JsonSerializer.Serialize(obj, obj.GetType(), Options);

    public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public object? ToObject(Type objectType, string json) => throw new NotSupportedException("ToObject(Type objectType, string json)");
}
