namespace SkyDash.Desktop.Diagnostics;

/// <summary>Collected frame times and draw counts of a benchmark run, summarised as median and 95th percentile.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> _milliseconds = new();
    private readonly List<double> _drawMilliseconds = new();
    private readonly List<int> _drawCalls = new();
    private readonly List<double> _mainThreadMilliseconds = new();

    public int Count => _milliseconds.Count;

    /// <summary>Bytes the main thread allocated over the frames, and on how many frames it did.</summary>
    public long AllocatedBytes { get; private set; }
    public int AllocatingFrames { get; private set; }

    /// <summary>One frame: its whole time, the part spent drawing, its draw calls, the CPU time the main thread used and the bytes it allocated.</summary>
    public void Add(double milliseconds, double drawMilliseconds, int drawCalls, double mainThreadMilliseconds, long allocatedBytes = 0)
    {
        AllocatedBytes += allocatedBytes;
        if (allocatedBytes > 0) AllocatingFrames++;
        _milliseconds.Add(milliseconds);
        _drawMilliseconds.Add(drawMilliseconds);
        _drawCalls.Add(drawCalls);
        if (!double.IsNaN(mainThreadMilliseconds)) _mainThreadMilliseconds.Add(mainThreadMilliseconds);
    }

    public double MedianMs => Percentile(new List<double>(_milliseconds), 0.5);

    public double MedianDrawMs => Percentile(new List<double>(_drawMilliseconds), 0.5);

    /// <summary>Median CPU time of the main thread per frame; NaN where the thread clock is not available.</summary>
    public double MedianMainThreadMs => Percentile(new List<double>(_mainThreadMilliseconds), 0.5);

    public double P95Ms => Percentile(new List<double>(_milliseconds), 0.95);

    public double MedianDrawCalls => Percentile(_drawCalls.ConvertAll(v => (double)v), 0.5);

    /// <summary>Nearest-rank percentile of <paramref name="values"/> (sorted in place).</summary>
    public static double Percentile(List<double> values, double fraction)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        int rank = (int)Math.Ceiling(fraction * values.Count);
        return values[Math.Clamp(rank - 1, 0, values.Count - 1)];
    }
}
