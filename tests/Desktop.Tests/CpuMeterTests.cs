/*
 * Checks CpuMeter in two ways: fixed stat lines go through Parse, and a live meter is taken
 * through Start, Stop and Lines on the running machine.
 */
namespace Lockhouse.Desktop.Tests;

/// <summary>The processor time --bench reads from a thread's or the process's stat line.</summary>
public class CpuMeterTests
{
    /// <summary>
    /// The third name itself contains ") ", so only the last closing bracket can end it; the fourth
    /// line stops right after stime, which is enough.
    /// </summary>
    [Theory]
    // utime 150 and stime 25 ticks of 1/100 s: 1750 ms, whatever the name in brackets holds
    [InlineData("4242 (lockhouse) R 1 4242 4242 0 -1 4194560 100 0 0 0 150 25 0 0 20 0 17 0 12345 1000 200", 1750.0)]
    [InlineData("4242 (llvmpipe-3) S 1 4242 4242 0 -1 4194560 100 0 0 0 150 25 0 0 20 0 17 0 12345 1000 200", 1750.0)]
    [InlineData("4242 (a ) b (c) R 1 4242 4242 0 -1 4194560 100 0 0 0 150 25 0 0 20 0 17 0 12345 1000 200", 1750.0)]
    [InlineData("4242 (lockhouse) R 1 4242 4242 0 -1 4194560 100 0 0 0 0 0", 0.0)]
    public void Reads_user_and_system_time(string stat, double ms) => Assert.Equal(ms, CpuMeter.Parse(stat));

    /// <summary>
    /// Null keeps an unreadable line distinct from a true 0.0 ms.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("4242 lockhouse R 1 2 3")]
    [InlineData("4242 (lockhouse) R 1 4242")]
    [InlineData("4242 (lockhouse) R 1 4242 4242 0 -1 4194560 100 0 0 0 x 25 0")]
    public void A_line_it_cannot_read_gives_nothing(string stat) => Assert.Null(CpuMeter.Parse(stat));

    [Fact]
    public void A_span_measured_on_this_machine_is_reported_per_frame()
    {
        var meter = new CpuMeter();
        Assert.Equal("", meter.Lines());
        // Without a readable thread stat, only the empty report before Start is checked.
        if (CpuMeter.Read("/proc/thread-self/stat") is null) return;
        meter.Start(30);
        meter.Stop(130);
        // Times vary by machine, so only the layout is matched.
        Assert.Matches(@"^\ncpu_ms_per_frame: \d+\.\d\d\nmain_thread_cpu_ms_per_frame: \d+\.\d\d$", meter.Lines());
    }
}
