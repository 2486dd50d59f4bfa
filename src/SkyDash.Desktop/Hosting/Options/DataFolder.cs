using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.Hosting.Options;

/// <summary>
/// Where per-user files go: --data-dir; else "UserData" beside the executable when a
/// <see cref="PortableMarker"/> file is there; else the system's per-user data folder, made when
/// missing. When none can be used, <see cref="Choice.Problem"/> says why and the run writes to a
/// folder of its own in the temp folder, which goes at exit: nothing of it is kept.
/// </summary>
internal static class DataFolder
{
    /// <summary>A file beside the executable that keeps the data folder beside it too (a game on a stick).</summary>
    public const string PortableMarker = "SkyDash.portable";

    public readonly record struct Choice(string Path, string? Problem, string Intended);

    public static Choice Resolve(string? overridePath, string programFolder) =>
        Resolve(overridePath, programFolder, UserDataFolder.Locate(UserDataFolder.CurrentOs, Environment.GetEnvironmentVariable, UserDataFolder.AccountHome()));

    internal static Choice Resolve(string? overridePath, string programFolder, (string? Path, string? Problem) located)
    {
        // --data-dir was made and checked with the other options before the run began.
        if (!string.IsNullOrEmpty(overridePath)) return new Choice(System.IO.Path.GetFullPath(overridePath), null, System.IO.Path.GetFullPath(overridePath));
        string? path = File.Exists(System.IO.Path.Combine(programFolder, PortableMarker))
            ? System.IO.Path.Combine(programFolder, "UserData")
            : located.Path;
        string? problem = path is null ? located.Problem : Prepare(path);
        if (problem is null) return new Choice(path!, null, path!);
        string scratch = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"skydash-unsaved-{Environment.ProcessId}");
        Directory.CreateDirectory(scratch);
        return new Choice(scratch, problem, path ?? "");
    }

    // Where Resolve would put the files, without making anything; null when no folder is known.
    private static string? Where(string? overridePath, string programFolder) =>
        !string.IsNullOrEmpty(overridePath) ? System.IO.Path.GetFullPath(overridePath)
        : File.Exists(System.IO.Path.Combine(programFolder, PortableMarker)) ? System.IO.Path.Combine(programFolder, "UserData")
        : UserDataFolder.Locate(UserDataFolder.CurrentOs, Environment.GetEnvironmentVariable, UserDataFolder.AccountHome()).Path;

    /// <summary>Makes the folder and tries a file in it; null when it can be used, else why not.</summary>
    private static string? Prepare(string path)
    {
        try
        {
            if (File.Exists(path)) return $"The data folder '{path}' cannot be used: it is a file.";
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"The data folder '{path}' cannot be created: {ex.Message}";
        }
        string probe = System.IO.Path.Combine(path, $".skydash-write-check-{Environment.ProcessId}");
        try
        {
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"The data folder '{path}' cannot be written to: {ex.Message}";
        }
    }

    /// <summary>A stored setting by name from the data folder's settings file, without starting anything (null when absent or unreadable).</summary>
    public static Func<string, string?> StoredSettings(string? overridePath)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Where(overridePath, AppContext.BaseDirectory) is not string folder) return name => values.GetValueOrDefault(name);
        string file = System.IO.Path.Combine(folder, SkyDash.Platform.Settings.SettingStore.DefaultFileName);
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && info.Length is > 0 and < 1 << 20)
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
                foreach (System.Text.Json.JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind == System.Text.Json.JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
        }
        return name => values.GetValueOrDefault(name);
    }
}
