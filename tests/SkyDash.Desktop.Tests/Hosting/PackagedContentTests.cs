/*
 * Checks the built app's content manifest from both sides: its text must equal what
 * ManifestWriter.Build gives for the same folder, and ResourceLoader.CheckPackage must accept it.
 */
using SkyDash.Desktop.Tests.Support;
using SkyDash.Platform.Resources;

namespace SkyDash.Desktop.Tests.Hosting;

public sealed class PackagedContentTests
{
    [Fact]
    public void The_build_packages_the_content_with_a_manifest_the_resource_check_accepts()
    {
        string output = DesktopProcess.PackagedAppDirectory;
        string manifest = Path.Combine(output, ResourceManifest.FileName);
        Assert.True(File.Exists(manifest), $"no manifest in {output}");

        // The build writes exactly what the platform's own manifest writer would.
        Assert.Equal(ManifestWriter.Build(output), File.ReadAllText(manifest));
        ResourceCheckResult check = new ResourceLoader(output).CheckPackage();
        Assert.True(check.Success, check.ErrorMessage);
        // The leading space makes the match cover the whole path, not the tail of a longer one.
        Assert.Contains(File.ReadAllLines(manifest), l => l.EndsWith(" Assets/GameMain/Scenes/Level_100.scene", StringComparison.Ordinal));
    }
}
