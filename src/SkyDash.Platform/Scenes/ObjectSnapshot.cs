using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Tweening;

namespace SkyDash.Platform.Scenes;

/// <summary>
/// How an object tree stood when it was built: every object's parent, local pose, scale and active
/// flag, and every component's enabled flag. A pool takes one right after building an object and
/// restores it when the object comes back, then lets each component forget its own runtime state
/// (<see cref="Component.ResetForReuse"/>), so a reused object starts exactly as a new one.
/// Objects added to the tree later are left where they are; destroyed ones are skipped.
/// </summary>
public sealed class ObjectSnapshot
{
    private readonly Transform[] _transforms;
    private readonly Transform?[] _parents;
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly Vector3[] _scales;
    private readonly bool[] _active;
    private readonly Component[] _components;
    private readonly bool[] _enabled;

    private ObjectSnapshot(List<Transform> transforms, List<Component> components)
    {
        int n = transforms.Count;
        _transforms = transforms.ToArray();
        _parents = new Transform?[n];
        _positions = new Vector3[n];
        _rotations = new Quaternion[n];
        _scales = new Vector3[n];
        _active = new bool[n];
        for (int i = 0; i < n; i++)
        {
            Transform t = _transforms[i];
            _parents[i] = t.Parent;
            _positions[i] = t.LocalPosition;
            _rotations[i] = t.LocalRotation;
            _scales[i] = t.LocalScale;
            _active[i] = t.SceneObject.ActiveSelf;
        }
        _components = components.ToArray();
        _enabled = new bool[_components.Length];
        for (int i = 0; i < _components.Length; i++) _enabled[i] = _components[i].Enabled;
    }

    /// <summary>The root first, then its descendants depth first.</summary>
    public IReadOnlyList<Transform> Transforms => _transforms;

    public static ObjectSnapshot Capture(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var transforms = new List<Transform>();
        var components = new List<Component>();
        Collect(root.Transform, transforms, components);
        return new ObjectSnapshot(transforms, components);
    }

    /// <summary>
    /// Takes an object back into a pool: the tweens that drive anything in its tree and the
    /// delayed calls of its components are stopped (nothing keeps changing a hidden object), then
    /// the tree is restored as by <see cref="Restore"/>.
    /// </summary>
    public void PutBack(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (_transforms[0].SceneObject.IsDestroyed) return;
        engine.Services.Find<TweenEngine>()?.KillUnder(_transforms[0]);
        for (int i = 0; i < _transforms.Length; i++)
        {
            IReadOnlyList<Component> components = _transforms[i].SceneObject.Components;
            for (int k = 0; k < components.Count; k++) engine.DelayedCalls.CancelAll(components[k]);
        }
        Restore();
    }

    /// <summary>
    /// Puts every captured object back under its parent with its built pose and active flag (the
    /// root keeps its parent and active flag, which the pool owns), every captured component's
    /// enabled flag, then calls <see cref="Component.ResetForReuse"/> on every component of the
    /// captured objects. Meant for an inactive tree, so no enable or disable hooks run on the way.
    /// </summary>
    public void Restore()
    {
        for (int i = 0; i < _transforms.Length; i++)
        {
            Transform t = _transforms[i];
            if (t.SceneObject.IsDestroyed) continue;
            Transform? parent = _parents[i];
            if (i > 0 && parent is not null && t.Parent != parent && !parent.SceneObject.IsDestroyed) t.SetParent(parent, worldPositionStays: false);
            t.SetLocalPositionAndRotation(_positions[i], _rotations[i]);
            t.LocalScale = _scales[i];
            if (i > 0) t.SceneObject.SetActive(_active[i]);
        }
        for (int i = 0; i < _components.Length; i++)
        {
            if (!_components[i].IsDestroyed) _components[i].Enabled = _enabled[i];
        }
        for (int i = 0; i < _transforms.Length; i++)
        {
            SceneObject o = _transforms[i].SceneObject;
            if (o.IsDestroyed) continue;
            IReadOnlyList<Component> components = o.Components;
            for (int k = 0; k < components.Count; k++)
            {
                if (!components[k].IsDestroyed) components[k].ResetForReuse();
            }
        }
    }

    private static void Collect(Transform t, List<Transform> transforms, List<Component> components)
    {
        transforms.Add(t);
        IReadOnlyList<Component> list = t.SceneObject.Components;
        for (int i = 0; i < list.Count; i++) components.Add(list[i]);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), transforms, components);
    }
}
