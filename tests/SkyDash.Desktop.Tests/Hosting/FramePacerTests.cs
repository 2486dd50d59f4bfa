using System.Diagnostics;
using SkyDash.Desktop.Hosting.Window;

namespace SkyDash.Desktop.Tests.Hosting;

public sealed class FramePacerTests
{
    // cap (0: none), vsync paces (null: being checked), refresh (0: unknown), racing, in view, still form → frames per second (0: no wait).
    [Theory]
    [InlineData(60, false, 0, true, true, false, 60)]      // the default on a driver that ignores vsync
    [InlineData(144, false, 60, true, true, false, 144)]  // vsync off: the chosen cap
    [InlineData(0, false, 60, true, true, false, 0)]      // no limit
    [InlineData(60, true, 144, true, true, false, 60)]    // a lower cap than the monitor still holds
    [InlineData(144, true, 144, true, true, false, 0)]    // vsync paces at the refresh rate by itself
    [InlineData(0, true, 75, true, true, false, 0)]
    [InlineData(60, null, 60, true, true, false, 0)]      // while vsync is checked the swaps alone set the pace
    [InlineData(60, false, 0, false, true, false, FramePacer.FormFps)]
    [InlineData(0, false, 0, false, true, false, FramePacer.FormFps)]
    [InlineData(144, true, 144, false, true, false, FramePacer.FormFps)]
    [InlineData(60, false, 0, false, true, true, FramePacer.StillFormFps)]
    [InlineData(30, false, 0, false, true, false, 30)]
    [InlineData(60, false, 0, true, false, false, FramePacer.BackgroundFps)] // minimised or in the background, even mid-race
    [InlineData(0, true, 144, true, false, false, FramePacer.BackgroundFps)]
    public void The_frame_rate_follows_the_cap_vsync_and_what_is_on_screen(int cap, bool? paces, int refresh, bool racing, bool inView, bool still, int fps)
    {
        Assert.Equal(fps, FramePacer.Wanted(cap, paces, refresh, racing, inView, still));
    }

    // Frame times from start to swap: a paced swap holds most frames near one refresh period.
    [Theory]
    [InlineData(60, 0.0165, true)]
    [InlineData(144, 0.0069, true)]
    [InlineData(60, 0.004, false)]   // a software renderer that swaps at once
    [InlineData(144, 0.004, false)]
    public void The_check_tells_a_paced_swap_from_one_that_returns_at_once(int refresh, double frameSeconds, bool paced)
    {
        var pacer = new FramePacer(Stopwatch.StartNew());
        for (int i = 0; i < 23; i++) pacer.Observe(i % 8 == 0 ? 0.002 : frameSeconds, refresh);
        Assert.Null(pacer.VSyncPaces);

        pacer.Observe(frameSeconds, refresh);

        Assert.Equal(paced, pacer.VSyncPaces);
        pacer.Recheck();
        Assert.Null(pacer.VSyncPaces);
    }
}
