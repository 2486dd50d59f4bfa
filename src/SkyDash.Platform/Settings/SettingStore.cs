using System.Globalization;
using System.Text.Json;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Settings;

/// <summary>
/// The user's settings: named bool, int, float, string and JSON object values in one JSON file in
/// the user data folder. Loaded on first use. <see cref="Save"/> replaces the file atomically (a
/// temp file, flushed to disk, moved over the old one), so a crash mid-save leaves the previous
/// file. A file that cannot be parsed, or is no regular file of a sane size, is kept aside as
/// "name.corrupt-timestamp" and defaults are used.
/// </summary>
public sealed class SettingStore : Component
{
    public const string DefaultFileName = "settings.json";

    /// <summary>Far more than any settings file holds; a larger one is not settings.</summary>
    public const long MaxBytes = 1024 * 1024;

    private readonly SortedDictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _saveRefused;
    private string? _filePath;

    /// <summary>The settings file; by default "settings.json" in the registered <see cref="UserDataFolder"/>.</summary>
    public string FilePath
    {
        get => _filePath ??= (Engine.Services.Find<UserDataFolder>() ?? UserDataFolder.Resolve(null, Engine.Log)).Combine(DefaultFileName);
        set
        {
            _filePath = value;
            _loaded = false;
        }
    }

    public IJsonHelper JsonHelper { get; set; } = new SystemJsonHelper();

    /// <summary>Runs after the temp file is written and before it replaces the settings file (tests stop a save there).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public int Count
    {
        get
        {
            EnsureLoaded();
            return _values.Count;
        }
    }

    protected internal override void Awake() => Engine.Services.Add(this);

    /// <summary>Reads the file again, replacing what is in memory; false when it was missing, unreadable or corrupt.</summary>
    public bool Load()
    {
        _loaded = true;
        _saveRefused = false;
        _values.Clear();
        string path = FilePath;
        if (!File.Exists(path)) return false;
        string text;
        try
        {
            text = SafeFile.ReadAllText(path, MaxBytes);
        }
        catch (FileRefusedException refused)
        {
            KeepAside(path, refused.Message, "read");
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Saving now would overwrite settings we could not read.
            _saveRefused = true;
            Engine.Log.Error("Can not read settings '{0}': {1}. Defaults are used and the file is left as it is.", path, ex.Message);
            return false;
        }
        if (TryParse(text, out string problem)) return true;
        _values.Clear();
        KeepAside(path, problem, "parsed");
        return false;
    }

    /// <summary>Writes every setting to the file; false (logged) when the file cannot be written.</summary>
    public bool Save()
    {
        EnsureLoaded();
        string path = FilePath;
        if (_saveRefused)
        {
            Engine.Log.Error("Settings are not saved: '{0}' could not be read and is kept as it is.", path);
            return Failed(path);
        }
        // A folder where a file goes would fail below with a bare "access denied"; name it instead.
        if (Directory.Exists(path))
        {
            Engine.Log.Error("Can not save settings '{0}': '{0}' is a folder, where the settings need a file. Move that folder away.", path);
            return Failed(path);
        }
        try
        {
            AtomicFile.Write(path, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                writer.WriteStartObject();
                foreach (KeyValuePair<string, string> kv in _values) writer.WriteString(kv.Key, kv.Value);
                writer.WriteEndObject();
            }, BeforeReplace);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("Can not save settings '{0}': {1}", path, ex.Message);
            return Failed(path);
        }
    }

    private bool Failed(string path)
    {
        Engine.Services.Find<SaveFailures>()?.Report("settings", path);
        return false;
    }

    public bool HasSetting(string name)
    {
        EnsureLoaded();
        return _values.ContainsKey(name);
    }

    public bool RemoveSetting(string name)
    {
        EnsureLoaded();
        return _values.Remove(name);
    }

    public void RemoveAllSettings()
    {
        EnsureLoaded();
        _values.Clear();
    }

    public string[] GetAllSettingNames()
    {
        EnsureLoaded();
        return _values.Keys.ToArray();
    }

    public bool GetBool(string name, bool defaultValue = false) =>
        TryGet(name, out string v) && bool.TryParse(v, out bool b) ? b : defaultValue;

    public void SetBool(string name, bool value) => Set(name, value ? "true" : "false");

    public int GetInt(string name, int defaultValue = 0) =>
        TryGet(name, out string v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public void SetInt(string name, int value) => Set(name, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string name, float defaultValue = 0f) =>
        TryGet(name, out string v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public void SetFloat(string name, float value) => Set(name, value.ToString("R", CultureInfo.InvariantCulture));

    public string GetString(string name, string defaultValue = "") => TryGet(name, out string v) ? v : defaultValue;

    public void SetString(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(name, value);
    }

    /// <summary>The object stored under <paramref name="name"/>; <paramref name="defaultObject"/> when nothing is stored, default when the stored text is not a <typeparamref name="T"/>.</summary>
    public T? GetObject<T>(string name, T? defaultObject = default)
    {
        if (!TryGet(name, out string json)) return defaultObject;
        try
        {
            return JsonHelper.ToObject<T>(json);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or FormatException or InvalidOperationException)
        {
            Engine.Log.Warning("Setting '{0}' can not be read as {1}: {2}", name, typeof(T).Name, ex.Message);
            return default;
        }
    }

    public void SetObject<T>(string name, T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Set(name, JsonHelper.ToJson(obj));
    }

    private bool TryGet(string name, out string value)
    {
        EnsureLoaded();
        if (_values.TryGetValue(name, out string? v))
        {
            value = v;
            return true;
        }
        value = "";
        return false;
    }

    private void Set(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EnsureLoaded();
        _values[name] = value;
    }

    private void EnsureLoaded()
    {
        if (!_loaded) Load();
    }

    private bool TryParse(string text, out string problem)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the file does not hold a JSON object.";
                return false;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"setting '{p.Name}' is not a string.";
                    return false;
                }
                _values[p.Name] = p.Value.GetString()!;
            }
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return false;
        }
    }

    private void KeepAside(string path, string problem, string what)
    {
        string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(path, aside);
            Engine.Log.Warning("Settings '{0}' can not be {3} ({1}); kept as '{2}', defaults are used.", path, problem, aside, what);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _saveRefused = true;
            Engine.Log.Error("Settings '{0}' can not be {3} ({1}) nor moved aside ({2}); defaults are used and the file is left as it is.", path, problem, ex.Message, what);
        }
    }
}
