/*
 * Tests how Locate picks the per-user data folder for an operating system. The system, the
 * environment lookup and the account's home are all passed in, so the rules for Linux, macOS and
 * Windows can be checked on any machine without touching its real environment. Locate returns a
 * path or a problem, and the other one is null.
 */
using SkyDash.Platform.Settings;
using static SkyDash.Platform.Settings.UserDataFolder;

namespace SkyDash.Platform.Tests.Settings;

public sealed class UserDataFolderTests
{
    // Environment "NAME=value;…", the account's home from the user database, and where the folder goes (or the start of why none is known).
    [Theory]
    [InlineData(PlatformOs.Linux, "HOME=/home/ann", null, "/home/ann/.local/share/SkyDash")]
    [InlineData(PlatformOs.Linux, "HOME=/home/ann;XDG_DATA_HOME=/data/ann", null, "/data/ann/SkyDash")]
    [InlineData(PlatformOs.Linux, "HOME=/home/ann;XDG_DATA_HOME=rel/data", null, "/home/ann/.local/share/SkyDash")] // XDG: a relative path is ignored
    [InlineData(PlatformOs.Linux, "", "/home/ann", "/home/ann/.local/share/SkyDash")]                               // env -i: the account still has a home
    [InlineData(PlatformOs.Linux, "HOME=", "/home/ann", "/home/ann/.local/share/SkyDash")]
    [InlineData(PlatformOs.Linux, "", null, "!No per-user data folder is known: HOME and XDG_DATA_HOME are unset")]
    [InlineData(PlatformOs.Linux, "XDG_DATA_HOME=/data/ann", null, "/data/ann/SkyDash")]
    [InlineData(PlatformOs.MacOS, "HOME=/Users/ann;XDG_DATA_HOME=/data/ann", null, "/Users/ann/Library/Application Support/SkyDash")]
    [InlineData(PlatformOs.MacOS, "", null, "!No per-user data folder is known: HOME is unset")]
    [InlineData(PlatformOs.Windows, "LOCALAPPDATA=/c/Users/ann/AppData/Local;HOME=/h", null, "/c/Users/ann/AppData/Local/SkyDash")]
    [InlineData(PlatformOs.Windows, "USERPROFILE=/c/Users/ann", null, "/c/Users/ann/AppData/Local/SkyDash")]
    [InlineData(PlatformOs.Windows, "HOME=/h", "/h", "!No per-user data folder is known: %LOCALAPPDATA% and %USERPROFILE% are unset")]
    public void The_per_user_folder_follows_each_systems_rules(PlatformOs os, string environment, string? accountHome, string expected)
    {
        // An empty string has to yield no variables, hence the removal of empty entries; otherwise
        // the missing second half would throw. "HOME=" does yield an entry with an empty value,
        // and that case shows that empty counts as unset.
        Dictionary<string, string> env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        (string? path, string? problem) = Locate(os, name => env.GetValueOrDefault(name), accountHome);

        // A leading '!' marks a row that expects no folder. The rest is compared with the start of
        // the problem text, so the message may go on with advice.
        if (expected.StartsWith('!'))
        {
            Assert.Null(path);
            Assert.StartsWith(expected[1..], problem);
        }
        else
        {
            Assert.Null(problem);
            Assert.Equal(expected, path);
        }
    }
}
