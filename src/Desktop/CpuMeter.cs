using System.Globalization;

namespace Lockhouse.Desktop;

/// <summary>
/// Processor time a window run spends per frame, for --bench: the whole
/// process (the software rasteriser's threads included) and the thread that
/// runs the frame loop. Unlike frame times these hardly move when other
/// programs load the machine, so two builds can be compared on a busy one.
/// Reads /proc (Linux); elsewhere it reports nothing.
/// </summary>
internal sealed class CpuMeter
{
    private double processStart, threadStart, processMs, threadMs;
    private long startFrame = -1, frames;

    /// <summary>Call on the frame loop's thread at the first measured frame.</summary>
    public void Start(long frame)
    {
        if (Read("/proc/self/stat") is not { } p || Read("/proc/thread-self/stat") is not { } t) return;
        (processStart, threadStart, startFrame) = (p, t, frame);
    }

    /// <summary>Call on the frame loop's thread after the last measured frame.</summary>
    public void Stop(long frame)
    {
        if (startFrame < 0 || frame <= startFrame) return;
        if (Read("/proc/self/stat") is not { } p || Read("/proc/thread-self/stat") is not { } t) return;
        (processMs, threadMs, frames) = (p - processStart, t - threadStart, frame - startFrame);
    }

    /// <summary>The report's lines, or nothing when no span was measured.</summary>
    public string Lines() => frames <= 0 ? ""
        : string.Create(CultureInfo.InvariantCulture, $"\ncpu_ms_per_frame: {processMs / frames:F2}\nmain_thread_cpu_ms_per_frame: {threadMs / frames:F2}");

    /// <summary>User plus system time of a stat file in milliseconds, or null when it cannot be read.</summary>
    internal static double? Read(string path)
    {
        try { return Parse(File.ReadAllText(path)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Fields 14 and 15 (utime, stime, in clock ticks of 1/100 s) of a stat line; the name in brackets may hold spaces.</summary>
    internal static double? Parse(string stat)
    {
        int close = stat.LastIndexOf(')');
        if (close < 0) return null;
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // fields[0] is the state (field 3), so utime (field 14) is fields[11].
        if (fields.Length < 13 || !long.TryParse(fields[11], out long user) || !long.TryParse(fields[12], out long system)) return null;
        return (user + system) * 10.0;
    }
}
