/*
 * Checks that log lines written through the interpolated overload match ordinary strings, and that
 * writing them allocates nothing. Both sends the same lines to a file in one form and to memory in
 * the other, then returns the two for comparison. The second test counts the thread's allocated
 * bytes around a hundred writes.
 */
using System.Numerics;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps them from disturbing
/// each other's counts.
/// </summary>
[Collection(AllocationCounts.Name)]
public class DebugLogTests
{
    private sealed class Marker : Behaviour
    {
    }

    /// <summary>Writes the same lines through the interpolated overload to a file and as strings to memory.</summary>
    private static (string[] File, IReadOnlyList<string> Strings) Both(Action<DebugLog, bool> write)
    {
        var path = Path.Combine(Path.GetTempPath(), "lockhouse-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            // Disposed before the file is read, so that all lines are written out and the file is
            // released.
            using (var file = new DebugLog(filePath: path)) write(file, true);
            var mem = new DebugLog(capture: true);
            write(mem, false);
            return (File.ReadAllLines(path), mem.Lines);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Interpolated_lines_read_as_the_strings_they_replace()
    {
        using var w = TestWorld.Empty();
        var marker = w.Add<Marker>("Waypoint1 (15)");
        var obj = marker.SceneObject;
        Transform? none = null;
        // As a float 1.005 lies just below its decimal value, so two places give 1.00 and not
        // 1.01.
        var v = new Vector3(1.005f, -2.5f, 1234.5678f);
        // Makes one line far longer than the others, with a value still to be written after it.
        string longName = new('x', 700);
        var (file, strings) = Both((log, interpolated) =>
        {
            if (interpolated)
            {
                log.Write($"back to path wapoint {obj.Transform}");
                log.Write($"Agent = {marker}");
                log.Write($"here {obj}");
                // A null component writes nothing, as in string concatenation.
                log.Write($"destination = {none}");
                log.Write($"{Fmt.Inline(v)} {Fmt.Inline(-7)}");
                log.Write($"speed {Fmt.Inline(1.55f)} left {longName} {Fmt.Inline(v)}");
                log.Write($"{3.25:F1} {42}");
            }
            else
            {
                log.Write("back to path wapoint " + obj.Transform);
                log.Write("Agent = " + marker);
                log.Write("here " + obj.Name);
                log.Write("destination = " + none);
                log.Write(Fmt.Of(v) + " " + Fmt.Of(-7));
                log.Write("speed " + Fmt.Of(1.55f) + " left " + longName + " " + Fmt.Of(v));
                // Uses the current culture because the interpolated form does; a fixed one would
                // differ where the decimal sign is a comma.
                log.Write(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:F1} {1}", 3.25, 42));
            }
        });
        Assert.Equal(strings, file);
        Assert.Equal("back to path wapoint Waypoint1 (15) (Transform)", file[0]);
        Assert.Equal("(1.00, -2.50, 1234.57) -7", file[4]);
    }

    [Fact]
    public void A_line_with_components_and_vectors_makes_no_string_once_the_buffer_has_grown()
    {
        using var w = TestWorld.Empty();
        var marker = w.Add<Marker>("Creature");
        var path = Path.Combine(Path.GetTempPath(), "lockhouse-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            using var log = new DebugLog(filePath: path);
            var t = marker.Transform;
            var p = new Vector3(3f, 0f, -4f);
            // The first line lets the buffer grow before counting starts, and makes the total 101.
            log.Write($"back to path wapoint {t} at {Fmt.Inline(p)} {Fmt.Inline(12)}");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) log.Write($"back to path wapoint {t} at {Fmt.Inline(p)} {Fmt.Inline(i)}");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(101, log.LineCount);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
