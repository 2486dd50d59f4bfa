/*
 * Checks how TableStore creates, finds and destroys tables, and how it fills them from text or
 * binary assets. ReadData only queues a load; running an engine frame completes it and raises a
 * success or failure event, which the tests collect through LoadEvents. The nested Row class
 * supplies both parsers, Setup wires the store to an in-memory reader and an event hub, and Record
 * builds binary input. Errors thrown while a row is parsed reach the tests as event text that
 * names the asset and the position.
 */
using System.Globalization;
using SkyDash.Platform.Core;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tests.TestSupport;

namespace SkyDash.Platform.Tests.DataTables;

public sealed class TableStoreTests
{
    // id in field 1, a name in field 3 and an integer in field 4; binary: id, text, integer.
    private sealed class Row : DataRowBase
    {
        private int _id;
        public override int Id => _id;
        public string Name { get; private set; } = "";
        public int Value { get; private set; }

        public override bool ParseDataRow(string dataRowString, object? userData)
        {
            // Lines begin with a tab, so field 0 is empty and the id is field 1. Field 2 holds a
            // remark that is not read.
            string[] f = dataRowString.Split('\t');
            // Guards the index f[4] below; the message ends up in the failure event after the file
            // name and line number.
            if (f.Length < 5) throw new FormatException($"a Row line has 5 fields, this one has {f.Length}.");
            _id = int.Parse(f[1], CultureInfo.InvariantCulture);
            Name = f[3];
            Value = int.Parse(f[4], CultureInfo.InvariantCulture);
            return true;
        }

        public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
        {
            // The stream covers only this record's slice of the shared buffer, so a read beyond
            // its end throws instead of running into the next record. Fields must be read in the
            // order Record writes them.
            using var reader = new BinaryReader(new MemoryStream(dataRowBytes, startIndex, length, false));
            _id = reader.Read7BitEncodedInt32();
            Name = reader.ReadEncodedString();
            Value = reader.Read7BitEncodedInt32();
            return true;
        }
    }

    private sealed class Setup
    {
        public readonly Engine Engine = new();
        public readonly MemoryAssetReader Reader = new();
        public readonly TableStore Store;
        public readonly LoadEvents Events;

        public Setup()
        {
            var hub = new EventHub(new ArgsPool());
            // The store is given no arguments, only its object's engine, so the hub and the reader
            // are registered there before it is added.
            Engine.Services.Add(hub);
            Engine.Services.Add<SkyDash.Platform.Resources.IAssetReader>(Reader);
            Store = new SceneObject(Engine, "Framework").AddComponent<TableStore>();
            // "ok" and "fail" become the Kind of each entry in Seen.
            Events = new LoadEvents(hub, ("ok", LoadDataTableSuccessEventArgs.EventId), ("fail", LoadDataTableFailureEventArgs.EventId));
        }
    }

    /// <summary>
    /// Builds one record as it stands in a binary table: the body's length as a seven-bit integer,
    /// then id, text and value. The body is written first because its length has to go in front of
    /// it.
    /// </summary>
    private static byte[] Record(int id, string name, int value)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt32(id);
            w.WriteEncodedString(name);
            w.Write7BitEncodedInt32(value);
        }
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file))
        {
            w.Write7BitEncodedInt32((int)body.Length);
            w.Write(body.ToArray());
        }
        // Disposing the writer has closed the stream, but MemoryStream.ToArray still works after
        // that.
        return file.ToArray();
    }

    [Fact]
    public void A_text_table_loads_during_the_next_frame_skipping_comments_and_empty_lines()
    {
        var s = new Setup();
        // Mixes CRLF, LF and a lone trailing CR, with a comment, an empty line and a filled remark
        // field, so three rows are left.
        s.Reader.Add("T.txt", "# comment\r\n\t1\tremark\tone\t10\r\n\r\n\t2\t\ttwo\t20\n\t3\t\tthree\t30\r");
        DataTable<Row> table = s.Store.CreateDataTable<Row>();
        var requester = new object();
        s.Store.ReadData(table, "T.txt", 100, requester);

        // Nothing is loaded inside ReadData; the table stays empty and no event is raised until a
        // frame runs.
        Assert.Equal(0, table.Count);
        Assert.Empty(s.Events.Seen);
        s.Engine.RunFrame(0.02f);

        // The requester passed to ReadData comes back unchanged in the event, so a caller can
        // recognise its own load.
        Assert.Equal(new[] { ("ok", "T.txt", (object?)requester, "") }, s.Events.Seen);
        Assert.Equal(new[] { 1, 2, 3 }, table.Rows.Select(r => r.Id));
        Assert.Equal("two", table.GetDataRow(2)!.Name);
        Assert.Null(table.GetDataRow(4));
    }

    [Theory]
    [InlineData("\t1\t\tone\t10\n\t1\t\tagain\t11", "T.txt line 2: row id 1 is already in the table.")]
    [InlineData("\t1\t\tone\t10\n\n\t2\t\ttwo", "T.txt line 3: a Row line has 5 fields, this one has 4.")]
    [InlineData("\tx\t\tone\t10", "T.txt line 1: ")]
    public void A_bad_text_line_fails_the_load_naming_the_file_and_line(string text, string expectedStart)
    {
        var s = new Setup();
        s.Reader.Add("T.txt", text);
        DataTable<Row> table = s.Store.CreateDataTable<Row>("named");
        s.Store.ReadData(table, "T.txt", 100, null);
        s.Engine.RunFrame(0.02f);
        // A second frame would expose a load that is reported twice or tried again.
        s.Engine.RunFrame(0.02f);

        var seen = Assert.Single(s.Events.Seen);
        Assert.Equal("fail", seen.Kind);
        Assert.StartsWith(expectedStart, seen.Error);
        Assert.Equal(0, table.Count);
    }

    [Fact]
    public void A_binary_table_reads_length_prefixed_records_and_reports_a_short_one()
    {
        var s = new Setup();
        // The values are picked for their encodings: 300 takes two bytes, -1 takes five, "é" takes
        // two in UTF-8, and the second record has an empty text.
        byte[] good = Record(300, "héllo", -1).Concat(Record(7, "", 5)).ToArray();
        // The second record is a prefix of 3 and three body bytes. Dropping two bytes leaves it
        // one body byte, while the first record stays whole.
        s.Reader.Add("T.bytes", good).Add("Short.bytes", good[..^2]);
        DataTable<Row> table = s.Store.CreateDataTable<Row>();
        DataTable<Row> broken = s.Store.CreateDataTable<Row>("broken");
        s.Store.ReadData(table, "T.bytes", 100, null);
        s.Store.ReadData(broken, "Short.bytes", 100, null);
        s.Engine.RunFrame(0.02f);
        s.Engine.RunFrame(0.02f);

        Assert.Equal("héllo", table.GetDataRow(300)!.Name);
        Assert.Equal(-1, table.GetDataRow(300)!.Value);
        Assert.Equal("", table.GetDataRow(7)!.Name);
        // Both loads have the same priority and complete in the order they were requested, so
        // entry 0 is the good table and entry 1 the short one.
        Assert.Equal("fail", s.Events.Seen[1].Kind);
        Assert.StartsWith("Short.bytes record 2 at byte", s.Events.Seen[1].Error);
    }

    [Fact]
    public void A_missing_asset_fails_with_the_readers_message()
    {
        var s = new Setup();
        // A missing asset does not throw from ReadData; it arrives as a failure event that also
        // carries the caller's user data.
        s.Store.ReadData(s.Store.CreateDataTable<Row>(), "Nope.txt", 100, "me");
        s.Engine.RunFrame(0.02f);
        s.Engine.RunFrame(0.02f);
        Assert.Equal(new[] { ("fail", "Nope.txt", (object?)"me", "Asset 'Nope.txt' does not exist.") }, s.Events.Seen);
    }

    [Fact]
    public void Tables_are_kept_by_row_type_and_name()
    {
        var s = new Setup();
        DataTable<Row> plain = s.Store.CreateDataTable<Row>();
        DataTable<Row> named = s.Store.CreateDataTable<Row>("Second");
        // The unnamed table and the named one coexist for the same row type, and a lookup without
        // a name returns the unnamed one.
        Assert.Same(plain, s.Store.GetDataTable<Row>());
        Assert.Same(named, s.Store.GetDataTable<Row>("Second"));
        Assert.Equal(typeof(Row).FullName + ".Second", named.FullName);
        // Creating a table under a taken type and name throws rather than returning the existing
        // table.
        Assert.Throws<InvalidOperationException>(() => s.Store.CreateDataTable<Row>("Second"));
        Assert.True(s.Store.DestroyDataTable<Row>("Second"));
        Assert.False(s.Store.HasDataTable<Row>("Second"));
    }
}
