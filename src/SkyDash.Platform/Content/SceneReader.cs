/*
 * Parses a scene file into a SceneDescription that can later be instantiated. The string overload
 * encodes to UTF-8 and joins the byte path, where Guard runs ParseCore: root, then format check,
 * then the objects in file order. The first bad object ends the parse, so no partial scene is
 * returned.
 */
using System.Text;
using System.Text.Json;

namespace SkyDash.Platform.Content;

/// <summary>Reads ".scene" files ({"format":"skydash-scene/1","objects":[…]}); errors are ContentExceptions naming the file.</summary>
public static class SceneReader
{
    public const string Format = "skydash-scene/1";

    public static SceneDescription Parse(string assetPath, ReadOnlyMemory<byte> utf8) =>
        ObjectTreeParser.Guard(assetPath, () => ParseCore(assetPath, utf8));

    private static SceneDescription ParseCore(string assetPath, ReadOnlyMemory<byte> utf8)
    {
        JsonElement root = ObjectTreeParser.ParseRoot(assetPath, utf8);
        ObjectTreeParser.CheckFormat(assetPath, root, Format, "objects");
        JsonElement objects = root.GetProperty("objects");
        // CheckFormat proved only that the key exists. An empty array is valid and gives a scene
        // without objects.
        if (objects.ValueKind != JsonValueKind.Array) throw new ContentException(assetPath, "'objects' must be an array");
        var list = new List<ObjectDescription>();
        int i = 0;
        foreach (JsonElement e in objects.EnumerateArray()) list.Add(ObjectTreeParser.ParseObject(assetPath, e, $"objects[{i++}]"));
        return new SceneDescription(assetPath, list);
    }

    public static SceneDescription Parse(string assetPath, string json) => Parse(assetPath, Encoding.UTF8.GetBytes(json));
}
