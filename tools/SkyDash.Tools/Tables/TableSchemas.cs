/*
 * Gives the column layout that TableWriter checks its text against and BinaryTable encodes by. The
 * id and the remark are not listed, since each row has them ahead of these columns.
 */
using SkyDash.Tools.Validation;
using static SkyDash.Tools.Validation.TextTable.Column;

namespace SkyDash.Tools.Tables;

/// <summary>The eight tables the start-up loads, with their columns in row order.</summary>
public static class TableSchemas
{
    /// <summary>
    /// Column order is also byte order in the binary form, so moving or adding one means changing
    /// the matching header and row in TableWriter. Each table name must also be a key in
    /// TableWriter.Files.
    /// </summary>
    public static readonly (string Name, (string Name, TextTable.Column Type)[] Columns)[] All =
    {
        ("Scene", new[] { ("Name", Text), ("CameraFollowOffset", Vector3), ("CameraLookAtOffset", Vector3), ("Height", Float) }),
        ("Entity", new[] { ("AssetName", Text) }),
        ("UIForm", new[] { ("AssetName", Text), ("UIGroupName", Text), ("AllowMultiInstance", Bool), ("PauseCoveredUIForm", Bool) }),
        ("Sound", new[] { ("AssetName", Text), ("Priority", Int), ("Loop", Bool), ("Volume", Float), ("SpatialBlend", Float), ("MaxDistance", Float) }),
        ("UISound", new[] { ("AssetName", Text), ("Priority", Int), ("Volume", Float) }),
        ("Music", new[] { ("AssetName", Text) }),
        ("Player", new[]
        {
            ("RoadSpeed", Float), ("FlySpeedWithWings", Float), ("FlyGravityWithWings", Vector3), ("MaxFallSpeedWithWings", Float),
            ("FlySpeedWithoutWings", Float), ("FlyGravityWithoutWings", Vector3), ("MaxFallSpeedWithoutWings", Float), ("InitialWingsScale", Float),
            ("MinWingsScale", Float), ("WingsZoomInValue", Float), ("MaxWingsScale", Float), ("WingsZoomOutValue", Float),
            ("WingsZoomOutInterval", Float), ("FlyPercent", Float), ("WingsID", Int),
        }),
        ("AINames", new[] { ("ChineseName", Text), ("EnglishName", Text) }),
    };

    /// <summary>
    /// The match is case-sensitive, and an unknown or repeated name throws rather than returning an
    /// empty layout.
    /// </summary>
    public static (string Name, TextTable.Column Type)[] Columns(string table) => All.Single(t => t.Name == table).Columns;
}
