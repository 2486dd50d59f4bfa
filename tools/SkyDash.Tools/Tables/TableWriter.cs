/*
 * Turns the values in Tuning and GameData, and the generated level designs, into the config file
 * and data tables the game loads. Files lists each path with a function that makes its bytes, so
 * no content is built until a caller invokes one. Each table has a method that writes a Header and
 * then its Rows; the binary form is made by parsing that text again with the columns from
 * TableSchemas. The order of values in a Row call must therefore match the schema's columns as
 * well as the header.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using SkyDash.Tools.Levels;
using SkyDash.Tools.Validation;

namespace SkyDash.Tools.Tables;

/// <summary>
/// Writes "DefaultConfig" and the data tables in their tab-separated text form (four
/// comment lines: title, column names, types, meanings; then one row per line with an empty
/// first field, the id and a remark), and each table's binary form beside it.
/// </summary>
public static class TableWriter
{
    /// <summary>DefaultConfig, each table's text form and its binary form made from that text.</summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> Files()
    {
        yield return ("Configs/DefaultConfig.txt", () => Utf8(Config()));
        // Lazy keeps each text after its first use, so the .txt and .bytes of one table come from
        // a single string, and the hundred levels of Scene are generated once per enumeration.
        var texts = new Dictionary<string, Lazy<string>>
        {
            ["Scene"] = new(Scene), ["Entity"] = new(Entity), ["UIForm"] = new(UIForm), ["Sound"] = new(Sound),
            ["UISound"] = new(UISound), ["Music"] = new(Music), ["Player"] = new(Player), ["AINames"] = new(AINames),
        };
        foreach ((string name, Lazy<string> text) in texts) yield return ($"DataTables/{name}.txt", () => Utf8(text.Value));
        // The binaries follow the schema list rather than the writers, so a table the game loads
        // but that has no writer here stops the enumeration with an error.
        foreach ((string name, (string, TextTable.Column)[] columns) in TableSchemas.All)
        {
            if (!texts.TryGetValue(name, out Lazy<string>? text)) throw new InvalidOperationException($"There is no writer for the table '{name}'.");
            yield return ($"DataTables/{name}.bytes", () => Binary(name, text.Value, columns));
        }
    }

    private static byte[] Binary(string name, string text, (string, TextTable.Column)[] columns)
    {
        // Reads the text back with the reader the validator uses, so a row that does not fit its
        // columns throws here with the reader's problems instead of becoming a binary file.
        var report = new ValidationReport();
        TextTable table = TextTable.Read(text, name, columns, report);
        if (report.Problems.Count > 0) throw new InvalidOperationException(string.Join("\n", report.Problems));
        return BinaryTable.FromRows(table.Rows, columns);
    }

    /// <summary>
    /// The config has two comment lines instead of a table's four, and its rows hold key, remark
    /// and value with no id.
    /// </summary>
    public static string Config()
    {
        var sb = new StringBuilder();
        sb.Append("#\tDefault config\n#\tKey\tRemark\tValue\n");
        Line(sb, "RoadWidth", "road width in world units, as wide as every road strip", F(Tuning.RoadWidth));
        Line(sb, "RoadHeight", "road slab thickness; racers spawn half of it above the road line", F(Tuning.RoadHeight));
        Line(sb, "AICount", "opponents per race (the success form lists six racers)", Tuning.AICount.ToString(CultureInfo.InvariantCulture));
        Line(sb, "AIDistanceValid", "least distance between spawn points", F(Tuning.AIDistanceValid));
        return sb.ToString();
    }

    public static string Scene()
    {
        var sb = Header("Levels", new[] { "Id", "", "Name", "CameraFollowOffset", "CameraLookAtOffset", "Height" },
            new[] { "int", "", "string", "Vector3", "Vector3", "float" },
            new[] { "real level", "remark", "scene name (not read)", "home view camera offset", "look-at offset (not read)", "start road top (not read)" });
        // Workers finish in any order, but each fills just its own slot, so the rows below come
        // out in level order. Generate has to tolerate being called from several threads at once.
        var designs = new LevelDesign[100];
        Parallel.For(0, designs.Length, i => designs[i] = LevelGenerator.Generate(i + 1));
        for (int level = 1; level <= 100; level++)
        {
            LevelDesign design = designs[level - 1];
            Row(sb, level, level == 100 ? "first race" : "", $"Level_{level}", V(design.CameraFollowOffset), "0,1,10", F(MathF.Round(design.StartTop, 2)));
        }
        return sb.ToString();
    }

    public static string Entity()
    {
        var sb = Header("Entities", new[] { "Id", "", "AssetName" }, new[] { "int", "", "string" }, new[] { "entity type", "remark", "template under Entities/" });
        foreach ((int id, string asset) in GameData.Entities()) Row(sb, id, "", asset);
        return sb.ToString();
    }

    public static string UIForm()
    {
        var sb = Header("UI forms", new[] { "Id", "", "AssetName", "UIGroupName", "AllowMultiInstance", "PauseCoveredUIForm" },
            new[] { "int", "", "string", "string", "bool", "bool" },
            new[] { "form id", "remark", "template under UI/UIForms/", "form group", "several open at once", "pause the form it covers" });
        // Every form gets the same group and False for both flags; a form that needs other values
        // needs extra fields in GameData.Forms.
        foreach ((int id, string asset) in GameData.Forms) Row(sb, id, "", asset, GameData.FormGroup, "False", "False");
        return sb.ToString();
    }

    public static string Sound()
    {
        var sb = Header("Sounds", new[] { "Id", "", "AssetName", "Priority", "Loop", "Volume", "SpatialBlend", "MaxDistance" },
            new[] { "int", "", "string", "int", "bool", "float", "float", "float" },
            new[] { "sound id", "remark", "file under Sounds/", "priority", "loop", "volume", "2D 0 to 3D 1", "range" });
        foreach ((int id, string asset, int priority, bool loop, float volume) in GameData.Sounds)
            Row(sb, id, "", asset, priority.ToString(CultureInfo.InvariantCulture), loop ? "True" : "False", F(volume), "0", "100");
        return sb.ToString();
    }

    public static string UISound()
    {
        var sb = Header("UI sounds", new[] { "Id", "", "AssetName", "Priority", "Volume" }, new[] { "int", "", "string", "int", "float" },
            new[] { "UI sound id", "remark", "file under UI/UISounds/", "priority", "volume" });
        foreach ((int id, string asset, int priority, float volume) in GameData.UISounds) Row(sb, id, "", asset, priority.ToString(CultureInfo.InvariantCulture), F(volume));
        return sb.ToString();
    }

    public static string Music()
    {
        var sb = Header("Music", new[] { "Id", "", "AssetName" }, new[] { "int", "", "string" }, new[] { "music id", "remark", "file under Music/" });
        foreach ((int id, string asset) in GameData.Music) Row(sb, id, "", asset);
        return sb.ToString();
    }

    public static string Player()
    {
        var sb = Header("Player tuning", new[]
            {
                "Id", "", "RoadSpeed", "FlySpeedWithWings", "FlyGravityWithWings", "MaxFallSpeedWithWings", "FlySpeedWithoutWings",
                "FlyGravityWithoutWings", "MaxFallSpeedWithoutWings", "InitialWingsScale", "MinWingsScale", "WingsZoomInValue",
                "MaxWingsScale", "WingsZoomOutValue", "WingsZoomOutInterval", "FlyPercent", "WingsID",
            },
            new[] { "int", "", "float", "float", "Vector3", "float", "float", "Vector3", "float", "float", "float", "float", "float", "float", "float", "float", "int" },
            new[]
            {
                "player type", "remark", "road speed", "glide speed", "glide gravity", "glide fall limit", "wingless speed", "wingless gravity",
                "wingless fall limit", "wings at start", "wings lost at", "growth per pick-up", "largest wings", "shrink per second", "(not read)",
                "chance to seek landings", "wings entity",
            });
        // The local player gets a FlyPercent of 0; the validator's range of 40 to 80 applies to
        // ids from 30001 up.
        PlayerRow(sb, GameData.LocalPlayer, "local player", Tuning.RoadSpeed, Tuning.FlySpeedWithWings, 0, GameData.LocalWings);
        for (int i = 0; i < GameData.AICount; i++)
        {
            // Opponent 1 (i = 0) gets road speed 10.75 + 0.4 = 11.15, glide speed 13 - 0.5 = 12.5
            // and FlyPercent 55.
            PlayerRow(sb, GameData.FirstAI + i, $"opponent {i + 1}", Tuning.OpponentRoadSpeed + Tuning.OpponentRoadSpeedOffsets[i],
                Tuning.OpponentFlySpeedWithWings + Tuning.OpponentFlySpeedOffsets[i], GameData.FlyPercents[i], GameData.AIWings);
        }
        return sb.ToString();
    }

    public static string AINames()
    {
        var sb = Header("Opponent nicknames", new[] { "Id", "", "ChineseName", "EnglishName" }, new[] { "int", "", "string", "string" },
            new[] { "name id", "remark", "shown in simplified Chinese", "shown in English, and in a language whose dictionary has no AINames.<id>" });
        foreach ((int id, string chinese, string english) in GameData.Nicknames) Row(sb, id, "", chinese, english);
        return sb.ToString();
    }

    /// <summary>
    /// Values common to the local player and the opponents come straight from Tuning. Gravity is a
    /// single number there and becomes the Y part of a vector, so -6 is written as 0,-6,0. The
    /// validator reads several of these columns by position, so moving one means changing its
    /// indexes too.
    /// </summary>
    private static void PlayerRow(StringBuilder sb, int id, string remark, float roadSpeed, float flySpeed, int flyPercent, int wingsId) =>
        Row(sb, id, remark, F(roadSpeed), F(flySpeed), V(new Vector3(0, Tuning.FlyGravityWithWings, 0)),
            F(Tuning.MaxFallSpeedWithWings), F(Tuning.FlySpeedWithoutWings), V(new Vector3(0, Tuning.FlyGravityWithoutWings, 0)),
            F(Tuning.MaxFallSpeedWithoutWings), F(Tuning.InitialWingsScale), F(Tuning.MinWingsScale), F(Tuning.WingsZoomInValue),
            F(Tuning.MaxWingsScale), F(Tuning.WingsZoomOutValue), "0.1", flyPercent.ToString(CultureInfo.InvariantCulture),
            wingsId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The three arrays run in column order with the remark as second entry, whose name and type
    /// stay empty.
    /// </summary>
    private static StringBuilder Header(string title, string[] names, string[] types, string[] meanings)
    {
        var sb = new StringBuilder();
        sb.Append("#\t").Append(title).Append('\n');
        sb.Append("#\t").Append(string.Join('\t', names)).Append('\n');
        sb.Append("#\t").Append(string.Join('\t', types)).Append('\n');
        sb.Append("#\t").Append(string.Join('\t', meanings)).Append('\n');
        return sb;
    }

    /// <summary>
    /// The leading tab leaves the first field empty, which sets a row apart from the comment lines
    /// that begin with #.
    /// </summary>
    private static void Row(StringBuilder sb, int id, string remark, params string[] columns)
    {
        sb.Append('\t').Append(id.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(remark);
        foreach (string c in columns) sb.Append('\t').Append(c);
        sb.Append('\n');
    }

    private static void Line(StringBuilder sb, string key, string remark, string value) =>
        sb.Append('\t').Append(key).Append('\t').Append(remark).Append('\t').Append(value).Append('\n');

    /// <summary>
    /// Keeps at most three decimals and drops trailing zeros: 0.25 stays 0.25 and 12 gets no point.
    /// The invariant culture matters because a decimal comma would be mistaken for the separator
    /// between vector parts.
    /// </summary>
    private static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"{F(v.X)},{F(v.Y)},{F(v.Z)}";

    /// <summary>
    /// GetBytes adds no byte order mark, so the file starts directly with its first #.
    /// </summary>
    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);
}
