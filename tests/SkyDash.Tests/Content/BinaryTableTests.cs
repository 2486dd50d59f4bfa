/*
 * Pins the binary table format from two sides: exact bytes for small hand-made rows, and a
 * comparison of the shipped Player.bytes with the Player.txt it must match.
 */
using SkyDash.Tools.Tables;
using SkyDash.Tools.Validation;
using static SkyDash.Tools.Validation.TextTable.Column;

namespace SkyDash.Tests.Content;

public sealed class BinaryTableTests
{
    [Theory]
    [InlineData(300, "", new byte[] { 172, 2, 0 })]
    [InlineData(127, "", new byte[] { 127, 0 })]
    [InlineData(-1, "", new byte[] { 255, 255, 255, 255, 15, 0 })]
    [InlineData(1, "Wisp", new byte[] { 1, 4, (byte)'W', (byte)'i', (byte)'s', (byte)'p' })]
    public void A_row_is_its_seven_bit_id_then_its_length_prefixed_text(int id, string text, byte[] record)
    {
        // Ids are stored seven bits at a time, lowest first, with 128 added while more follow: 300
        // is 2 * 128 + 44, giving 172 and 2. As unsigned 32 bits, -1 takes five bytes.
        byte[] file = BinaryTable.FromRows(new[] { new TextTable.Row(1, id, new[] { text }) }, new[] { ("AssetName", Text) });

        // A length byte precedes the record, so id 300 with empty text gives 3, 172, 2, 0.
        Assert.Equal(new[] { (byte)record.Length }.Concat(record), file);
    }

    [Fact]
    public void The_shipped_player_table_reads_back_from_its_binary_form_value_for_value()
    {
        (string, TextTable.Column)[] columns = TableSchemas.Columns("Player");
        var report = new ValidationReport();
        TextTable text = TextTable.Read(File.ReadAllText(Path.Combine(ContentRoot.Assets, "DataTables/Player.txt")), "Player", columns, report);

        var rows = BinaryTable.ToRows(File.ReadAllBytes(Path.Combine(ContentRoot.Assets, "DataTables/Player.bytes")), columns);

        Assert.Empty(report.Problems);
        // Equal id sequences also prove equal row counts, which the indexing below relies on.
        Assert.Equal(text.Rows.Select(r => r.Id), rows.Select(r => r.Id));
        for (int i = 0; i < rows.Count; i++)
        {
            for (int c = 0; c < columns.Length; c++)
            {
                // Comparing numbers instead of text ignores spelling such as 2.50 against 2.5.
                // Vectors split into three values, scalars into one.
                float[] expected = text.Rows[i].Values[c].Split(',').Select(float.Parse).ToArray();
                float[] actual = rows[i].Values[c].Split(',').Select(float.Parse).ToArray();
                Assert.Equal(expected, actual);
            }
        }
    }
}
