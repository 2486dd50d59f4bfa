/*
 * Feeds single lines to TextTable.Read and checks both outcomes together: an accepted line gives a
 * row and no problem, a refused one gives a problem and no row. The columns are fixed, so the
 * cases differ only in their text.
 */
using SkyDash.Tools.Validation;
using static SkyDash.Tools.Validation.TextTable.Column;

namespace SkyDash.Tests.Content;

/// <summary>The validator must read table lines exactly as the game's loader does.</summary>
public sealed class TextTableTests
{
    /// <summary>
    /// These describe the fields from index 3 on; before them come an empty field, the id and a
    /// remark.
    /// </summary>
    private static readonly (string, TextTable.Column)[] Columns = { ("Speed", Float), ("Gravity", Vector3), ("Loop", Bool), ("Count", Int) };

    [Theory]
    [InlineData("\t10001\tremark\t5\t0,-6,0\tTrue\t3", true)]
    [InlineData("\t10001\t\t\"5\"\t0,-6,0\tfalse\t-3", true)] // quotes trimmed, any letter case, signed ints
    [InlineData("\t10001\t\t5\t1,2,3,4\t TRUE \t3\textra", true)] // parts and fields beyond are ignored
    [InlineData("\t10001\t\t5\t1,2\tTrue\t3", false)] // a vector needs three parts
    [InlineData("\t10001\t\tfast\t0,0,0\tTrue\t3", false)]
    [InlineData("\t10001\t\t5\t0,0,0\tyes\t3", false)]
    [InlineData("\t10001\t\t5\t0,0,0\tTrue\t2.5", false)]
    [InlineData("\tabc\t\t5\t0,0,0\tTrue\t3", false)]
    [InlineData("\t10001\t\t5\t0,0,0\tTrue", false)] // too few fields
    public void A_row_parses_exactly_when_the_game_would_accept_it(string line, bool accepted)
    {
        var report = new ValidationReport();

        TextTable table = TextTable.Read("#\tcomment\n\n" + line + "\n", "DataTables/T.txt", Columns, report);

        Assert.Equal(accepted, table.Rows.Count == 1);
        Assert.Equal(accepted, report.Problems.Count == 0);
        if (!accepted) Assert.StartsWith("DataTables/T.txt line 3", report.Problems[0]);
    }

    [Fact]
    public void A_repeated_id_is_a_problem()
    {
        var report = new ValidationReport();

        // The lines end in \r\n, and the later of the two rows is the one blamed.
        TextTable.Read("\t7\t\t1\t0,0,0\tTrue\t1\r\n\t7\t\t2\t0,0,0\tTrue\t1\r\n", "DataTables/T.txt", Columns, report);

        Assert.Contains(report.Problems, p => p.Contains("line 2") && p.Contains("id 7 appears twice"));
    }
}
