/*
 * Checks the asset validator from both sides: the shipped content must come out without problems,
 * and each known kind of damage must be reported against the right file. The damage cases come
 * from two tables joined by name, one holding an action that breaks a copy of the content and the
 * other the expected report. For each row the test copies the content, applies the action,
 * validates the copy and searches the problem list, then deletes the copy. Small helpers at the
 * end do the breaking, on text, on lines or on raw bytes.
 */
using System.Text.RegularExpressions;
using SkyDash.Tools.Validation;

namespace SkyDash.Tests.Content;

/// <summary>
/// A new case needs an entry in Breakages and a row in Faults under exactly the same name. A row
/// without an entry fails with KeyNotFoundException, but an entry without a row is simply not run,
/// and nothing reports that.
/// </summary>
public sealed class AssetValidatorTests
{
    [Fact]
    public void Shipped_content_has_no_problems()
    {
        // Validates the content in place, since this test changes nothing in it.
        ValidationReport report = new AssetValidator(ContentRoot.Assets).Validate();

        // Joining the problems into the message makes a failure list them all, one per line, not
        // just their number.
        Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
        // An empty problem list proves nothing if the validator found nothing to read, so a
        // minimum number of checked files is required too.
        Assert.True(report.CheckedFiles > 100);
    }

    /// <summary>Each breaks one thing in a copy of the shipped content.</summary>
    private static readonly Dictionary<string, Action<string>> Breakages = new()
    {
        ["ranking target misnamed"] = root => Edit(root, "Scenes/Level_100.scene", s => s.Replace("\"Ranking_7\"", "\"Ranking_77\"")),
        ["marker cube narrower than the road"] = root => Edit(root, "Scenes/Level_3.scene", s => s.Replace("\"size\": [14, 4, 2]", "\"size\": [8, 4, 2]")),
        ["water volume moved away"] = root => Edit(root, "Scenes/Level_50.scene",
            s => Regex.Replace(s, "\"name\": \"WaterVolume\", \"layer\": 4, \"position\": \\[[^\\]]*\\]", "\"name\": \"WaterVolume\", \"layer\": 4, \"position\": [5000, -2, 5000]")),
        ["road strip off the spline range"] = root => Edit(root, "Scenes/Level_8.scene", s => s.Replace("\"from\": 0,", "\"from\": 0.02,")),
        ["dictionary key missing"] = root => EditLines(root, "Localization/Korean/Dictionaries/Default.xml", line => !line.Contains("\"PlayForm.Ranking\"")),
        ["placeholder missing"] = root => Edit(root, "Localization/English/Dictionaries/Default.xml", s => s.Replace("\"HomeForm.Level\" Value=\"Level {0}\"", "\"HomeForm.Level\" Value=\"Level\"")),
        ["built-in key clashes with the Default dictionary"] = root => Edit(root, "Configs/BuiltinDefaultDictionary.xml", s => s.Replace("Builtin.Loading", "HomeForm.Play")),
        ["nickname row missing"] = root => EditLines(root, "DataTables/AINames.txt", line => !line.StartsWith("\t10020\t", StringComparison.Ordinal)),
        ["wings id without an entity row"] = root => Edit(root, "DataTables/Player.txt", s => s.Replace("\t20001\n", "\t29999\n")),
        ["vector column too short"] = root => Edit(root, "DataTables/Scene.txt", s => Regex.Replace(s, "\tLevel_42\t[^\t]+\t", "\tLevel_42\t0,1\t")),
        ["binary table left stale"] = root => Edit(root, "DataTables/Player.txt", s => Regex.Replace(s, "(\t30001\t[^\t]*\t)[^\t]+\t", "${1}99\t")),
        ["sound not mono"] = root => PatchBytes(root, "UI/UISounds/Click.wav", offset: 22, value: 2),
        ["music file missing"] = root => File.Delete(Path.Combine(root, "Music/Race.qoa")),
        ["music file cut short"] = root => Truncate(root, "Music/Home.qoa", 5000),
        ["music file too large"] = root => File.AppendAllBytes(Path.Combine(root, "Music/Home.qoa"), new byte[1024 * 1024]),
        ["sound row names no file"] = root => File.Delete(Path.Combine(root, "Sounds/Splash.wav")),
        ["UI sound row names no file"] = root => File.Delete(Path.Combine(root, "UI/UISounds/Beep.wav")),
        ["wing bone misnamed"] = root => Edit(root, "Entities/Wings_2.prefab", s => s.Replace("\"WingBoneR3\"", "\"WingBoneR33\"")),
        ["end pose hands over to a pose nobody plays"] = root => Edit(root, "Entities/MyPlayer.prefab", s => s.Replace("\"argument\": 3 }", "\"argument\": 7 }")),
        ["nickname text renamed"] = root => Edit(root, "Entities/AIPlayer_7.prefab", s => s.Replace("\"name\": \"NickName\"", "\"name\": \"Nickname\"")),
        ["pick-up burst loops"] = root => Edit(root, "Entities/FX_WingsGet.prefab", s => s.Replace("\"loop\": false", "\"loop\": true")),
        ["button bound to another operation"] = root => Edit(root, "UI/UIForms/FailForm.prefab", s => s.Replace("\"BtnAgainOnClick\"", "\"BtnStartOnClick\"")),
        ["form widget renamed"] = root => Edit(root, "UI/UIForms/SuccessForm.prefab", s => s.Replace("\"TextNickName_4\"", "\"TextNickname_4\"")),
        ["nickname row rich text"] = root => Edit(root, "UI/UIForms/SuccessForm.prefab", s => s.Replace("\"richText\": false", "\"richText\": true")),
        ["crown sprite missing"] = root => File.Delete(Path.Combine(root, "UI/Sprites/Crown.png")),
        ["crown sprite renamed in the form"] = root => Edit(root, "UI/UIForms/SuccessForm.prefab", s => s.Replace("\"sprite\": \"Crown\"", "\"sprite\": \"Crwn\"")),
        ["spring bone setting misspelled"] = root => Edit(root, "Entities/Wings_1.prefab", s => s.Replace("\"damping\": 0.25", "\"dampng\": 0.25")),
        ["particle count absurd"] = root => Edit(root, "Entities/FX_WingsGet.prefab", s => s.Replace("\"maxParticles\": 42", "\"maxParticles\": 2000000000")),
        ["pick-up radius absurd"] = root => Edit(root, "Scenes/Level_20.scene", s => s.Replace("\"radius\": 1.1", "\"radius\": 1e30")),
        ["road speed negative"] = root => Edit(root, "DataTables/Player.txt", s => Regex.Replace(s, "\t10001\tlocal player\t[^\t]+\t", "\t10001\tlocal player\t-12\t")),
        ["road point 100 km away"] = root => Edit(root, "Scenes/Level_100.scene", s => Regex.Replace(s, "(\"points\": \\[\\[[^\\]]*\\], \\[)[^,]*,", "${1}100000,")),
        ["level names a component the game does not register"] = root => Edit(root, "Scenes/Level_12.scene", s => s.Replace("\"type\": \"Spinner\"", "\"type\": \"Spinnner\"")),
        ["template names a component the game does not register"] = root => Edit(root, "Entities/FX_WingsGet.prefab", s => s.Replace("\"EffectSound\"", "\"EffectSounds\"")),
        ["one-line title longer than its box"] = root => Edit(root, "Localization/Korean/Dictionaries/Default.xml",
            s => Regex.Replace(s, "\"QuitDialog.Title\" Value=\"[^\"]*\"", "\"QuitDialog.Title\" Value=\"SkyDash를 정말 지금 바로 종료할까요?\"")),
        ["wrapped message taller than its box"] = root => Edit(root, "Localization/English/Dictionaries/Default.xml",
            s => s.Replace("Value=\"Your progress is saved.\"", "Value=\"Your progress is saved: every level you raced, every place you took and every best time you set stays safely on this computer until you come back to race again.\"")),
        ["message without spaces too wide to wrap"] = root => Edit(root, "Localization/ChineseSimplified/Dictionaries/Default.xml",
            s => s.Replace("Value=\"进度已保存。\"", "Value=\"你的进度和每一关的最佳成绩都已经安全地保存在这台电脑上了。\"")),
        ["value box narrowed under its text"] = root => Edit(root, "UI/UIForms/SettingForm.prefab", s => s.Replace("\"sizeDelta\": [124, 80]", "\"sizeDelta\": [70, 80]")),
        ["opponent nickname too long for the result rows"] = root => Edit(root, "DataTables/AINames.txt", s => s.Replace("\tMarshmallow", "\tMarshmallow Mallowmallow")),
        ["Korean opponent nickname missing"] = root => EditLines(root, "Localization/Korean/Dictionaries/Default.xml", line => !line.Contains("\"AINames.10005\"")),
        ["Korean opponent nicknames repeat"] = root => Edit(root, "Localization/Korean/Dictionaries/Default.xml", s => s.Replace("Value=\"구름이\"", "Value=\"날치\"")),
        ["English opponent nickname in the dictionary"] = root => Edit(root, "Localization/English/Dictionaries/Default.xml",
            s => s.Replace("<String Key=\"HomeForm.Play\"", "<String Key=\"AINames.10001\" Value=\"Flying Fish\" />\n    <String Key=\"HomeForm.Play\"")),
        ["config line without its remark"] = root => Edit(root, "Configs/DefaultConfig.txt", s => s.Replace("\tAICount\t", "\tAICount")),
        ["dictionary key given twice"] = root => Edit(root, "Localization/English/Dictionaries/Default.xml",
            s => s.Replace("<String Key=\"HomeForm.Play\"", "<String Key=\"HomeForm.Level\" Value=\"Level {0}\" />\n    <String Key=\"HomeForm.Play\"")),
        ["dictionary string without a value"] = root => Edit(root, "Localization/Korean/Dictionaries/Default.xml", s => s.Replace("<String Key=\"HomeForm.Play\" Value=", "<String Key=\"HomeForm.Play\" Valu=")),
    };

    public static TheoryData<string, string, string> Faults => new()
    {
        { "ranking target misnamed", "Scenes/Level_100.scene", "holds no 'Ranking_7'" },
        { "marker cube narrower than the road", "Scenes/Level_3.scene", "'AIPlayer_30001/Cube' is 8 wide" },
        { "water volume moved away", "Scenes/Level_50.scene", "no water volume lies under the road" },
        { "road strip off the spline range", "Scenes/Level_8.scene", "no road under the spawn stretch" },
        { "dictionary key missing", "Localization/Korean/Dictionaries/Default.xml", "no entry for key 'PlayForm.Ranking'" },
        { "placeholder missing", "Localization/English/Dictionaries/Default.xml", "'HomeForm.Level' must use {0}" },
        { "built-in key clashes with the Default dictionary", "Configs/BuiltinDefaultDictionary.xml", "key 'HomeForm.Play' is also in the Default dictionary" },
        { "nickname row missing", "DataTables/AINames.txt", "no row 10020" },
        { "wings id without an entity row", "DataTables/Entity.txt", "no row 29999 (wings of player 10001)" },
        { "vector column too short", "DataTables/Scene.txt line", "column CameraFollowOffset '0,1' is not a Vector3" },
        { "binary table left stale", "DataTables/Player.bytes", "differs from DataTables/Player.txt" },
        { "sound not mono", "UI/UISounds/Click.wav", "must be 16-bit PCM mono 22050 Hz" },
        { "music file missing", "DataTables/Music.txt line", "Music/Race.qoa does not exist" },
        { "music file cut short", "Music/Home.qoa", "file ends in the frame" },
        { "music file too large", "Music/Home.qoa", "must stay under 1 MB" },
        { "sound row names no file", "DataTables/Sound.txt line", "Sounds/Splash.wav does not exist" },
        { "UI sound row names no file", "DataTables/UISound.txt line", "UI/UISounds/Beep.wav does not exist" },
        { "wing bone misnamed", "Entities/Wings_2.prefab", "no descendant 'WingBoneR3'" },
        { "end pose hands over to a pose nobody plays", "Entities/MyPlayer.prefab", "end pose 2 reports next pose 7, which no state plays" },
        { "nickname text renamed", "Entities/AIPlayer_7.prefab", "no descendant 'NickName'" },
        { "pick-up burst loops", "Entities/FX_WingsGet.prefab", "loops: a one-shot burst must end by itself" },
        { "button bound to another operation", "UI/UIForms/FailForm.prefab", "does not send 'BtnAgainOnClick'" },
        { "form widget renamed", "UI/UIForms/SuccessForm.prefab", "no descendant 'TextNickName_4'" },
        { "nickname row rich text", "UI/UIForms/SuccessForm.prefab", "must be a plain label" },
        { "crown sprite missing", "UI/UIForms/SuccessForm.prefab", "'SuccessForm/Panel/Ranking/Row_1/Crown' shows the sprite 'Crown', but UI/Sprites/Crown.png is missing" },
        { "crown sprite renamed in the form", "UI/UIForms/SuccessForm.prefab", "shows the sprite 'Crwn', but UI/Sprites/Crwn.png is missing" },
        { "spring bone setting misspelled", "Entities/Wings_1.prefab", "component 'SpringBone': unknown setting 'dampng' (known: axis, damping, gravity, length, stiffness)" },
        { "particle count absurd", "Entities/FX_WingsGet.prefab", "component 'ParticleSystem': 'maxParticles' is 2000000000; it must be from 1 to 10000" },
        { "pick-up radius absurd", "Scenes/Level_20.scene", "component 'SphereCollider': 'radius' is 1E+30; it must be from 0 to 10000" },
        { "road speed negative", "DataTables/Player.txt", "line 5: row 10001: RoadSpeed is -12; it must be from 0.1 to 1000." },
        { "road point 100 km away", "Scenes/Level_100.scene", "object 'Spline' component 'SplineRoad': point 1 (100000, " },
        { "level names a component the game does not register", "Scenes/Level_12.scene", "unknown component type 'Spinnner'" },
        { "template names a component the game does not register", "Entities/FX_WingsGet.prefab", "unknown component type 'EffectSounds'" },
        { "one-line title longer than its box", "Localization/Korean/Dictionaries/Default.xml", "'QuitDialog.Title' (\"SkyDash를 정말 지금 바로 종료할까요?\") is" },
        { "wrapped message taller than its box", "Localization/English/Dictionaries/Default.xml", "'QuitDialog.Message' (\"Your progress is saved: every" },
        { "message without spaces too wide to wrap", "Localization/ChineseSimplified/Dictionaries/Default.xml", "that cannot wrap in DialogForm's 'TextMessage'" },
        { "value box narrowed under its text", "Localization/Korean/Dictionaries/Default.xml", "'Language.ChineseTraditional' (\"繁體中文\") has a word 91.8 wide that cannot wrap in SettingForm's 'TextLanguageValue'" },
        { "opponent nickname too long for the result rows", "DataTables/AINames.txt line 10", "nickname 10006 (\"Marshmallow Mallowmallow\") is" },
        { "Korean opponent nickname missing", "Localization/Korean/Dictionaries/Default.xml", "no nickname for opponent row 10005 (key 'AINames.10005')" },
        { "Korean opponent nicknames repeat", "Localization/Korean/Dictionaries/Default.xml", "'AINames.10002' repeats the nickname \"날치\" of row 10001" },
        { "English opponent nickname in the dictionary", "Localization/English/Dictionaries/Default.xml", "'AINames.10001': English shows the nickname table's names" },
        { "config line without its remark", "Configs/DefaultConfig.txt", "line 5: a config line has 4 tab-separated fields, this one has 3." },
        { "dictionary key given twice", "Localization/English/Dictionaries/Default.xml", "key 'HomeForm.Level' appears twice" },
        { "dictionary string without a value", "Localization/Korean/Dictionaries/Default.xml", "the game cannot read it: Element 'String' has no attribute 'Value'." },
    };

    /// <summary>
    /// The breakage travels as a name and not as a delegate, because xunit can serialise strings
    /// and so list each row as a test case of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_asset_is_reported_with_its_file_and_fault(string breakage, string file, string fault)
    {
        // Each row gets a fresh copy, so breakages cannot add up and the shipped files stay as
        // they are.
        string root = ContentRoot.CopyToTemp();
        try
        {
            // Inside the try, so the copy is also deleted when the name is unknown or the breakage
            // itself fails.
            Breakages[breakage](root);

            ValidationReport report = new AssetValidator(root).Validate();

            // One problem must satisfy both conditions; a right file in one and a right text in
            // another do not count. Further problems are allowed, because one change can have
            // several effects: an edit to Player.txt can be reported for its value and also
            // because Player.bytes no longer matches. Ordinal comparison keeps case significant,
            // which matters for names such as 'NickName' and 'Nickname'.
            Assert.Contains(report.Problems, p => p.StartsWith(file, StringComparison.Ordinal) && p.Contains(fault, StringComparison.Ordinal));
        }
        finally
        {
            // Runs after a failed assert too, since every row would otherwise leave a full copy of
            // the content in the temp folder.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_missing_assets_folder_is_one_clear_problem()
    {
        // The new GUID makes a path that does not exist, and the test does not create it.
        ValidationReport report = new AssetValidator(Path.Combine(Path.GetTempPath(), "no-such-assets-" + Guid.NewGuid().ToString("N"))).Validate();

        // Exactly one problem means the validator stops at the missing folder and does not go on
        // to report each absent file. Single also returns that problem for the check below.
        string problem = Assert.Single(report.Problems);
        Assert.Contains("does not exist", problem);
    }

    /// <summary>
    /// Changes a text file of the copy through a function from old text to new. The path is
    /// relative to the assets folder. Text is written back as UTF-8 without a byte order mark, so a
    /// file that began with one would lose it.
    /// </summary>
    private static void Edit(string root, string path, Func<string, string> change)
    {
        string file = Path.Combine(root, path);
        string before = File.ReadAllText(file);
        string after = change(before);
        // Replace and Regex.Replace return their input unchanged when nothing matches. Without
        // this check, a shipped file whose wording or spacing has moved on would be validated
        // undamaged, and the test would blame the validator. For example, "marker cube narrower
        // than the road" depends on the exact text "size": [14, 4, 2]; if the cube is resized, the
        // failure comes here and points at the breakage. When the text does match, every
        // occurrence in the file is replaced.
        Assert.NotEqual(before, after);
        File.WriteAllText(file, after);
    }

    /// <summary>
    /// Keeps the lines for which the predicate is true and drops the rest, so breakages pass a
    /// negated test. For the nickname row, the line starting with a tab, 10020 and a tab goes and
    /// the others stay. Splitting and joining on "\n" leaves a "\r" at the end of its line, so kept
    /// lines are unchanged. As it goes through Edit, a predicate that drops nothing fails the test.
    /// </summary>
    private static void EditLines(string root, string path, Func<string, bool> keep) =>
        Edit(root, path, s => string.Join("\n", s.Split('\n').Where(keep)));

    /// <summary>
    /// Keeps the first bytes of a binary file. A file shorter than the given length makes the range
    /// throw, and one of exactly that length stays unchanged without notice. The music case expects
    /// "file ends in the frame", so its 5000 must fall inside a frame and not between two.
    /// </summary>
    private static void Truncate(string root, string path, int length)
    {
        string file = Path.Combine(root, path);
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..length]);
    }

    /// <summary>
    /// Overwrites one byte and leaves the file's length alone. In a standard WAV header the channel
    /// count is a little-endian 16-bit number at offset 22, so writing 2 there makes a mono file
    /// claim to be stereo while its samples stay the same. An offset past the end throws. Nothing
    /// checks that the byte really changes; writing the value already there would show up only as a
    /// missing problem in the test.
    /// </summary>
    private static void PatchBytes(string root, string path, int offset, byte value)
    {
        string file = Path.Combine(root, path);
        byte[] bytes = File.ReadAllBytes(file);
        bytes[offset] = value;
        File.WriteAllBytes(file, bytes);
    }
}
