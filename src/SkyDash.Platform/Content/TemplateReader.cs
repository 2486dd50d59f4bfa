/*
 * Parses a template file into a TemplateDescription holding a single root object. Both overloads
 * end in ParseCore, run under Guard so that text errors in the JSON surface as ContentExceptions.
 */
using System.Text;
using System.Text.Json;

namespace SkyDash.Platform.Content;

/// <summary>Reads object templates ({"format":"skydash-prefab/1","root":{…}}); errors are ContentExceptions naming the file.</summary>
public static class TemplateReader
{
    public const string Format = "skydash-prefab/1";

    public static TemplateDescription Parse(string assetPath, ReadOnlyMemory<byte> utf8) =>
        ObjectTreeParser.Guard(assetPath, () => ParseCore(assetPath, utf8));

    private static TemplateDescription ParseCore(string assetPath, ReadOnlyMemory<byte> utf8)
    {
        JsonElement root = ObjectTreeParser.ParseRoot(assetPath, utf8);
        ObjectTreeParser.CheckFormat(assetPath, root, Format, "root");
        // GetProperty cannot miss, as CheckFormat has already required the key; ParseObject
        // rejects a root that is not an object.
        return new TemplateDescription(assetPath, ObjectTreeParser.ParseObject(assetPath, root.GetProperty("root"), "root"));
    }

    public static TemplateDescription Parse(string assetPath, string json) => Parse(assetPath, Encoding.UTF8.GetBytes(json));
}
