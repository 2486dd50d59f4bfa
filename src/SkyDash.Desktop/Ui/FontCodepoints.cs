using System.Text;
using SkyDash.Platform.Logging;

namespace SkyDash.Desktop.Ui;

/// <summary>
/// Which characters the font atlas starts with: printable ASCII and Latin-1, the box drawn for
/// anything missing, plus every character of the game's texts.
/// </summary>
internal static class FontCodepoints
{
    public static int[] Build(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        set.Add(FontAtlas.Box);
        foreach (string text in texts)
        {
            foreach (Rune r in text.EnumerateRunes())
            {
                if (!Rune.IsControl(r) && r.Value != 0xFEFF) set.Add(r.Value);
            }
        }
        return set.ToArray();
    }

    /// <summary>The text of every dictionary, table and content file under <paramref name="contentFolder"/> (empty when absent).</summary>
    public static IEnumerable<string> ContentTexts(string contentFolder, Log log)
    {
        if (!Directory.Exists(contentFolder)) yield break;
        // An unreadable folder or file costs its characters here; the game's own read of it reports it as an error.
        var everything = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        foreach (string file in Directory.EnumerateFiles(contentFolder, "*", everything))
        {
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".xml" or ".txt" or ".json" or ".prefab" or ".scene" or ".bytes")) continue;
            string text;
            try
            {
                text = File.ReadAllText(file, Encoding.UTF8);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning("Content file '{0}' cannot be read for the font's characters: {1}", file, ex.Message);
                continue;
            }
            yield return text;
        }
    }
}
