/*
 * Takes each table named in GameTables.All through parsing, writing and validation. The three
 * theories share the Tables list and look the table up again by name, so a table added to that
 * list is tested without a change here. Parsed tables are compared through Values, which turns
 * rows of any class into strings by reflection.
 */
using System.Reflection;
using SkyDash.Platform.DataTables;
using SkyDash.Tools.Tables;
using SkyDash.Tools.Validation;

namespace SkyDash.Tests.Content;

/// <summary>Every table of the one list reaches every reader: the shipped files, the tools that write them and the validator.</summary>
public sealed class GameTablesTests
{
    public static TheoryData<string> Tables => new(GameTables.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_shipped_text_and_bytes_of_a_table_read_to_the_same_rows(string name)
    {
        GameTable table = GameTables.Find(name)!;
        string text = Path.Combine(ContentRoot.Assets, "DataTables", name + ".txt");
        string bytes = Path.Combine(ContentRoot.Assets, "DataTables", name + ".bytes");
        // Two separate instances, so the text rows and the binary rows cannot mix.
        DataTableBase fromText = table.CreateDetached();
        DataTableBase fromBytes = table.CreateDetached();

        Assert.True(fromText.ParseText(table.AssetName(), File.ReadAllText(text), null, out string error), error);
        Assert.True(fromBytes.ParseBinary(table.AssetName(true), File.ReadAllBytes(bytes), null, out error), error);

        // Without this check, two empty tables would compare as equal and pass.
        Assert.True(fromText.Count > 0, $"{name} has no rows");
        Assert.Equal(Values(fromText), Values(fromBytes));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_tools_write_a_table_in_both_forms_with_the_games_columns(string name)
    {
        string[] written = TableWriter.Files().Select(f => f.Path).ToArray();
        Assert.Contains($"DataTables/{name}.txt", written);
        Assert.Contains($"DataTables/{name}.bytes", written);
        // The sequences are compared in order, so swapped columns fail just like missing ones.
        Assert.Equal(GameTables.Find(name)!.Columns.Select(c => c.Name), TableSchemas.Columns(name).Select(c => c.Name));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_validator_reads_a_table_with_the_games_row_class(string name)
    {
        // A fresh folder name per case keeps cases from seeing each other's files.
        string assets = Path.Combine(Path.GetTempPath(), "skydash-table-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(assets, "DataTables", name + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // A row with no columns at all: too short for any table.
            File.WriteAllText(file, "#\tT\n#\tId\n#\tint\n#\tid\n\t7\n");
            var report = new ValidationReport();

            new SettingsChecker(assets, report).CheckAll();

            // Looks only for a problem that names this table's file, so other reported problems do
            // not matter.
            Assert.Contains(report.Problems, p => p.StartsWith($"DataTables/{name}.txt: ", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    // Each row's id and public values, in the order the table was read.
    private static List<string> Values(DataTableBase table)
    {
        // Rows is fetched by name from the concrete table type, because the row class differs from
        // table to table.
        var rows = (System.Collections.IEnumerable)table.GetType().GetProperty("Rows")!.GetValue(table)!;
        var values = new List<string>();
        foreach (object row in rows)
        {
            // Indexers are skipped because GetValue without an index would throw on them. A row
            // becomes text such as Id=7|Name=x, so a failed comparison shows which property
            // differs.
            values.Add(string.Join("|", row.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0)
                .Select(p => $"{p.Name}={Convert.ToString(p.GetValue(row), System.Globalization.CultureInfo.InvariantCulture)}")));
        }
        return values;
    }
}
