namespace SkyDash.Platform.Resources;

/// <summary>
/// The line rules of the text data files: lines end at CR, LF or CR LF; empty lines and lines whose
/// first character is '#' are skipped. Line numbers count every physical line from 1.
/// </summary>
internal static class TextLines
{
    public static IEnumerable<(int Number, string Line)> DataLines(string text)
    {
        int number = 0;
        int i = 0;
        while (i < text.Length)
        {
            int start = i;
            while (i < text.Length && text[i] != '\r' && text[i] != '\n') i++;
            number++;
            string line = text.Substring(start, i - start);
            if (i < text.Length && text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i += 2;
            else if (i < text.Length) i++;
            if (line.Length > 0 && line[0] != '#') yield return (number, line);
        }
    }
}
