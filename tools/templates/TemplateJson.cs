/*
 * Builds template trees in memory and turns them into JSON text with a fixed layout. Callers chain
 * calls on Node to set poses, components and children, taking the components from Json.Component
 * or the Mesh helpers and tints from Colour. Node.ToJson then turns the tree into JSON nodes from
 * the root down, and Json.Pretty writes those as text. Numbers are cut to four decimals and
 * formatted without regard to the machine's culture, so equal trees give equal text.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyDash.Tools.Templates;

/// <summary>One object of a template tree.</summary>
sealed class Node(string name)
{
    public string Name { get; } = name;
    public bool Active { get; set; } = true;
    /// <summary>
    /// Null leaves the key out of the JSON. The test is for null and not for zero, so At(0, 0, 0)
    /// still writes a position.
    /// </summary>
    public double[]? Position { get; set; }
    public double[]? Rotation { get; set; }
    public double[]? Scale { get; set; }
    public List<JsonObject> Components { get; } = new();
    public List<Node> Children { get; } = new();

    public Node At(double x, double y, double z) { Position = new[] { x, y, z }; return this; }
    public Node Turned(double pitch, double yaw, double roll) { Rotation = new[] { pitch, yaw, roll }; return this; }
    public Node Scaled(double x, double y, double z) { Scale = new[] { x, y, z }; return this; }
    public Node With(JsonObject component) { Components.Add(component); return this; }
    /// <summary>
    /// Returns the child, unlike the other chaining methods, which return this node. A chain of Add
    /// calls therefore goes one level deeper each time and ends on the innermost node.
    /// </summary>
    public Node Add(Node child) { Children.Add(child); return child; }
    public Node Holding(params Node[] children) { Children.AddRange(children); return this; }

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (!Active) o["active"] = false;
        if (Position is not null) o["position"] = Json.Vec(Position);
        if (Rotation is not null) o["rotation"] = Json.Vec(Rotation);
        if (Scale is not null) o["scale"] = Json.Vec(Scale);
        // A JsonNode can have one parent at most, so components are cloned; without that, a second
        // ToJson call or a component shared by two nodes would throw. List order is kept in the
        // output.
        if (Components.Count > 0) o["components"] = new JsonArray(Components.Select(c => (JsonNode)c.DeepClone()).ToArray());
        if (Children.Count > 0) o["children"] = new JsonArray(Children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }
}

static class Json
{
    private static readonly JsonSerializerOptions StringOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonArray Vec(params double[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(Round(x))).ToArray());

    public static JsonArray Strings(params string[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());

    public static JsonObject Component(string type, params (string Key, object Value)[] settings)
    {
        var o = new JsonObject { ["type"] = type };
        foreach ((string key, object value) in settings) o[key] = Node(value);
        return o;
    }

    /// <summary>
    /// Existing JSON nodes are cloned so that the caller's copy stays free of a parent. Floats are
    /// widened and then rounded, which drops their noise: 0.1f becomes 0.1. Types not listed throw,
    /// string arrays among them; pass those through Strings.
    /// </summary>
    public static JsonNode? Node(object? value) => value switch
    {
        null => null,
        JsonNode n => n.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        double d => JsonValue.Create(Round(d)),
        float f => JsonValue.Create(Round(f)),
        double[] a => Vec(a),
        _ => throw new ArgumentException($"no JSON form for {value.GetType().Name}"),
    };

    /// <summary>Objects of a tree always open up; small settings stay on one line.</summary>
    public static string Pretty(JsonNode node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 0);
        return sb.ToString();
    }

    private static double Round(double v)
    {
        // A small negative such as -0.00001 rounds to negative zero, which would print as "-0";
        // the comparison turns it into plain zero.
        double r = Math.Round(v, 4);
        return r == 0 ? 0 : r;
    }

    private static void Write(StringBuilder sb, JsonNode? node, int depth)
    {
        string inline = Inline(node);
        // These keys mark objects that are opened up however short they are.
        bool tree = node is JsonObject o && (o.ContainsKey("children") || o.ContainsKey("components") || o.ContainsKey("root") || o.ContainsKey("states"));
        // Scalars and null, settings that fit and flat arrays go on one line. The limit counts the
        // indent and the value, not the key before it: at depth 3 the value may take 154
        // characters.
        if (node is not (JsonObject or JsonArray) || (!tree && depth * 2 + inline.Length <= 160) || IsFlat(node))
        {
            sb.Append(inline);
            return;
        }
        string pad = new(' ', (depth + 1) * 2);
        if (node is JsonObject obj)
        {
            sb.Append("{\n");
            int i = 0;
            foreach (KeyValuePair<string, JsonNode?> p in obj)
            {
                sb.Append(pad).Append(Quote(p.Key)).Append(": ");
                Write(sb, p.Value, depth + 1);
                sb.Append(++i < obj.Count ? ",\n" : "\n");
            }
            sb.Append(new string(' ', depth * 2)).Append('}');
            return;
        }
        var arr = (JsonArray)node!;
        sb.Append("[\n");
        for (int i = 0; i < arr.Count; i++)
        {
            sb.Append(pad);
            Write(sb, arr[i], depth + 1);
            sb.Append(i + 1 < arr.Count ? ",\n" : "\n");
        }
        sb.Append(new string(' ', depth * 2)).Append(']');
    }

    /// <summary>
    /// Matches lists of plain values and lists of such lists, one level deep, which stay on one
    /// line at any length. An empty array matches too; a null element does not.
    /// </summary>
    private static bool IsFlat(JsonNode? node) => node is JsonArray a && a.All(x => x is JsonValue || (x is JsonArray inner && inner.All(y => y is JsonValue)));

    /// <summary>
    /// An int value does not read back as a double, so it has its own case. Strings and booleans
    /// fall through to the serializer.
    /// </summary>
    private static string Inline(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject o when o.Count == 0 => "{}",
        JsonObject o => "{ " + string.Join(", ", o.Select(p => $"{Quote(p.Key)}: {Inline(p.Value)}")) + " }",
        JsonArray a => "[" + string.Join(", ", a.Select(Inline)) + "]",
        JsonValue v when v.TryGetValue(out double d) => d.ToString("0.####", CultureInfo.InvariantCulture),
        JsonValue v when v.TryGetValue(out int i) => i.ToString(CultureInfo.InvariantCulture),
        JsonValue v => v.ToJsonString(StringOptions),
        _ => throw new ArgumentException($"no inline form for {node.GetType().Name}"),
    };

    private static string Quote(string s) => JsonSerializer.Serialize(s, StringOptions);
}

/// <summary>Colours from hue, saturation and value, written as "#RRGGBB".</summary>
static class Colour
{
    public static string Hsv(double hueDegrees, double s, double v)
    {
        // Wraps any hue into 0..360 and splits it into six sectors: -30 becomes 330, then 5.5. For
        // Hsv(200, 0.5, 0.8), h is 3.33, c 0.4, x 0.267 and m 0.4, which gives "#66AACC".
        double h = ((hueDegrees % 360) + 360) % 360 / 60;
        double c = v * s, x = c * (1 - Math.Abs(h % 2 - 1)), m = v - c;
        (double r, double g, double b) = (int)h switch
        {
            0 => (c, x, 0d),
            1 => (x, c, 0d),
            2 => (0d, c, x),
            3 => (0d, x, c),
            4 => (x, 0d, c),
            _ => (c, 0d, x),
        };
        return Hex(r + m, g + m, b + m);
    }

    public static string Hex(double r, double g, double b) =>
        $"#{Byte(r):X2}{Byte(g):X2}{Byte(b):X2}";

    /// <summary>
    /// Clamping first keeps each channel within two hex digits. Halves round to even, so 0.5 gives
    /// 127.5 and then 128, "80".
    /// </summary>
    private static int Byte(double v) => (int)Math.Round(Math.Clamp(v, 0, 1) * 255);
}

/// <summary>Primitive meshes as MeshRenderer settings.</summary>
static class Mesh
{
    public static JsonObject Sphere(double radius, string tint, double[]? center = null) =>
        Renderer(Shape("sphere", ("radius", radius), center), tint);

    public static JsonObject Capsule(double radius, double height, string tint, double[]? center = null) =>
        Renderer(Shape("capsule", ("radius", radius), center, ("height", height)), tint);

    public static JsonObject Cylinder(double radius, double height, string tint, double[]? center = null) =>
        Renderer(Shape("cylinder", ("radius", radius), center, ("height", height)), tint);

    public static JsonObject Box(double x, double y, double z, string tint, double[]? center = null) =>
        Renderer(Shape("box", ("size", new[] { x, y, z }), center), tint);

    /// <summary>
    /// The size is a number or, for a box, an array of three, and Json.Node handles both. Keys come
    /// out as shape, size, extras, then center, which is left out when null.
    /// </summary>
    private static JsonObject Shape(string shape, (string, object) size, double[]? center, params (string, object)[] more)
    {
        var o = new JsonObject { ["shape"] = shape, [size.Item1] = Json.Node(size.Item2) };
        foreach ((string k, object v) in more) o[k] = Json.Node(v);
        if (center is not null) o["center"] = Json.Vec(center);
        return o;
    }

    private static JsonObject Renderer(JsonObject mesh, string tint) =>
        Json.Component("MeshRenderer", ("mesh", mesh), ("tint", tint));
}
