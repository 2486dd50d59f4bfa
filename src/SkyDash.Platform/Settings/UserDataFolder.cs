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

    /// <summary>The override when given; else the user's application data folder, or a folder beside the program when the system has none.</summary>
    public static UserDataFolder Resolve(string? overridePath, Log log)
    {
        if (!string.IsNullOrEmpty(overridePath)) return new UserDataFolder(overridePath);
        string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (appData.Length == 0)
        {
            string beside = System.IO.Path.Combine(AppContext.BaseDirectory, "UserData");
            log.Warning("No per-user application data folder is known (is HOME set?); using '{0}'.", beside);
            return new UserDataFolder(beside);
        }
        return new UserDataFolder(System.IO.Path.Combine(appData, AppFolderName));
    }
}
