using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Animation;

/// <summary>
/// Bool and integer parameters driving a <see cref="AnimatorController"/>. Every update (game
/// time) it picks the controller's state for the current parameters, cross-fades into it when it
/// changes, and poses the bones found by name under its object as offsets from their rest pose
/// (taken when the controller is bound), unless the engine's frames are never drawn. When a
/// state's clip ends it calls the state's end operation on its object's
/// <see cref="IAnimationEventReceiver"/>s.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Values by name that no current controller declares; the Controller setter moves matching
    /// ones into _values.
    /// </summary>
    private readonly Dictionary<string, int> _extra = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already warned about. It is never cleared, so a name logs once in this animator's
    /// lifetime, whatever the problem.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private int[] _values = Array.Empty<int>();
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Quaternion[] _restRotation = Array.Empty<Quaternion>();
    private Vector3[] _restPosition = Array.Empty<Vector3>();
    private Vector3[] _rotation = Array.Empty<Vector3>();
    private Vector3[] _position = Array.Empty<Vector3>();
    private Vector3[] _prevRotation = Array.Empty<Vector3>();
    private Vector3[] _prevPosition = Array.Empty<Vector3>();
    // The last rotation offset of each bone and the local rotation it gave: a bone whose offset
    // holds still (most of a pose) skips the trigonometry.
    private Vector3[] _posedOffset = Array.Empty<Vector3>();
    private Quaternion[] _posedRotation = Array.Empty<Quaternion>();
    /// <summary>
    /// False until a bone has been posed once. A first offset of zero would otherwise match the
    /// empty cache entry and apply a rotation that was never computed.
    /// </summary>
    private bool[] _posed = Array.Empty<bool>();
    private bool _bound;
    private int _state = -1;
    private int _prevState = -1;
    private float _time;
    private float _prevTime;
    private float _blendElapsed;
    private float _blendDuration;
    /// <summary>
    /// Clip ends already reported for the current state; compared with the total that _time
    /// implies.
    /// </summary>
    private int _endsFired;
    private float _builtSpeed = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values = value is null ? Array.Empty<int>() : new int[value.ParameterNames.Count];
            if (value is not null)
            {
                // Values set before the controller arrived carry over.
                for (int i = 0; i < value.ParameterNames.Count; i++)
                {
                    if (_extra.Remove(value.ParameterNames[i], out int v)) _values[i] = v;
                }
            }
            _bound = false;
            // State indices belong to one controller, so neither the current state nor a running
            // blend can carry over to another.
            _state = _prevState = -1;
        }
    }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => _controller is not null && _state >= 0 ? _controller.States[_state] : null;

    /// <summary>Seconds spent in the current state (scaled by its speed).</summary>
    public float StateTime => _time;

    public bool IsBlending => _prevState >= 0;

    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    public int GetInteger(string name) => Get(name, AnimatorParameterType.Int);

    /// <summary>
    /// With no controller the comparison with null is false, even for names held in _extra.
    /// </summary>
    public bool HasParameter(string name) => _controller?.IndexOfParameter(name) >= 0;

    /// <summary>
    /// A deactivated animator starts over: parameters back to their defaults and no current state,
    /// so a pooled character shown again does not resume its last pose.
    /// </summary>
    protected internal override void OnDisable()
    {
        // Zero is the default for both types: false for a bool, 0 for an integer. The binding is
        // kept, so the rest pose is not read again from bones that may still be posed.
        Array.Clear(_values);
        _extra.Clear();
        _state = _prevState = -1;
        _time = _prevTime = 0f;
        _blendElapsed = _blendDuration = 0f;
        _endsFired = 0;
    }

    protected internal override void Awake() => _builtSpeed = Speed;

    /// <summary>Back in a pool: no parameters, no state, the built speed; the pool has put the bones back at rest.</summary>
    protected internal override void ResetForReuse()
    {
        // Runs the reset again because parameters may have been set since the animator was
        // disabled.
        OnDisable();
        Speed = _builtSpeed;
    }

    protected internal override void Update()
    {
        if (_controller is null) return;
        if (!_bound) Bind();
        float dt = Engine.Clock.DeltaTime * Speed;

        int selected = _controller.SelectState(_values);
        if (selected >= 0 && selected != _state)
        {
            float blend = _controller.State(selected).BlendSeconds;
            _prevState = _state >= 0 && blend > 0f ? _state : -1;
            _prevTime = _time;
            _state = selected;
            _time = 0f;
            _endsFired = 0;
            _blendElapsed = 0f;
            _blendDuration = blend;
        }
        if (_state < 0) return;

        AnimatorState state = _controller.State(_state);
        _time += dt * state.Speed;
        if (_prevState >= 0)
        {
            _prevTime += dt * _controller.State(_prevState).Speed;
            _blendElapsed += dt;
            if (_blendElapsed >= _blendDuration) _prevState = -1;
        }

        // The bones are posed for the picture only; states, their times and end events go on without it.
        if (Engine.FramesAreDrawn) Pose();
        FireEnds(state);
    }

    private void FireEnds(AnimatorState state)
    {
        if (state.EndOperation is null) return;
        float length = state.Clip.Length;
        // A looping 0.5 s clip at _time 1.2 has ended twice; with one end already fired, one more
        // follows. A clip that does not loop ends once.
        int ends = state.Loop ? (int)(_time / length) : _time >= length ? 1 : 0;
        int stateAtStart = _state;
        // A receiver may cause a reset that sets _state to -1 and _endsFired to 0; the state check
        // then stops the loop from firing the old ends again.
        while (_endsFired < ends && _state == stateAtStart)
        {
            // Counted before the calls, so an end is not repeated next frame if a receiver throws.
            _endsFired++;
            IReadOnlyList<Component> comps = SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IAnimationEventReceiver r && comps[i].IsActiveAndEnabled) r.OnAnimationEvent(state.EndOperation, state.EndArgument);
            }
        }
    }

    private void Pose()
    {
        AnimatorController c = _controller!;
        // Accumulate adds into these arrays, so last frame's sums must go first.
        Array.Clear(_rotation);
        Array.Clear(_position);
        Accumulate(c, _state, _time, _rotation, _position);
        if (_prevState >= 0)
        {
            Array.Clear(_prevRotation);
            Array.Clear(_prevPosition);
            Accumulate(c, _prevState, _prevTime, _prevRotation, _prevPosition);
            // Weight of the new state: 0.05 s into a 0.2 s blend gives 0.25, so an old offset of
            // 40 degrees and a new one of 0 mix to 30. Offsets are mixed per axis, before
            // conversion to a quaternion.
            float w = Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);
            for (int i = 0; i < _rotation.Length; i++)
            {
                _rotation[i] = Vector3.Lerp(_prevRotation[i], _rotation[i], w);
                _position[i] = Vector3.Lerp(_prevPosition[i], _position[i], w);
            }
        }
        for (int i = 0; i < _bones.Length; i++)
        {
            Transform? bone = _bones[i];
            if (bone is null) continue;
            Vector3 offset = _rotation[i];
            if (!_posed[i] || !SameBits(offset, _posedOffset[i]))
            {
                _posedRotation[i] = _restRotation[i] * Angles.ToQuaternion(offset);
                _posedOffset[i] = offset;
                _posed[i] = true;
            }
            // Written every frame, even with a cached rotation, since the position offset is not
            // compared.
            bone.SetLocalPositionAndRotation(_restPosition[i] + _position[i], _posedRotation[i]);
        }
    }

    /// <summary>
    /// Exact comparison by bits: a NaN matches itself and does not defeat the cache, while 0 and -0
    /// differ and merely cost a recomputation.
    /// </summary>
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// Adds one state's channel values into per-bone offsets; channels on the same bone and axis
    /// sum up.
    /// </summary>
    private static void Accumulate(AnimatorController c, int stateIndex, float time, Vector3[] rotation, Vector3[] position)
    {
        AnimatorState state = c.State(stateIndex);
        float length = state.Clip.Length;
        // At 1.2 s a looping 0.5 s clip is read at 0.2 s; one that does not loop holds its final
        // pose.
        float t = state.Loop ? time % length : MathF.Min(time, length);
        AnimationChannel[] channels = c.Channels(stateIndex);
        Vector2[]?[] keys = c.ChannelKeys(stateIndex);
        int[] bones = c.ChannelBones(stateIndex);
        for (int i = 0; i < channels.Length; i++)
        {
            AnimationChannel ch = channels[i];
            float v = ch.Evaluate(t, keys[i]);
            Vector3[] target = ch.IsPosition ? position : rotation;
            ref Vector3 slot = ref target[bones[i]];
            if (ch.Axis == 0) slot.X += v;
            else if (ch.Axis == 1) slot.Y += v;
            else slot.Z += v;
        }
    }

    /// <summary>
    /// Takes the bones' current local transforms as the rest pose, so it must run before the first
    /// Pose for a controller.
    /// </summary>
    private void Bind()
    {
        // Set even if bones turn out to be missing, so the search and its warnings are not
        // repeated every frame.
        _bound = true;
        IReadOnlyList<string> names = _controller!.Bones;
        int n = names.Count;
        _bones = new Transform?[n];
        _restRotation = new Quaternion[n];
        _restPosition = new Vector3[n];
        _rotation = new Vector3[n];
        _position = new Vector3[n];
        _prevRotation = new Vector3[n];
        _prevPosition = new Vector3[n];
        _posedOffset = new Vector3[n];
        _posedRotation = new Quaternion[n];
        _posed = new bool[n];
        for (int i = 0; i < n; i++)
        {
            Transform? bone = Transform.FindDeep(names[i]);
            if (bone is null)
            {
                Engine.Log.Warning("Animator on '{0}': bone '{1}' not found; its channels are skipped.", Name, names[i]);
                // The entry stays null and Pose skips it; the other bones keep their indices.
                continue;
            }
            _bones[i] = bone;
            _restRotation[i] = bone.LocalRotation;
            _restPosition[i] = bone.LocalPosition;
        }
    }

    private void Set(string name, int value, AnimatorParameterType type)
    {
        int i = _controller?.IndexOfParameter(name) ?? -1;
        if (i >= 0)
        {
            // A value of the wrong type is dropped and the stored one kept.
            if (_controller!.ParameterTypes[i] != type) { WarnOnce(name, $"is not a {type.ToString().ToLowerInvariant()}"); return; }
            _values[i] = value;
            return;
        }
        if (_controller is not null) WarnOnce(name, "does not exist");
        // Kept even when the controller lacks the name, so Get still returns it and a later
        // controller that declares it receives it.
        _extra[name] = value;
    }

    private int Get(string name, AnimatorParameterType type)
    {
        int i = _controller?.IndexOfParameter(name) ?? -1;
        // Reading with the wrong type gives 0, without a warning. Values in _extra carry no type,
        // so a bool set there as true reads as integer 1.
        if (i >= 0) return _controller!.ParameterTypes[i] == type ? _values[i] : 0;
        return _extra.TryGetValue(name, out int v) ? v : 0;
    }

    private void WarnOnce(string name, string problem)
    {
        // Attachment is tested first, so a call made before then does not use up the name's single
        // warning.
        if (!IsAttached || !_warned.Add(name)) return;
        Engine.Log.Warning("Animator on '{0}': parameter '{1}' {2}.", Name, name, problem);
    }

    /// <summary>
    /// "Animator": { "controller": { …see <see cref="AnimatorController.Parse"/>… }, "speed": 1 }.
    /// Without a controller it only stores parameters.
    /// </summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("Animator", static (s, _) =>
        {
            var animator = new Animator { Speed = s.Float("speed", 1f, 0f, 100f) };
            // Equal controller text can yield the same instance for several animators, so playback
            // state must stay in the animator.
            if (s.Object("controller") is JsonSettings c) animator.Controller = AnimatorController.ParseShared(c);
            return animator;
        });
}
