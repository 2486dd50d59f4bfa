/*
 * Maps a command word to the generators, checks and reports of the content tools and returns an
 * exit code: 0 for success, 1 when check or validate finds something, 2 for a wrong call or when
 * the assets folder or the built game cannot be found. Run handles help and map first, then parses
 * options and settles the assets folder, and only then switches on the command. Results go to the
 * output writer and complaints to the error writer. Difficulty reads its own options from the same
 * arguments in a second pass.
 */
using SkyDash.Tools.Levels;
using SkyDash.Tools.Sounds;
using SkyDash.Tools.Tables;
using SkyDash.Tools.Validation;

namespace SkyDash.Tools;

/// <summary>The command line of the content tools.</summary>
public static class ToolCommands
{
    private const string Usage =
        "usage: SkyDash.Tools <command> [--assets DIR]\n" +
        "       SkyDash.Tools map <level> <file.png>\n" +
        "  levels    write Scenes/Level_1.scene .. Level_100.scene\n" +
        "  tables    write DefaultConfig and the eight data tables\n" +
        "  sounds    write the WAV files and the QOA music loops\n" +
        "  templates write the character, wing, effect and form templates\n" +
        "  icons     write the game's icon: Icons/SkyDash_16.png .. _512.png, SkyDash.ico and SkyDash.icns\n" +
        "  all       levels, tables, sounds, templates and icons\n" +
        "  check     exit 1 naming every generated file that differs from what its generator makes now, or that none makes\n" +
        "  map       draw a level from above (road shaded by height, cuts, islands, pick-ups)\n" +
        "  difficulty  play every level headless with the pilot and write Configs/LevelOrder.txt (--game DLL, --attempts N)\n" +
        "  describe  print each level's length, descent, glide cuts, islands and pick-ups\n" +
        "  validate  check every level, table, template, dictionary and text asset; exit 1 on problems\n" +
        "  widths    list the texts that fill their boxes most, measured as validate measures them\n" +
        "  --assets DIR  the Assets/GameMain folder (default: found from the current folder up)";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            output.WriteLine(Usage);
            // An empty command line shows the same help but returns 2, so a script that forgot its
            // command fails.
            return args.Length == 0 ? 2 : 0;
        }
        // Comes before the option loop because the level and file name are positional and would be
        // rejected there as unknown options; map needs no assets folder either.
        if (args[0] == "map")
        {
            if (args.Length != 3 || !int.TryParse(args[1], out int level) || level is < 1 or > 100)
            {
                error.WriteLine("usage: SkyDash.Tools map <level 1-100> <file.png>");
                return 2;
            }
            LevelMap.Write(LevelGenerator.Generate(level), args[2]);
            output.WriteLine($"wrote {args[2]}");
            return 0;
        }
        string? assets = null;
        // Each accepted option skips over its value. One that ends the line without a value falls
        // through to the unknown option error, and if --assets is repeated the last one counts.
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--assets" && i + 1 < args.Length) assets = args[++i];
            else if (args[0] == "difficulty" && args[i] is "--game" or "--attempts" && i + 1 < args.Length) i++;
            else
            {
                error.WriteLine($"unknown option '{args[i]}'");
                error.WriteLine(Usage);
                return 2;
            }
        }
        assets ??= FindAssets();
        if (assets is null)
        {
            error.WriteLine("cannot find Assets/GameMain from the current folder; pass --assets DIR");
            return 2;
        }

        switch (args[0])
        {
            // The family names are constants from GeneratedContent, so the word typed is passed on
            // as the family to write.
            case GeneratedContent.Levels or GeneratedContent.Tables or GeneratedContent.Sounds or GeneratedContent.Templates or GeneratedContent.Icons:
                Write(assets, args[0], output);
                return 0;
            case "all":
                foreach (string family in GeneratedContent.Families) Write(assets, family, output);
                return 0;
            case "check":
                // Joins the files that differ from their generator's result with those no
                // generator makes; one of either kind is enough for exit code 1.
                var stale = GeneratedContent.Families.SelectMany(family => GeneratedContent.Stale(assets, family)).Concat(GeneratedContent.Orphans(assets)).ToList();
                foreach (string line in stale) error.WriteLine($"stale: {line}");
                output.WriteLine(stale.Count == 0 ? "ok: every generated file matches its generator" : $"{stale.Count} generated file(s) out of date: run the tool's 'all'");
                return stale.Count == 0 ? 0 : 1;
            case "difficulty":
                return Difficulty(args, assets, output, error);
            case "describe":
                for (int level = 1; level <= 100; level++)
                {
                    LevelDesign d = LevelGenerator.Generate(level);
                    output.WriteLine($"Level_{level}: {d.Path.Length:0} units, start top {d.StartTop:0.#}, " +
                        $"{d.Cuts.Count} glide cut(s), {d.Islands.Count} island(s), {d.Pickups.Count} pick-up(s)");
                }
                return 0;
            case "validate":
                // Notes are printed but leave the exit code alone; only problems turn it into 1.
                ValidationReport report = new AssetValidator(assets).Validate();
                foreach (string note in report.Notes) output.WriteLine($"note: {note}");
                foreach (string problem in report.Problems) error.WriteLine($"problem: {problem}");
                output.WriteLine(report.Problems.Count == 0
                    ? $"ok: {report.CheckedFiles} files checked, no problems"
                    : $"{report.Problems.Count} problem(s) in {report.CheckedFiles} files checked");
                return report.Problems.Count == 0 ? 0 : 1;
            case "widths":
                // Sorts by the share of the box that is filled, not by plain width: 90 in a room
                // of 120 prints as 75% and comes before 100 in 200.
                foreach (var fit in new AssetValidator(assets).Validate().Fits.OrderByDescending(f => f.Width / f.Room).Take(30))
                    output.WriteLine($"{100 * fit.Width / fit.Room,5:0}%  {fit.Width,6:0.0} of {fit.Room,4:0}  {fit.Where}: {fit.What} in {fit.Box}");
                return 0;
            default:
                error.WriteLine($"unknown command '{args[0]}'");
                error.WriteLine(Usage);
                return 2;
        }
    }

    private static void Write(string assets, string family, TextWriter output)
    {
        int count = GeneratedContent.Write(assets, family);
        output.WriteLine($"wrote {count} {family} files under {assets}");
    }

    /// <summary>Walks up from the current folder to the repository's Assets/GameMain.</summary>
    public static string? FindAssets()
    {
        // Stops at the first folder that holds SkyDash.sln and gives null once the root has been
        // passed. Whether Assets/GameMain exists below it is not checked here.
        for (DirectoryInfo? dir = new(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "SkyDash.sln"))) return Path.Combine(dir.FullName, "Assets", "GameMain");
        }
        return null;
    }

    // Plays every level headless through the built game and writes the chooser's order.
    private static int Difficulty(string[] args, string assets, TextWriter output, TextWriter error)
    {
        // Two steps up from Assets/GameMain is the repository root, below which the Release build
        // is expected. With --assets pointing elsewhere this default moves along, so --game may be
        // needed as well.
        string game = Path.GetFullPath(Path.Combine(assets, "..", "..", "src", "SkyDash.Desktop", "bin", "Release", "net10.0", "SkyDash.Desktop.dll"));
        int attempts = 6;
        // Run has already rejected unknown options, so this loop just picks out the two it needs.
        // TryParse overwrites the default of 6, and 0 or less is refused like text.
        for (int i = 1; i + 1 < args.Length; i++)
        {
            if (args[i] == "--game") game = args[i + 1];
            else if (args[i] == "--attempts" && (!int.TryParse(args[i + 1], out attempts) || attempts < 1))
            {
                error.WriteLine($"--attempts needs a whole number of 1 or more, not '{args[i + 1]}'");
                return 2;
            }
        }
        if (!File.Exists(game))
        {
            error.WriteLine($"no built game at '{game}': run 'dotnet build -c Release src/SkyDash.Desktop' or pass --game DLL");
            return 2;
        }
        // The order file is replaced only after the whole run has returned, so an exception during
        // play leaves the previous file as it was.
        var measures = LevelDifficulty.Run(game, attempts, output);
        File.WriteAllText(Path.Combine(assets, LevelDifficulty.FileName), LevelDifficulty.Write(measures, attempts));
        output.WriteLine($"wrote {LevelDifficulty.FileName}");
        return 0;
    }
}
