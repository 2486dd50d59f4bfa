using SkyDash.Platform.Logging;

namespace SkyDash.Platform.Settings;

/// <summary>The per-user folder for settings, log and analytics: "SkyDash" under the user's application data, or an override.</summary>
public sealed class UserDataFolder
{
    public const string AppFolderName = "SkyDash";

    public UserDataFolder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    public string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    /// <summary>Creates the folder when missing; false (with the reason logged) when it cannot be made.</summary>
    public bool EnsureExists(Log log)
    {
        try
        {
            Directory.CreateDirectory(Path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("Can not create the user data folder '{0}': {1}", Path, ex.Message);
            return false;
        }
    }

    /// <summary>The override when given; else the user's application data folder (made when missing), named in the log when none can be used.</summary>
    public static UserDataFolder Resolve(string? overridePath, Log log)
    {
        if (!string.IsNullOrEmpty(overridePath)) return new UserDataFolder(overridePath);
        (string? path, string? problem) = Locate(CurrentOs, Environment.GetEnvironmentVariable, AccountHome());
        if (path is null)
        {
            string temp = System.IO.Path.Combine(System.IO.Path.GetTempPath(), AppFolderName + "-unsaved");
            log.Error("{0} Using '{1}' for this run.", problem!, temp);
            return new UserDataFolder(temp);
        }
        return new UserDataFolder(path);
    }

    /// <summary>The systems whose per-user folders differ.</summary>
    public enum PlatformOs { Linux, Windows, MacOS }

    public static PlatformOs CurrentOs => OperatingSystem.IsWindows() ? PlatformOs.Windows : OperatingSystem.IsMacOS() ? PlatformOs.MacOS : PlatformOs.Linux;

    /// <summary>
    /// Where the per-user folder goes on <paramref name="os"/>, from its environment and the
    /// account's home folder (from the user database, for when HOME is unset); null with the
    /// reason when nothing says. Linux follows XDG: $XDG_DATA_HOME when it is an absolute path,
    /// else ~/.local/share; Windows %LOCALAPPDATA%; macOS ~/Library/Application Support.
    /// </summary>
    public static (string? Path, string? Problem) Locate(PlatformOs os, Func<string, string?> environment, string? accountHome)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? home = Absolute(environment("HOME")) ?? Absolute(accountHome);
        switch (os)
        {
            case PlatformOs.Windows:
                string? local = Absolute(environment("LOCALAPPDATA"));
                if (local is null && Absolute(environment("USERPROFILE")) is string profile) local = System.IO.Path.Combine(profile, "AppData", "Local");
                return local is null
                    ? (null, "No per-user data folder is known: %LOCALAPPDATA% and %USERPROFILE% are unset.")
                    : (System.IO.Path.Combine(local, AppFolderName), null);
            case PlatformOs.MacOS:
                return home is null
                    ? (null, "No per-user data folder is known: HOME is unset and the account has no home folder.")
                    : (System.IO.Path.Combine(home, "Library", "Application Support", AppFolderName), null);
            default:
                // XDG says a relative $XDG_DATA_HOME is to be ignored.
                if (Absolute(environment("XDG_DATA_HOME")) is string xdg) return (System.IO.Path.Combine(xdg, AppFolderName), null);
                return home is null
                    ? (null, "No per-user data folder is known: HOME and XDG_DATA_HOME are unset and the account has no home folder.")
                    : (System.IO.Path.Combine(home, ".local", "share", AppFolderName), null);
        }
    }

    /// <summary>The account's home folder as the system's user database has it (HOME first on Unix); null when there is none.</summary>
    public static string? AccountHome()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return home.Length > 0 ? home : null;
    }

    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && System.IO.Path.IsPathRooted(path) ? path : null;
}
