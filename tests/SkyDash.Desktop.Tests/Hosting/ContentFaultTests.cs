/*
 * Starts the real executable headless on damaged input and checks how it ends. For content faults,
 * a named breakage is applied to a private copy of the content, the game is run on it, and the
 * exit code, the console output and the log must agree on one error text. The cases are joined by
 * name: a key used in StartUpFaults must exist in Breakages. The stored-level test damages the
 * settings file instead and expects the run to carry on to a normal end. Scratch files and the
 * data folder live in a temporary directory per test case, while the content copy is deleted as
 * soon as its run is over.
 */
using System.Text.RegularExpressions;
using SkyDash.Desktop.Tests.Support;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Desktop.Tests.Hosting;

/// <summary>
/// The executable run headless on a copy of the content with one thing broken, as a person editing
/// content would meet it: every case ends on its own, promptly, with a message naming the file.
/// </summary>
public sealed class ContentFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees another's data folder, log or
    /// moved scene.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-faults-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>What each case breaks, by name, given the copy's Assets/GameMain and a scratch folder outside it.</summary>
    private static readonly Dictionary<string, Action<string, string>> Breakages = new()
    {
        // The second point of the road spline, whatever the generator put there, moved 100 km east.
        ["road point 100 km away"] = (c, _) => Edit(c, "Scenes/Level_100.scene", s => Regex.Replace(s, "(\"points\": \\[\\[[^\\]]*\\], \\[)[^,]*,", "${1}100000,")),
        ["table row cut short"] = (c, _) => File.AppendAllText(Path.Combine(c, "DataTables/Player.txt"), "\tbroken\trow\n"),
        ["scene setting misspelled"] = (c, _) => Edit(c, "Scenes/Level_100.scene", s => s.Replace("\"damping\": 0.3", "\"dampng\": 0.3")),
        ["form template broken"] = (c, _) => Edit(c, "UI/UIForms/HomeForm.prefab", s => s.Replace("\"format\"", "\"formt\"")),
        ["entity row missing"] = (c, _) => Edit(c, "DataTables/Entity.txt", s => s.Replace("\t10001\t\tMyPlayer\n", "")),
        ["road speed negative"] = (c, _) => Edit(c, "DataTables/Player.txt", s => Regex.Replace(s, "\t10001\tlocal player\t[^\t]+\t", "\t10001\tlocal player\t-12\t")),
        ["road speed 1e38"] = (c, _) => Edit(c, "DataTables/Player.txt", s => Regex.Replace(s, "\t10001\tlocal player\t[^\t]+\t", "\t10001\tlocal player\t1e38\t")),
        ["road height infinite"] = (c, _) => Edit(c, "Configs/DefaultConfig.txt", s => Regex.Replace(s, "(\tRoadHeight\t[^\t]*\t)[^\n]+", "${1}Infinity")),
        ["pick-up radius 1e30"] = (c, _) => Edit(c, "Scenes/Level_100.scene", s => s.Replace("\"type\": \"SphereCollider\", \"center\": [0, 0, 0], \"radius\": 1.1", "\"type\": \"SphereCollider\", \"center\": [0, 0, 0], \"radius\": 1e30")),
        ["wing particles 2,000,000,000"] = (c, _) => Edit(c, "Entities/Wings_1.prefab", s => s.Replace("\"maxParticles\": 32", "\"maxParticles\": 2000000000")),
        ["scene linked out of the content root"] = (c, scratch) =>
        {
            // The file itself stays intact, so its place is the one thing wrong with it. The move
            // has to come first, because a link cannot be created at a path that still holds the
            // file.
            string scene = Path.Combine(c, "Scenes/Level_100.scene");
            string outside = Path.Combine(scratch, "Level_100.scene");
            File.Move(scene, outside);
            File.CreateSymbolicLink(scene, outside);
        },
    };

    /// <summary>
    /// Breakage name, whether a time limit is also passed, and text the error must contain. Some
    /// texts stop early where the rest depends on generated content or temporary paths: the moved
    /// road point is matched up to "(100000, ", the cut row up to "line ", the link up to its
    /// target. Numbers appear as the program prints them, so 1e38 written into the table is
    /// expected back as 1E+38.
    /// </summary>
    public static TheoryData<string, bool, string> StartUpFaults => new()
    {
        { "road point 100 km away", false, "Can not load scene 'Assets/GameMain/Scenes/Level_100.scene': object 'Spline' component 'SplineRoad': point 1 (100000, " },
        { "table row cut short", false, "Can not load data table 'Assets/GameMain/DataTables/Player.txt' from 'Assets/GameMain/DataTables/Player.txt' with error message 'Assets/GameMain/DataTables/Player.txt line " },
        { "table row cut short", true, "Can not load data table 'Assets/GameMain/DataTables/Player.txt' from 'Assets/GameMain/DataTables/Player.txt' with error message 'Assets/GameMain/DataTables/Player.txt line " },
        { "scene setting misspelled", false, "Can not load scene 'Assets/GameMain/Scenes/Level_100.scene': object 'VirtualCamera' component 'VirtualCameraRig': unknown setting 'dampng'" },
        { "form template broken", true, "Can not open UI form 'Assets/GameMain/UI/UIForms/HomeForm.prefab': 'format' must be the string \"skydash-prefab/1\"" },
        { "entity row missing", false, "Can not load entity id '10001' from data table.\nAssets/GameMain/DataTables/Entity.txt" },
        { "road speed negative", false, "with error message 'Assets/GameMain/DataTables/Player.txt line 5: row 10001: RoadSpeed is -12; it must be from 0.1 to 1000.'" },
        { "road speed 1e38", true, "with error message 'Assets/GameMain/DataTables/Player.txt line 5: row 10001: RoadSpeed is 1E+38; it must be from 0.1 to 1000.'" },
        { "road height infinite", false, "Config 'Assets/GameMain/Configs/DefaultConfig.txt': 'RoadHeight' is 'Infinity'; it must be a number from 0.1 to 100." },
        { "pick-up radius 1e30", false, "Can not load scene 'Assets/GameMain/Scenes/Level_100.scene': object 'Pickups/Pickup_1' component 'SphereCollider': 'radius' is 1E+30; it must be from 0 to 10000" },
        { "wing particles 2,000,000,000", false, "Can not show entity 'Assets/GameMain/Entities/Wings_1.prefab': object 'Wings_1/L/WingL/WingBoneL1/WingBoneL2/WingBoneL3/WingBoneL4/FX_WingsExpendL' component 'ParticleSystem': 'maxParticles' is 2000000000; it must be from 1 to 10000" },
        { "scene linked out of the content root", false, "Can not load scene 'Assets/GameMain/Scenes/Level_100.scene': Asset path 'Assets/GameMain/Scenes/Level_100.scene' is refused: it is a link to '" },
    };

    /// <summary>
    /// Cases with the flag set also get a 600 second limit. The fault must still win with exit code
    /// 1, rather than the run going on until the limit ends it.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartUpFaults))]
    public void A_start_up_that_cannot_go_on_exits_1_at_once_with_the_error_naming_the_file(string breakage, bool maxSeconds, string error)
    {
        // The breakage changes files in place, so it needs a copy of its own and must not touch
        // the content other tests use.
        string content = LaunchedGame.CopyContent();
        DesktopProcess.Result r;
        try
        {
            // This runs inside the try because Edit can fail an assertion, and the copy must be
            // removed then too.
            Breakages[breakage](Path.Combine(content, "Assets", "GameMain"), _dir);
            var args = new List<string> { "--headless", "--content-root", content, "--data-dir", Path.Combine(_dir, "data") };
            if (maxSeconds) args.AddRange(new[] { "--max-seconds", "600" });
            r = DesktopProcess.Run(args);
        }
        finally
        {
            // The checks below need nothing from the copy: the output is held in r, and the log
            // was written under _dir.
            LaunchedGame.TryDelete(content);
        }

        // Passing the result as the message puts the run itself in the failure report, which
        // Assert.Equal on the code would not do.
        Assert.True(r.ExitCode == 1, r.ToString());
        // The .NET runtime prints this phrase when an exception escapes the program, so its
        // absence shows that the fault was caught and reported.
        Assert.DoesNotContain("Unhandled exception", r.Stdout + r.Stderr);
        Assert.Contains("SkyDash: start-up cannot finish: ", r.Stderr);
        Assert.Contains(error, r.Stderr);
        // The same text must reach the log, so that the cause can be found when nobody saw the
        // console. The data folder did not exist before the run, so this also shows it was made
        // despite the failed start.
        Assert.Contains(error, File.ReadAllText(Path.Combine(_dir, "data", "skydash.log")));
    }

    /// <summary>
    /// The values sit just below the range, well below it, just above it, and at the largest 32-bit
    /// integer. Each is expected to end up as 100, even those that are too low.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-7")]
    [InlineData("101")]
    [InlineData("2147483647")]
    public void A_stored_level_out_of_range_is_reset_with_a_warning_and_the_game_plays(string level)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string record = $"{{\\u0022CurLevel\\u0022:7,\\u0022CurRealLevel\\u0022:{level},\\u0022NextRealLevel\\u0022:8,\\u0022NickName\\u0022:\\u0022Ace\\u0022}}";
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{ \"SkyDashUserSetting\": \"{record}\" }}");

        DesktopProcess.Result r = DesktopProcess.Run(
            new[] { "--headless", "--autoplay", "--attempts", "1", "--seed", "1", "--data-dir", data, "--max-seconds", "600" }, timeoutSeconds: 120);

        // Unlike a content fault, a bad stored level must not stop the game: the single automatic
        // attempt has to finish.
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains($"[Warning] Stored 'SkyDashUserSetting.CurRealLevel' is {level}, not a whole number from 1 to 100; it is reset to 100.", r.Stderr);
        Assert.Contains("Completed 1 attempts.", r.Stdout);
        // The nickname must still be in the file after the run, so resetting the level may not
        // throw away the rest of the record.
        Assert.Contains("Ace", File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    /// <summary>
    /// Rewrites one file of the copy, with the path given relative to Assets/GameMain.
    /// </summary>
    private static void Edit(string gameMain, string path, Func<string, string> change)
    {
        string file = Path.Combine(gameMain, path);
        string before = File.ReadAllText(file);
        string after = change(before);
        // Replace and Regex.Replace return the text unchanged when nothing matches. Without this
        // check, a reworded content file would leave the case running on unbroken content, and the
        // failure would point at the program instead of the outdated pattern.
        Assert.NotEqual(before, after);
        File.WriteAllText(file, after);
    }
}
