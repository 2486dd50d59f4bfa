using System.Globalization;
using System.Text;
using SkyDash.Platform.Core;
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Config;

/// <summary>
/// Named configuration values. The text form: one value per line as four tab-separated fields
/// (ignored, key, remark, value), empty lines and '#' lines skipped. Values are kept as text and
/// converted when read; a value that does not convert gives the caller's default and a warning.
/// </summary>
public sealed class ConfigStore : Component
{
    private readonly record struct Request(string AssetPath, object? UserData);

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly DeferredRequests<Request> _loads = new();

    public IAssetReader? AssetReader { get; set; }

    public int Count => _values.Count;

    protected internal override void Awake() => Engine.Services.Add(this);

    /// <summary>Reads a config asset on a later frame; the outcome comes as a load-config event.</summary>
    public void ReadData(string configAssetName, int priority, object? userData)
    {
        ArgumentNullException.ThrowIfNull(configAssetName);
        _loads.Enqueue(new Request(configAssetName, userData), priority, Engine.Clock.FrameCount);
    }

    /// <summary>Adds every line of <paramref name="text"/>; on a bad line nothing of the file is kept.</summary>
    public bool ParseData(string assetPath, string text, out string error)
    {
        if (!TryParse(assetPath, text, _values.ContainsKey, out List<(string Key, string Value)> parsed, out error)) return false;
        foreach ((string key, string value) in parsed) _values.Add(key, value);
        return true;
    }

    /// <summary>
    /// The key and value of every line of a config file, as the game reads it (the content tools
    /// read configs here too); false with the first bad line. <paramref name="alreadyDefined"/>
    /// names keys that count as defined before this file.
    /// </summary>
    public static bool TryParse(string assetPath, string text, Func<string, bool>? alreadyDefined, out List<(string Key, string Value)> parsed, out string error)
    {
        parsed = new List<(string Key, string Value)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach ((int number, string line) in TextLines.DataLines(text))
        {
            string[] fields = line.Split('\t');
            if (fields.Length != 4)
            {
                error = $"{assetPath} line {number}: a config line has 4 tab-separated fields, this one has {fields.Length}.";
                return false;
            }
            string key = fields[1];
            if (key.Length == 0)
            {
                error = $"{assetPath} line {number}: the config key is empty.";
                return false;
            }
            if (alreadyDefined?.Invoke(key) == true || !seen.Add(key))
            {
                error = $"{assetPath} line {number}: config '{key}' is already defined.";
                return false;
            }
            parsed.Add((key, fields[3]));
        }
        error = "";
        return true;
    }

    public bool HasConfig(string name) => _values.ContainsKey(name);

    /// <summary>
    /// An existing key keeps its value and gives false, as does an empty name.
    /// </summary>
    public bool AddConfig(string name, string value) => name.Length > 0 && _values.TryAdd(name, value);

    public bool RemoveConfig(string name) => _values.Remove(name);

    public void RemoveAllConfigs() => _values.Clear();

    public string GetString(string name, string defaultValue = "") => _values.TryGetValue(name, out string? v) ? v : Missing(name, defaultValue);

    public bool GetBool(string name, bool defaultValue = false)
    {
        if (!_values.TryGetValue(name, out string? v)) return Missing(name, defaultValue);
        // Accepts "true" and "false" in any letter case; "1" or "yes" gives the default.
        if (bool.TryParse(v.Trim(), out bool b)) return b;
        return NotConvertible(name, v, "a boolean", defaultValue);
    }

    public int GetInt(string name, int defaultValue = 0)
    {
        if (!_values.TryGetValue(name, out string? v)) return Missing(name, defaultValue);
        // "1.5" and numbers beyond the int range, such as 3000000000, do not parse and give the
        // default.
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        return NotConvertible(name, v, "an integer", defaultValue);
    }

    public float GetFloat(string name, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(name, out string? v)) return Missing(name, defaultValue);
        // The invariant culture keeps the decimal point the same on every machine: "1.5" and "1e3"
        // parse, "1,5" does not.
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
        return NotConvertible(name, v, "a number", defaultValue);
    }

    protected internal override void Update()
    {
        if (_loads.PendingCount == 0) return;
        IReadOnlyList<Request> due = _loads.BeginTake(Engine.Clock.FrameCount);
        try
        {
            for (int i = 0; i < due.Count; i++) Complete(due[i]);
        }
        finally
        {
            _loads.EndTake();
        }
    }

    private void Complete(Request r)
    {
        string error;
        bool ok = AssetRead.TryRead(Engine, AssetReader, r.AssetPath, out byte[] bytes, out error)
            && ParseData(r.AssetPath, Encoding.UTF8.GetString(bytes), out error);
        EventHub? hub = Engine.Services.Find<EventHub>();
        if (hub is null)
        {
            if (!ok) Engine.Log.Error("Config '{0}' failed to load: {1}", r.AssetPath, error);
            return;
        }
        if (ok) hub.FireNow(this, LoadAssetEventArgs.Create<LoadConfigSuccessEventArgs>(hub.Pool, r.AssetPath, r.UserData, ""));
        else hub.FireNow(this, LoadAssetEventArgs.Create<LoadConfigFailureEventArgs>(hub.Pool, r.AssetPath, r.UserData, error));
    }

    /// <summary>
    /// Warns even when the caller passed its own default; HasConfig tests for an optional key
    /// without a warning.
    /// </summary>
    private T Missing<T>(string name, T defaultValue)
    {
        Engine.Log.Warning("Config '{0}' is not defined.", name);
        return defaultValue;
    }

    private T NotConvertible<T>(string name, string value, string kind, T defaultValue)
    {
        Engine.Log.Warning("Config '{0}' holds '{1}', which is not {2}.", name, value, kind);
        return defaultValue;
    }
}
