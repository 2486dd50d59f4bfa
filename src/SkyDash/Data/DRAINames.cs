using SkyDash.Platform.DataTables;
using SkyDash.Platform.Localization;

namespace SkyDash;

/// <summary>
/// An opponent's nickname in Simplified Chinese and English. Other languages give theirs in the
/// dictionary, under <see cref="NickNameKey"/>, so the table keeps its two columns.
/// </summary>
public sealed class DRAINames : TableRow<DRAINames>
{
    public string ChineseName { get; private set; } = "";

    public string EnglishName { get; private set; } = "";

    public const string NickNameKeyPrefix = "AINames.";

    /// <summary>The dictionary key of nickname row <paramref name="id"/>, e.g. "AINames.10017".</summary>
    public static string NickNameKey(int id) => NickNameKeyPrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The nickname shown in <paramref name="text"/>'s language: the dictionary's when it has one,
    /// else the Simplified column in Simplified Chinese and the English one everywhere else.
    /// </summary>
    public string NickName(TextCatalog text)
    {
        if (text.GetRawString(NickNameKey(Id)) is { Length: > 0 } localized) return localized;
        return text.Language == Language.ChineseSimplified ? ChineseName : EnglishName;
    }

    protected override void ReadColumns(RowColumns c)
    {
        ChineseName = c.Text(nameof(ChineseName));
        EnglishName = c.Text(nameof(EnglishName));
    }

    public void GeneratePropertyArray()
    {
    }
}
