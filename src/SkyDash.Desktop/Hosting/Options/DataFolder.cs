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
}
