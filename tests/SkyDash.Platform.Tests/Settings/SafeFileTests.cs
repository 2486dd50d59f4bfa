/*
 * Exercises SafeFile, which reads stored files up to a size limit, and AtomicFile, which writes a
 * temp file and then puts it in place of the old one. Each test lays out files, links or special
 * nodes in its own temp folder, calls one of the two, and checks both the refusal and what is left
 * on disk. Refusals arrive as FileRefusedException with a message that names the path, and
 * leftover *.tmp files count as a failure.
 */
using SkyDash.Platform.Settings;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Platform.Tests.Settings;

/// <summary>
/// Stored files read and written as the game does, with what an unlucky or hostile data folder
/// holds in their place: a FIFO (an open blocks for ever), a device (a read never ends, a rename
/// replaces the node), links to either, and a file far too large.
/// </summary>
public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-safe-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    public static TheoryData<string, string> NotRegular => new()
    {
        { "fifo", "is a FIFO, not a regular file" },
        { "link to a fifo", "is a FIFO, not a regular file" },
        { "link to /dev/zero", "is a device, not a regular file" },
        { "link to /dev/urandom", "is a device, not a regular file" },
        { "folder", "is a folder, not a file" },
    };

    /// <summary>
    /// The kind of file has to be found out before opening. If a FIFO were opened for reading with
    /// no writer, this test would hang instead of failing.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotRegular))]
    public void Reads_refuse_what_is_not_a_regular_file_without_opening_it(string kind, string refusal)
    {
        string path = At("stored");
        switch (kind)
        {
            case "fifo": Scratch.MakeFifo(path); break;
            case "link to a fifo": Scratch.MakeFifo(At("fifo")); File.CreateSymbolicLink(path, At("fifo")); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            default: Directory.CreateDirectory(path); break;
        }
        var refused = Assert.Throws<FileRefusedException>(() => SafeFile.ReadAllBytes(path, 1024));
        // For a link, the message names the path the caller asked for, not the link's target.
        Assert.Equal($"'{path}' {refusal}", refused.Message);
    }

    /// <summary>
    /// The limit is inclusive: with a limit of 100, a file of 100 bytes is read and one of 101 is
    /// refused rather than cut short.
    /// </summary>
    [Fact]
    public void Reads_stop_at_the_formats_limit_and_a_link_to_a_regular_file_reads_through()
    {
        File.WriteAllBytes(At("full"), new byte[100]);
        File.WriteAllBytes(At("over"), new byte[101]);
        File.CreateSymbolicLink(At("link"), At("full"));
        Assert.Equal(100, SafeFile.ReadAllBytes(At("full"), 100).Length);
        Assert.Equal(100, SafeFile.ReadAllBytes(At("link"), 100).Length);
        var refused = Assert.Throws<FileRefusedException>(() => SafeFile.ReadAllBytes(At("over"), 100));
        Assert.StartsWith($"'{At("over")}' is larger than 100 bytes", refused.Message);
        // File.WriteAllText adds no byte order mark by itself, so the text carries one explicitly.
        // ReadAllText has to strip it, or a parser would meet an unexpected first character.
        Assert.Equal("text", SafeFile.ReadAllText(WriteText("\uFEFFtext"), 100));
    }

    private string WriteText(string text)
    {
        File.WriteAllText(At("text"), text);
        return At("text");
    }

    /// <summary>
    /// Renaming a temp file onto the link's own name would turn the link into a regular file and
    /// leave the real one old. The write therefore has to follow the link first, even when its
    /// target does not exist yet and must be created.
    /// </summary>
    [Fact]
    public void A_write_through_a_link_replaces_the_file_it_names_and_keeps_the_link()
    {
        File.WriteAllText(At("real"), "old");
        File.CreateSymbolicLink(At("link"), At("real"));
        File.CreateSymbolicLink(At("dangling"), At("missing"));

        AtomicFile.Write(At("link"), "new"u8.ToArray());
        AtomicFile.Write(At("dangling"), "made"u8.ToArray());

        Assert.Equal(At("real"), new FileInfo(At("link")).LinkTarget);
        Assert.Equal("new", File.ReadAllText(At("real")));
        Assert.Equal("made", File.ReadAllText(At("missing")));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// A rename would succeed and silently replace the FIFO, so the refusal has to come before it.
    /// KindOf afterwards proves the node survived.
    /// </summary>
    [Fact]
    public void A_write_to_a_fifo_is_refused_and_the_fifo_stays()
    {
        Scratch.MakeFifo(At("fifo"));
        var refused = Assert.Throws<FileRefusedException>(() => AtomicFile.Write(At("fifo"), "x"u8.ToArray()));
        Assert.Equal($"'{At("fifo")}' is a FIFO, not a regular file; it is left as it is", refused.Message);
        Assert.Equal(FileKind.Special, SafeFile.KindOf(At("fifo"), out string what));
        Assert.Equal("a FIFO", what);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [DeviceNodeFact]
    public void A_write_to_a_device_node_or_a_link_to_one_is_refused_and_the_node_stays()
    {
        Scratch.MakeDevice(At("full"), 1, 7);
        File.CreateSymbolicLink(At("link"), At("full"));
        foreach (string target in new[] { At("full"), At("link") })
        {
            var refused = Assert.Throws<FileRefusedException>(() => AtomicFile.Write(target, "x"u8.ToArray()));
            // Here the message names the device node even when the write went through the link,
            // because the link is followed before the target is judged. Reads name the path they
            // were given.
            Assert.Equal($"'{At("full")}' is a device, not a regular file; it is left as it is", refused.Message);
        }
        Assert.Equal(FileKind.Special, SafeFile.KindOf(At("full"), out _));
        Assert.Equal(At("full"), new FileInfo(At("link")).LinkTarget);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_and_no_temp_file()
    {
        File.WriteAllText(At("file"), "old");
        // The callback fails after part of the content is in the temp file. The caller's
        // IOException must come through unchanged, and the temp file must be gone by then.
        Assert.Throws<IOException>(() => AtomicFile.Write(At("file"), stream =>
        {
            stream.Write("half"u8);
            throw new IOException("No space left on device");
        }));
        Assert.Equal("old", File.ReadAllText(At("file")));
        Assert.Equal(new[] { At("file") }, Directory.GetFiles(_dir));
    }

    /// <summary>
    /// Both names are for the same target and the same process, so the process id alone can not
    /// tell them apart; something after the hyphen has to differ. The id in front lets a later run
    /// see whose leftover it is.
    /// </summary>
    [Fact]
    public void Two_writers_never_share_a_temp_name()
    {
        string a = AtomicFile.NewTempPath(At("file")), b = AtomicFile.NewTempPath(At("file"));
        Assert.NotEqual(a, b);
        Assert.StartsWith($"{At("file")}.{Environment.ProcessId}-", a);
    }
}
