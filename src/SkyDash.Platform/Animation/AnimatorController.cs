using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SkyDash.Platform.Content;

namespace SkyDash.Platform.Animation;

/// <summary>
/// Immutable animation data shared by animators: declared parameters and states in priority
/// order. Each frame an animator plays the first state whose conditions all hold (a state with
/// no conditions always holds, so put the fallback last).
/// </summary>
public sealed class AnimatorController
{
    // Every character of a race carries the same controller text. One copy for all of them keeps
    // the states, conditions and keys each animator reads every frame in cache, instead of one
    // copy per character pushing a large field's bones out of it.
    private const int MaxShared = 64;
    private static readonly ConcurrentDictionary<string, AnimatorController> s_shared = new(StringComparer.Ordinal);

    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    private readonly List<string> _bones = new();
    private readonly int[][] _conditionParameters;
    private readonly int[][] _channelBones;
    // The same data as arrays, read every frame by every animator without interface calls.
    private readonly AnimatorState[] _states;
    private readonly AnimatorCondition[][] _conditions;
    private readonly AnimationChannel[][] _channels;
    private readonly Vector2[]?[][] _channelKeys;

    public AnimatorController(IReadOnlyList<(string Name, AnimatorParameterType Type)> parameters, IReadOnlyList<AnimatorState> states)
    {
        var types = new List<AnimatorParameterType>();
        foreach ((string name, AnimatorParameterType type) in parameters)
        {
            if (!_parameterIndex.TryAdd(name, types.Count)) throw new ArgumentException($"parameter '{name}' is declared twice");
            types.Add(type);
        }
        ParameterTypes = types;
        ParameterNames = parameters.Select(p => p.Name).ToArray();
        if (states.Count == 0) throw new ArgumentException("a controller needs at least one state");
        States = states;
        _conditionParameters = new int[states.Count][];
        _channelBones = new int[states.Count][];
        _states = states.ToArray();
        _conditions = new AnimatorCondition[states.Count][];
        _channels = new AnimationChannel[states.Count][];
        _channelKeys = new Vector2[]?[states.Count][];
        for (int s = 0; s < states.Count; s++)
        {
            AnimatorState state = states[s];
            _conditionParameters[s] = new int[state.Conditions.Count];
            for (int c = 0; c < state.Conditions.Count; c++)
            {
                AnimatorCondition cond = state.Conditions[c];
                if (!_parameterIndex.TryGetValue(cond.Parameter, out int p))
                    throw new ArgumentException($"state '{state.Name}' tests undeclared parameter '{cond.Parameter}'");
                if (types[p] == AnimatorParameterType.Bool && cond.Kind != AnimatorConditionKind.Equals)
                    throw new ArgumentException($"state '{state.Name}': bool parameter '{cond.Parameter}' can only be tested for true or false");
                _conditionParameters[s][c] = p;
            }
            _conditions[s] = state.Conditions.ToArray();
            IReadOnlyList<AnimationChannel> channels = state.Clip.Channels;
            _channels[s] = channels.ToArray();
            _channelKeys[s] = channels.Select(ch => ch.Keys is { Count: > 0 } keys ? keys.ToArray() : null).ToArray();
            _channelBones[s] = new int[channels.Count];
            for (int c = 0; c < channels.Count; c++)
            {
                string bone = channels[c].Bone;
                if (!_boneIndex.TryGetValue(bone, out int b))
                {
                    b = _bones.Count;
                    _boneIndex.Add(bone, b);
                    _bones.Add(bone);
                }
                _channelBones[s][c] = b;
            }
        }
    }

    public IReadOnlyList<string> ParameterNames { get; }
    public IReadOnlyList<AnimatorParameterType> ParameterTypes { get; }
    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>Every bone any state animates, in first-use order.</summary>
    public IReadOnlyList<string> Bones => _bones;

    public int IndexOfParameter(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The first state whose conditions hold for <paramref name="values"/> (by parameter index), or -1.</summary>
    public int SelectState(int[] values)
    {
        AnimatorCondition[][] conditions = _conditions;
        for (int s = 0; s < conditions.Length; s++)
        {
            AnimatorCondition[] conds = conditions[s];
            int[] parms = _conditionParameters[s];
            bool all = true;
            for (int c = 0; c < conds.Length && all; c++) all = conds[c].Holds(values[parms[c]]);
            if (all) return s;
        }
        return -1;
    }

    internal int[] ChannelBones(int state) => _channelBones[state];

    internal AnimatorState State(int state) => _states[state];

    internal AnimationChannel[] Channels(int state) => _channels[state];

    /// <summary>The keys of each of a state's channels as an array; null for an oscillator.</summary>
    internal Vector2[]?[] ChannelKeys(int state) => _channelKeys[state];

    /// <summary>
    /// <see cref="Parse"/>, then the copy already in use for the same text when there is one. The
    /// text is still read in full, so its errors and unknown keys are found every time.
    /// </summary>
    public static AnimatorController ParseShared(JsonSettings s)
    {
        AnimatorController parsed = Parse(s);
        string text = s.Element.GetRawText();
        if (s_shared.TryGetValue(text, out AnimatorController? shared)) return shared;
        return s_shared.Count < MaxShared ? s_shared.GetOrAdd(text, parsed) : parsed;
    }

    /// <summary>
    /// Reads the controller format:
    /// <code>
    /// { "parameters": { "Move": "bool", "EndPose": "int" },
    ///   "clips": { "Run": { "length": 0.5, "channels": [
    ///       { "bone": "LegL", "rotate": "x", "amplitude": 40, "frequency": 2, "phase": 0, "offset": 0 },
    ///       { "bone": "Hips", "move": "y", "amplitude": 0.05, "frequency": 4 },
    ///       { "bone": "ArmL", "rotate": "z", "keys": [[0, 0], [0.3, 150], [1, 0]] } ] } },
    ///   "states": [ { "name": "Cheer", "clip": "Cheer", "when": { "EndPose": 1, "Move": false },
    ///       "loop": false, "speed": 1, "blend": 0.2,
    ///       "endEvent": { "operation": "PosePlayFinished", "argument": 2 } } ] }
    /// </code>
    /// "rotate" offsets are degrees about a local axis, "move" offsets units along one; frequency
    /// is cycles per second and phase degrees. A "when" value is true/false for a bool, or for an
    /// integer a number (equals) or a string "!=N", "&gt;N", "&lt;N". A clip's length defaults to
    /// its last key time, or 1 s for oscillators only.
    /// </summary>
    public static AnimatorController Parse(JsonSettings s)
    {
        var parameters = new List<(string, AnimatorParameterType)>();
        foreach (JsonProperty p in Members(s, "parameters"))
        {
            string type = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
            parameters.Add((p.Name, type switch
            {
                "bool" => AnimatorParameterType.Bool,
                "int" => AnimatorParameterType.Int,
                _ => throw s.Error($"parameter '{p.Name}' must be \"bool\" or \"int\""),
            }));
        }
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (JsonProperty p in Members(s, "clips"))
            clips.Add(p.Name, ParseClip(p.Name, s.Nested(p.Value, "clips." + p.Name)));

        var states = new List<AnimatorState>();
        foreach (JsonSettings st in s.ObjectList("states"))
        {
            string name = st.String("name");
            string clipName = st.String("clip");
            if (!clips.TryGetValue(clipName, out AnimationClip? clip)) throw s.Error($"state '{name}' plays unknown clip '{clipName}'");
            var conditions = new List<AnimatorCondition>();
            foreach (JsonProperty w in Members(st, "when")) conditions.Add(ParseCondition(st, name, w));
            float speed = st.Float("speed", 1f);
            float blend = st.Float("blend", 0.2f);
            if (speed < 0f || blend < 0f) throw s.Error($"state '{name}': 'speed' and 'blend' must be 0 or more");
            string? op = null;
            int arg = 0;
            if (st.Object("endEvent") is JsonSettings ev)
            {
                op = ev.String("operation");
                if (op.Length == 0) throw s.Error($"state '{name}': 'endEvent.operation' must not be empty");
                arg = ev.Int("argument", 0);
            }
            states.Add(new AnimatorState(name, clip, conditions, st.Bool("loop", true), speed, blend, op, arg));
        }
        try
        {
            return new AnimatorController(parameters, states);
        }
        catch (ArgumentException ex)
        {
            throw s.Error(ex.Message);
        }
    }

    private static AnimatorCondition ParseCondition(JsonSettings s, string state, JsonProperty w)
    {
        JsonElement v = w.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return new AnimatorCondition(w.Name, AnimatorConditionKind.Equals, 1);
            case JsonValueKind.False: return new AnimatorCondition(w.Name, AnimatorConditionKind.Equals, 0);
            case JsonValueKind.Number when v.TryGetInt32(out int n): return new AnimatorCondition(w.Name, AnimatorConditionKind.Equals, n);
            case JsonValueKind.String:
                string text = v.GetString()!.Trim();
                (AnimatorConditionKind kind, string rest) = text.StartsWith("!=", StringComparison.Ordinal) ? (AnimatorConditionKind.NotEquals, text[2..])
                    : text.StartsWith('>') ? (AnimatorConditionKind.Greater, text[1..])
                    : text.StartsWith('<') ? (AnimatorConditionKind.Less, text[1..])
                    : (AnimatorConditionKind.Equals, text);
                if (int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return new AnimatorCondition(w.Name, kind, value);
                break;
        }
        throw s.Error($"state '{state}': condition on '{w.Name}' must be true, false, a whole number or \"!=N\", \">N\", \"<N\"");
    }

    private static AnimationClip ParseClip(string name, JsonSettings c)
    {
        var channels = new List<AnimationChannel>();
        float lastKey = 0f;
        foreach (JsonSettings ch in c.ObjectList("channels"))
        {
            string bone = ch.String("bone");
            bool move = ch.Has("move");
            if (move == ch.Has("rotate")) throw c.Error($"clip '{name}': channel of '{bone}' needs exactly one of 'rotate' or 'move'");
            string axisName = ch.String(move ? "move" : "rotate");
            int axis = axisName switch { "x" => 0, "y" => 1, "z" => 2, _ => throw c.Error($"clip '{name}': axis must be \"x\", \"y\" or \"z\", not '{axisName}'") };
            List<Vector2>? keys = null;
            if (ch.Has("keys"))
            {
                keys = new List<Vector2>();
                JsonElement arr = ch.Element.GetProperty("keys");
                if (arr.ValueKind != JsonValueKind.Array) throw c.Error($"clip '{name}': 'keys' must be an array of [time, value]");
                foreach (JsonElement k in arr.EnumerateArray())
                {
                    if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || k[0].ValueKind != JsonValueKind.Number || k[1].ValueKind != JsonValueKind.Number)
                        throw c.Error($"clip '{name}': each key must be [time, value]");
                    var key = new Vector2(k[0].GetSingle(), k[1].GetSingle());
                    if (!(MathF.Abs(key.X) <= JsonSettings.Limit && MathF.Abs(key.Y) <= JsonSettings.Limit))
                        throw c.Error($"clip '{name}': key [{k[0].GetRawText()}, {k[1].GetRawText()}] must hold numbers from -{JsonSettings.Limit} to {JsonSettings.Limit}");
                    if (keys.Count > 0 && key.X < keys[^1].X) throw c.Error($"clip '{name}': key times must not decrease");
                    keys.Add(key);
                }
                if (keys.Count == 0) throw c.Error($"clip '{name}': 'keys' must not be empty");
                lastKey = Math.Max(lastKey, keys[^1].X);
            }
            channels.Add(new AnimationChannel(bone, move, axis, ch.Float("amplitude", 0f), ch.Float("frequency", 1f), ch.Float("phase", 0f), ch.Float("offset", 0f), keys));
        }
        float length = c.Float("length", lastKey > 0f ? lastKey : 1f);
        if (length <= 0f) throw c.Error($"clip '{name}': 'length' must be greater than 0");
        return new AnimationClip(name, length, channels);
    }

    private static JsonProperty[] Members(JsonSettings s, string name)
    {
        if (!s.Has(name)) return Array.Empty<JsonProperty>();
        JsonElement e = s.Element.GetProperty(name);
        if (e.ValueKind != JsonValueKind.Object) throw s.Error($"'{name}' must be an object");
        return e.EnumerateObject().ToArray();
    }
}
