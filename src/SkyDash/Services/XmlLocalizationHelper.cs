/*
 * Loads one language's texts from an XML string into the text catalog. ParseData walks the
 * dictionaries under the root, skips other languages and adds each key and value. Bad XML, a
 * missing attribute or a rejected key ends the parse with a warning and false, and entries added
 * before that point stay in the catalog.
 */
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
        try
        {
            // Compared with the "Language" attribute exactly, including case, so the file must use
            // the enum member's name.
            string currentLanguage = localizationManager.Language.ToString();
            var xmlDocument = new XmlDocument { XmlResolver = null };
            // A document with a DOCTYPE makes the reader throw, which ends below as a warning and
            // false.
            using (var reader = XmlReader.Create(new StringReader(dictionaryString), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit }))
                xmlDocument.Load(reader);
            XmlNode xmlRoot = xmlDocument.SelectSingleNode("Dictionaries") ?? throw new FormatException("The root element 'Dictionaries' is missing.");
            foreach (XmlNode xmlNodeDictionary in xmlRoot.ChildNodes)
            {
                // Comments and other nodes are children too, so they are passed over by name.
                if (xmlNodeDictionary.Name != "Dictionary") continue;
                // Read before the comparison, so a dictionary without this attribute fails the
                // parse even if it is meant for another language.
                string language = Attribute(xmlNodeDictionary, "Language");
                if (language != currentLanguage) continue;
                foreach (XmlNode xmlNodeString in xmlNodeDictionary.ChildNodes)
                {
                    if (xmlNodeString.Name != "String") continue;
                    string key = Attribute(xmlNodeString, "Key");
                    string value = Attribute(xmlNodeString, "Value");
                    if (!localizationManager.AddRawString(key, value))
                    {
                        GameEntry.Log.Warning("Can not add raw string with key '{0}' which may be invalid or duplicate.", key);
                        return false;
                    }
                }
            }
            // Also reached when no dictionary matches the current language; true then means
            // readable, not that texts were added.
            return true;
        }
        // The XML reader reports a bad declaration as an ArgumentException rather than an XmlException.
        catch (Exception exception) when (exception is XmlException or FormatException or System.Xml.XPath.XPathException or ArgumentException or InvalidOperationException)
        {
            GameEntry.Log.Warning("Can not parse dictionary data with exception '{0}'.", exception.Message);
            return false;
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
