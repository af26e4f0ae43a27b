using System.Diagnostics;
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
            // The mouse turns 1/6 degree a pixel at the grounds' own look speed: 300 px turn 50 degrees, whatever the window's frame rate.
            File.WriteAllText(script, "wait 20\nlook 150 0\nwait 3\nlook 150 0\nwait 5\nlog through\n");
            var run = WindowRun.StartWithPrefs("OutDoorScene", null, """{"version":1,"int":{"EnemyOn":0}}""", null, "--script", script);
            Assert.True(run.ExitCode == 0, run.Output + run.Log);
            Assert.Contains("through", run.Log);
            var end = JsonDocument.Parse(run.EndState ?? throw new Xunit.Sdk.XunitException("no end state:\n" + run.Log)).RootElement;
            Assert.Equal("OutDoorScene", end.GetProperty("scene").GetString());
            Assert.InRange(end.GetProperty("frame").GetInt64(), 28, 40);
            Assert.Equal(50f, end.GetProperty("player").GetProperty("yaw").GetSingle(), 1);
        }
        finally
        {
            File.Delete(script);
        }
    }
}

/// <summary>Real X input sent to the window; alone on the display, so that no other test's window takes it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealInputCollection
{
    public const string Name = "real X input";
}

[Collection(RealInputCollection.Name)]
public class WindowRealInputTests
{
    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = TestDisplay.Value;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new Xunit.Sdk.XunitException("this test sends real X input with xdotool; install it (Debian: apt-get install xdotool)");
        }
        using (p)
        {
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(30_000);
            return output.Trim();
        }
    }

    [Fact]
    public async Task A_key_tap_and_a_click_each_shorter_than_a_frame_reach_the_menu_in_the_window()
    {
        var script = Path.Combine(Path.GetTempPath(), "lockhouse-taps-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            File.WriteAllText(script, "wait 12s\n");
            var run = Task.Run(() => WindowRun.StartWithPrefs("MainMenu", null, """{"version":1,"int":{"EnemyOn":0}}""", null, "--script", script));
            // The window's name is the game's title; --sync waits for it to come up.
            string window = Xdotool("search", "--sync", "--name", Lockhouse.Game.GameInfo.Title).Split('\n')[0];
            Thread.Sleep(3000);
            // Real input through the X server's test extension, to the window on top with the focus. Press and release
            // come back to back, well inside one frame: 1 picks the enemy mode, the click is on Play.
            Xdotool("windowraise", window);
            Xdotool("windowfocus", "--sync", window);
            Xdotool("key", "--delay", "0", "1");
            Thread.Sleep(1000);
            Xdotool("mousemove", "--window", window, "250", "423", "click", "1");
            var done = await run;
            Assert.True(done.ExitCode == 0, done.Output + done.Log);
            var end = JsonDocument.Parse(done.EndState ?? throw new Xunit.Sdk.XunitException("no end state:\n" + done.Log)).RootElement;
            Assert.Equal(1, end.GetProperty("prefs").GetProperty("int").GetProperty("EnemyOn").GetInt32());
            Assert.Equal("House", end.GetProperty("scene").GetString());
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public async Task The_first_click_on_the_view_captures_the_mouse_and_its_motion_turns_by_degrees_per_pixel()
    {
        var script = Path.Combine(Path.GetTempPath(), "lockhouse-capture-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            File.WriteAllText(script, "wait 12s\n");
            var run = Task.Run(() => WindowRun.StartWithPrefs("OutDoorScene", null, """{"version":1,"int":{"EnemyOn":0}}""", null, "--script", script));
            string window = Xdotool("search", "--sync", "--name", Lockhouse.Game.GameInfo.Title).Split('\n')[0];
            Thread.Sleep(4000);
            Xdotool("windowraise", window);
            Xdotool("mousemove", "--window", window, "900", "300", "click", "1");
            Thread.Sleep(1000);
            // 400 px to the right in steps, at whatever frame rate the window runs: 1/6 degree a pixel gives 66.7 degrees.
            for (int i = 0; i < 16; i++)
            {
                Xdotool("mousemove_relative", "--", "25", "0");
                Thread.Sleep(50);
            }
            var done = await run;
            Assert.True(done.ExitCode == 0, done.Output + done.Log);
            var end = JsonDocument.Parse(done.EndState ?? throw new Xunit.Sdk.XunitException("no end state:\n" + done.Log)).RootElement;
            Assert.Equal(400f / 6f, end.GetProperty("player").GetProperty("yaw").GetSingle(), 0);
        }
        finally
        {
            File.Delete(script);
        }
    }
}
