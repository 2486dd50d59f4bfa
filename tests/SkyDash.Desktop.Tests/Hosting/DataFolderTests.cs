/*
 * Checks which data folder DataFolder.Resolve settles on, given the program's folder and a located
 * per-user path or the reason there is none. The tests cover a folder still to be created, the
 * portable marker that moves it beside the program, and paths that cannot be used. Real
 * directories under a temporary root are used, since the outcome depends on what exists on disk.
 */
using SkyDash.Desktop.Hosting.Options;

namespace SkyDash.Desktop.Tests.Hosting;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-data-folder-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_fresh_account_gets_its_folder_made_with_every_missing_parent()
    {
        // Nothing below _dir exists yet, so four levels have to be created.
        string wanted = Path.Combine(_dir, "home", ".local", "share", "SkyDash");

        DataFolder.Choice choice = DataFolder.Resolve(null, Path.Combine(_dir, "app"), (wanted, null));

        Assert.Null(choice.Problem);
        Assert.Equal(wanted, choice.Path);
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void A_portable_marker_keeps_the_folder_beside_the_program_and_only_then()
    {
        string app = Directory.CreateDirectory(Path.Combine(_dir, "app")).FullName;
        string home = Path.Combine(_dir, "home", "SkyDash");
        // The same call without the marker comes first, which shows that the marker alone changes
        // the answer below.
        Assert.Equal(home, DataFolder.Resolve(null, app, (home, null)).Path);

        // The file is empty: its presence is what counts.
        File.WriteAllText(Path.Combine(app, DataFolder.PortableMarker), "");

        Assert.Equal(Path.Combine(app, "UserData"), DataFolder.Resolve(null, app, (home, null)).Path);
    }

    // A folder that cannot be used is never swapped for one beside the program: the run gets a
    // stand-in of its own and the reason, which names the real cause.
    [Theory]
    [InlineData("under a file", "cannot be created")]
    [InlineData("a file", "it is a file")]
    [InlineData("no home", "No per-user data folder is known")]
    public void A_folder_that_cannot_be_used_gives_its_reason_and_a_stand_in(string kind, string reason)
    {
        // A regular file blocks both ways: as a parent no folder can be made under it, and as the
        // wanted path it is no folder itself.
        string file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "");
        (string? Path, string? Problem) located = kind switch
        {
            "under a file" => (Path.Combine(file, "SkyDash"), null),
            "a file" => (file, null),
            _ => (null, "No per-user data folder is known: HOME and XDG_DATA_HOME are unset and the account has no home folder."),
        };
        string app = Directory.CreateDirectory(Path.Combine(_dir, "app")).FullName;

        DataFolder.Choice choice = DataFolder.Resolve(null, app, located);

        try
        {
            Assert.Contains(reason, choice.Problem);
            Assert.StartsWith(Path.GetTempPath(), choice.Path);
            Assert.True(Directory.Exists(choice.Path));
            // The program's folder must stay empty, so a fallback written there would be caught.
            Assert.Empty(Directory.GetFileSystemEntries(app));
        }
        finally
        {
            Directory.Delete(choice.Path, recursive: true);
        }
    }
}
