/*
 * Checks how ResourceLoader turns an asset path into bytes or text, and when it must refuse. The
 * tests work on real files in a ContentFolder that xUnit creates afresh for each test case and
 * Dispose removes. Editor mode reads loose files at once. Package mode needs a manifest from
 * ManifestWriter and then a check, run directly by CheckPackage or through InitResources and an
 * engine frame, before reads succeed. Failed reads are expected to return false with an error text
 * that tells the reason, so most assertions look at that text as well as the result.
 */
using System.Text;
using SkyDash.Platform.Core;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Tests.Resources;

public sealed class ResourceLoaderTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Several of these spellings, such as "Assets//GameMain/a.txt" and "Assets/GameMain/./a.txt",
    /// would reach an existing file if the operating system resolved them. They must still fail, so
    /// the rule is about how the path is written and not about where it ends up.
    /// </summary>
    [Theory]
    [InlineData("Assets/../secret.txt", "'..'")]
    [InlineData("Assets/GameMain/../../secret.txt", "'..'")]
    [InlineData("../Assets/GameMain/a.txt", "'..'")]
    [InlineData("/etc/passwd", "rooted")]
    [InlineData("C:/Windows/win.ini", "drive")]
    [InlineData("Assets\\GameMain\\a.txt", "backslashes")]
    [InlineData("Assets/GameMain/./a.txt", "'.' segment")]
    [InlineData("Assets//GameMain/a.txt", "empty segment")]
    [InlineData("GameMain/a.txt", "'Assets/'")]
    [InlineData("Assets/GameMain/a\0.txt", "control character")]
    public void A_path_that_could_leave_the_content_root_is_refused_with_the_reason(string path, string reason)
    {
        // The file exists so that a refusal can not be mistaken for a plain missing file.
        _content.Write("Assets/GameMain/a.txt", "inside");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_content.Root)!, "secret.txt"), "outside");
        var loader = new ResourceLoader(_content.Root, ResourceMode.Editor);

        Assert.False(loader.TryReadBytes(path, out byte[] bytes, out string error));
        // A refused read hands back an empty array rather than null, so callers may use its length
        // without a null check.
        Assert.Empty(bytes);
        // The path has to appear exactly as the caller gave it, even with the NUL character in it.
        Assert.Contains(path, error);
        Assert.Contains(reason, error);
    }

    /// <summary>Links laid inside the content root: (link path, what it points at: "outside/…" or a path under the content root; null reads fine).</summary>
    public static TheoryData<string, string, string, string?> Links => new()
    {
        { "a sound linked to a file outside", "Assets/GameMain/Sounds/Hit.wav", "outside/secret.txt", "is a link to '" },
        { "a folder linked outside", "Assets/GameMain/Sounds", "outside", "is a link to '" },
        { "a link to a link that leads outside", "Assets/GameMain/Sounds/Hit.wav", "Assets/GameMain/hop.txt", "is a link to '" },
        { "a broken link", "Assets/GameMain/Sounds/Hit.wav", "Assets/GameMain/nothing.txt", "Could not find file" },
        { "a link loop", "Assets/GameMain/Sounds/Hit.wav", "Assets/GameMain/Sounds/Hit.wav", "a link on its way is broken or loops" },
        { "a link to a file inside", "Assets/GameMain/Sounds/Hit.wav", "Assets/GameMain/inside.txt", null },
    };

    /// <summary>
    /// The same asset, Sounds/Hit.wav, is read in all cases; what differs is which part of its path
    /// is a link and where that link leads. The last row has no refusal and shows that links as
    /// such are allowed while their real path stays inside the root.
    /// </summary>
    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_whose_real_path_leaves_the_content_root_is_refused(string what, string link, string target, string? refusal)
    {
        // The outside folder is a sibling whose name begins with the root's own name. With a root
        // of /tmp/x it is /tmp/x-outside, which a bare prefix comparison against /tmp/x would take
        // for a path inside, so the comparison has to respect the folder boundary.
        string outside = _content.Root + "-outside";
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "outside");
        // Needed by the case that links the whole Sounds folder: Sounds/Hit.wav then resolves to
        // this existing file, so the read fails for leaving the root and not because nothing is
        // there.
        File.WriteAllText(Path.Combine(outside, "Hit.wav"), "outside");
        _content.Write("Assets/GameMain/inside.txt", "inside");
        string hop = Path.Combine(_content.Root, "Assets", "GameMain", "hop.txt");
        // The middle step of the chained case: Hit.wav points at hop.txt, which lies inside the
        // root, and hop.txt points outside. Looking at the first link alone would let it pass.
        File.CreateSymbolicLink(hop, Path.Combine(outside, "secret.txt"));
        string full = Path.Combine(_content.Root, link);
        // Makes the parent folder and not the link itself. For the folder case this stops at
        // GameMain, which leaves the name Sounds free for the link.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Turns the table's target into a full path: "outside/secret.txt" becomes the outside
        // folder plus "/secret.txt", and other targets are placed under the content root. For the
        // loop case the result equals the link's own path.
        string to = target.StartsWith("outside", StringComparison.Ordinal) ? outside + target["outside".Length..] : Path.Combine(_content.Root, target);
        // Platforms such as Windows distinguish file links from folder links, so the kind follows
        // the target. The broken and looping targets do not exist yet and therefore become file
        // links.
        if (Directory.Exists(to)) Directory.CreateSymbolicLink(full, to);
        else File.CreateSymbolicLink(full, to);
        var loader = new ResourceLoader(_content.Root, ResourceMode.Editor);

        try
        {
            bool read = loader.TryReadText("Assets/GameMain/Sounds/Hit.wav", out string text, out string error);

            if (refusal is null)
            {
                Assert.True(read, $"{what}: {error}");
                Assert.Equal("inside", text);
            }
            else
            {
                Assert.False(read, what);
                Assert.Empty(text);
                Assert.Contains("Assets/GameMain/Sounds/Hit.wav", error);
                Assert.Contains(refusal, error);
            }
        }
        finally
        {
            // This folder lies beside the content root, so disposing the content does not cover
            // it.
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// The opposite danger to the tests above: if a file's real path were compared with the root as
    /// it was given, the linked root would not match and its own files would count as outside. Both
    /// sides have to be resolved before they are compared.
    /// </summary>
    [Fact]
    public void A_content_root_reached_through_a_link_still_reads_its_own_files()
    {
        _content.Write("Assets/GameMain/inside.txt", "inside");
        string linked = _content.Root + "-link";
        Directory.CreateSymbolicLink(linked, _content.Root);
        try
        {
            var loader = new ResourceLoader(linked, ResourceMode.Editor);

            Assert.True(loader.TryReadText("Assets/GameMain/inside.txt", out string text, out string error), error);
            Assert.Equal("inside", text);
        }
        finally
        {
            // Deleting without recursion removes the link and leaves the folder it points at,
            // which Dispose still has to clean up.
            Directory.Delete(linked);
        }
    }

    [Fact]
    public void Editor_mode_reads_loose_files_and_names_a_missing_one()
    {
        _content.Write("Assets/GameMain/Configs/DefaultConfig.txt", "RoadWidth\t10");
        var loader = new ResourceLoader(_content.Root, ResourceMode.Editor);

        Assert.True(loader.TryReadText("Assets/GameMain/Configs/DefaultConfig.txt", out string text, out _));
        Assert.Equal("RoadWidth\t10", text);
        Assert.False(loader.TryReadBytes("Assets/GameMain/Configs/Missing.txt", out _, out string error));
        Assert.Contains("Assets/GameMain/Configs/Missing.txt", error);
    }

    /// <summary>
    /// The variant goes in front of the extension: with "en-us", Default.xml is looked up as
    /// Default.en-us.xml. No ko-kr file exists, so that case falls back to the base file, as does a
    /// null variant. Callers keep asking for the base name throughout.
    /// </summary>
    [Theory]
    [InlineData(null, "base")]
    [InlineData("en-us", "english")]
    [InlineData("ko-kr", "base")]
    public void The_current_variant_file_is_preferred_when_it_exists(string? variant, string expected)
    {
        _content.Write("Assets/GameMain/Localization/Default.xml", "base");
        _content.Write("Assets/GameMain/Localization/Default.en-us.xml", "english");
        foreach (ResourceMode mode in new[] { ResourceMode.Editor, ResourceMode.Package })
        {
            // Written after both files exist, because package mode refuses a file that the
            // manifest does not list.
            ManifestWriter.Write(_content.Root);
            var loader = new ResourceLoader(_content.Root, mode);
            // Package mode reads nothing until a check has run; editor mode has no such step.
            if (mode == ResourceMode.Package) Assert.True(loader.CheckPackage().Success);
            loader.SetCurrentVariant(variant);

            Assert.True(loader.TryReadText("Assets/GameMain/Localization/Default.xml", out string text, out string error), error);
            Assert.Equal(expected, text);
        }
    }

    /// <summary>
    /// The variant becomes part of a file name, so text that could add a folder or a dot segment is
    /// stopped when it is set, before any read. Assert.Throws demands exactly ArgumentException; a
    /// derived type would fail the test.
    /// </summary>
    [Theory]
    [InlineData("zh/cn")]
    [InlineData("")]
    [InlineData("..")]
    public void A_variant_that_could_change_the_path_is_rejected(string variant)
    {
        var loader = new ResourceLoader(_content.Root, ResourceMode.Editor);
        Assert.Throws<ArgumentException>(() => loader.SetCurrentVariant(variant));
    }

    [Fact]
    public void Package_check_completes_on_a_later_frame_and_names_every_missing_or_changed_file()
    {
        _content.Write("Assets/GameMain/a.txt", "alpha");
        _content.Write("Assets/GameMain/b.txt", "bravo");
        _content.Write("Assets/GameMain/c.txt", "charlie");
        _content.Write("Assets/GameMain/d.txt", "delta");
        ManifestWriter.Write(_content.Root);
        _content.Write("Assets/GameMain/b.txt", "BRAVO");          // same size, other bytes
        _content.Write("Assets/GameMain/c.txt", "charlie!");       // other size
        _content.Delete("Assets/GameMain/d.txt");

        var engine = new Engine();
        // Installed on the engine, the loader has its check completed by the engine's frame, not
        // by the caller.
        var loader = ResourceLoader.Install(engine, _content.Root);
        Assert.False(loader.TryReadBytes("Assets/GameMain/a.txt", out _, out string early));
        Assert.Contains("not initialised", early);

        ResourceCheckResult? result = null;
        loader.InitResources(r => result = r);
        // The callback must not run inside InitResources: callers can finish their own setup first
        // and get the result during a later frame.
        Assert.Null(result);
        new HeadlessHost(engine).RunFrame();

        Assert.NotNull(result);
        Assert.False(result.Success);
        Assert.Equal(4, result.CheckedFileCount);
        // Together with the three lookups below, the count proves that a.txt is not reported. The
        // deleted d.txt still counts among the four checked files.
        Assert.Equal(3, result.Problems.Count);
        Assert.Contains(result.Problems, p => p.StartsWith("Assets/GameMain/b.txt has changed", StringComparison.Ordinal));
        Assert.Contains(result.Problems, p => p.StartsWith("Assets/GameMain/c.txt has changed", StringComparison.Ordinal));
        Assert.Contains(result.Problems, p => p.StartsWith("Assets/GameMain/d.txt is missing", StringComparison.Ordinal));
        // A failed check does not close the whole package: the intact file is readable and the
        // changed one is refused.
        Assert.True(loader.TryReadText("Assets/GameMain/a.txt", out string a, out _));
        Assert.Equal("alpha", a);
        Assert.False(loader.TryReadBytes("Assets/GameMain/b.txt", out _, out string changed));
        Assert.Contains("failed the resource check", changed);
    }

    // A --jobs worker checks its content once: later sessions of the process take the passed check,
    // while a check that failed, or content whose manifest changed since, is checked again.
    [Fact]
    public void A_remembered_check_is_taken_only_after_a_pass_and_while_the_manifest_is_the_same()
    {
        _content.Write("Assets/GameMain/a.txt", "alpha");
        _content.Write("Assets/GameMain/b.txt", "bravo");
        ManifestWriter.Write(_content.Root);
        // The switch is static and outlives this test, so the finally block has to turn it off
        // again even when an assertion fails.
        ResourceLoader.RememberPassedChecks = true;
        try
        {
            Assert.True(new ResourceLoader(_content.Root).CheckPackage().Success);
            // Changes a file but not the manifest. The next check passes all the same, which shows
            // that the remembered result was taken and the files were not hashed again.
            _content.Write("Assets/GameMain/b.txt", "BRAVO");
            ResourceLoader remembered = new(_content.Root);
            Assert.True(remembered.CheckPackage().Success);
            Assert.True(remembered.TryReadText("Assets/GameMain/a.txt", out string a, out _));
            Assert.Equal("alpha", a);

            // Packaged again: the manifest changed, so the files are hashed again.
            ManifestWriter.Write(_content.Root);
            // Both manifests may be written within a moment of each other; moving the write time a
            // minute ahead makes the second one clearly different.
            File.SetLastWriteTimeUtc(Path.Combine(_content.Root, ResourceManifest.FileName), DateTime.UtcNow.AddMinutes(1));
            // Altered after the new manifest was made, so a check that really hashes must fail
            // here, while a wrongly remembered pass would succeed.
            _content.Write("Assets/GameMain/a.txt", "ALPHA");
            Assert.False(new ResourceLoader(_content.Root).CheckPackage().Success);
            // A failed check is not kept: the next one finds the problem again.
            Assert.False(new ResourceLoader(_content.Root).CheckPackage().Success);
        }
        finally
        {
            ResourceLoader.RememberPassedChecks = false;
        }

        Assert.False(new ResourceLoader(_content.Root).CheckPackage().Success);
    }

    /// <summary>
    /// The loader is made without a mode, which gives package mode. One instance is checked twice,
    /// so a check that failed for want of a manifest can be repeated once the manifest is there.
    /// </summary>
    [Fact]
    public void Package_mode_refuses_files_the_manifest_does_not_list_and_reports_a_missing_manifest()
    {
        _content.Write("Assets/GameMain/a.txt", "alpha");
        var loader = new ResourceLoader(_content.Root);
        ResourceCheckResult noManifest = loader.CheckPackage();
        Assert.False(noManifest.Success);
        Assert.Contains(ResourceManifest.FileName, noManifest.ErrorMessage);

        ManifestWriter.Write(_content.Root);
        _content.Write("Assets/GameMain/late.txt", "added after packaging");
        // An extra file on disk does not fail the check, since the check goes by the manifest's
        // list; the file is refused when it is read.
        Assert.True(loader.CheckPackage().Success);
        Assert.False(loader.TryReadBytes("Assets/GameMain/late.txt", out _, out string error));
        Assert.Contains("not in the resource manifest", error);
    }

    [Theory]
    [InlineData("not a manifest\n", "line 1")]
    [InlineData("skydash-manifest/1\nabc 5 Assets/GameMain/a.txt\n", "line 2")]
    [InlineData("skydash-manifest/1\n" + "0000000000000000000000000000000000000000000000000000000000000000 5 Assets/../x\n", "'..'")]
    public void A_broken_manifest_line_is_named(string manifest, string expected)
    {
        File.WriteAllText(Path.Combine(_content.Root, ResourceManifest.FileName), manifest, Encoding.UTF8);
        ResourceCheckResult result = new ResourceLoader(_content.Root).CheckPackage();
        Assert.False(result.Success);
        Assert.Contains(expected, result.ErrorMessage);
    }

    /// <summary>
    /// The mode can be constructed without an exception. Reads then fail with an error text, while
    /// InitResources throws at the call instead of reporting through its callback.
    /// </summary>
    [Fact]
    public void Updatable_mode_is_a_known_value_that_reads_nothing()
    {
        _content.Write("Assets/GameMain/a.txt", "alpha");
        var loader = new ResourceLoader(_content.Root, ResourceMode.Updatable);

        Assert.False(loader.IsInitialized);
        Assert.False(loader.TryReadBytes("Assets/GameMain/a.txt", out _, out string error));
        Assert.Contains("not supported", error);
        Assert.Throws<InvalidOperationException>(() => loader.InitResources(_ => { }));
    }
}
