/*
 * Gathers every text the game can show from its dictionaries and nickname table, checks each
 * against what the code expects, and then tests the fonts with the characters collected on the
 * way. CheckAll fixes the order: reading dictionaries fills the character set and the per-language
 * texts, CheckFont needs that set complete and leaves the parsed fonts in fields, and the text fit
 * check needs both. A file that is missing or unreadable is reported and skipped, so the remaining
 * checks still run.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace SkyDash.Tools.Validation;

/// <summary>
/// Checks the dictionaries of every language, the start-up's built-in dictionary and build
/// information, and that the shipped font draws every character those texts and the nicknames use.
/// </summary>
public sealed partial class TextChecker
{
    /// <summary>Every key the forms and the progress store read, with the number of values each is given.</summary>
    public static readonly (string Key, int Values)[] Keys =
    {
        ("Game.MyPlayerDefaultNickName", 0),
        ("HomeForm.Level", 1), ("HomeForm.InputTip", 0), ("HomeForm.NameLength", 2), ("HomeForm.Play", 0),
        ("FailForm.Title", 0), ("FailForm.Level", 1), ("FailForm.Again", 0), ("FailForm.Progress", 2), ("FailForm.Best", 2), ("FailForm.NoBest", 0),
        ("PlayForm.CountDown", 1), ("PlayForm.Tip", 0), ("PlayForm.ControlsHint", 2), ("PlayForm.Ranking", 1), ("PlayForm.Level", 1),
        ("SuccessForm.Title", 0), ("SuccessForm.Level", 1), ("SuccessForm.Next", 0), ("SuccessForm.Tip", 0),
        ("SuccessForm.Ranking1", 0), ("SuccessForm.Ranking2", 0), ("SuccessForm.Ranking3", 0),
        ("SuccessForm.Ranking4", 0), ("SuccessForm.Ranking5", 0), ("SuccessForm.Ranking6", 0),
        ("PauseForm.Title", 0), ("PauseForm.Resume", 0), ("PauseForm.Settings", 0), ("PauseForm.Home", 0), ("PauseForm.Levels", 0),
        ("LevelForm.Title", 0), ("LevelForm.Hint", 0), ("LevelForm.Back", 0), ("LevelForm.Best", 2), ("LevelForm.NoBest", 0),
        ("SuccessForm.Best", 1), ("SuccessForm.NewBest", 0), ("SuccessForm.Time", 1),
        ("SettingForm.Title", 0), ("SettingForm.MusicVolume", 0), ("SettingForm.MusicMuted", 0), ("SettingForm.SoundVolume", 0),
        ("SettingForm.SoundMuted", 0), ("SettingForm.Language", 0), ("SettingForm.Sensitivity", 0), ("SettingForm.Controls", 0), ("SettingForm.Fullscreen", 0), ("SettingForm.VSync", 0),
        ("SettingForm.On", 0), ("SettingForm.Off", 0), ("SettingForm.Back", 0), ("SettingForm.Percent", 1), ("SettingForm.Page", 2),
        ("SettingForm.ReduceMotion", 0), ("SettingForm.PointerSteer", 0), ("SettingForm.InterfaceSize", 0), ("SettingForm.RemoveGhosts", 0),
        ("SettingForm.Remove", 1), ("SettingForm.NoGhosts", 0), ("SettingForm.RestoreKeys", 0), ("SettingForm.Restore", 0), ("SettingForm.PressKey", 0),
        ("SettingForm.Pad", 1), ("SettingForm.KeyTaken", 2), ("SettingForm.KeyKept", 1),
        ("SettingForm.KeySteerLeft", 0), ("SettingForm.KeySteerRight", 0), ("SettingForm.KeyPress", 0), ("SettingForm.KeyPause", 0),
        ("SettingForm.KeyFullscreen", 0), ("SettingForm.KeyScreenshot", 0), ("SettingForm.KeyReplaySave", 0),
        ("LevelForm.Ghost", 0), ("LevelForm.GhostFile", 1), ("LevelForm.GhostFolder", 1),
        ("Ghost.Imported", 2), ("Ghost.Refused", 2), ("Ghost.Reading", 1), ("Ghost.Best", 0),
        ("QuitDialog.Title", 0), ("QuitDialog.Message", 0), ("QuitDialog.Confirm", 0), ("QuitDialog.Cancel", 0),
        ("Language.English", 0), ("Language.ChineseSimplified", 0), ("Language.ChineseTraditional", 0), ("Language.Korean", 0),
    };

    /// <summary>
    /// Paths are relative to the assets root and double as the place named in a problem.
    /// </summary>
    public const string BuiltinDictionary = "Configs/BuiltinDefaultDictionary.xml";
    public const string BuildInfo = "Configs/BuildInfo.json";
    /// <summary>
    /// 4,194,304 bytes; a font of exactly this size still passes.
    /// </summary>
    public const long MaxFontBytes = 4 * 1024 * 1024;

    private readonly string _root;
    private readonly ValidationReport _report;
    /// <summary>
    /// Code points, not UTF-16 units, that every font must cover. It grows while texts are read, so
    /// anything added after CheckFont has run is not checked.
    /// </summary>
    private readonly HashSet<int> _characters = new();
    /// <summary>
    /// Default dictionaries by language, for the text fit check; a language whose file could not be
    /// read has no entry.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, string>> _dictionaries = new(StringComparer.Ordinal);
    /// <summary>
    /// Set by CheckFont: the face for Traditional Chinese and the first other font in name order.
    /// Either stays null when no such font could be read.
    /// </summary>
    private FontFile? _font, _traditionalFont;

    /// <summary>
    /// Languages whose opponent nicknames are the dictionary's "AINames.&lt;id&gt;" entries; the others
    /// show the nickname table's columns and must not have such entries, so each language has one source.
    /// </summary>
    public static readonly string[] NickNameLanguages = { "ChineseTraditional", "Korean" };

    public TextChecker(string root, ValidationReport report)
    {
        _root = root;
        _report = report;
    }

    public void CheckAll(TextTable nicknames)
    {
        // The keys of all languages together, so a built-in key is compared with every Default
        // dictionary and not just the one in its own language.
        var defaultKeys = new HashSet<string>();
        foreach (string language in AssetValidator.Languages)
        {
            string where = $"Localization/{language}/Dictionaries/Default.xml";
            Dictionary<string, string>? entries = ReadDictionary(where, language);
            // ReadDictionary has already reported why; checking keys as well would list every one
            // of them as missing.
            if (entries is null) continue;
            defaultKeys.UnionWith(entries.Keys);
            _dictionaries[language] = entries;
            foreach ((string key, int values) in Keys)
            {
                if (!entries.TryGetValue(key, out string? text)) _report.Problem(where, $"no entry for key '{key}'");
                else CheckPlaceholders(where, key, text, values);
            }
            CheckNickNames(where, language, entries, nicknames);
        }
        // A second loop is needed because defaultKeys is complete only after the first. All
        // languages share the one built-in file, and the language passed in selects the section to
        // read.
        foreach (string language in AssetValidator.Languages)
        {
            Dictionary<string, string>? builtin = ReadDictionary(BuiltinDictionary, language);
            if (builtin is null) continue;
            foreach (string key in builtin.Keys.Where(defaultKeys.Contains))
                _report.Problem(BuiltinDictionary, $"key '{key}' is also in the Default dictionary, whose load would then fail on the duplicate");
        }
        CheckBuildInfo();
        // The table's names are drawn as well, so their characters must be in the set before the
        // fonts are checked.
        foreach (TextTable.Row row in nicknames.Rows) AddCharacters(row.Values[0] + row.Values[1]);
        CheckFont();
        // Comes last because it measures with the fonts CheckFont has just stored. Traditional
        // Chinese falls back to the common font when its own face was not loaded.
        new TextFitChecker(_root, _report).CheckAll(_dictionaries, nicknames, language => language == "ChineseTraditional" ? _traditionalFont ?? _font : _font);
    }

    /// <summary>
    /// Works in both directions for a language with its own nicknames: each nickname entry must
    /// belong to a table row, and each row must have a distinct entry. For other languages any such
    /// entry is a problem, and the row check is skipped.
    /// </summary>
    private void CheckNickNames(string where, string language, Dictionary<string, string> entries, TextTable nicknames)
    {
        bool own = NickNameLanguages.Contains(language);
        var ids = nicknames.Rows.Select(r => r.Id).ToHashSet();
        foreach ((string key, string value) in entries.Where(e => e.Key.StartsWith(DRAINames.NickNameKeyPrefix, StringComparison.Ordinal)))
        {
            // NumberStyles.None admits digits only, so a key ending in "12" is looked up as row
            // 12, while "-12" or " 12" is refused outright.
            if (!own) _report.Problem(where, $"'{key}': {language} shows the nickname table's names, so this entry would be a second source");
            else if (!int.TryParse(key[DRAINames.NickNameKeyPrefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int id) || !ids.Contains(id))
                _report.Problem(where, $"'{key}' names no row of DataTables/AINames.txt");
        }
        if (!own) return;
        // Maps each nickname to the row that first used it, so a repeat can name that earlier row.
        // The comparison is exact, so names differing only in case are distinct.
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (TextTable.Row row in nicknames.Rows)
        {
            // A missing entry and a blank one are the same problem; a blank name is not
            // remembered, so it is never also reported as a repeat.
            if (!entries.TryGetValue(DRAINames.NickNameKey(row.Id), out string? name) || string.IsNullOrWhiteSpace(name))
                _report.Problem(where, $"no nickname for opponent row {row.Id} (key '{DRAINames.NickNameKey(row.Id)}')");
            else if (!names.TryAdd(name, row.Id))
                _report.Problem(where, $"'{DRAINames.NickNameKey(row.Id)}' repeats the nickname \"{name}\" of row {names[name]}");
        }
    }

    /// <summary>
    /// Returns null only when the file is missing or the reader reports an error. A repeated key or
    /// an absent language section is reported, but the entries read are still returned. As a side
    /// effect the characters of each accepted value join the set for the font check.
    /// </summary>
    private Dictionary<string, string>? ReadDictionary(string where, string language)
    {
        string file = Path.Combine(_root, where);
        if (!File.Exists(file))
        {
            _report.Problem(where, "file does not exist");
            return null;
        }
        _report.CheckedFiles++;
        // The game's own reader, so a file the tools pass is one the game reads.
        var entries = new Dictionary<string, string>();
        string? error = XmlLocalizationHelper.ReadEntries(File.ReadAllText(file), language, (key, value) =>
        {
            // The first value of a key is kept; false tells the reader that this one was a
            // duplicate.
            if (!entries.TryAdd(key, value)) return false;
            AddCharacters(value);
            return true;
        }, out string? repeated, out bool found);
        if (error is not null)
        {
            _report.Problem(where, $"the game cannot read it: {error}");
            return null;
        }
        if (repeated is not null) _report.Problem(where, $"key '{repeated}' appears twice");
        if (!found) _report.Problem(where, $"no Dictionary with Language=\"{language}\"");
        return entries;
    }

    /// <summary>
    /// Compares the placeholders in a text with the number of values the game passes for its key,
    /// as listed in Keys.
    /// </summary>
    private void CheckPlaceholders(string where, string key, string text, int values)
    {
        if (string.IsNullOrWhiteSpace(text)) _report.Problem(where, $"'{key}' is empty");
        // A set, so using the same placeholder twice in a sentence is allowed.
        var used = Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        if (values == 0 && used.Count > 0) _report.Problem(where, $"'{key}' is shown without values but has placeholders (they would show as braces)");
        // Only {0} is compulsory. With two values, "{0}" and "{1} of {0}" pass, "{1}" alone fails
        // for lack of {0}, and "{0} {2}" fails because the highest index is 1.
        if (values > 0 && (!used.Contains(0) || used.Any(i => i >= values))) _report.Problem(where, $"'{key}' must use {{0}} for its value (and nothing beyond)");
    }

    /// <summary>
    /// Requires the listed keys to be strings and the internal version to fit a 32-bit integer; the
    /// contents of the strings are not examined.
    /// </summary>
    private void CheckBuildInfo()
    {
        string file = Path.Combine(_root, BuildInfo);
        if (!File.Exists(file))
        {
            _report.Problem(BuildInfo, "file does not exist");
            return;
        }
        _report.CheckedFiles++;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (string key in new[] { "GameVersion", "CheckVersionUrl", "WindowsAppUrl", "MacOSAppUrl", "IOSAppUrl", "AndroidAppUrl" })
                if (!doc.RootElement.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.String) _report.Problem(BuildInfo, $"'{key}' must be a string");
            if (!doc.RootElement.TryGetProperty("InternalGameVersion", out JsonElement iv) || !iv.TryGetInt32(out _)) _report.Problem(BuildInfo, "'InternalGameVersion' must be an integer");
        }
        catch (JsonException e)
        {
            // A syntax error gives this one problem, since parsing fails before any key is looked
            // at.
            _report.Problem(BuildInfo, $"not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// Adds the text's visible characters to the set the fonts must cover.
    /// </summary>
    private void AddCharacters(string text)
    {
        // A surrogate pair is one character in two units, so the index moves by 2 past it. U+20000
        // is thus added once, and the next step never lands on the second half, where
        // ConvertToUtf32 would throw.
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int c = char.ConvertToUtf32(text, i);
            // White space needs no drawn glyph, so a font is not faulted for lacking it.
            if (!char.IsWhiteSpace(text, i)) _characters.Add(c);
        }
    }

    /// <summary>
    /// Checks every .ttf in the Fonts folder and stores the parsed fonts for the text fit check.
    /// Must run after all texts have been read.
    /// </summary>
    private void CheckFont()
    {
        string dir = Path.Combine(_root, "Fonts");
        // Sorted because the directory gives no dependable order, and the order decides which font
        // becomes the common one.
        string[] fonts = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.ttf").Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();
        if (fonts.Length == 0)
        {
            _report.Problem("Fonts", "no .ttf font");
            return;
        }
        // Printable ASCII without the space, 94 characters, is required whether or not a text uses
        // it.
        for (int c = 0x21; c <= 0x7E; c++) _characters.Add(c);
        // The same for the upper half of Latin-1, from U+00A1 to U+00FF; U+00AD, the soft hyphen,
        // is left out because it is normally invisible.
        for (int c = 0xA1; c <= 0xFF; c++) if (c != 0xAD) _characters.Add(c);
        foreach (string font in fonts)
        {
            string where = $"Fonts/{Path.GetFileName(font)}";
            _report.CheckedFiles++;
            // Any file in the folder will do whose name contains LICENSE or begins with OFL, in
            // either case.
            if (!Directory.GetFiles(dir).Any(f => Path.GetFileName(f).Contains("LICENSE", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(f).StartsWith("OFL", StringComparison.OrdinalIgnoreCase)))
                _report.Problem("Fonts", "no licence file beside the font");
            if (new FileInfo(font).Length > MaxFontBytes) _report.Problem(where, "larger than 4 MB");
            FontFile parsed;
            try
            {
                parsed = FontFile.Read(File.ReadAllBytes(font));
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
            {
                // FontFile.Read throws InvalidDataException for a wrong header or no character
                // map, and ArgumentOutOfRangeException when an offset leads outside the data. Such
                // a font is not stored, and the next one is tried.
                _report.Problem(where, $"cannot be read: {e.Message}");
                continue;
            }
            if (!parsed.HasTrueTypeOutlines) _report.Problem(where, "has no TrueType (glyf) outlines");
            // The window draws with the first font in name order that loads, and in Traditional Chinese with its own face.
            if (Path.GetFileName(font) == AssetUtility.TraditionalChineseFont) _traditionalFont = parsed;
            else _font ??= parsed;
            // Each font is held to the full set on its own; a character found in one does not
            // excuse its absence from another.
            var missing = _characters.Where(c => !parsed.Codepoints.Contains(c)).OrderBy(c => c).ToList();
            // The count is complete, but only the 24 lowest code points are shown, to keep the
            // message readable.
            if (missing.Count > 0)
                _report.Problem(where, $"lacks {missing.Count} character(s) the texts use: {string.Concat(missing.Take(24).Select(char.ConvertFromUtf32))}");
        }
    }

    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex Placeholder();
}
