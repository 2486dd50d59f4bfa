/*
 * Holds one form's asset name, UI group name and two opening flags, filled from a table row by
 * ReadColumns.
 */
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>A form's asset, its UI group and how it opens.</summary>
public sealed class DRUIForm : TableRow<DRUIForm>
{
    public string AssetName { get; private set; } = "";

    public string UIGroupName { get; private set; } = "";

    public bool AllowMultiInstance { get; private set; }

    public bool PauseCoveredUIForm { get; private set; }

    /// <summary>
    /// Columns are found by property name, so a renamed property needs its table column renamed
    /// with it.
    /// </summary>
    protected override void ReadColumns(RowColumns c)
    {
        AssetName = c.Text(nameof(AssetName));
        UIGroupName = c.Text(nameof(UIGroupName));
        AllowMultiInstance = c.Bool(nameof(AllowMultiInstance));
        PauseCoveredUIForm = c.Bool(nameof(PauseCoveredUIForm));
    }

    public void GeneratePropertyArray()
    {
    }
}
