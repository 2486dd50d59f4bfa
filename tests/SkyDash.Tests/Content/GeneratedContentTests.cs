/*
 * Checks the asset folder against the bytes GeneratedContent makes, in two directions: Stale names
 * files that are missing or differ, Orphans names files in generated folders that no generator
 * accounts for. The remaining tests prove those two checks by writing a family to a temp folder,
 * damaging it and expecting exactly one complaint. The tests that need generated bytes get them
 * through Made, which shares one result per family.
 */
using SkyDash.Tools;

namespace SkyDash.Tests.Content;

/// <summary>Committed generated content is exactly what its generator makes now.</summary>
public sealed class GeneratedContentTests
{
    public static TheoryData<string> Families => new(GeneratedContent.Families);

    // Each family is made once for the whole class: the levels and the Scene table each generate all levels.
    private static readonly Dictionary<string, Lazy<IReadOnlyList<(string Path, byte[] Bytes)>>> s_made =
        GeneratedContent.Families.ToDictionary(f => f, f => new Lazy<IReadOnlyList<(string, byte[])>>(() => GeneratedContent.Make(f)));

    /// <summary>
    /// The first request for a family runs its generator and later ones return the same list, so
    /// callers must not alter the byte arrays. A name outside GeneratedContent.Families throws
    /// KeyNotFoundException.
    /// </summary>
    private static IReadOnlyList<(string Path, byte[] Bytes)> Made(string family) => s_made[family].Value;

    [Theory]
    [MemberData(nameof(Families))]
    public void Committed_files_match_their_generator(string family)
    {
        List<string> stale = GeneratedContent.Stale(ContentRoot.Assets, Made(family));

        Assert.True(stale.Count == 0,
            $"run `dotnet run --project tools/SkyDash.Tools -- {family}` and commit the result:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void Every_file_in_the_generated_folders_has_a_generator()
    {
        Assert.Empty(GeneratedContent.Orphans(ContentRoot.Assets));
    }

    [Fact]
    public void A_file_left_behind_in_a_generated_folder_is_named()
    {
        string copy = Path.Combine(Path.GetTempPath(), "skydash-generated-" + Guid.NewGuid().ToString("N"));
        try
        {
            GeneratedContent.Write(copy, Made(GeneratedContent.Templates));
            File.WriteAllText(Path.Combine(copy, "Entities", "Wings_3.prefab"), "{}");
            File.WriteAllText(Path.Combine(copy, "Notes.txt"), "outside the generated folders");

            // Comparing the full list proves both halves: the stray prefab is reported, and
            // Notes.txt, in the root of the copy, is not.
            Assert.Equal(["Entities/Wings_3.prefab: no generator makes it"], GeneratedContent.Orphans(copy));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives the family, the file to damage, the damage, and how the complaint must begin.
    /// Where Flip is used, the offset it is given comes back in the message, as with byte 100 of
    /// Land.wav.
    /// </summary>
    public static TheoryData<string, string, Action<string>, string> Drifts => new()
    {
        { GeneratedContent.Templates, "Entities/Wings_2.prefab", file => File.AppendAllText(file, " "), "Entities/Wings_2.prefab: differs from its generator at byte" },
        { GeneratedContent.Templates, "UI/UIForms/PlayForm.prefab", File.Delete, "UI/UIForms/PlayForm.prefab: missing" },
        { GeneratedContent.Sounds, "Sounds/Land.wav", file => Flip(file, 100), "Sounds/Land.wav: differs from its generator at byte 100" },
        { GeneratedContent.Tables, "DataTables/Player.bytes", file => Flip(file, 3), "DataTables/Player.bytes: differs from its generator at byte 3" },
        { GeneratedContent.Tables, "Configs/DefaultConfig.txt", file => File.WriteAllText(file, File.ReadAllText(file).Replace("\t10\n", "\t12\n")), "Configs/DefaultConfig.txt: differs" },
    };

    [Theory]
    [MemberData(nameof(Drifts))]
    public void A_hand_edit_or_a_lost_file_is_named(string family, string path, Action<string> edit, string expected)
    {
        string copy = Path.Combine(Path.GetTempPath(), "skydash-generated-" + Guid.NewGuid().ToString("N"));
        try
        {
            GeneratedContent.Write(copy, Made(family));
            // The untouched copy must be clean first, or the complaint below could not be pinned
            // on the edit.
            Assert.Empty(GeneratedContent.Stale(copy, Made(family)));

            edit(Path.Combine(copy, path));

            // One damaged file must give one complaint. The prefix match leaves out the tail of
            // the message, such as a byte position the row does not state.
            string only = Assert.Single(GeneratedContent.Stale(copy, Made(family)));
            Assert.StartsWith(expected, only);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void Flip(string file, int offset)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // XOR with a nonzero mask is certain to change the byte and keeps the file's length, for
        // example 0x41 becomes 0x01. The offset must lie inside the file.
        bytes[offset] ^= 0x40;
        File.WriteAllBytes(file, bytes);
    }
}
