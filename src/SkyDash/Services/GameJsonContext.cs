using System.Text.Json.Serialization;

namespace SkyDash;

/// <summary>
/// The serializers of the records every start reads and every save writes, generated at build
/// time: built by reflection, they cost a start about as much as loading a level's tables.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SkyDashUserSettingStruct))]
[JsonSerializable(typeof(BuildInfo))]
internal sealed partial class GameJsonContext : JsonSerializerContext;
