using System.Text.Json;

namespace Lockhouse.Desktop.Tests;

/// <summary>A script played in the window: it ends the run when it is through, and its look turns the view as the mouse does.</summary>
public class WindowInputTests
{
    [Fact]
    public void A_window_script_without_a_frame_count_ends_when_played_through_and_its_look_turns_by_degrees_per_pixel()
    {
        var script = Path.Combine(Path.GetTempPath(), "lockhouse-look-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // The grounds' look speed starts at 12: 300 px turn 300 × 12 / 60 = 60 degrees, whatever the window's frame rate.
            File.WriteAllText(script, "wait 20\nlook 150 0\nwait 3\nlook 150 0\nwait 5\nlog through\n");
            var run = WindowRun.StartWithPrefs("OutDoorScene", null, """{"version":1,"int":{"EnemyOn":0}}""", null, "--script", script);
            Assert.True(run.ExitCode == 0, run.Output + run.Log);
            Assert.Contains("through", run.Log);
            var end = JsonDocument.Parse(run.EndState ?? throw new Xunit.Sdk.XunitException("no end state:\n" + run.Log)).RootElement;
            Assert.Equal("OutDoorScene", end.GetProperty("scene").GetString());
            Assert.InRange(end.GetProperty("frame").GetInt64(), 28, 40);
            Assert.Equal(60f, end.GetProperty("player").GetProperty("yaw").GetSingle(), 1);
        }
        finally
        {
            File.Delete(script);
        }
    }
}
