using System.Text;
using SkyDash.Tools.Icons;
using SkyDash.Tools.Levels;
using SkyDash.Tools.Sounds;
using SkyDash.Tools.Tables;
using SkyDash.Tools.Templates;

namespace SkyDash.Tools;

/// <summary>
/// Every file under Assets/GameMain that a generator makes, in five families named after the
/// commands that write them. The same list writes the files and checks the committed ones, so
/// nothing generated can be edited by hand without the check noticing.
/// </summary>
public static class GeneratedContent
{
    public const string Levels = "levels", Tables = "tables", Sounds = "sounds", Templates = "templates", Icons = "icons";

    public static IReadOnlyList<string> Families { get; } = [Levels, Tables, Sounds, Templates, Icons];

    /// <summary>Each file of a family (path relative to Assets/GameMain) and how to make its bytes.</summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> Files(string family) => family switch
    {
        Levels => Enumerable.Range(1, LevelCount).Select(level =>
            ($"Scenes/Level_{level}.scene", (Func<byte[]>)(() => new UTF8Encoding(false).GetBytes(LevelWriter.Write(LevelGenerator.Generate(level))))))
            .Concat(Enumerable.Range(1, LevelCount).Select(level =>
                ($"UI/Sprites/{LevelForm.MapSprite(level)}.png", (Func<byte[]>)(() => LevelThumbnail.Make(LevelGenerator.Generate(level)))))),
        Tables => TableWriter.Files(),
        Sounds => SoundBank.Files().Concat(MusicBank.Files()),
        Templates => TemplateSet.Files(),
        Icons => AppIcon.Files(),
        _ => throw new ArgumentException($"no generated family '{family}' (known: {string.Join(", ", Families)})", nameof(family)),
    };

    public const int LevelCount = 100;

    /// <summary>Folders that hold nothing but generated files (Configs also holds hand-written ones).</summary>
    public static IReadOnlyList<string> GeneratedFolders { get; } = ["Scenes", "Entities", "UI/UIForms", "DataTables", "Sounds", "UI/UISounds", "Music", "UI/Sprites", AppIcon.Folder];

    /// <summary>
    /// Files in the generated folders that no generator makes: left behind by a rename, or written
    /// by hand where only generated files belong.
    /// </summary>
    public static List<string> Orphans(string assets)
    {
        var made = Families.SelectMany(f => Files(f).Select(x => x.Path)).ToHashSet(StringComparer.Ordinal);
        var orphans = new List<string>();
        foreach (string folder in GeneratedFolders)
        {
            string dir = Path.Combine(assets, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (string file in Directory.GetFiles(dir))
            {
                string path = Path.GetRelativePath(assets, file).Replace('\\', '/');
                if (!made.Contains(path)) orphans.Add($"{path}: no generator makes it");
            }
        }
        orphans.Sort(StringComparer.Ordinal);
        return orphans;
    }

    /// <summary>Makes every file of a family (levels are independent of each other, so in parallel).</summary>
    public static IReadOnlyList<(string Path, byte[] Bytes)> Make(string family)
    {
        var files = Files(family).ToList();
        var bytes = new byte[files.Count][];
        Parallel.For(0, files.Count, i => bytes[i] = files[i].Make());
        return files.Select((f, i) => (f.Path, bytes[i])).ToList();
    }

    /// <summary>Writes a family's files under <paramref name="assets"/>; returns how many.</summary>
    public static int Write(string assets, string family) => Write(assets, Make(family));

    public static int Write(string assets, IReadOnlyList<(string Path, byte[] Bytes)> made)
    {
        foreach ((string path, byte[] bytes) in made)
        {
            string file = Path.Combine(assets, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        return made.Count;
    }

    /// <summary>
    /// The files of a family that are missing under <paramref name="assets"/> or differ from what
    /// the generator makes now, each with the first differing byte offset or "missing".
    /// </summary>
    public static List<string> Stale(string assets, string family) => Stale(assets, Make(family));

    public static List<string> Stale(string assets, IReadOnlyList<(string Path, byte[] Bytes)> made)
    {
        var stale = new List<string>();
        foreach ((string path, byte[] bytes) in made)
        {
            string file = Path.Combine(assets, path);
            string? problem = !File.Exists(file) ? $"{path}: missing" : Difference(path, File.ReadAllBytes(file), bytes);
            if (problem is not null) stale.Add(problem);
        }
        return stale;
    }

    private static string? Difference(string path, byte[] committed, byte[] generated)
    {
        int n = Math.Min(committed.Length, generated.Length);
        int at = 0;
        while (at < n && committed[at] == generated[at]) at++;
        if (at == n && committed.Length == generated.Length) return null;
        return $"{path}: differs from its generator at byte {at} ({committed.Length} bytes committed, {generated.Length} generated)";
    }
}
