using System.Globalization;

namespace SkyDash;

/// <summary>
/// The order the level chooser offers the levels in, easiest first, from "Configs/LevelOrder.txt"
/// (measured by the content tools' pilot runs). Each line is tab-separated with the level number in
/// its second column; '#' lines are notes. Levels the file misses follow in number order, so every
/// level stays reachable even when the file is damaged.
/// </summary>
public static class LevelOrder
{
    public const string AssetName = "LevelOrder";

    /// <summary>The levels easiest first, read through the resource loader; number order (logged) when the file is missing or damaged.</summary>
    public static int[] Load()
    {
        string asset = AssetUtility.GetConfigAsset(AssetName, false);
        if (!GameEntry.Resource.TryReadText(asset, out string text, out string error))
        {
            GameEntry.Log.Warning("Level order '{0}' can not be read ({1}); the levels are offered in number order.", asset, error);
            return Parse("", out _);
        }
        int[] order = Parse(text, out string? problem);
        if (problem is not null) GameEntry.Log.Warning("Level order '{0}': {1}", asset, problem);
        return order;
    }

    /// <summary>Every level from 1 to the last exactly once: the file's order first, then any it missed. <paramref name="problem"/> names the first bad line.</summary>
    public static int[] Parse(string text, out string? problem)
    {
        problem = null;
        var order = new List<int>(SkyDashUserSetting.MaxLevel);
        var seen = new bool[SkyDashUserSetting.MaxLevel + 1];
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] cells = line.Split('\t');
            if (cells.Length < 2 || !int.TryParse(cells[1], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                || level < 1 || level > SkyDashUserSetting.MaxLevel || seen[level])
            {
                problem ??= $"line {i + 1} does not name a new level from 1 to {SkyDashUserSetting.MaxLevel} in its second column";
                continue;
            }
            seen[level] = true;
            order.Add(level);
        }
        int missing = 0;
        for (int level = 1; level <= SkyDashUserSetting.MaxLevel; level++)
        {
            if (seen[level]) continue;
            order.Add(level);
            missing++;
        }
        if (missing > 0 && problem is null && order.Count > missing) problem = $"{missing} level(s) missing; they follow in number order";
        return order.ToArray();
    }
}
