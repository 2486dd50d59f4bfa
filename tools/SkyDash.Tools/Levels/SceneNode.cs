/*
 * Builds a tree of scene objects in memory and turns it into JSON text by hand. Callers fill nodes
 * through the settable properties, Add and Child, then pass the roots to WriteScene, which lets
 * each node write itself and its children recursively into one StringBuilder. Setting values are
 * only checked while writing, so an unsupported type surfaces in WriteScene and not in Add.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace SkyDash.Tools.Levels;

/// <summary>One object of a scene file, written in the scene JSON layout with compact vectors.</summary>
public sealed class SceneNode
{
    public SceneNode(string name, int layer = 0)
    {
        Name = name;
        Layer = layer;
    }

    public string Name { get; }
    public int Layer { get; }
    public Vector3 Position { get; set; }
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<(string Type, List<(string Key, object Value)> Settings)> Components { get; } = new();
    public List<SceneNode> Children { get; } = new();

    /// <summary>
    /// Returns this node, so several components can be chained on one object; their order is kept
    /// in the output.
    /// </summary>
    public SceneNode Add(string type, params (string Key, object Value)[] settings)
    {
        Components.Add((type, settings.ToList()));
        return this;
    }

    /// <summary>
    /// Returns the child and not this node, so a chained call after it works one level further
    /// down.
    /// </summary>
    public SceneNode Child(SceneNode child)
    {
        Children.Add(child);
        return child;
    }

    public static string WriteScene(IEnumerable<SceneNode> roots)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"format\": \"skydash-scene/1\",\n  \"objects\": [\n");
        bool first = true;
        foreach (SceneNode node in roots)
        {
            if (!first) sb.Append(",\n");
            first = false;
            node.Write(sb, 2);
        }
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    private void Write(StringBuilder sb, int depth)
    {
        string pad = new(' ', depth * 2);
        sb.Append(pad).Append("{ \"name\": ").Append(Quote(Name));
        // Properties at their defaults are left out, so a reader must assume layer 0, zero
        // position and rotation, and scale one.
        if (Layer != 0) sb.Append(", \"layer\": ").Append(Layer);
        if (Position != Vector3.Zero) sb.Append(", \"position\": ").Append(Value(Position));
        if (Rotation != Vector3.Zero) sb.Append(", \"rotation\": ").Append(Value(Rotation));
        if (Scale != Vector3.One) sb.Append(", \"scale\": ").Append(Value(Scale));
        if (Components.Count > 0)
        {
            sb.Append(",\n").Append(pad).Append("  \"components\": [");
            for (int i = 0; i < Components.Count; i++)
            {
                sb.Append(i == 0 ? "\n" : ",\n").Append(pad).Append("    { \"type\": ").Append(Quote(Components[i].Type));
                foreach ((string key, object value) in Components[i].Settings) sb.Append(", ").Append(Quote(key)).Append(": ").Append(Value(value));
                sb.Append(" }");
            }
            sb.Append(" ]");
        }
        if (Children.Count > 0)
        {
            sb.Append(",\n").Append(pad).Append("  \"children\": [\n");
            for (int i = 0; i < Children.Count; i++)
            {
                if (i > 0) sb.Append(",\n");
                // Two levels deeper, because the array's own line takes the level between: a root
                // at depth 2 is indented 4 spaces, its children 8.
                Children[i].Write(sb, depth + 2);
            }
            sb.Append(" ]");
        }
        sb.Append(" }");
    }

    /// <summary>
    /// Picks the JSON form by runtime type. A double or a long matches no arm and throws, so
    /// callers pass int or float.
    /// </summary>
    private static string Value(object value) => value switch
    {
        string s => Quote(s),
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => Number(f),
        Vector2 v => $"[{Number(v.X)}, {Number(v.Y)}]",
        Vector3 v => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]",
        IEnumerable<Vector3> list => "[" + string.Join(", ", list.Select(v => Value(v))) + "]",
        Raw raw => raw.Json,
        _ => throw new ArgumentException($"cannot write a {value.GetType().Name} into a scene file"),
    };

    public static string Number(float f)
    {
        // Five decimals keep progress values exact to a few centimetres on a 900-unit road.
        double r = Math.Round(f, 5);
        // Negative zero compares equal to 0, so a value such as -0.000001, rounded to -0, is
        // replaced by plain zero here.
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.#####", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Backslashes are doubled first; the other way round, the ones added before quotes would be
    /// doubled too.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>Pre-formatted JSON (a nested mesh description).</summary>
    public sealed record Raw(string Json);
}
