using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// In the window, models drawn with their parts merged per material (the
/// creature's jointed limbs, the furniture) give the same picture as models
/// drawn part by part (F9 switches the merging off): the same run, frame for
/// frame, at a fixed frame time. The creature is seen close (1.5 m, in the
/// study), at 4 m, and moving in the menu's background.
/// </summary>
public class MergedPartsWindowTests
{
    [Theory]
    [InlineData("CreatureStudy", "the creature at 4 m under the torch", 20)]
    [InlineData("CreatureStudy", "the creature at 1.5 m under the torch", 35)]
    [InlineData("MainMenu", "the menu with the creature behind it", 25)]
    public void The_picture_is_the_same_as_drawing_part_by_part(string scene, string where, int frames)
    {
        // Both runs press a key: a key press alone changes the touch stick on screen.
        var merged = Run(scene, frames, "key press F8\n");
        var parts = Run(scene, frames, "key press F9\n");
        int differ = 0;
        for (int i = 0; i < merged.Pixels.Length; i += 4)
            if (Math.Abs(merged.Pixels[i] - parts.Pixels[i]) > 6 || Math.Abs(merged.Pixels[i + 1] - parts.Pixels[i + 1]) > 6 || Math.Abs(merged.Pixels[i + 2] - parts.Pixels[i + 2]) > 6)
                differ++;
        if (differ > merged.Pixels.Length / 4 / 1000)
        {
            var stem = Path.Combine(Path.GetTempPath(), "lockhouse-merged-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(stem + "-merged.png", merged.EncodePng(withAlpha: false));
            File.WriteAllBytes(stem + "-parts.png", parts.EncodePng(withAlpha: false));
            Assert.Fail($"{where}: {differ} pixels differ (pictures in {stem}-*.png)");
        }
    }

    private static Picture Run(string scene, int frames, string script)
    {
        var file = Path.Combine(Path.GetTempPath(), "lockhouse-merged-" + Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(file, script + "wait 100000\n");
        try
        {
            var run = WindowRun.StartWithPrefs(scene, frames, "{\"version\": 1, \"int\": {\"EnemyOn\": 0}}", null, "--script", file, "--dt", "0.2");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}\n{run.Log}");
            return run.Screenshot ?? throw new Xunit.Sdk.XunitException($"no screenshot:\n{run.Output}");
        }
        finally { File.Delete(file); }
    }
}
