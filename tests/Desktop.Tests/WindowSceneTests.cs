using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

/// <summary>Every scene of the build list opens in the window and plays for ten seconds without an error.</summary>
public class WindowSceneTests
{
    public static TheoryData<string, int> Scenes()
    {
        var data = new TheoryData<string, int>();
        var build = File.ReadAllLines(Path.Combine(Lockhouse.Testing.TestWorld.RepoContent(), "build.yaml"));
        foreach (var line in build)
        {
            var t = line.Trim();
            if (!t.StartsWith("- ", StringComparison.Ordinal)) continue;
            // Both modes: the levels build a different night with and without the creature.
            data.Add(t[2..].Trim(), 0);
            data.Add(t[2..].Trim(), 1);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Scenes))]
    public void A_shipped_scene_runs_600_frames_in_the_window_without_an_error(string scene, int enemyOn)
    {
        var run = WindowRun.StartWithPrefs(scene, 600, "{\"version\": 1, \"int\": {\"EnemyOn\": " + enemyOn + "}}");
        Assert.True(run.ExitCode == 0, $"{scene} exited with {run.ExitCode}:\n{run.Output}\n{run.Log}");
        Assert.True(!run.ErrorLines.Any(), $"{scene} logged errors:\n{string.Join('\n', run.ErrorLines)}");
        var shot = run.Screenshot ?? throw new Xunit.Sdk.XunitException($"{scene} wrote no screenshot:\n{run.Output}");
        // Something is drawn: a night scene is dark, but not a black screen.
        int drawn = 0;
        for (int i = 0; i < shot.Pixels.Length; i += 4 * 7)
            if (shot.Pixels[i] + shot.Pixels[i + 1] + shot.Pixels[i + 2] > 60) drawn++;
        Assert.True(drawn > shot.Pixels.Length / (4 * 7) / 200, $"{scene} drew (nearly) nothing: {drawn} lit samples");
    }
}
