using System.Xml;
using SkyDash.Platform.Localization;

namespace SkyDash;

/// <summary>
/// Reads XML dictionaries: a root "Dictionaries" holding "Dictionary" elements by "Language", each
/// holding "String" elements with "Key" and "Value". Only the current language's entries are added.
/// </summary>
public sealed class XmlLocalizationHelper : DefaultLocalizationHelper
{
    public override bool ParseData(TextCatalog localizationManager, string dictionaryString, object? userData)
    {
        string? error = ReadEntries(dictionaryString, localizationManager.Language.ToString(), localizationManager.AddRawString, out string? refusedKey, out _);
        if (refusedKey is not null)
        {
            GameEntry.Log.Warning("Can not add raw string with key '{0}' which may be invalid or duplicate.", refusedKey);
            return false;
        }
        if (error is null) return true;
        GameEntry.Log.Warning("Can not parse dictionary data with exception '{0}'.", error);
        return false;
    }

    /// <summary>
    /// Hands every entry of <paramref name="language"/> in a dictionary file to <paramref name="add"/>,
    /// as the game reads it (the content tools read dictionaries here too). Returns null, or why the
    /// file cannot be read; stops at the first key <paramref name="add"/> refuses, in
    /// <paramref name="refusedKey"/>. <paramref name="found"/> says whether the language is there.
    /// </summary>
    public static string? ReadEntries(string dictionaryString, string language, Func<string, string, bool> add, out string? refusedKey, out bool found)
    {
        refusedKey = null;
        found = false;
        try
        {
            var xmlDocument = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(dictionaryString), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit }))
                xmlDocument.Load(reader);
            XmlNode xmlRoot = xmlDocument.SelectSingleNode("Dictionaries") ?? throw new FormatException("The root element 'Dictionaries' is missing.");
            foreach (XmlNode xmlNodeDictionary in xmlRoot.ChildNodes)
            {
                if (xmlNodeDictionary.Name != "Dictionary") continue;
                if (Attribute(xmlNodeDictionary, "Language") != language) continue;
                found = true;
                foreach (XmlNode xmlNodeString in xmlNodeDictionary.ChildNodes)
                {
                    if (xmlNodeString.Name != "String") continue;
                    string key = Attribute(xmlNodeString, "Key");
                    string value = Attribute(xmlNodeString, "Value");
                    if (add(key, value)) continue;
                    refusedKey = key;
                    return null;
                }
            }
            return null;
        }
        // The XML reader reports a bad declaration as an ArgumentException rather than an XmlException.
        catch (Exception exception) when (exception is XmlException or FormatException or System.Xml.XPath.XPathException or ArgumentException or InvalidOperationException)
        {
            return exception.Message;
        }
    }

    /// <summary>
    /// Only a missing attribute throws; an empty value is returned as it is. ParseData catches the
    /// FormatException.
    /// </summary>
    private static string Attribute(XmlNode node, string name) =>
        node.Attributes?.GetNamedItem(name)?.Value
        ?? throw new FormatException($"Element '{node.Name}' has no attribute '{name}'.");
}
