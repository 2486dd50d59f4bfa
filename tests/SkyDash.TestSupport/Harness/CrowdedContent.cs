using System.Globalization;
using System.Text;

namespace SkyDash.Tests.Harness;

/// <summary>
/// A copy of the shipped content with room for more opponents than the game ships: the opponents'
/// table rows, nicknames and entity rows are repeated past the twentieth (opponent 21 races with
/// opponent 1's tuning and template), and Level_100 gains a road marker for each and ranking
/// targets for the places past the twenty-first, in further rows up the end road. The shipped
/// content is left as it is; dispose to delete the copy.
/// </summary>
public sealed class CrowdedContent : IDisposable
{
    public const int CrowdedLevel = 100;
    private const int FirstAIType = 30001;
    private const int ShippedOpponents = 20;

    private CrowdedContent(string root) => ContentRoot = root;

    /// <summary>The folder that holds the copy's Assets.</summary>
    public string ContentRoot { get; }

    /// <summary>Copies the content under <paramref name="repositoryRoot"/> with <paramref name="opponents"/> opponents' worth of rows and markers.</summary>
    public static CrowdedContent Write(string repositoryRoot, int opponents)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(opponents, ShippedOpponents);
        string root = Path.Combine(Path.GetTempPath(), "skydash-crowded-" + Guid.NewGuid().ToString("N"));
        string from = Path.Combine(repositoryRoot, "Assets", "GameMain");
        string to = Path.Combine(root, "Assets", "GameMain");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        string tables = Path.Combine(to, "DataTables");
        RepeatRows(Path.Combine(tables, "Player.txt"), opponents, (cells, n) =>
        {
            cells[1] = (FirstAIType + n).ToString(CultureInfo.InvariantCulture);
            cells[2] = "opponent " + (n + 1).ToString(CultureInfo.InvariantCulture);
        });
        RepeatRows(Path.Combine(tables, "Entity.txt"), opponents, (cells, n) =>
            cells[1] = (FirstAIType + n).ToString(CultureInfo.InvariantCulture));
        RepeatNames(Path.Combine(tables, "AINames.txt"), opponents);
        string level = Path.Combine(to, "Scenes", $"Level_{CrowdedLevel}.scene");
        AddMarkers(level, opponents);
        AddRankingTargets(level, opponents + 1);
        return new CrowdedContent(root);
    }

    /// <summary>Rows of opponent types 30021 and on, each a copy of the row twenty before it.</summary>
    private static void RepeatRows(string path, int opponents, Action<string[], int> rename)
    {
        var lines = File.ReadAllLines(path).ToList();
        var source = new Dictionary<int, string>();
        int last = -1;
        for (int i = 0; i < lines.Count; i++)
        {
            string[] cells = lines[i].Split('\t');
            if (cells.Length > 1 && int.TryParse(cells[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && id >= FirstAIType && id < FirstAIType + ShippedOpponents)
            {
                source[id - FirstAIType] = lines[i];
                last = i;
            }
        }
        if (source.Count != ShippedOpponents) throw new InvalidDataException($"{path}: expected rows {FirstAIType} to {FirstAIType + ShippedOpponents - 1}.");
        var extra = new List<string>();
        for (int n = ShippedOpponents; n < opponents; n++)
        {
            string[] cells = source[n % ShippedOpponents].Split('\t');
            rename(cells, n);
            extra.Add(string.Join('\t', cells));
        }
        lines.InsertRange(last + 1, extra);
        File.WriteAllLines(path, lines, new UTF8Encoding(false));
    }

    /// <summary>Nicknames past the shipped ones: each shipped name again with a number, under new ids.</summary>
    private static void RepeatNames(string path, int opponents)
    {
        var lines = File.ReadAllLines(path).ToList();
        var rows = lines.Where(l => !l.StartsWith('#') && l.Split('\t').Length >= 4).ToList();
        int maxId = rows.Max(l => int.Parse(l.Split('\t')[1], CultureInfo.InvariantCulture));
        for (int n = rows.Count, k = 0; n < opponents; n++, k++)
        {
            string[] cells = rows[k % rows.Count].Split('\t');
            string suffix = " " + (2 + k / rows.Count).ToString(CultureInfo.InvariantCulture);
            cells[1] = (maxId + 1 + k).ToString(CultureInfo.InvariantCulture);
            cells[3] += suffix;
            cells[4] += suffix;
            lines.Add(string.Join('\t', cells));
        }
        File.WriteAllLines(path, lines, new UTF8Encoding(false));
    }

    /// <summary>A marker for each extra opponent, a copy of the last shipped one placed after it.</summary>
    private static void AddMarkers(string path, int opponents)
    {
        string text = File.ReadAllText(path);
        string lastName = $"\"AIPlayer_{FirstAIType + ShippedOpponents - 1}\"";
        int start = text.IndexOf("{ \"name\": " + lastName, StringComparison.Ordinal);
        int end = start < 0 ? -1 : text.IndexOf("] } ] },", start, StringComparison.Ordinal);
        if (start < 0 || end < 0) throw new InvalidDataException($"{path}: no marker {lastName} in the expected layout.");
        end += "] } ] },".Length;
        string marker = text[start..end];
        var extra = new StringBuilder();
        for (int n = ShippedOpponents; n < opponents; n++)
            extra.Append("\n    ").Append(marker.Replace(lastName, $"\"AIPlayer_{FirstAIType + n}\"", StringComparison.Ordinal));
        File.WriteAllText(path, text.Insert(end, extra.ToString()), new UTF8Encoding(false));
    }

    /// <summary>
    /// Ranking targets 22 and on, copies of the last one, in rows of eight across the end road
    /// (centred on the last shipped row), each row 3 further up the road from the row before.
    /// </summary>
    private static void AddRankingTargets(string path, int racers)
    {
        const int Last = ShippedOpponents + 1, PerRow = 8;
        const float RowStep = 3f, Spacing = 1.7f;
        string text = File.ReadAllText(path);
        (int start, int end, string position, float[] p) = FindTarget(text, path, Last);
        (_, _, _, float[] rowStart) = FindTarget(text, path, Last - 5);
        float centre = (p[0] + rowStart[0]) / 2f;
        string target = text[start..end];
        var extra = new StringBuilder();
        for (int place = Last + 1; place <= racers; place++)
        {
            int k = place - Last - 1;
            float x = centre + Spacing * (PerRow - 1) / 2f - Spacing * (k % PerRow);
            float z = p[2] + RowStep * (1 + k / PerRow);
            string moved = target.Replace($"\"Ranking_{Last}\"", $"\"Ranking_{place}\"", StringComparison.Ordinal)
                .Replace(position, string.Create(CultureInfo.InvariantCulture, $"{x}, {p[1]}, {z}"), StringComparison.Ordinal);
            extra.Append("\n        ").Append(moved);
        }
        File.WriteAllText(path, text.Insert(end, extra.ToString()), new UTF8Encoding(false));
    }

    /// <summary>Where ranking target <paramref name="place"/> is written in the level, and its position.</summary>
    private static (int Start, int End, string Position, float[] Values) FindTarget(string text, string path, int place)
    {
        string name = $"\"Ranking_{place}\"";
        int start = text.IndexOf("{ \"name\": " + name, StringComparison.Ordinal);
        int end = start < 0 ? -1 : text.IndexOf("] },", start, StringComparison.Ordinal);
        int posAt = start < 0 ? -1 : text.IndexOf("\"position\": [", start, StringComparison.Ordinal);
        if (start < 0 || end < 0 || posAt < 0 || posAt > end) throw new InvalidDataException($"{path}: no ranking target {name} in the expected layout.");
        posAt += "\"position\": [".Length;
        string position = text[posAt..text.IndexOf(']', posAt)];
        return (start, end + "] },".Length, position, position.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(ContentRoot, recursive: true);
        }
        catch (IOException)
        {
            // A leftover copy in the temp folder harms nothing.
        }
    }
}
