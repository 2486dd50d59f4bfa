/*
 * Gives the tests access to the repository's real assets: it locates the asset folder, reads the
 * tab-separated tables, and builds templates with the game's component registry. The asset names
 * and most id lists come from Column, which reads its table from disk again on each call, so tests
 * follow the tables without a copy to maintain. Harness adds the Sound table and wave files that
 * effects need, and Build puts a template into a scene the caller chooses.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Scenes;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Content;

/// <summary>The repository's templates and the table rows that name them, read as the game reads them.</summary>
internal static class ShippedTemplates
{
    /// <summary>
    /// Opponent ids run on without gaps from FirstOpponent, so 20 of them end at 30020.
    /// </summary>
    public const int LocalPlayer = 10001, FirstOpponent = 30001, Opponents = 20, WingsPickUpEffect = 40001;

    /// <summary>
    /// Climbs from the test binaries towards the drive root until a folder holds SkyDash.sln, so it
    /// does not depend on the working directory.
    /// </summary>
    public static string Assets
    {
        get
        {
            for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "SkyDash.sln"))) return Path.Combine(dir.FullName, "Assets", "GameMain");
            }
            throw new DirectoryNotFoundException("cannot find the repository (SkyDash.sln) above the test binaries");
        }
    }

    /// <summary>
    /// An id without a row throws from the dictionary lookup.
    /// </summary>
    public static string EntityAsset(int typeId) => $"Entities/{Column("Entity", "AssetName")[typeId]}.prefab";

    public static string FormAsset(int formId) => $"UI/UIForms/{Column("UIForm", "AssetName")[formId]}.prefab";

    /// <summary>
    /// Yields 10001 first, then 30001 to 30020.
    /// </summary>
    public static IEnumerable<int> CharacterIds => Enumerable.Range(FirstOpponent, Opponents).Prepend(LocalPlayer);

    /// <summary>
    /// Several players may name the same wings, so repeats are dropped to test a set once.
    /// </summary>
    public static IEnumerable<int> WingsIds => Column("Player", "WingsID").Values.Select(int.Parse).Distinct().Order();

    /// <summary>Every template a table row names, entities first.</summary>
    public static IEnumerable<string> All =>
        Column("Entity", "AssetName").Values.Select(a => $"Entities/{a}.prefab")
            .Concat(Column("UIForm", "AssetName").Values.Select(a => $"UI/UIForms/{a}.prefab"));

    /// <summary>Id to value of one named column of a text table (header line "#\tId\t\tName…").</summary>
    public static Dictionary<int, string> Column(string table, string column)
    {
        string path = Path.Combine(Assets, "DataTables", table + ".txt");
        string[] lines = File.ReadAllLines(path);
        // The header itself starts with '#', so the row filter below drops it along with the
        // comments. Header and rows are split alike, which makes the header's index valid for the
        // rows.
        string[] header = lines.First(l => l.StartsWith("#\tId\t", StringComparison.Ordinal)).Split('\t');
        int index = Array.IndexOf(header, column);
        if (index < 0) throw new InvalidDataException($"{path}: no column '{column}'");
        // Field 0 is empty in a data row and field 1 holds the id. A repeated id makes
        // ToDictionary throw, and a row too short for the column fails on its index.
        return lines.Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split('\t'))
            .ToDictionary(f => int.Parse(f[1]), f => f[index]);
    }

    public static ComponentRegistry Registry()
    {
        var registry = new ComponentRegistry();
        GameComponents.RegisterAll(registry);
        return registry;
    }

    /// <summary>A game harness holding the shipped Sound table and its files, so effects can chime.</summary>
    public static GameHarness Harness()
    {
        var h = new GameHarness();
        DataTable<DRSound> sounds = GameEntry.DataTable.CreateDataTable<DRSound>();
        foreach (string line in File.ReadAllLines(Path.Combine(Assets, "DataTables", "Sound.txt")).Where(l => l.Length > 0 && l[0] != '#'))
        {
            if (!sounds.AddDataRow(line, null, out string error)) throw new InvalidDataException($"DataTables/Sound.txt: {error}");
        }
        // Reads the wave files up front, so a table row naming a missing file fails here and not
        // in the middle of a test.
        foreach (string name in Column("Sound", "AssetName").Values) h.Add($"Assets/GameMain/Sounds/{name}.wav", Bytes($"Sounds/{name}.wav"));
        return h;
    }

    public static byte[] Bytes(string relative) => File.ReadAllBytes(Path.Combine(Assets, relative));

    /// <summary>Reads and builds a template into <paramref name="scene"/>, active.</summary>
    public static SceneObject Build(Scene scene, string relative) =>
        TemplateReader.Parse("Assets/GameMain/" + relative, Bytes(relative)).Instantiate(scene, Registry());
}
