/*
 * Registers a component type in a fresh registry, creates the component from a JSON snippet,
 * optionally attaches it to an object, and then runs the context's after-build work. Fails takes
 * the same path with a host object and returns the ContentException it expects.
 */
using System.Text.Json;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests;

/// <summary>Builds components from JSON settings the way scene files do.</summary>
internal static class ContentHelper
{
    public static T Create<T>(Engine engine, Action<ComponentRegistry> register, string type, string json, SceneObject? attachTo = null) where T : Component
    {
        var registry = new ComponentRegistry();
        register(registry);
        var context = new ContentContext(engine, "Entities/Test.prefab");
        using JsonDocument doc = JsonDocument.Parse(json);
        // Clone detaches the element from the document, which is disposed on return.
        var component = (T)registry.Create(type, doc.RootElement.Clone(), context);
        attachTo?.AddComponent(component);
        // Runs after attaching, so deferred work can already reach the component's object.
        context.RunAfterBuild();
        return component;
    }

    public static ContentException Fails(Action<ComponentRegistry> register, string type, string json)
    {
        var engine = new Engine();
        return Assert.Throws<ContentException>(() => Create<Component>(engine, register, type, json, new SceneObject(engine, "Host")));
    }
}
