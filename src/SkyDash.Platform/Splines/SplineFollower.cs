using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Splines;

/// <summary>
/// Puts its object on a road at a progress value, oriented along the road (forward, up and right
/// are the road's), each time <see cref="Refresh"/> is called. It never moves by itself.
/// </summary>
public sealed class SplineFollower : Component
{
    private float _position;

    public SplineRoad? Spline { get; set; }

    /// <summary>Progress along the road, kept in [0, 1].</summary>
    public float Position
    {
        get => _position;
        set => _position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Moves the object to the road point at <see cref="Position"/>; does nothing without a spline.</summary>
    public void Refresh()
    {
        if (IsNullOrDestroyed(Spline)) return;
        SplineFrame frame = Spline!.GetFrame(_position);
        Transform.SetPositionAndRotation(frame.Position, frame.Rotation);
    }

    /// <summary>
    /// Where <paramref name="world"/> lies in the frame this follower would have at
    /// <paramref name="progress"/>, the same as moving there, reading the point and moving back.
    /// A follower at the top of its scene is not moved at all.
    /// </summary>
    public Vector3 InverseTransformPointAt(float progress, Vector3 world)
    {
        float clamped = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
        if (Transform.Parent is null && !IsNullOrDestroyed(Spline))
        {
            SplineFrame frame = Spline!.GetFrame(clamped);
            return Transform.InverseTransformPointAsRootAt(frame.Position, frame.Rotation, world);
        }
        float saved = _position;
        _position = clamped;
        Refresh();
        Vector3 local = Transform.InverseTransformPoint(world);
        _position = saved;
        Refresh();
        return local;
    }

    public static void Register(ComponentRegistry registry) =>
        registry.Register("SplineFollower", (settings, context) =>
        {
            string splineName = settings.String("spline", "Spline");
            var follower = new SplineFollower { Position = settings.Float("position", 0f) };
            context.AfterBuild(() =>
            {
                follower.Spline = FindSpline(context, splineName)
                    ?? throw settings.Error($"no object '{splineName}' with a SplineRoad for 'spline'");
                follower.Refresh();
            });
            return follower;
        });

    /// <summary>The SplineRoad on the named object of the tree being built, else anywhere in the loaded scenes.</summary>
    internal static SplineRoad? FindSpline(ContentContext context, string name)
    {
        SceneObject? obj = context.FindInTree(name) ?? context.Engine.Scenes.Find(name);
        return obj?.GetComponent<SplineRoad>();
    }
}
