/*
 * Checks what the host builder wires up: input devices that want to know their host, and where
 * preferences are kept. HostReader records each attachment and any poll that came too early. The
 * preference test builds three hosts in turn, and each is disposed before the next reads.
 */
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Input;

public class GameHostBuilderTests
{
    /// <summary>Counts the hosts it was attached to, and which host polls it.</summary>
    private sealed class HostReader : IHostInputDevice
    {
        public readonly List<GameHost> AttachedTo = new();
        public int PolledBeforeAttach;

        public void Attach(GameHost host) => AttachedTo.Add(host);

        public void Poll(InputFrame frame, long frameNumber)
        {
            if (AttachedTo.Count == 0) PolledBeforeAttach++;
        }
    }

    [Fact]
    public void Build_attaches_a_device_that_reads_its_host_once_before_the_first_frame_also_inside_a_combined_device()
    {
        using var empty = TestWorld.Empty();
        var content = empty.ContentDir;
        var alone = new HostReader();
        var inner = new HostReader();
        using var a = new GameHostBuilder(content).WithInput(alone).Build();
        // The reader sits inside another device, so Build has to reach through the combination to
        // attach it.
        using var b = new GameHostBuilder(content).WithInput(new CombinedInputDevice(new TestInput(), inner)).Build();
        a.Step(1f / 60f);
        b.Step(1f / 60f);

        // Comparing whole lists checks both that the host is the right one and that it was
        // attached once.
        Assert.Equal([a], alone.AttachedTo);
        Assert.Equal([b], inner.AttachedTo);
        Assert.Equal(0, alone.PolledBeforeAttach + inner.PolledBeforeAttach);
    }

    [Fact]
    public void Without_a_data_folder_preferences_stay_in_memory_and_with_one_they_are_stored_there()
    {
        using var empty = TestWorld.Empty();
        var data = Path.Combine(empty.DataDir, "builder");
        using (var memory = new GameHostBuilder(empty.ContentDir).Build())
        {
            memory.Prefs.SetInt("Seen", 1);
            memory.Prefs.Flush();
        }
        using (var stored = new GameHostBuilder(empty.ContentDir).WithData(data).Build())
        {
            // Zero shows that the first host's value never reached this folder, although it was
            // flushed.
            Assert.Equal(0, stored.Prefs.GetInt("Seen"));
            stored.Prefs.SetInt("Seen", 2);
            stored.Prefs.Flush();
        }
        // A new host can know the 2 only from the stored data.
        using var again = new GameHostBuilder(empty.ContentDir).WithData(data).Build();
        Assert.Equal(2, again.Prefs.GetInt("Seen"));
    }
}
