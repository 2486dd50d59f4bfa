/*
 * Supplies the scene, template and fuzz tests with a component whose behaviour can be observed.
 * Register installs a factory that reads the settings at once but leaves the target lookup to an
 * after-build callback; Awake comes later and logs to the same list.
 */
using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Content;

/// <summary>A content component for tests: reads typed settings, resolves a named object after build, and logs its hooks.</summary>
internal sealed class Probe : Component
{
    public float Speed;
    public Vector3 Offset;
    public string Target = "";
    public SceneObject? TargetObject;
    public List<string>? Events;

    public static void Register(ComponentRegistry registry, List<string>? events = null)
    {
        registry.Register("Probe", (s, context) =>
        {
            var probe = new Probe
            {
                Speed = s.Float("speed", 1f),
                Offset = s.Vector3("offset", Vector3.Zero),
                Target = s.String("target", ""),
                Events = events,
            };
            // Both results are discarded; the calls only put these two settings through the typed
            // readers.
            s.Color("tint", SkyDash.Platform.Rendering.Color4.White);
            s.StringList("tags");
            if (probe.Target.Length > 0)
            {
                // Deferred because the target may be created after this component. A missing one
                // throws a plain InvalidOperationException, which SceneReaderTests expects to
                // surface as a ContentException.
                context.AfterBuild(() =>
                {
                    probe.TargetObject = context.FindInTree(probe.Target)
                        ?? throw new InvalidOperationException($"no object named '{probe.Target}'");
                    probe.Events?.Add("resolve " + probe.Target);
                });
            }
            return probe;
        });
    }

    protected internal override void Awake() => Events?.Add("awake " + Name);
}
