using System.Text;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.UI;

/// <summary>
/// Which characters the font atlas starts with: printable ASCII and Latin-1, the box drawn for
/// anything missing, plus every character of the game's texts.
/// </summary>
internal static class FontCodepoints
{
    public static int[] Build(IEnumerable<string> texts)
    {
        // A flag per code point: the content runs to megabytes of text, mostly ASCII, read at start-up.
        var seen = new bool[0x110000];
        int count = 0;
        void Add(int c)
        {
            if (seen[c]) return;
            seen[c] = true;
            count++;
        }
        for (int c = 0x20; c <= 0x7E; c++) Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) Add(c);
        Add(FontAtlas.Box);
        foreach (string text in texts)
        {
            ReadOnlySpan<char> rest = text;
            while (!rest.IsEmpty)
            {
                // Printable ASCII is already in; skip runs of it without decoding.
                int other = rest.IndexOfAnyExceptInRange((char)0x20, (char)0x7E);
                if (other < 0) break;
                rest = rest[other..];
                // A broken surrogate reads as the replacement character, as rune enumeration has it.
                if (Rune.DecodeFromUtf16(rest, out Rune r, out int used) != System.Buffers.OperationStatus.Done) r = Rune.ReplacementChar;
                if (!Rune.IsControl(r) && r.Value != 0xFEFF) Add(r.Value);
                rest = rest[Math.Max(1, used)..];
            }
        }
        var result = new int[count];
        int k = 0;
        for (int c = 0; c < seen.Length && k < count; c++)
        {
            if (seen[c]) result[k++] = c;
        }
        return result;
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
                // A FIFO named like a table would hold the window's start-up for ever.
                text = SafeFile.ReadAllText(file, ResourceLoader.MaxAssetBytes);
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
