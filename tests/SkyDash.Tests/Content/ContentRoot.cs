/*
 * Walks up from the test binaries to the directory holding SkyDash.sln to find the asset tree, and
 * copies that tree to a uniquely named temp folder that the caller has to delete.
 */
using SkyDash.Tools;

namespace SkyDash.Tests.Content;

/// <summary>The repository's Assets/GameMain, and throwaway copies of it to break on purpose.</summary>
internal static class ContentRoot
{
    public static string Assets
    {
        get
        {
            for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "SkyDash.sln"))) return Path.Combine(dir.FullName, "Assets", "GameMain");
            }
            return ToolCommands.FindAssets() ?? throw new DirectoryNotFoundException("cannot find Assets/GameMain above the test binaries");
        }
    }

    public static string CopyToTemp()
    {
        string target = Path.Combine(Path.GetTempPath(), "skydash-assets-" + Guid.NewGuid().ToString("N"));
        string source = Assets;
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            // GetFiles lists files without their folders, so the parent is made before each copy.
            // CreateDirectory does nothing when it already exists; source folders without files
            // are not reproduced.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }
}
