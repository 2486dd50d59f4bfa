namespace SkyDash;

/// <summary>
/// The data tables start-up loads, in load order: the one list the preload, the test harnesses
/// and the content tools read. A table added here is loaded, validated and written everywhere.
/// </summary>
public static class GameTables
{
    public static readonly IReadOnlyList<GameTable> All = new[]
    {
        GameTable.Of<DRScene>("Scene"),
        GameTable.Of<DREntity>("Entity"),
        GameTable.Of<DRUIForm>("UIForm"),
        GameTable.Of<DRSound>("Sound"),
        GameTable.Of<DRUISound>("UISound"),
        GameTable.Of<DRMusic>("Music"),
        GameTable.Of<DRPlayer>("Player"),
        GameTable.Of<DRAINames>("AINames"),
    };

    /// <summary>The table named <paramref name="name"/> ("Player"), or null.</summary>
    public static GameTable? Find(string name)
    {
        foreach (GameTable table in All)
        {
            if (table.Name == name) return table;
        }
        return null;
    }
}
