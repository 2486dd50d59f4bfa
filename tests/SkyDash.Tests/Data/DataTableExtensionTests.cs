/*
 * Covers the path from a table name and a file to rows in GameEntry.DataTable, and the small
 * parsers beneath it. The loading tests put a file into a GameHarness, call LoadDataTable, run one
 * frame and then look up the table; for a refused name they check the warning log instead. The
 * other tests call the text and binary helpers directly and compare asset paths from AssetUtility.
 * GameEntry is reached through static members, so a test that uses it makes its harness first and
 * disposes it at the end.
 */
using System.Drawing;
using System.Numerics;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Events;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Rendering;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Data;

[Collection(GameCollection.Name)]
public sealed class DataTableExtensionTests
{
    /// <summary>
    /// The part before the underscore picks the row class and the part after it names the table:
    /// Player_Second gives a DRPlayer table called Second. The file comes from the path argument,
    /// so both cases load the same Player.txt.
    /// </summary>
    [Theory]
    [InlineData("Player", "")]
    [InlineData("Player_Second", "Second")]
    public void A_table_name_picks_the_row_class_and_the_optional_table_name(string tableName, string expectedName)
    {
        using var h = new GameHarness();
        string path = AssetUtility.GetDataTableAsset("Player", false);
        // The first line starts with # and is not read as a row.
        h.Add(path, "#\tId\t\tRoadSpeed\n" + DataRowTests.PlayerLine + "\n");
        var seen = new List<string>();
        GameEntry.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) => seen.Add(((LoadDataTableSuccessEventArgs)e).AssetPath));

        GameEntry.DataTable.LoadDataTable(tableName, path, this);
        // The load is complete and its event raised after this one frame, so the checks have to
        // follow it.
        h.Frame();

        Assert.Equal(new[] { "Assets/GameMain/DataTables/Player.txt" }, seen);
        Assert.Equal(20f, GameEntry.DataTable.GetDataTable<DRPlayer>(expectedName)!.GetDataRow(10001)!.FlySpeedWithWings);
    }

    /// <summary>
    /// The first three names are refused for their form: null, empty, or more than one underscore.
    /// The other two are well formed but have no usable row class behind them.
    /// </summary>
    [Theory]
    [InlineData(null, "Data table name is invalid.")]
    [InlineData("", "Data table name is invalid.")]
    [InlineData("Player_A_B", "Data table name is invalid.")]
    [InlineData("Weapon", "Can not get data row type with class name 'SkyDash.DRWeapon'.")]
    [InlineData("Base", "Can not get data row type with class name 'SkyDash.DRBase'.")]
    public void A_bad_table_name_is_refused_with_a_warning_and_no_table(string? tableName, string warning)
    {
        using var h = new GameHarness();
        GameEntry.DataTable.LoadDataTable(tableName, "Assets/GameMain/DataTables/X.txt", null);
        h.Frame();
        Assert.Contains((LogLevel.Warning, warning), h.Log.Entries);
        // A refused name may leave neither a table nor a pending load behind.
        Assert.Equal(0, GameEntry.DataTable.Count);
        Assert.Equal(0, GameEntry.DataTable.LoadingCount);
    }

    [Fact]
    public void A_binary_table_file_loads_the_same_rows()
    {
        using var h = new GameHarness();
        var text = new DRPlayer();
        // The text line is the source of the binary file, so both formats must yield the same
        // WingsID.
        text.ParseDataRow(DataRowTests.PlayerLine, null);
        h.Add("Assets/GameMain/DataTables/Player.bytes", BinaryRows.File(BinaryRows.Player(text)));
        GameEntry.DataTable.LoadDataTable("Player", AssetUtility.GetDataTableAsset("Player", true), null);
        h.Frame();
        Assert.Equal(50001, GameEntry.DataTable.GetDataTable<DRPlayer>()!.GetDataRow(10001)!.WingsID);
    }

    /// <summary>
    /// Spaces around a part and exponents are accepted, so 2e1 gives 20. Parts past the third are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,4", 1f, 2f, 3f)]
    [InlineData(" -1.5 , 2e1,0", -1.5f, 20f, 0f)]
    public void ParseVector3_reads_the_first_three_parts(string text, float x, float y, float z)
    {
        Assert.Equal(new Vector3(x, y, z), DataTableExtension.ParseVector3(text));
    }

    /// <summary>
    /// An empty part is not read as zero, and Infinity is refused although .NET can parse it as a
    /// float.
    /// </summary>
    [Theory]
    [InlineData("1,2")]
    [InlineData("")]
    [InlineData("1,,3")]
    [InlineData("1,2,Infinity")]
    public void ParseVector3_refuses_too_few_or_bad_parts(string text)
    {
        Assert.Throws<FormatException>(() => DataTableExtension.ParseVector3(text));
    }

    /// <summary>
    /// The last two parts of a rectangle are width and height, not a second corner. Color32 parts
    /// must fit in a byte, so 256 is refused instead of wrapping to 0.
    /// </summary>
    [Fact]
    public void The_sibling_helpers_read_their_parts_in_order()
    {
        Assert.Equal(new Vector2(1, 2), DataTableExtension.ParseVector2("1,2,3"));
        Assert.Equal(new Vector4(1, 2, 3, 4), DataTableExtension.ParseVector4("1,2,3,4"));
        Assert.Equal(new Quaternion(0, 0, 0, 1), DataTableExtension.ParseQuaternion("0,0,0,1"));
        Assert.Equal(new RectangleF(1, 2, 30, 40), DataTableExtension.ParseRect("1,2,30,40"));
        Assert.Equal(new Color4(1, 0.5f, 0, 1), DataTableExtension.ParseColor("1,0.5,0,1"));
        Assert.Equal(new Color32(255, 128, 0, 7), DataTableExtension.ParseColor32("255,128,0,7"));
        Assert.Throws<FormatException>(() => DataTableExtension.ParseColor32("256,0,0,0"));
        Assert.Throws<FormatException>(() => DataTableExtension.ParseVector4("1,2,3"));
    }

    [Fact]
    public void The_binary_helpers_read_little_endian_values_in_order()
    {
        // The values are read back from one stream in exactly this order, so adding or moving a
        // write here shifts the reads after it.
        byte[] data = BinaryRows.Record(w =>
        {
            foreach (float f in new[] { 1f, 2f, 3f, 4f }) w.Write(f);
            w.Write(new byte[] { 10, 20, 30, 40 });
            w.Write(new DateTime(2024, 5, 6).Ticks);
            w.Write(long.MaxValue);
        });
        using var r = new BinaryReader(new MemoryStream(data));
        Assert.Equal(new Vector4(1, 2, 3, 4), r.ReadVector4());
        Assert.Equal(new Color32(10, 20, 30, 40), r.ReadColor32());
        Assert.Equal(new DateTime(2024, 5, 6), r.ReadDateTime());
        // long.MaxValue is more ticks than a DateTime can hold. Its eight bytes are consumed all
        // the same: were they left, the ReadVector2 below would find two floats instead of the end
        // of the stream.
        Assert.Throws<FormatException>(() => r.ReadDateTime());
        Assert.Throws<EndOfStreamException>(() => r.ReadVector2());
    }

    [Fact]
    public void Asset_paths_follow_their_rules()
    {
        using var h = new GameHarness();
        // The language becomes a folder in the dictionary path, so it has to be set before that
        // path is asked for. The other paths checked here don't contain it.
        GameEntry.Localization.Language = Platform.Localization.Language.ChineseSimplified;
        Assert.Equal("Assets/GameMain/Configs/DefaultConfig.txt", AssetUtility.GetConfigAsset("DefaultConfig", false));
        Assert.Equal("Assets/GameMain/Configs/DefaultConfig.bytes", AssetUtility.GetConfigAsset("DefaultConfig", true));
        Assert.Equal("Assets/GameMain/Localization/ChineseSimplified/Dictionaries/Default.xml", AssetUtility.GetDictionaryAsset("Default", false));
        Assert.Equal("Assets/GameMain/Scenes/Level_3.scene", AssetUtility.GetSceneAsset("Level_3"));
        Assert.Equal("Assets/GameMain/Entities/Player.prefab", AssetUtility.GetEntityAsset("Player"));
        Assert.Equal("Assets/GameMain/UI/UIForms/HomeForm.prefab", AssetUtility.GetUIFormAsset("HomeForm"));
        Assert.Equal("Assets/GameMain/UI/UISounds/click.wav", AssetUtility.GetUISoundAsset("click"));
        Assert.Equal("Assets/GameMain/Music/theme.qoa", AssetUtility.GetMusicAsset("theme"));
    }
}
