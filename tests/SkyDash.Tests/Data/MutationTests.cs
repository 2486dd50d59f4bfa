/*
 * Feeds damaged inputs to the parsers of tables, dictionaries and saved progress, to show that bad
 * bytes lead to an error result or to defaults and not to an exception. Each test builds a valid
 * input, and Mutator.Run then passes changed copies of it to a callback, with a fixed seed. The
 * callback parses each copy and counts the refusals. For binary tables, BinaryOf and WriteColumn
 * rebuild the sample rows from their text form, so both formats share TextTables.
 */
using System.Text;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Tests.TestSupport;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Data;

[Collection(GameCollection.Name)]
public sealed class MutationTests
{
    /// <summary>
    /// Both lines start with #, the sign by which BinaryOf skips them too.
    /// </summary>
    private const string Header = "#\tId\t#Remark\tColumns\n#\tint\t\tvalues\n";

    /// <summary>
    /// Each entry is a table name, a valid file text and a seed. The name also picks the row class
    /// in NewTable and the integer columns in WriteColumn, so a new table has to be considered in
    /// both places.
    /// </summary>
    public static TheoryData<string, string, ulong> TextTables => new()
    {
        { "Player", Header + DataRowTests.PlayerLine + "\n" + DataRowTests.PlayerLine.Replace("10001", "30001") + "\n", 11 },
        { "Scene", Header + "\t1\t\tLevel 1\t0,6,-10\t0,1,6\t2\n\t2\t\t\"Level 2\"\t1,2,3\t4,5,6\t7.5\n", 12 },
        { "AINames", Header + "\t10001\t\t小明\tMing\n\t10002\t\t小红\tHong\n", 13 },
        { "Entity", Header + "\t10001\t\tPlayer\n\t40001\t\tPickUpEffect\n", 14 },
        { "Music", Header + "\t1\t\ttheme\n", 15 },
        { "Sound", Header + "\t1\t\thit\t5\tFalse\t0.5\t0\t30\n\t2\t\tloop\t-1\tTrue\t1\t0.5\t100\n", 16 },
        { "UIForm", Header + "\t100\t\tHomeForm\tDefault\tFalse\tTrue\n\t101\t\tPlayForm\tDefault\tTrue\tFalse\n", 17 },
        { "UISound", Header + "\t1\t\tclick\t1\t0.8\n", 18 },
    };

    /// <summary>
    /// The last arm takes any other name, so a table without its own arm would be read as
    /// DRUISound.
    /// </summary>
    private static DataTableBase NewTable(string name) => name switch
    {
        "Player" => new DataTable<DRPlayer>(),
        "Scene" => new DataTable<DRScene>(),
        "AINames" => new DataTable<DRAINames>(),
        "Entity" => new DataTable<DREntity>(),
        "Music" => new DataTable<DRMusic>(),
        "Sound" => new DataTable<DRSound>(),
        "UIForm" => new DataTable<DRUIForm>(),
        _ => new DataTable<DRUISound>(),
    };

    [Theory]
    [MemberData(nameof(TextTables))]
    public void Damaged_text_tables_load_or_fail_naming_the_file_and_line(string name, string valid, ulong seed)
    {
        string path = $"Assets/GameMain/DataTables/{name}.txt";
        // The undamaged text must load first; otherwise the failures counted below would say
        // nothing about the damage.
        Assert.True(NewTable(name).ParseData(path, Encoding.UTF8.GetBytes(valid), null, out string validError), validError);
        int failed = 0;
        Mutator.Run(Encoding.UTF8.GetBytes(valid), seed, bytes =>
        {
            // Each copy gets a fresh table, so rows of an earlier copy can't clash with the ids of
            // this one.
            DataTableBase table = NewTable(name);
            if (table.ParseData(path, bytes, null, out string error)) return;
            failed++;
            Assert.Matches($"^{path} line [0-9]+: .+", error);
        });
        // At least one copy must fail, or the message check in the callback never ran.
        Assert.InRange(failed, 1, 9_999);
    }

    [Theory]
    [MemberData(nameof(TextTables))]
    public void Damaged_binary_tables_load_or_fail_naming_the_file_and_record(string name, string validText, ulong seed)
    {
        DataTableBase source = NewTable(name);
        // Confirms the sample text before BinaryOf converts it, since that method does not check
        // the columns.
        Assert.True(source.ParseText("source", validText, null, out _));
        byte[] valid = BinaryOf(name, validText);
        string path = $"Assets/GameMain/DataTables/{name}.bytes";
        Assert.True(NewTable(name).ParseData(path, valid, null, out string validError), validError);
        int failed = 0;
        // The seed is shifted so that the binary run doesn't reuse the seed of the text run.
        Mutator.Run(valid, seed + 100, bytes =>
        {
            if (NewTable(name).ParseData(path, bytes, null, out string error)) return;
            failed++;
            Assert.Matches($"^{path} record [0-9]+ at byte [0-9]+: .+", error);
        });
        Assert.InRange(failed, 1, 9_999);
    }

    [Fact]
    public void Damaged_xml_dictionaries_parse_or_warn_without_throwing()
    {
        using var h = new GameHarness();
        byte[] valid = Encoding.UTF8.GetBytes(
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Dictionaries>\n  <Dictionary Language=\"English\">\n" +
            "    <String Key=\"Game.MyPlayerDefaultNickName\" Value=\"Player\" />\n    <String Key=\"PlayForm.Ranking\" Value=\"{0}/{1}\" />\n" +
            "  </Dictionary>\n  <Dictionary Language=\"ChineseSimplified\">\n    <String Key=\"Game.MyPlayerDefaultNickName\" Value=\"玩家\" />\n  </Dictionary>\n</Dictionaries>");
        int refused = 0;
        Mutator.Run(valid, 21, bytes =>
        {
            // Removes the strings of the previous copy, which could otherwise answer for this one.
            GameEntry.Localization.RemoveAllRawStrings();
            if (!GameEntry.Localization.ParseData(Encoding.UTF8.GetString(bytes))) refused++;
            // The placeholders {0} and {1} may be damaged too, so formatting a broken or missing
            // entry must not throw either.
            GameEntry.Localization.GetString("PlayForm.Ranking", 1, 6);
        });
        Assert.InRange(refused, 1, 9_999);
    }

    [Fact]
    public void Damaged_progress_records_read_as_a_record_or_as_defaults()
    {
        using var h = new GameHarness();
        // The default nickname comes from this string. It has to exist before initSettingData
        // runs, because the count below recognises a reset record by it.
        GameEntry.Localization.AddRawString(SkyDashUserSettingStruct.DefaultNickNameKey, "Player");
        byte[] valid = Encoding.UTF8.GetBytes(new JsonTextHelper().ToJson(new SkyDashUserSettingStruct { NickName = "Ann", CurLevel = 42 }));
        int defaults = 0;
        Mutator.Run(valid, 22, bytes =>
        {
            GameEntry.Setting.SetString(SkyDashUserSetting.SettingName, Encoding.UTF8.GetString(bytes));
            SkyDashUserSetting.initSettingData();
            if (SkyDashUserSetting.NickName == "Player") defaults++;
            // Read just to show that the getter doesn't throw on whatever was loaded.
            _ = SkyDashUserSetting.CurRealLevel;
        });
        Assert.InRange(defaults, 1, 9_999);
    }

    /// <summary>
    /// Takes the id from field 1 and the columns from field 3 on; field 2 is the remark, which the
    /// binary form leaves out. Quotes are trimmed so that the stored text equals what the text
    /// reader yields.
    /// </summary>
    private static byte[] BinaryOf(string name, string validText)
    {
        var records = new List<byte[]>();
        foreach (string line in validText.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            string[] f = line.Split('\t').Select(s => s.Trim('"')).ToArray();
            records.Add(BinaryRows.Record(w =>
            {
                w.Write7BitEncodedInt32(int.Parse(f[1]));
                for (int i = 3; i < f.Length; i++) WriteColumn(w, name, i, f[i]);
            }));
        }
        return BinaryRows.File(records.ToArray());
    }

    /// <summary>
    /// Picks the binary type by the look of the text, so the order of the tests matters: integer
    /// columns come before floats, because "5" would also parse as a float and take four bytes
    /// instead of one. "0,6,-10" has two commas and becomes three floats, 12 bytes. A text column
    /// in the samples must therefore not look like a number, a boolean or a vector.
    /// </summary>
    private static void WriteColumn(BinaryWriter w, string table, int field, string text)
    {
        bool isVector = text.Count(c => c == ',') == 2;
        bool isInt = (table is "Player" && field == 17) || (table is "Sound" or "UISound" && field == 4);
        if (isVector)
        {
            foreach (string part in text.Split(',')) w.Write(float.Parse(part, System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (isInt) w.Write7BitEncodedInt32(int.Parse(text));
        else if (bool.TryParse(text, out bool b)) w.Write((byte)(b ? 1 : 0));
        else if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f)) w.Write(f);
        else w.WriteEncodedString(text);
    }
}
