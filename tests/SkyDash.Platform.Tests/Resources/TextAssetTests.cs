/*
 * Checks what TextAsset.FromFile returns and logs for a file that exists, one that is absent and
 * one that cannot be read. Absent and unreadable both give null, so the warning alone tells them
 * apart. The test class is created and disposed once per case, which gives each case its own empty
 * temporary folder.
 */
using SkyDash.Platform.Logging;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Tests.Resources;

public sealed class TextAssetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-textasset-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("readable", "{\"v\":1}", false)]
    [InlineData("missing", null, false)]
    // A folder where the file should be cannot be read, as a file without read permission cannot (root reads those anyway).
    [InlineData("unreadable", null, true)]
    public void A_built_in_file_is_read_or_is_null_and_an_unreadable_one_is_named(string kind, string? text, bool warned)
    {
        string path = Path.Combine(_dir, "BuildInfo.json");
        if (kind == "readable") File.WriteAllText(path, "{\"v\":1}");
        if (kind == "unreadable") Directory.CreateDirectory(path);
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);

        Assert.Equal(text, TextAsset.FromFile(path, log)?.Text);
        // Compared for equality, so a stray warning in the quiet cases fails too.
        Assert.Equal(warned, capture.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.StartsWith($"Built-in file '{path}' can not be read: ", StringComparison.Ordinal)));
    }
}
