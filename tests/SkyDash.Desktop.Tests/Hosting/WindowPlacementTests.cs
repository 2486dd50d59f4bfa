using SkyDash.Desktop.Hosting.Window;

namespace SkyDash.Desktop.Tests.Hosting;

public sealed class WindowPlacementTests
{
    private static readonly WindowPlacement[] s_twoMonitors = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    [Theory]
    [InlineData("100,50,540,960", 100, 50, 540, 960)]     // fits: kept as it was
    [InlineData("2000,40,600,900", 2000, 40, 600, 900)]   // on the second monitor
    [InlineData("5000,40,540,960", 690, 60, 540, 960)]    // that monitor is gone: centred on the first
    [InlineData("100,-300,540,960", 690, 60, 540, 960)]   // title bar above every screen
    [InlineData("100,0,540,4000", 100, 0, 540, 1080)]     // taller than its monitor
    [InlineData("1900,0,540,960", 1900, 0, 540, 960)]     // across both monitors: left alone
    [InlineData("100,100,100,100", 100, 100, 270, 480)]   // below the minimum size
    public void A_stored_placement_is_brought_onto_a_visible_monitor(string stored, int x, int y, int w, int h)
    {
        WindowPlacement placed = WindowPlacement.Parse(stored)!.Value.Clamp(s_twoMonitors, 270, 480);
        Assert.Equal(new WindowPlacement(x, y, w, h), placed);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("a,b,c,d")]
    [InlineData("0,0,0,600")]
    [InlineData("0,0,500,-1")]
    public void A_damaged_value_is_no_placement(string text) => Assert.Null(WindowPlacement.Parse(text));

    [Fact]
    public void A_placement_reads_back_what_it_writes() =>
        Assert.Equal(new WindowPlacement(-1200, 30, 640, 1000), WindowPlacement.Parse(new WindowPlacement(-1200, 30, 640, 1000).ToString()));
}
