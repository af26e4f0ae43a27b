using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// In the window, the house's picture with culling by rooms equals the picture
/// without it (F4 switches it off): the same run, frame for frame, at a fixed
/// frame time (a long one, 0.2 s, so that few frames are drawn on a loaded
/// machine), from outside at the start and from inside once the opening has
/// handed the view to the player.
/// </summary>
public class RoomCullingWindowTests
{
    [Theory]
    [InlineData("outside, walking up to the front door", 25, "")]
    [InlineData("in the hall after the opening, facing the back hall door", 140, "wait 120\ntouch down 1 900 360\ndrag 1 700 360 10\ntouch up 1\n")]
    public void The_picture_is_the_same_with_and_without_culling_by_rooms(string where, int frames, string script)
    {
        var on = Run(frames, script);
        var off = Run(frames, "key press F4\n" + script);
        int differ = 0;
        for (int i = 0; i < on.Pixels.Length; i += 4)
            if (Math.Abs(on.Pixels[i] - off.Pixels[i]) > 24 || Math.Abs(on.Pixels[i + 1] - off.Pixels[i + 1]) > 24 || Math.Abs(on.Pixels[i + 2] - off.Pixels[i + 2]) > 24)
                differ++;
        Assert.True(differ <= on.Pixels.Length / 4 / 1000, $"{where}: {differ} pixels differ");
    }

    private static Picture Run(int frames, string script)
    {
        var file = Path.Combine(Path.GetTempPath(), "lockhouse-rooms-" + Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(file, script + "wait 100000\n");
        try
        {
            var run = WindowRun.StartWithPrefs("House", frames, "{\"version\": 1, \"int\": {\"EnemyOn\": 0}}", null, "--script", file, "--dt", "0.2");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}\n{run.Log}");
            return run.Screenshot ?? throw new Xunit.Sdk.XunitException($"no screenshot:\n{run.Output}");
        }
        finally { File.Delete(file); }
    }
}
