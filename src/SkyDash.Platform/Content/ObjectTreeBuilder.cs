/*
 * Turns parsed object descriptions into live scene objects, sharing one ContentContext across the
 * whole call. Build creates the roots one after another and Fill descends depth first, setting
 * layer and transform, then components, then children. Once the last tree stands, the context's
 * after-build steps run, and only then do roots take their described active state. Guard turns
 * common runtime errors into a ContentException that names the asset.
 */
using System.Text.Json;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Content;

/// <summary>
/// Builds object trees from descriptions. Roots stay inactive while components are added and the
/// deferred steps run, so Awake and OnEnable see the finished tree; a failure destroys what was built.
/// </summary>
internal static class ObjectTreeBuilder
{
    public static List<SceneObject> Build(
        IReadOnlyList<ObjectDescription> roots, Scene scene, ComponentRegistry registry, string assetPath, bool activate)
    {
        var context = new ContentContext(scene.Engine, assetPath);
        var built = new List<SceneObject>(roots.Count);
        try
        {
            foreach (ObjectDescription d in roots)
            {
                var obj = new SceneObject(scene.Engine, d.Name, scene);
                obj.SetActive(false);
                // Recorded before Fill runs, so a tree that fails halfway is still found by the
                // catch below.
                built.Add(obj);
                context.Roots.Add(obj);
                Fill(obj, d, registry, context, d.Name);
            }
            Guard(assetPath, "building generated content", context.RunAfterBuild);
        }
        catch
        {
            foreach (SceneObject obj in built) obj.Destroy();
            throw;
        }
        if (activate)
        {
            // One object was added per description, in order, so built[i] belongs to roots[i]. A
            // root described as inactive stays inactive.
            for (int i = 0; i < built.Count; i++) built[i].SetActive(roots[i].Active);
        }
        return built;
    }

    private static void Fill(SceneObject obj, ObjectDescription d, ComponentRegistry registry, ContentContext context, string path)
    {
        // Set before the components are created, because the recursion below overwrites it; a
        // wheel under a car root gets 'Car/Wheel'.
        context.ObjectPath = path;
        obj.Layer = d.Layer;
        obj.Transform.SetLocalPositionAndRotation(d.Position, Angles.ToQuaternion(d.Rotation));
        obj.Transform.LocalScale = d.Scale;
        foreach (ComponentDescription c in d.Components)
        {
            Component component = registry.Create(c.TypeName, c.Settings, context);
            Guard(context.AssetPath, $"component '{c.TypeName}'", () => obj.AddComponent(component));
        }
        foreach (ObjectDescription childDescription in d.Children)
        {
            var child = new SceneObject(childDescription.Name, obj);
            child.SetActive(childDescription.Active);
            Fill(child, childDescription, registry, context, path + "/" + childDescription.Name);
        }
    }

    private static void Guard(string assetPath, string what, Action step)
    {
        try
        {
            step();
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException or JsonException)
        {
            throw new ContentException(assetPath, $"{what}: {ex.Message}");
        }
    }
}
