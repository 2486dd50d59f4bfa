/*
 * Checks that data table rows are read correctly from tab-separated text and from binary records,
 * and that bad values are refused with an exact message. Text rows go through ParseText, which
 * demands success; failing rows call ParseDataRow directly and expect a FormatException.
 * PlayerLine is the valid base: tests parse it, turn it into a binary record, or replace one of
 * its fields. Messages are compared in full, so changing their wording means changing these tests.
 */
using System.Numerics;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Logging;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Data;

[Collection(GameCollection.Name)]
public sealed class DataRowTests
{
    /// <summary>
    /// The leading tab makes field 0 empty, so the id is field 1, a remark is field 2 and RoadSpeed
    /// is field 3. The range tests below address fields by these indexes, up to WingsID at 17.
    /// </summary>
    internal const string PlayerLine = "\t10001\tlocal player\t5\t20\t0,-2,0\t15\t12\t0,-25,0\t20\t1\t0.3\t0.2\t1.5\t0.5\t0.1\t60\t50001";

    /// <summary>
    /// The row class is filled in place by ParseDataRow; the second argument, user data, is not
    /// needed here.
    /// </summary>
    private static T ParseText<T>(string line) where T : DataRowBase, new()
    {
        var row = new T();
        Assert.True(row.ParseDataRow(line, null));
        return row;
    }

    [Fact]
    public void A_player_line_fills_every_column_in_order()
    {
        DRPlayer p = ParseText<DRPlayer>(PlayerLine);
        Assert.Equal(10001, p.Id);
        // Neighbouring columns hold different values, so reading two of them in swapped order
        // fails.
        Assert.Equal(
            (5f, 20f, new Vector3(0, -2, 0), 15f, 12f, new Vector3(0, -25, 0), 20f, 1f, 0.3f, 0.2f, 1.5f, 0.5f, 0.1f, 60f, 50001),
            (p.RoadSpeed, p.FlySpeedWithWings, p.FlyGravityWithWings, p.MaxFallSpeedWithWings, p.FlySpeedWithoutWings, p.FlyGravityWithoutWings,
                p.MaxFallSpeedWithoutWings, p.InitialWingsScale, p.MinWingsScale, p.WingsZoomInValue, p.MaxWingsScale, p.WingsZoomOutValue,
                p.WingsZoomOutInterval, p.FlyPercent, p.WingsID));
    }

    [Fact]
    public void Quotes_are_trimmed_extra_fields_ignored_and_each_row_class_reads_its_columns()
    {
        // The quotes around the id, the asset and the priority must go before the number is
        // parsed, and the two fields past the last column must do no harm.
        Assert.Equal(5, ParseText<DRUISound>("\t\"10001\"\tr\t\"click\"\t\"5\"\t0.5\textra\tmore").Priority);
        // A fourth part in a vector is ignored, while too few parts are an error, as a later test
        // shows.
        DRScene s = ParseText<DRScene>("\t3\t\tLevel 3\t1,2,3,4\t0,1,0\t7.5");
        Assert.Equal(("Level 3", new Vector3(1, 2, 3), new Vector3(0, 1, 0), 7.5f), (s.Name, s.CameraFollowOffset, s.CameraLookAtOffset, s.Height));
        // The boolean is accepted in any case and with spaces around it, and 1e-1 reads as 0.1.
        DRSound snd = ParseText<DRSound>("\t1\t\thit\t-3\t tRuE \t1e-1\t0\t100");
        Assert.Equal(("hit", -3, true, 0.1f, 0f, 100f), (snd.AssetName, snd.Priority, snd.Loop, snd.Volume, snd.SpatialBlend, snd.MaxDistance));
        DRUIForm f = ParseText<DRUIForm>("\t100\t\tHomeForm\tDefault\tFalse\tTRUE");
        Assert.Equal(("HomeForm", "Default", false, true), (f.AssetName, f.UIGroupName, f.AllowMultiInstance, f.PauseCoveredUIForm));
        DRAINames n = ParseText<DRAINames>("\t10001\t\t小明\tMing");
        Assert.Equal(("小明", "Ming"), (n.ChineseName, n.EnglishName));
        Assert.Equal("Player", ParseText<DREntity>("\t10001\t\tPlayer").AssetName);
        // An empty asset name is a valid value, not a missing field.
        Assert.Equal("", ParseText<DRMusic>("\t1\t\t").AssetName);
    }

    // The dictionary's entry wins where it has one; otherwise Simplified Chinese reads its column and every other language the English one.
    [Theory]
    [InlineData(Language.ChineseSimplified, null, "蹦蹦")]
    [InlineData(Language.English, null, "Bouncy")]
    [InlineData(Language.ChineseTraditional, "蹦蹦", "蹦蹦")]
    [InlineData(Language.Korean, "통통이", "통통이")]
    [InlineData(Language.ChineseTraditional, null, "Bouncy")]
    [InlineData(Language.Korean, "", "Bouncy")]
    public void An_opponent_nickname_is_the_languages_own(Language language, string? entry, string expected)
    {
        // The row holds just the Chinese and the English name; other languages can only come from
        // the catalog.
        DRAINames row = ParseText<DRAINames>("\t10017\t\t蹦蹦\tBouncy");
        var text = new TextCatalog { Language = language };
        // Another row's entry must not leak in.
        text.AddRawString(DRAINames.NickNameKey(10016), "상어");
        // The key is spelled out here instead of calling NickNameKey, so a change of the key
        // format is noticed. An empty entry counts as none: Korean with "" falls back to Bouncy.
        if (entry is not null) text.AddRawString("AINames.10017", entry);

        Assert.Equal(expected, row.NickName(text));
    }

    [Theory]
    [InlineData("\t1\t\tLevel\t1,2\t0,0,0\t1", "field 4 (CameraFollowOffset): '1,2' is not a Vector3: it has 2 comma-separated parts, 3 are needed.")]
    [InlineData("\t1\t\tLevel\t1,x,3\t0,0,0\t1", "field 4 (CameraFollowOffset): '1,x,3' is not a Vector3: part 2 'x' is not a number.")]
    [InlineData("\t1\t\tLevel\t1,2,3\t0,0,0", "a DRScene line has at least 7 fields, this one has 6.")]
    [InlineData("\tone\t\tLevel\t1,2,3\t0,0,0\t1", "field 1 (Id): 'one' is not an integer.")]
    [InlineData("\t1\t\tLevel\t1,2,3\t0,0,0\tNaN", "field 6 (Height): 'NaN' is not a number.")]
    [InlineData("\t1\t\tLevel\t1,2,3\t0,0,0\t1.5.2", "field 6 (Height): '1.5.2' is not a number.")]
    public void A_bad_text_field_is_a_parse_error_naming_the_field(string line, string message)
    {
        // Field numbers in messages count from 0 with the empty field before the first tab, so the
        // id is field 1. Parts of a vector count from 1: in '1,x,3' the bad one is part 2. The
        // total also includes the empty field, so a scene line needs 7.
        Assert.Equal(message, Assert.Throws<FormatException>(() => new DRScene().ParseDataRow(line, null)).Message);
    }

    [Fact]
    public void A_bad_boolean_or_integer_names_its_column()
    {
        // Booleans and integers are strict: yes is no boolean, and 3.5 is not rounded to an
        // integer.
        Assert.Equal("field 5 (Loop): 'yes' is not True or False.", Assert.Throws<FormatException>(() => new DRSound().ParseDataRow("\t1\t\thit\t3\tyes\t1\t0\t1", null)).Message);
        Assert.Equal("field 4 (Priority): '3.5' is not an integer.", Assert.Throws<FormatException>(() => new DRSound().ParseDataRow("\t1\t\thit\t3.5\tTrue\t1\t0\t1", null)).Message);
    }

    [Fact]
    public void A_player_record_is_two_seven_bit_integers_and_eighteen_floats()
    {
        DRPlayer text = ParseText<DRPlayer>(PlayerLine);
        byte[] record = BinaryRows.Player(text);
        // Twelve single floats and two vectors of three make 18 floats, or 72 bytes. The integers
        // store 7 bits per byte, so two bytes reach 16383: 10001 fits, 50001 needs a third.
        Assert.Equal(2 + 72 + 3, record.Length); // 10001 takes two bytes, 50001 three

        var binary = new DRPlayer();
        Assert.True(binary.ParseDataRow(record, 0, record.Length, null));
        Assert.Equal((text.Id, text.FlyGravityWithoutWings, text.FlyPercent, text.WingsID), (binary.Id, binary.FlyGravityWithoutWings, binary.FlyPercent, binary.WingsID));
        // The missing byte is the last of WingsID, so even a record short by one byte must throw
        // instead of giving a wrong id.
        Assert.Throws<EndOfStreamException>(() => new DRPlayer().ParseDataRow(record, 0, record.Length - 1, null));
    }

    [Fact]
    public void Binary_records_of_the_other_rows_read_text_bytes_and_booleans()
    {
        // Written by hand in column order, so the reader is checked against the format itself and
        // not against a matching writer of rows.
        byte[] form = BinaryRows.Record(w =>
        {
            w.Write7BitEncodedInt32(300);
            w.WriteEncodedString("HomeForm");
            w.WriteEncodedString("");
            w.Write((byte)0);
            // 7 must read as true although it is not 1. The 99 after it lies past the last column
            // and is ignored.
            w.Write((byte)7);
            w.Write((byte)99);
        });
        // 300 is 2 * 128 + 44. The low part comes first with the continue bit set, 44 + 128 = 172,
        // and then 2.
        Assert.Equal(new byte[] { 172, 2 }, form[..2]);
        var f = new DRUIForm();
        Assert.True(f.ParseDataRow(form, 0, form.Length, null));
        Assert.Equal((300, "HomeForm", "", false, true), (f.Id, f.AssetName, f.UIGroupName, f.AllowMultiInstance, f.PauseCoveredUIForm));

        byte[] names = BinaryRows.Record(w =>
        {
            w.Write7BitEncodedInt32(-1);
            w.WriteEncodedString("小明");
            w.WriteEncodedString("Ming");
        });
        // A negative number is encoded as its 32 bits unsigned: four bytes with 7 bits and the
        // continue bit give 255 each, and the 4 bits left give 15.
        Assert.Equal(new byte[] { 255, 255, 255, 255, 15 }, names[..5]);
        var n = new DRAINames();
        Assert.True(n.ParseDataRow(names, 0, names.Length, null));
        Assert.Equal((-1, "小明", "Ming"), (n.Id, n.ChineseName, n.EnglishName));
        // Two bytes less cut into the last string, whose length prefix still promises the full
        // text.
        Assert.Throws<EndOfStreamException>(() => new DRAINames().ParseDataRow(names, 0, names.Length - 2, null));
    }

    /// <summary>A field of the player line set to a value no race can use: (field index, value, message).</summary>
    [Theory]
    [InlineData(3, "-12", "row 10001: RoadSpeed is -12; it must be from 0.1 to 1000.")]
    [InlineData(3, "1e38", "row 10001: RoadSpeed is 1E+38; it must be from 0.1 to 1000.")]
    [InlineData(4, "0", "row 10001: FlySpeedWithWings is 0; it must be from 0.1 to 1000.")]
    [InlineData(5, "0,6,0", "row 10001: FlyGravityWithWings y is 6; it must be from -1000 to -0.01.")]
    [InlineData(8, "1e9,-25,0", "row 10001: FlyGravityWithoutWings is 1E+09,-25,0; each part must be from -1000 to 1000.")]
    [InlineData(14, "-0.5", "row 10001: WingsZoomOutValue is -0.5; it must be from 0 to 100.")]
    [InlineData(16, "250", "row 10001: FlyPercent is 250; it must be from 0 to 100.")]
    public void A_player_number_outside_its_range_names_the_row_and_the_column(int field, string value, string message)
    {
        // Changing one field of a valid line makes sure that the expected message can only come
        // from that field.
        string[] fields = PlayerLine.Split('\t');
        fields[field] = value;
        // A value that parses as a number but lies out of range is reported by row id and column
        // name, unlike a parse error, which gives the field number.
        Assert.Equal(message, Assert.Throws<FormatException>(() => new DRPlayer().ParseDataRow(string.Join('\t', fields), null)).Message);
    }

    [Theory]
    [InlineData(float.NaN, "row 10001: RoadSpeed is NaN; it must be from 0.1 to 1000.")]
    [InlineData(float.PositiveInfinity, "row 10001: RoadSpeed is Infinity; it must be from 0.1 to 1000.")]
    [InlineData(-12f, "row 10001: RoadSpeed is -12; it must be from 0.1 to 1000.")]
    public void A_binary_player_record_is_held_to_the_same_ranges(float roadSpeed, string message)
    {
        // Text refuses NaN before any range is looked at, but a binary float can carry it. The
        // range check must therefore fail for NaN too, although comparing it with either limit is
        // false.
        byte[] record = BinaryRows.Player(ParseText<DRPlayer>(PlayerLine));
        BitConverter.TryWriteBytes(record.AsSpan(2, 4), roadSpeed); // after the two-byte id

        Assert.Equal(message, Assert.Throws<FormatException>(() => new DRPlayer().ParseDataRow(record, 0, record.Length, null)).Message);
    }

    [Theory]
    [InlineData("\t1\t\tLevel\t1,2,3\t0,0,0\t1e9", "row 1: Height is 1E+09; it must be from -10000 to 10000.")]
    [InlineData("\t1\t\tLevel\t1,2,3000\t0,0,0\t1", "row 1: CameraFollowOffset is 1,2,3000; each part must be from -1000 to 1000.")]
    public void A_scene_number_outside_its_range_names_the_row_and_the_column(string line, string message)
    {
        // One part out of range is enough to refuse a vector, and the message shows the whole
        // vector: 1,2,3000 fails by its z alone.
        Assert.Equal(message, Assert.Throws<FormatException>(() => new DRScene().ParseDataRow(line, null)).Message);
    }

    [Theory]
    [InlineData("\t1\t\thit\t0\tFalse\t1.5\t0\t100", "row 1: Volume is 1.5; it must be from 0 to 1.")]
    [InlineData("\t1\t\thit\t0\tFalse\t1\t-1\t100", "row 1: SpatialBlend is -1; it must be from 0 to 1.")]
    [InlineData("\t1\t\thit\t2000000\tFalse\t1\t0\t100", "row 1: Priority is 2000000; it must be from -1000 to 1000.")]
    public void A_sound_number_outside_its_range_names_the_row_and_the_column(string line, string message)
    {
        // Volume and blend are held to 0 to 1, so 1.5 and -1 fail on opposite ends; the priority
        // is a valid integer but far beyond 1000.
        Assert.Equal(message, Assert.Throws<FormatException>(() => new DRSound().ParseDataRow(line, null)).Message);
    }
}
