using System.Globalization;
using System.Text.Json;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Settings;

namespace SkyDash;

/// <summary>
/// The best place, time and date per level, in one JSON file in the data folder. Saved the way the
/// settings are (a temp file, flushed to disk, moved over the old one), so a crash mid-save leaves
/// the previous file; a file that cannot be read as best results is kept aside as
/// "name.corrupt-timestamp" and the game starts with none. Saving merges what is stored by then, so
/// two games on one folder keep the better result of each level.
/// </summary>
public sealed class BestResultStore : Component
{
    public const string DefaultFileName = "best-results.json";

    /// <summary>Every level's best takes well under 100 bytes; a file far past that is not best results.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;

    private readonly SortedDictionary<int, BestResult> m_results = new();
    private string m_filePath = "";
    private bool m_loaded;
    private bool m_saveRefused;

    public string FilePath
    {
        get => m_filePath;
        set
        {
            m_filePath = value;
            m_loaded = false;
        }
    }

    /// <summary>The day a new best is stamped with.</summary>
    public Func<DateOnly> Today { get; set; } = static () => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>Runs after the temp file is written and before it replaces the file (tests stop a save there).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>The live store of the current engine, or null before the framework is built.</summary>
    public static BestResultStore? Current => GameEntry.Engine.Services.Find<BestResultStore>();

    protected override void Awake() => Engine.Services.Add(this);

    public int Count
    {
        get
        {
            EnsureLoaded();
            return m_results.Count;
        }
    }

    public BestResult? Get(int level)
    {
        EnsureLoaded();
        return m_results.TryGetValue(level, out BestResult r) ? r : null;
    }

    /// <summary>Keeps a finish when it beats the stored one (or there is none) and saves; true when it did.</summary>
    public bool Offer(int level, int place, float seconds)
    {
        if (level < 1 || level > SkyDashUserSetting.MaxLevel || place < 1 || !float.IsFinite(seconds) || seconds <= 0f) return false;
        EnsureLoaded();
        var result = new BestResult(place, MathF.Round(seconds, 2), Today());
        if (m_results.TryGetValue(level, out BestResult old) && !result.IsBetterThan(old)) return false;
        m_results[level] = result;
        Save();
        return true;
    }

    /// <summary>Reads the file again; false when it was missing, unreadable or damaged.</summary>
    public bool Load()
    {
        m_loaded = true;
        m_saveRefused = false;
        m_results.Clear();
        if (m_filePath.Length == 0 || !File.Exists(m_filePath)) return false;
        string text;
        try
        {
            text = SafeFile.ReadAllText(m_filePath, MaxBytes);
        }
        catch (FileRefusedException refused)
        {
            KeepAside(refused.Message);
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Saving now would overwrite results we could not read.
            m_saveRefused = true;
            Engine.Log.Error("Can not read best results '{0}': {1}. They are not shown and the file is left as it is.", m_filePath, ex.Message);
            return false;
        }
        if (TryParse(text, m_results, out string problem)) return true;
        m_results.Clear();
        KeepAside(problem);
        return false;
    }

    /// <summary>Writes every result; false (logged) when the file cannot be written.</summary>
    public bool Save()
    {
        EnsureLoaded();
        if (m_filePath.Length == 0) return false;
        if (m_saveRefused)
        {
            Engine.Log.Error("Best results are not saved: '{0}' could not be read and is kept as it is.", m_filePath);
            return Failed();
        }
        MergeStored();
        try
        {
            AtomicFile.Write(m_filePath, stream =>
            {
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                foreach ((int level, BestResult r) in m_results)
                {
                    w.WriteStartObject(level.ToString(CultureInfo.InvariantCulture));
                    w.WriteNumber("place", r.Place);
                    w.WriteNumber("seconds", r.Seconds);
                    w.WriteString("date", r.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }, BeforeReplace);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("Can not save best results '{0}': {1}", m_filePath, ex.Message);
            return Failed();
        }
    }

    private bool Failed()
    {
        GameEntry.SaveFailures?.Report("best results", m_filePath);
        return false;
    }

    // Another game on the same folder may have saved a better result since this one read the file:
    // that one stays, so a slower finish never replaces a faster stored one.
    private void MergeStored()
    {
        if (!File.Exists(m_filePath)) return;
        var stored = new SortedDictionary<int, BestResult>();
        string text;
        try
        {
            text = SafeFile.ReadAllText(m_filePath, MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (!TryParse(text, stored, out _)) return;
        foreach ((int level, BestResult theirs) in stored)
        {
            if (!m_results.TryGetValue(level, out BestResult ours) || theirs.IsBetterThan(ours)) m_results[level] = theirs;
        }
    }

    private void EnsureLoaded()
    {
        if (!m_loaded) Load();
    }

    private static bool TryParse(string text, SortedDictionary<int, BestResult> results, out string problem)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the file does not hold a JSON object";
                return false;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > SkyDashUserSetting.MaxLevel)
                {
                    problem = $"'{p.Name}' is not a level from 1 to {SkyDashUserSetting.MaxLevel}";
                    return false;
                }
                JsonElement e = p.Value;
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("place", out JsonElement place) || place.ValueKind != JsonValueKind.Number || !place.TryGetInt32(out int pl) || pl < 1
                    || !e.TryGetProperty("seconds", out JsonElement sec) || sec.ValueKind != JsonValueKind.Number || !sec.TryGetSingle(out float s) || !float.IsFinite(s) || s <= 0f
                    || !e.TryGetProperty("date", out JsonElement date) || date.ValueKind != JsonValueKind.String
                    || !DateOnly.TryParseExact(date.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly d))
                {
                    problem = $"level {level} needs a place of 1 or more, seconds above 0 and a date (yyyy-MM-dd)";
                    return false;
                }
                results[level] = new BestResult(pl, s, d);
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

    private void KeepAside(string problem)
    {
        string aside = $"{m_filePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(m_filePath, aside);
            Engine.Log.Warning("Best results '{0}' can not be read ({1}); kept as '{2}', the game starts with none.", m_filePath, problem, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_saveRefused = true;
            Engine.Log.Error("Best results '{0}' can not be read ({1}) nor moved aside ({2}); none are shown and the file is left as it is.", m_filePath, problem, ex.Message);
        }
    }
}
