using System.Diagnostics;
using System.Globalization;
using Lockhouse.Engine;

namespace Lockhouse.Desktop;

/// <summary>
/// Frame times and allocations of a run, for the debug overlay and for
/// --bench. The first frames (loading, shader compiling) are left out of the
/// time figures, and the first 300 (first calls, pools and buffers filling
/// up) out of the allocation figure. Scene loads are timed from the frame
/// that asked for them to the end of the new scene's first frame. Recording
/// a frame allocates nothing.
/// </summary>
public sealed class FrameStats
{
    public const int WarmUpFrames = 30;
    public const int AllocWarmUpFrames = 300;
    private const int MaxLoads = 16;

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

    private readonly int warmUp;
    private readonly int allocWarmUp;
    private long gcStart;
    private long gcEnd;

    // Scene loads: the one being timed, and those done.
    private Scene? lastScene;
    private long loadFrom;
    private bool awaitingFirstFrame;
    private readonly string[] loadNames = new string[MaxLoads];
    private readonly double[] loadMs = new double[MaxLoads];
    private int loadCount;

    /// <param name="window">Frames kept for the overlay's recent figures.</param>
    /// <param name="warmUpFrames">Frames left out of the time figures.</param>
    /// <param name="allocWarmUpFrames">Frames left out of the allocation figure.</param>
    public FrameStats(int window = 600, int warmUpFrames = WarmUpFrames, int allocWarmUpFrames = AllocWarmUpFrames)
    {
        ring = new double[window];
        sortScratch = new double[window];
        warmUp = warmUpFrames;
        allocWarmUp = allocWarmUpFrames;
    }

    /// <summary>Call just before the first scene is loaded: its load is timed up to the end of its first frame.</summary>
    public void LoadStarting() => loadFrom = Stopwatch.GetTimestamp();

    /// <summary>Frame at which the allocation figure starts: 300, or the time figures' start in a shorter run.</summary>
    private long AllocFrom(long runFrames) => runFrames > allocWarmUp + 1 ? allocWarmUp : warmUp;

    private readonly List<double> all = new(1 << 16);

    private bool frozen;

    /// <summary>Stops recording: what follows (saving a screenshot) is not part of the figures.</summary>
    public void Freeze()
    {
        if (frozen) return;
        MarkAllocEnd();
        frozen = true;
    }

    /// <summary>Extra "key: value" lines for the report (the renderer's draw count).</summary>
    public Func<string>? Extra { get; set; }

    /// <summary>Marks the end of a frame; the time since the last mark is the frame's time.</summary>
    /// <param name="host">When given, scene loads are timed.</param>
    public void FrameDone(GameHost? host = null)
    {
        if (frozen) return;
        long now = Stopwatch.GetTimestamp();
        if (lastTimestamp != 0)
        {
            double ms = (now - lastTimestamp) * 1000.0 / Stopwatch.Frequency;
            ring[ringNext] = ms;
            ringNext = (ringNext + 1) % ring.Length;
            if (ringCount < ring.Length) ringCount++;
            if (frames >= warmUp)
            {
                measured++;
                measuredSeconds += ms / 1000.0;
                if (all.Count < all.Capacity) all.Add(ms);
            }
        }
        if (host is not null) TrackLoads(host, now);
        frames++;
        if (frames == 1)
        {
            try { StartupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
            catch (InvalidOperationException) { StartupMs = -1; }
        }
        // Both allocation starts are kept; the report picks one once the run's length is known.
        if (frames == warmUp) { allocStart = GC.GetAllocatedBytesForCurrentThread(); gcStart = GC.CollectionCount(0); }
        if (frames == allocWarmUp) { allocStartLate = GC.GetAllocatedBytesForCurrentThread(); gcStartLate = GC.CollectionCount(0); }
        MarkAllocEnd();
        lastTimestamp = now;
    }

    private long allocStartLate = -1;
    private long gcStartLate;

    private void MarkAllocEnd()
    {
        if (frames <= Math.Min(warmUp, allocWarmUp)) return;
        allocEnd = GC.GetAllocatedBytesForCurrentThread();
        gcEnd = GC.CollectionCount(0);
    }

    private void TrackLoads(GameHost host, long now)
    {
        var scene = host.ActiveScene;
        if (awaitingFirstFrame)
        {
            // This was the new scene's first frame.
            awaitingFirstFrame = false;
            if (scene is not null) RecordLoad(scene, now);
        }
        // A load asked for in this frame counts from the frame's start.
        long frameStart = lastTimestamp != 0 ? lastTimestamp : now;
        if (loadFrom == 0 && host.Scenes.IsLoading) loadFrom = frameStart;
        if (ReferenceEquals(scene, lastScene)) return;
        lastScene = scene;
        if (scene is null) return;
        if (frames == 0)
        {
            // The first scene was loaded before the first frame, and this was its first frame.
            if (loadFrom != 0) RecordLoad(scene, now);
            return;
        }
        if (loadFrom == 0) loadFrom = frameStart;
        awaitingFirstFrame = true;
    }

    private void RecordLoad(Scene scene, long now)
    {
        if (loadCount < MaxLoads)
        {
            loadNames[loadCount] = scene.Name;
            loadMs[loadCount] = (now - loadFrom) * 1000.0 / Stopwatch.Frequency;
            loadCount++;
        }
        loadFrom = 0;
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

    /// <summary>Resident memory now and at its peak in KiB (VmRSS, VmHWM), or -1 where the system does not say.</summary>
    public static (long Rss, long Peak) ResidentMemory()
    {
        long rss = -1, peak = -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            rss = Environment.WorkingSet / 1024;
        }
        return (rss, peak);

        static long Kib(string line)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long k) ? k : -1;
        }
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
        long allocFrom = AllocFrom(frames);
        long from = allocFrom == allocWarmUp ? allocStartLate : allocStart;
        long gcFrom = allocFrom == allocWarmUp ? gcStartLate : gcStart;
        long allocFrames = frames - allocFrom;
        long allocBytes = from >= 0 && allocFrames > 0 ? allocEnd - from : 0;
        double allocPerFrame = allocFrames > 0 ? allocBytes / (double)allocFrames : 0;
        w.WriteLine(string.Create(inv, $"frames_measured: {measured}"));
        w.WriteLine(string.Create(inv, $"frames_per_second: {fps:F1}"));
        w.WriteLine(string.Create(inv, $"frame_ms_p50: {(times.Length > 0 ? Pick(times, times.Length, 50) : 0):F2}"));
        w.WriteLine(string.Create(inv, $"frame_ms_p99: {(times.Length > 0 ? Pick(times, times.Length, 99) : 0):F2}"));
        w.WriteLine(string.Create(inv, $"frame_ms_max: {(times.Length > 0 ? times[^1] : 0):F2}"));
        w.WriteLine(string.Create(inv, $"alloc_bytes_per_frame: {allocPerFrame:F0}"));
        w.WriteLine(string.Create(inv, $"alloc_bytes: {allocBytes}"));
        w.WriteLine(string.Create(inv, $"alloc_from_frame: {allocFrom}"));
        w.WriteLine(string.Create(inv, $"gen0_collections: {(from >= 0 ? gcEnd - gcFrom : 0)}"));
        if (Extra is not null) w.WriteLine(Extra());
        if (StartupMs >= 0) w.WriteLine(string.Create(inv, $"first_frame_ms: {StartupMs:F0}"));
        for (int i = 0; i < loadCount; i++) w.WriteLine(string.Create(inv, $"load_ms_{loadNames[i]}: {loadMs[i]:F0}"));
        var (rss, peak) = ResidentMemory();
        if (rss >= 0) w.WriteLine(string.Create(inv, $"rss_mb: {rss / 1024.0:F0}"));
        if (peak >= 0) w.WriteLine(string.Create(inv, $"rss_peak_mb: {peak / 1024.0:F0}"));
    }
}
