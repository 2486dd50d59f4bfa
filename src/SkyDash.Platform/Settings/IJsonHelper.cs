namespace SkyDash.Platform.Settings;

/// <summary>Turns stored objects into JSON text and back; the game supplies its own.</summary>
public interface IJsonHelper
{
    string ToJson(object obj);

    T? ToObject<T>(string json);

    object? ToObject(Type objectType, string json);
}
