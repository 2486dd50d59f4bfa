namespace SkyDash.Desktop.Hosting.Options;

/// <summary>Where per-user files go: --data-dir, else the platform's per-user data folder, else beside the executable.</summary>
internal static class DataFolder
{
    public static (string Path, string? FallbackNote) Resolve(string? overridePath)
    {
        if (!string.IsNullOrEmpty(overridePath)) return (Path.GetFullPath(overridePath), null);
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (root.Length > 0) return (Path.Combine(root, "SkyDash"), null);
        string beside = Path.Combine(AppContext.BaseDirectory, "UserData");
        return (beside, $"No per-user data folder is known (HOME unset?); using '{beside}'.");
    }

    /// <summary>A stored setting by name from the data folder's settings file, without starting anything (null when absent or unreadable).</summary>
    public static Func<string, string?> StoredSettings(string? overridePath)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string file = System.IO.Path.Combine(Resolve(overridePath).Path, SkyDash.Platform.Settings.SettingStore.DefaultFileName);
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
