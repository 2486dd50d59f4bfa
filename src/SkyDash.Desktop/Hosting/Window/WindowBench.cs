using System.Globalization;
using SkyDash.Desktop.Diagnostics;
using SkyDash.Desktop.Hosting.Options;
using SkyDash.Desktop.Rendering;

namespace SkyDash.Desktop.Hosting.Window;

/// <summary>
/// --bench-frames: times the window's frames from where --bench-after and --bench-from-attempt say,
/// leaving out the warm-up and any frame that wrote a PNG, and prints the figures once it has them.
/// </summary>
internal sealed class WindowBench
{
    private const int WarmupFrames = 20;

    private readonly HostOptions _options;
    private readonly int _frames;
    private readonly FrameTimes _times = new();
    private string _from = "";
    private double _start;
    private double _drawStart;
    private double _cpuStart;
    private long _allocatedAtStart;

    public WindowBench(HostOptions options, int frames)
    {
        _options = options;
        _frames = frames;
    }

    public void FrameStarted(double start)
    {
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _start = start;
        _cpuStart = ThreadClock.Seconds();
    }

    public void DrawStarted(double at) => _drawStart = at;

    /// <summary>Counts frame <paramref name="frame"/> (<paramref name="settled"/>: its panels have faded in); true once all the frames are in and printed.</summary>
    public bool FrameEnded(Session session, double end, int frame, bool savedThisFrame, bool settled, SceneRenderer renderer, int width, int height)
    {
        // Read before the benchmark's own bookkeeping, which allocates.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        // A frame that wrote a PNG measures the encoder, not the renderer.
        // As a picture of a panel, a measure of one waits until it has opened and faded in.
        if (frame > WarmupFrames && !savedThisFrame && settled && session.Engine.Clock.Time >= (_options.BenchAfter ?? 0f)
            && (session.Game?.CompletedAttempts ?? 0) >= (_options.BenchFromAttempt ?? 0))
        {
            if (_times.Count == 0) _from = session.Status;
            _times.Add((end - _start) * 1000.0, (end - _drawStart) * 1000.0, renderer.Stats.DrawCalls, (ThreadClock.Seconds() - _cpuStart) * 1000.0, allocated);
        }
        if (_times.Count < _frames) return false;
        Print(_from, session.Status, renderer, width, height);
        return true;
    }

    private void Print(string from, string to, SceneRenderer renderer, int width, int height)
    {
        FrameTimes times = _times;
        FormattableString line = $"bench: {times.Count} frames at {width}x{height}: median {times.MedianMs:0.00} ms, p95 {times.P95Ms:0.00} ms (drawing median {times.MedianDrawMs:0.00} ms, main thread CPU median {times.MedianMainThreadMs:0.00} ms), draw calls {times.MedianDrawCalls:0} per frame, {times.AllocatedBytes} bytes allocated over the frames ({times.AllocatingFrames} frames allocated), triangles {renderer.Stats.Triangles} in the last frame ({renderer.Stats.MeshesDrawn} meshes drawn, {renderer.Stats.MeshesCulled} culled; {renderer.CachedMeshCount} cached), {GlInfo.Renderer()}; measured from {from} to {to}";
        Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));
    }
}
