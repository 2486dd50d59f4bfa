/*
 * Turns scene text into a tree of SceneEntry objects that checks can search by name or component.
 * Read tests the header and then lets ReadObject descend through the children, passing down each
 * parent's world matrix and adding each object to one flat list. Component settings stay raw JSON,
 * to be read by whoever needs them. Problems are collected in the caller's error list, and most of
 * them leave a tree that can still be searched.
 */
using System.Numerics;
using System.Text.Json;

namespace SkyDash.Tools.Validation;

/// <summary>A scene file read as plain JSON: the object tree with world transforms and raw component settings.</summary>
public sealed class SceneFile
{
    private SceneFile(List<SceneEntry> roots, List<SceneEntry> all)
    {
        Roots = roots;
        All = all;
    }

    public List<SceneEntry> Roots { get; }
    /// <summary>
    /// Holds the whole tree in file order, each parent ahead of its children, whereas Roots has
    /// only the top level.
    /// </summary>
    public List<SceneEntry> All { get; }

    public IEnumerable<SceneEntry> Named(string name) => All.Where(e => e.Name == name);

    /// <summary>
    /// Gives one pair per matching component, so an object with two colliders of the same type
    /// appears twice.
    /// </summary>
    public IEnumerable<(SceneEntry Entry, JsonElement Settings)> WithComponent(string type) =>
        All.SelectMany(e => e.Components.Where(c => c.Type == type).Select(c => (e, c.Settings)));

    /// <summary>Reads a scene; structural errors go to <paramref name="errors"/> and give null.</summary>
    public static SceneFile? Read(string text, List<string> errors)
    {
        // Not disposed on purpose of use: the entries keep JsonElement values that read from this
        // document, and they would throw once it was gone.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the 1 added for people.
            errors.Add($"not valid JSON (line {e.LineNumber + 1}): {e.Message}");
            return null;
        }
        JsonElement root = doc.RootElement;
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement format) || format.GetString() != "skydash-scene/1")
        {
            errors.Add("'format' must be \"skydash-scene/1\"");
            return null;
        }
        if (!root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            errors.Add("'objects' must be an array");
            return null;
        }
        var all = new List<SceneEntry>();
        var roots = new List<SceneEntry>();
        foreach (JsonElement o in objects.EnumerateArray())
        {
            SceneEntry? e = ReadObject(o, null, Matrix4x4.Identity, errors, all);
            if (e is not null) roots.Add(e);
        }
        return new SceneFile(roots, all);
    }

    /// <summary>
    /// Gives null only for an object without a usable name, and its children are then not visited.
    /// Other errors are noted and the entry is kept with fallback values.
    /// </summary>
    private static SceneEntry? ReadObject(JsonElement o, SceneEntry? parent, Matrix4x4 parentWorld, List<string> errors, List<SceneEntry> all)
    {
        string where = parent is null ? "object" : $"child of '{parent.Path}'";
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("name", out JsonElement nameEl) || nameEl.ValueKind != JsonValueKind.String)
        {
            errors.Add($"{where} without a 'name'");
            return null;
        }
        string name = nameEl.GetString()!;
        string path = parent is null ? name : parent.Path + "/" + name;
        // A missing layer, or a number that is no 32-bit integer such as 1.5, becomes 0. A layer
        // out of range is reported but kept as read.
        int layer = o.TryGetProperty("layer", out JsonElement l) && l.TryGetInt32(out int li) ? li : 0;
        if (layer is < 0 or > 31) errors.Add($"'{path}': layer {layer} is outside 0-31");
        // Only a literal false switches an object off; a missing key counts as active.
        bool active = !o.TryGetProperty("active", out JsonElement a) || a.ValueKind != JsonValueKind.False;
        Vector3 position = Vec(o, "position", Vector3.Zero, path, errors);
        Vector3 rotation = Vec(o, "rotation", Vector3.Zero, path, errors);
        Vector3 scale = Vec(o, "scale", Vector3.One, path, errors);
        // The method takes yaw, pitch and roll in that order, which are the rotations about Y, X
        // and Z, so the components are not passed in file order.
        Quaternion q = Quaternion.CreateFromYawPitchRoll(Rad(rotation.Y), Rad(rotation.X), Rad(rotation.Z));
        // These matrices apply from left to right: scale, rotate, then move. Moving first would
        // scale and rotate the offset as well.
        Matrix4x4 local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(position);
        // The child's own transform goes first. With an unrotated, unscaled parent at (10, 0, 0),
        // a child at (1, 0, 0) ends up at (11, 0, 0).
        Matrix4x4 world = local * parentWorld;

        var components = new List<(string Type, JsonElement Settings)>();
        if (o.TryGetProperty("components", out JsonElement comps))
        {
            foreach (JsonElement c in comps.EnumerateArray())
            {
                if (c.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String) components.Add((t.GetString()!, c));
                else errors.Add($"'{path}': a component without a 'type'");
            }
        }
        // Built before the children are read, since each child takes it as parent and extends its
        // path.
        var entry = new SceneEntry(name, path, layer, active, parent, world, components);
        all.Add(entry);
        if (o.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement c in children.EnumerateArray())
            {
                SceneEntry? child = ReadObject(c, entry, world, errors, all);
                if (child is not null) entry.Children.Add(child);
            }
        }
        return entry;
    }

    /// <summary>
    /// A missing key quietly gives the fallback; a malformed value gives it too, but adds an error.
    /// </summary>
    private static Vector3 Vec(JsonElement o, string key, Vector3 fallback, string path, List<string> errors)
    {
        if (!o.TryGetProperty(key, out JsonElement v)) return fallback;
        if (Json.TryVector3(v, out Vector3 r)) return r;
        errors.Add($"'{path}': '{key}' must be an array of 3 numbers");
        return fallback;
    }

    private static float Rad(float degrees) => degrees * MathF.PI / 180f;
}

/// <summary>One object of a scene file.</summary>
public sealed class SceneEntry
{
    public SceneEntry(string name, string path, int layer, bool active, SceneEntry? parent, Matrix4x4 world, List<(string Type, JsonElement Settings)> components)
    {
        Name = name;
        Path = path;
        Layer = layer;
        Active = active;
        Parent = parent;
        World = world;
        Components = components;
    }

    public string Name { get; }
    public string Path { get; }
    public int Layer { get; }
    public bool Active { get; }
    public SceneEntry? Parent { get; }
    public Matrix4x4 World { get; }
    public List<(string Type, JsonElement Settings)> Components { get; }
    /// <summary>
    /// Empty at construction and filled by ReadObject as the children are read.
    /// </summary>
    public List<SceneEntry> Children { get; } = new();

    public Vector3 WorldPosition => World.Translation;

    public Vector3 WorldPoint(Vector3 local) => Vector3.Transform(local, World);

    /// <summary>
    /// TransformNormal leaves out the translation, and normalising takes out the scale, so only the
    /// direction of local Z remains.
    /// </summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, World));

    /// <summary>
    /// The first component of the type wins; use Components to see repeats.
    /// </summary>
    public JsonElement? Component(string type)
    {
        foreach ((string t, JsonElement s) in Components) if (t == type) return s;
        return null;
    }

    /// <summary>Direct child first, then each child's subtree depth first, in child order.</summary>
    public SceneEntry? FindDeep(string name)
    {
        // The entry itself is not tested, only what lies below it.
        foreach (SceneEntry c in Children) if (c.Name == name) return c;
        foreach (SceneEntry c in Children)
        {
            SceneEntry? found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<SceneEntry> SelfAndDescendants()
    {
        yield return this;
        foreach (SceneEntry c in Children)
            foreach (SceneEntry d in c.SelfAndDescendants()) yield return d;
    }
}
