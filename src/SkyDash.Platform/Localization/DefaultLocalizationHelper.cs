using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Localization;

/// <summary>
/// The built-in dictionary form: one entry per line, key and value separated by a tab; empty and
/// '#' lines skipped. Entries are added up to the first bad line.
/// </summary>
public class DefaultLocalizationHelper : LocalizationHelperBase
{
    public override bool ParseData(TextCatalog localizationManager, string dictionaryString, object? userData)
    {
        foreach ((int number, string line) in TextLines.DataLines(dictionaryString))
        {
            int tab = line.IndexOf('\t');
            if (tab <= 0)
            {
                localizationManager.Engine.Log.Warning("Dictionary line {0} has no key and tab-separated value.", number);
                return false;
            }
            if (!localizationManager.AddRawString(line[..tab], line[(tab + 1)..]))
            {
                localizationManager.Engine.Log.Warning("Dictionary line {0}: key '{1}' is invalid or already present.", number, line[..tab]);
                return false;
            }
        }
        return true;
    }
}
