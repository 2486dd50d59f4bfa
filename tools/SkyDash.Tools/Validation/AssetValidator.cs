/*
 * Checks the assets folder and gathers what it finds in one ValidationReport instead of stopping
 * at the first problem. Validate reads the config, then each table in its text and binary form,
 * and hands the loaded tables to the row and sound checks and to the checkers for templates,
 * levels and texts. The checks add to the shared report, so one instance is meant for a single
 * Validate call; a second would add the same problems again. A missing config or table is
 * reported, and the remaining checks carry on with what could be loaded.
 */
using System.Globalization;

namespace SkyDash.Tools.Validation;

/// <summary>
/// Checks the content under Assets/GameMain against what the game looks up: the config, every
/// table row it reads, every level scene, the dictionaries of every language, the start-up text
/// assets, the sounds the tables name, the object templates and the font's coverage of every text.
/// </summary>
public sealed class AssetValidator
{
    public static readonly string[] Languages = { "English", "ChineseSimplified", "ChineseTraditional", "Korean" };
    public const int Levels = 100, NicknameRows = 20, MaxOpponents = 20;

    private readonly string _root;
    private readonly ValidationReport _report = new();

    public AssetValidator(string assetsRoot)
    {
        _root = assetsRoot;
    }

    public ValidationReport Validate()
    {
        if (!Directory.Exists(_root))
        {
            _report.Problem(_root, "the assets folder does not exist");
            return _report;
        }
        // Null when a value the level checks measure with cannot be had; those checks are then
        // skipped.
        GameConfig? config = CheckConfig();
        var tables = new Dictionary<string, TextTable>();
        foreach ((string name, (string, TextTable.Column)[] columns) in Tables.TableSchemas.All)
        {
            string? text = ReadText($"DataTables/{name}.txt");
            // A missing file becomes an empty table, so the later checks can still look up every
            // name and report the rows they lack.
            tables[name] = text is null ? new TextTable() : TextTable.Read(text, $"DataTables/{name}.txt", columns, _report);
            CheckBinaryForm(name, tables[name], columns);
        }
        CheckRows(tables, config);
        CheckSoundFiles(tables);
        new TemplateChecker(_root, _report).CheckAll(tables["Entity"], tables["UIForm"], tables["Player"], tables["Sound"]);
        new SettingsChecker(_root, _report).CheckAll();
        if (config is not null) new LevelChecker(_root, config, _report).CheckAll(tables["Scene"]);
        new TextChecker(_root, _report).CheckAll(tables["AINames"]);
        return _report;
    }

    private GameConfig? CheckConfig()
    {
        const string where = "Configs/DefaultConfig.txt";
        string? text = ReadText(where);
        if (text is null) return null;
        // The game's own reader, so a file the tools pass is one the game reads.
        string asset = "Assets/GameMain/" + where;
        if (!Platform.Config.ConfigStore.TryParse(asset, text, null, out List<(string Key, string Value)> lines, out string error))
        {
            // Cuts the path off the front of the reader's message because the report is already
            // given the file.
            _report.Problem(where, error.StartsWith(asset + " ", StringComparison.Ordinal) ? error[(asset.Length + 1)..] : error);
            return null;
        }
        var values = lines.ToDictionary(l => l.Key, l => l.Value, StringComparer.Ordinal);
        // Reports a missing or unparsable key and returns NaN, so that all three numbers are read
        // and reported before the method gives up below.
        float Float(string key)
        {
            if (values.TryGetValue(key, out string? v) && TextTable.TryFloat(v, out float f)) return f;
            _report.Problem(where, $"'{key}' is missing or not a number");
            return float.NaN;
        }
        float width = Float("RoadWidth"), height = Float("RoadHeight"), spacing = Float("AIDistanceValid");
        int count = values.TryGetValue("AICount", out string? c) && int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ci) ? ci : -1;
        if (count < 0) _report.Problem(where, "'AICount' is missing or not an integer");
        else if (count > MaxOpponents) _report.Problem(where, $"AICount {count} exceeds the {MaxOpponents} nicknames and road markers");
        else if (count != 5) _report.Note(where, $"AICount {count}: the success form lists exactly six racers");
        // Without these values the range checks mean nothing. Values that parse but fail the
        // checks below are reported and still returned, so the level checks run with them.
        if (float.IsNaN(width) || float.IsNaN(height) || float.IsNaN(spacing) || count < 0) return null;
        if (width <= 1 || height <= 0) _report.Problem(where, "RoadWidth must exceed 1 and RoadHeight must be positive");

        // Spawns fall 5-20 units along the road and within (width - 1) across it; the draws only
        // end once a free spot is found, so leave room for twice the racers on a spacing grid.
        int along = (int)(15f / spacing) + 1, across = (int)((width - 1) / spacing) + 1;
        if (spacing <= 0 || along * across < 2 * (count + 1))
            _report.Problem(where, $"AIDistanceValid {spacing} leaves no room for {count + 1} racers spaced apart within 5-20 units of the start");
        return new GameConfig(width, height, count);
    }

    private void CheckRows(Dictionary<string, TextTable> t, GameConfig? config)
    {
        for (int level = 1; level <= Levels; level++) Require(t["Scene"], "Scene", level, "level");
        // The ids are written out as numbers here rather than taken from GameData, so an id
        // changed there shows up as a missing row.
        Require(t["Entity"], "Entity", 10001, "local player entity");
        Require(t["Entity"], "Entity", 40001, "wing pick-up effect");
        Require(t["Player"], "Player", 10001, "local player tuning");
        for (int i = 0; i < MaxOpponents; i++)
        {
            Require(t["Entity"], "Entity", 30001 + i, "opponent entity");
            Require(t["Player"], "Player", 30001 + i, "opponent tuning");
        }
        for (int id = 101; id <= 104; id++) Require(t["UIForm"], "UIForm", id, "form");

        foreach (TextTable.Row row in t["Player"].Rows)
        {
            string at = $"DataTables/Player.txt line {row.Line}";
            // Values leaves out the id and the remark, so index 0 is RoadSpeed, 7
            // InitialWingsScale, 8 MinWingsScale, 10 MaxWingsScale, 11 WingsZoomOutValue, 13
            // FlyPercent and 14 WingsID. A value that does not parse as a number becomes NaN.
            float[] f = row.Values.Select(v => TextTable.TryFloat(v, out float x) ? x : float.NaN).ToArray();
            float initial = f[7], min = f[8], max = f[10], zoomOut = f[11], flyPercent = f[13];
            if (zoomOut <= 0) _report.Problem(at, $"WingsZoomOutValue {zoomOut} must be positive (the landing search divides by it)");
            // Negating the whole condition makes NaN a problem too, since these comparisons are
            // false for NaN. The values from Tuning pass as 0.2 < 1 <= 2.
            if (!(min < initial && initial <= max)) _report.Problem(at, "wing scales must satisfy MinWingsScale < InitialWingsScale <= MaxWingsScale");
            if (row.Id >= 30001 && flyPercent is < 40 or > 80) _report.Problem(at, $"opponent FlyPercent {flyPercent} is outside 40-80");
            int wings = int.Parse(row.Values[14], CultureInfo.InvariantCulture);
            Require(t["Entity"], "Entity", wings, $"wings of player {row.Id}");
        }

        for (int id = 10001; id < 10001 + NicknameRows; id++) Require(t["AINames"], "AINames", id, "opponent nickname");
        // Column 0 holds the Chinese names and 1 the English ones. Each is checked by itself, so
        // Momo in both columns of one row is no duplicate.
        foreach (int column in new[] { 0, 1 })
        {
            foreach (var dup in t["AINames"].Rows.GroupBy(r => r.Values[column]).Where(g => g.Count() > 1))
                _report.Problem("DataTables/AINames.txt", $"nickname '{dup.Key}' appears {dup.Count()} times in one column");
            foreach (TextTable.Row row in t["AINames"].Rows.Where(r => string.IsNullOrWhiteSpace(r.Values[column])))
                _report.Problem($"DataTables/AINames.txt line {row.Line}", "empty nickname");
        }
        if (config is { AICount: > NicknameRows }) _report.Problem("DataTables/AINames.txt", $"fewer nicknames than the {config.AICount} opponents");
    }

    /// <summary>The binary form, when shipped, must hold exactly the rows of the text form.</summary>
    private void CheckBinaryForm(string name, TextTable text, (string, TextTable.Column)[] columns)
    {
        string where = $"DataTables/{name}.bytes";
        string file = Path.Combine(_root, where);
        if (!File.Exists(file)) return;
        _report.CheckedFiles++;
        List<(int Id, string[] Values)> rows;
        try
        {
            // Decoding comes first so that a damaged file gets a message saying why it cannot be
            // read, rather than just being called different.
            rows = Tables.BinaryTable.ToRows(File.ReadAllBytes(file), columns);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or FormatException)
        {
            _report.Problem(where, $"cannot be read: {e.Message}");
            return;
        }
        // Encoding the text rows again and comparing bytes catches a changed value or row order as
        // well as a missing row.
        byte[] expected = Tables.BinaryTable.FromRows(text.Rows, columns);
        if (rows.Count != text.Rows.Count || !expected.AsSpan().SequenceEqual(File.ReadAllBytes(file)))
            _report.Problem(where, $"differs from DataTables/{name}.txt (run the tables command)");
    }

    private void Require(TextTable table, string name, int id, string what)
    {
        if (table.Find(id) is null) _report.Problem($"DataTables/{name}.txt", $"no row {id} ({what})");
    }

    private void CheckSoundFiles(Dictionary<string, TextTable> t)
    {
        // Index 0 is the asset name in all three tables. A missing file is reported against the
        // row that names it, a bad one against its own path.
        foreach (TextTable.Row row in t["Sound"].Rows) CheckWav($"Sounds/{row.Values[0]}.wav", $"DataTables/Sound.txt line {row.Line}");
        foreach (TextTable.Row row in t["UISound"].Rows) CheckWav($"UI/UISounds/{row.Values[0]}.wav", $"DataTables/UISound.txt line {row.Line}");
        foreach (TextTable.Row row in t["Music"].Rows) CheckMusic($"Music/{row.Values[0]}.qoa", $"DataTables/Music.txt line {row.Line}");
    }

    /// <summary>
    /// The limit itself is already too large: 1048576 bytes fail, 1048575 pass.
    /// </summary>
    public const int MaxMusicBytes = 1024 * 1024;

    /// <summary>A music loop: a whole mono QOA file at the sounds' rate, under 1 MB, long enough to loop, not clipping.</summary>
    private void CheckMusic(string path, string row)
    {
        string file = Path.Combine(_root, path);
        if (!File.Exists(file))
        {
            _report.Problem(row, $"{path} does not exist");
            return;
        }
        _report.CheckedFiles++;
        byte[] bytes = File.ReadAllBytes(file);
        if (bytes.Length >= MaxMusicBytes) _report.Problem(path, $"{bytes.Length / 1024} KB, must stay under 1 MB");
        try
        {
            short[] samples = Sounds.QoaFile.Decode(bytes, out int rate);
            if (rate != 22050) _report.Problem(path, $"must be 22050 Hz (is {rate} Hz)");
            // Uses the file's own rate, so the length is judged in seconds even when the rate is
            // wrong; at 22050 Hz the least is 176400 samples.
            if (samples.Length < rate * 8) _report.Problem(path, "shorter than 8 seconds (too short to loop under a race)");
            int peak = 0;
            // The cast matters: Math.Abs on the short -32768 would throw an OverflowException,
            // while as an int it gives 32768.
            foreach (short s in samples) peak = Math.Max(peak, Math.Abs((int)s));
            if (peak >= 32000) _report.Problem(path, "peaks at full scale (clipping)");
        }
        catch (InvalidDataException e)
        {
            _report.Problem(path, e.Message);
        }
    }

    private void CheckWav(string path, string row)
    {
        string file = Path.Combine(_root, path);
        if (!File.Exists(file))
        {
            _report.Problem(row, $"{path} does not exist");
            return;
        }
        _report.CheckedFiles++;
        try
        {
            Sounds.WavFile.Info info = Sounds.WavFile.Read(file);
            if (info.Format != 1 || info.Channels != 1 || info.SampleRate != 22050 || info.Bits != 16)
                _report.Problem(path, $"must be 16-bit PCM mono 22050 Hz (is format {info.Format}, {info.Channels} channel(s), {info.SampleRate} Hz, {info.Bits} bits)");
            // Two seconds at the required rate are 44100 samples; exactly that many still pass.
            if (info.SampleCount > 22050 * 2) _report.Problem(path, "longer than 2 seconds");
            if (info.PeakAbs >= 32000) _report.Problem(path, "peaks at full scale (clipping)");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            _report.Problem(path, e.Message);
        }
    }

    /// <summary>
    /// Null tells the caller that the file is missing and already reported. CheckedFiles counts a
    /// file only once it is known to exist.
    /// </summary>
    private string? ReadText(string path)
    {
        string file = Path.Combine(_root, path);
        if (!File.Exists(file))
        {
            _report.Problem(path, "file does not exist");
            return null;
        }
        _report.CheckedFiles++;
        return File.ReadAllText(file);
    }
}

/// <summary>The config values the level checks measure against.</summary>
public sealed record GameConfig(float RoadWidth, float RoadHeight, int AICount);
