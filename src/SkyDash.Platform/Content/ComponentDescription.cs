using System.Text.Json;

namespace SkyDash.Platform.Content;

/// <summary>One parsed component entry: its registered type name and its settings object.</summary>
public sealed class ComponentDescription
{
    internal ComponentDescription(string typeName, JsonElement settings)
    {
        TypeName = typeName;
        Settings = settings;
    }

    public string TypeName { get; }

    /// <summary>The whole component object (the "type" key included), detached from the parsed document.</summary>
    public JsonElement Settings { get; }
}
