using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// In the window, the picture drawn by the lit programs compiled for each set
/// of lights, after the depth pass, equals the picture of the one general lit
/// program without a depth pass (F5 and F6 switch both off): the same run,
/// frame for frame, at a fixed frame time. The places cover the torch alone
/// and with lamps (the house), the moon with lamps (the grounds), and a
/// highlight on smooth surfaces (the hall's floor and furniture). Each case
/// draws on an Xvfb server of its own: on the shared display another window
/// test's captured mouse moves the one pointer, and that turned this view
/// between its two pictures.
/// </summary>
public class LitProgramWindowTests
{
    [Theory]
    [InlineData("House", "outside the house, walking up to the front door", 25, "")]
    [InlineData("House", "in the hall after the opening, facing the back hall door", 140, "wait 120\ntouch down 1 900 360\ndrag 1 700 360 10\ntouch up 1\n")]
    [InlineData("OutDoorScene", "on the grounds under the moon", 30, "")]
    public void The_picture_is_the_same_as_the_general_programs(string scene, string where, int frames, string script)
    {
        using var server = TestDisplay.StartOwn();
        // Both runs press two keys: a key press alone changes the touch stick on screen.
        var fast = Run(server.Display, scene, frames, "key press F7\nkey press F8\n" + script);
        var general = Run(server.Display, scene, frames, "key press F5\nkey press F6\n" + script);
        int differ = 0;
        for (int i = 0; i < fast.Pixels.Length; i += 4)
            if (Math.Abs(fast.Pixels[i] - general.Pixels[i]) > 6 || Math.Abs(fast.Pixels[i + 1] - general.Pixels[i + 1]) > 6 || Math.Abs(fast.Pixels[i + 2] - general.Pixels[i + 2]) > 6)
                differ++;
        if (differ > fast.Pixels.Length / 4 / 1000)
        {
            // Both pictures are kept, to see what differs.
            var stem = Path.Combine(Path.GetTempPath(), "lockhouse-lit-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(stem + "-programs.png", fast.EncodePng(withAlpha: false));
            File.WriteAllBytes(stem + "-general.png", general.EncodePng(withAlpha: false));
            Assert.Fail($"{where}: {differ} pixels differ (pictures in {stem}-*.png)");
        }
    }

    private static Picture Run(string display, string scene, int frames, string script)
    {
        var file = Path.Combine(Path.GetTempPath(), "lockhouse-lit-" + Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(file, script + "wait 100000\n");
        try
        {
            var run = WindowRun.StartOnDisplay(display, scene, frames, "{\"version\": 1, \"int\": {\"EnemyOn\": 0}}", "--script", file, "--dt", "0.2");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}\n{run.Log}");
            return run.Screenshot ?? throw new Xunit.Sdk.XunitException($"no screenshot:\n{run.Output}");
        }
        finally { File.Delete(file); }
    }
}
