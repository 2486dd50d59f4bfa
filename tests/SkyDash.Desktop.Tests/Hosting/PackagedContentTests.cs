using SkyDash.Desktop.Tests.Support;
using SkyDash.Platform.Resources;

namespace SkyDash.Desktop.Tests.Hosting;

public sealed class PackagedContentTests
{
    // The build packages Assets/ beside the executable; find that folder from the tests' own output.
    private static string DesktopOutput()
    {
        var testOut = new DirectoryInfo(DesktopProcess.AppDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testOut.Name;
        string configuration = testOut.Parent!.Name;
        string repo = testOut.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(repo, "src", "SkyDash.Desktop", "bin", configuration, framework);
    }

    [Fact]
    public void The_build_packages_the_content_with_a_manifest_the_resource_check_accepts()
    {
        string output = DesktopOutput();
        string manifest = Path.Combine(output, ResourceManifest.FileName);
        Assert.True(File.Exists(manifest), $"no manifest in {output}");

        // The build writes exactly what the platform's own manifest writer would.
        Assert.Equal(ManifestWriter.Build(output), File.ReadAllText(manifest));
        ResourceCheckResult check = new ResourceLoader(output).CheckPackage();
        Assert.True(check.Success, check.ErrorMessage);
        Assert.Contains(File.ReadAllLines(manifest), l => l.EndsWith(" Assets/GameMain/Scenes/Level_100.scene", StringComparison.Ordinal));
    }
}
