/*
 * A strip can be set up in code and built by calling Build, or come from scene settings through
 * the factory that Register adds. The factory checks the range and style at once but leaves Build
 * to an AfterBuild callback, when the spline's object can be looked up by name. Build may be
 * called again: it makes a new mesh and puts it on the renderer and collider already there.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Splines;

/// <summary>
/// A piece of road generated from a spline between two progress values. <see cref="Build"/> makes
/// the mesh (in this object's frame), draws it with a <see cref="MeshRenderer"/> on this object and
/// gives it a mesh collider of the same mesh, so what you see is what you stand on.
/// </summary>
public sealed class RoadStrip : Component
{
    public string SplineName { get; set; } = "Spline";
    /// <summary>
    /// Progress along the spline. Changing this, To or Style shows only after the next Build.
    /// </summary>
    public float From { get; set; }
    public float To { get; set; } = 0.25f;
    public RoadStripStyle Style { get; set; } = RoadStripStyle.Default();

    /// <summary>
    /// Null until a Build has succeeded, as is Mesh.
    /// </summary>
    public SplineRoad? Spline { get; private set; }
    public Mesh? Mesh { get; private set; }

    public void Build(SplineRoad spline)
    {
        // Done before anything is assigned, so when the builder rejects the range or style the
        // previous mesh, renderer and collider stay as they were.
        Mesh mesh = RoadStripBuilder.Build(spline, From, To, Style, Transform, $"{Name} {From}-{To}");
        Spline = spline;
        Mesh = mesh;
        MeshRenderer renderer = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        MeshCollider? collider = SceneObject.GetComponent<MeshCollider>();
        // A second collider would leave the old road surface solid after a rebuild, so an existing
        // one just gets the new mesh.
        if (collider is null) MeshCollider.FromMesh(SceneObject, mesh);
        else collider.Mesh = mesh;
    }

    public static void Register(ComponentRegistry registry) =>
        registry.Register("RoadStrip", (settings, context) =>
        {
            // Read first because the default side colour is derived from it, at 0.65 of each
            // channel: a red of 1 gives 0.65.
            Color4 top = settings.Color("topColor", RoadStripStyle.DefaultTop);
            var strip = new RoadStrip
            {
                SplineName = settings.String("spline", "Spline"),
                From = settings.Float("from", 0f),
                To = settings.Float("to", 0.25f),
                Style = new RoadStripStyle(
                    settings.Float("width", 10f),
                    settings.Float("thickness", 2f),
                    top,
                    settings.Color("sideColor", RoadStripStyle.Darker(top)),
                    settings.Color("stripeColor", Color4.White),
                    settings.Bool("checkered", false)),
            };
            // Written as a negation so that NaN is rejected too, along with equal values.
            if (!(strip.To > strip.From)) throw settings.Error($"'to' ({strip.To}) must be greater than 'from' ({strip.From})");
            try
            {
                strip.Style.Validate();
            }
            catch (ArgumentException ex)
            {
                throw settings.Error(ex.Message);
            }
            // Build needs the strip to be on its scene object, and here it has only just been
            // created.
            context.AfterBuild(() =>
            {
                SplineRoad spline = SplineFollower.FindSpline(context, strip.SplineName)
                    ?? throw settings.Error($"no object '{strip.SplineName}' with a SplineRoad for 'spline'");
                try
                {
                    strip.Build(spline);
                }
                catch (ArgumentException ex)
                {
                    // Some faults show only against the real spline, such as a range with no
                    // length on the road; they are reported as settings errors like the earlier
                    // ones.
                    throw settings.Error(ex.Message);
                }
            });
            return strip;
        });
}
