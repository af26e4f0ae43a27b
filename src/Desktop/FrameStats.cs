using System.Diagnostics;
using System.Globalization;

namespace Lockhouse.Desktop;

/// <summary>
/// Frame times and allocations of a run, for the debug overlay and for
/// --bench. The first frames (loading, shader compiling) are left out of the
/// figures. Recording a frame allocates nothing.
/// </summary>
public sealed class FrameStats
{
    public const int WarmUpFrames = 30;

    private readonly double[] ring;
    private readonly double[] sortScratch;
    private int ringCount;
    private int ringNext;
    private long frames;
    private long measured;
    private double measuredSeconds;
    private long allocStart = -1;
    private long allocEnd;
    private long lastTimestamp;

    public FrameStats(int window = 600)
    {
        ring = new double[window];
        sortScratch = new double[window];
    }

    private readonly List<double> all = new(1 << 16);

    private bool frozen;

    /// <summary>Stops recording: what follows (saving a screenshot) is not part of the figures.</summary>
    public void Freeze()
    {
        if (frozen) return;
        if (frames > WarmUpFrames) allocEnd = GC.GetAllocatedBytesForCurrentThread();
        frozen = true;
    }

    /// <summary>Extra "key: value" lines for the report (the renderer's draw count).</summary>
    public Func<string>? Extra { get; set; }

    /// <summary>Marks the end of a frame; the time since the last mark is the frame's time.</summary>
    public void FrameDone()
    {
        if (frozen) return;
        long now = Stopwatch.GetTimestamp();
        if (lastTimestamp != 0)
        {
            double ms = (now - lastTimestamp) * 1000.0 / Stopwatch.Frequency;
            ring[ringNext] = ms;
            ringNext = (ringNext + 1) % ring.Length;
            if (ringCount < ring.Length) ringCount++;
            if (frames >= WarmUpFrames)
            {
                measured++;
                measuredSeconds += ms / 1000.0;
                if (all.Count < all.Capacity) all.Add(ms);
            }
        }
        frames++;
        if (frames == 1)
        {
            try { StartupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
            catch (InvalidOperationException) { StartupMs = -1; }
        }
        if (frames == WarmUpFrames) allocStart = GC.GetAllocatedBytesForCurrentThread();
        if (frames > WarmUpFrames) allocEnd = GC.GetAllocatedBytesForCurrentThread();
        lastTimestamp = now;
    }

    public long Frames => frames;

    /// <summary>Milliseconds from the start of the process to the end of the first frame.</summary>
    public double StartupMs { get; private set; } = -1;

    /// <summary>Frames per second over the recent window.</summary>
    public double RecentFps
    {
        get
        {
            if (ringCount == 0) return 0;
            double sum = 0;
            for (int i = 0; i < ringCount; i++) sum += ring[i];
            return sum > 0 ? ringCount * 1000.0 / sum : 0;
        }
    }

    /// <summary>A percentile (0..100) of the recent frame times, in milliseconds.</summary>
    public double RecentPercentile(double p)
    {
        if (ringCount == 0) return 0;
        Array.Copy(ring, sortScratch, ringCount);
        Array.Sort(sortScratch, 0, ringCount);
        return Pick(sortScratch, ringCount, p);
    }

    private static double Pick(double[] sorted, int n, double p)
    {
        int i = (int)Math.Ceiling(p / 100.0 * n) - 1;
        return sorted[Math.Clamp(i, 0, n - 1)];
    }

    /// <summary>The --bench figures as "key: value" lines.</summary>
    public void WriteReport(TextWriter w)
    {
        var times = all.ToArray();
        Array.Sort(times);
        var inv = CultureInfo.InvariantCulture;
        double fps = measuredSeconds > 0 ? measured / measuredSeconds : 0;
        double allocPerFrame = measured > 1 && allocStart >= 0 ? (allocEnd - allocStart) / (double)(measured - 1) : 0;
        w.WriteLine(string.Create(inv, $"frames_measured: {measured}"));
        w.WriteLine(string.Create(inv, $"frames_per_second: {fps:F1}"));
        w.WriteLine(string.Create(inv, $"frame_ms_p50: {(times.Length > 0 ? Pick(times, times.Length, 50) : 0):F2}"));
        w.WriteLine(string.Create(inv, $"frame_ms_p99: {(times.Length > 0 ? Pick(times, times.Length, 99) : 0):F2}"));
        w.WriteLine(string.Create(inv, $"alloc_bytes_per_frame: {allocPerFrame:F0}"));
        if (Extra is not null) w.WriteLine(Extra());
        if (StartupMs >= 0) w.WriteLine(string.Create(inv, $"first_frame_ms: {StartupMs:F0}"));
    }
}
