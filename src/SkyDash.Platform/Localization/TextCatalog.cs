using System.Globalization;
using System.Text;
using SkyDash.Platform.Core;
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Localization;

/// <summary>
/// The texts of the current language by key. A missing key reads as "&lt;NoKey&gt;key" (with a
/// warning) so it shows on screen instead of failing; a value whose "{0}" placeholders do not fit
/// the arguments reads as "&lt;Error&gt;key". Dictionaries load on a later frame and report with the
/// load-dictionary events.
/// </summary>
public sealed class TextCatalog : Component
{
    private readonly record struct Request(string AssetPath, object? UserData);

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly DeferredRequests<Request> _loads = new();
    private Language? _language;

    public IAssetReader? AssetReader { get; set; }

    public LocalizationHelperBase Helper { get; set; } = new DefaultLocalizationHelper();

    /// <summary>The language of the machine; the host may set it, English when unknown.</summary>
    public Language SystemLanguage { get; set; } = Language.English;

    /// <summary>The current language; the system language until one is set.</summary>
    public Language Language
    {
        get => _language ?? SystemLanguage;
        set
        {
            if (value == Language.Unspecified) throw new ArgumentException("The language must be specified.", nameof(value));
            _language = value;
        }
    }

    public int DictionaryCount => _strings.Count;

    protected internal override void Awake() => Engine.Services.Add(this);

    /// <summary>A language by its exact name ("Korean"); numbers and unknown names are refused.</summary>
    public static bool TryParseLanguage(string? name, out Language language)
    {
        language = Language.Unspecified;
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: false, out language) && Enum.IsDefined(language) && language != Language.Unspecified;
    }

    public void ReadData(string dictionaryAssetName, int priority, object? userData)
    {
        ArgumentNullException.ThrowIfNull(dictionaryAssetName);
        _loads.Enqueue(new Request(dictionaryAssetName, userData), priority, Engine.Clock.FrameCount);
    }

    /// <summary>Parses dictionary text through <see cref="Helper"/>.</summary>
    public bool ParseData(string dictionaryString, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(dictionaryString);
        return Helper.ParseData(this, dictionaryString, userData);
    }

    public string GetString(string key)
    {
        if (_strings.TryGetValue(key, out string? value)) return value;
        Engine.Log.Warning("Localization key '{0}' is missing.", key);
        return "<NoKey>" + key;
    }

    public string GetString(string key, params object?[] args)
    {
        if (!_strings.TryGetValue(key, out string? value))
        {
            Engine.Log.Warning("Localization key '{0}' is missing.", key);
            return "<NoKey>" + key;
        }
        if (args.Length == 0) return value;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, value, args);
        }
        catch (FormatException)
        {
            Engine.Log.Warning("Localization value of '{0}' does not fit {1} argument(s): '{2}'.", key, args.Length, value);
            return "<Error>" + key;
        }
    }

    public bool HasRawString(string key) => _strings.ContainsKey(key);

    public string? GetRawString(string key) => _strings.TryGetValue(key, out string? v) ? v : null;

    /// <summary>False when the key is empty or already present.</summary>
    public bool AddRawString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return !string.IsNullOrEmpty(key) && _strings.TryAdd(key, value);
    }

    public bool RemoveRawString(string key) => _strings.Remove(key);

    public void RemoveAllRawStrings() => _strings.Clear();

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
        bool ok = AssetRead.TryRead(Engine, AssetReader, r.AssetPath, out byte[] bytes, out error);
        if (ok && !ParseData(Encoding.UTF8.GetString(bytes), r.UserData))
        {
            ok = false;
            error = $"{r.AssetPath}: the dictionary can not be parsed.";
        }
        EventHub? hub = Engine.Services.Find<EventHub>();
        if (hub is null)
        {
            if (!ok) Engine.Log.Error("Dictionary '{0}' failed to load: {1}", r.AssetPath, error);
            return;
        }
        if (ok) hub.FireNow(this, LoadAssetEventArgs.Create<LoadDictionarySuccessEventArgs>(hub.Pool, r.AssetPath, r.UserData, ""));
        else hub.FireNow(this, LoadAssetEventArgs.Create<LoadDictionaryFailureEventArgs>(hub.Pool, r.AssetPath, r.UserData, error));
    }
}
