/*
 * Runs the desktop command line headlessly on a small generated project with one ad scene, then
 * reads the run's log to see whether the interstitial loaded or failed, with and without
 * --no-ad-fill.
 */
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

public class AdFillFlagTests
{
    [Theory]
    [InlineData(false, "Interstitial ad loaded.")]
    [InlineData(true, "Interstitial ad failed to load with error: No fill")]
    public void The_no_fill_flag_makes_every_advertisement_fail_to_load(bool noFill, string expected)
    {
        // A fresh GUID per case keeps the two runs from sharing content, data or a log.
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-nofill-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Path.Combine(root, "content");
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            Directory.CreateDirectory(Path.Combine(content, "config"));
            File.WriteAllText(Path.Combine(content, "project.yaml"), TestWorld.ProjectYaml);
            File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes: [Ads]\n");
            // The ad settings are the repository's own, so an edit to that file can change this
            // test's outcome.
            File.WriteAllText(Path.Combine(content, "config", "ads.yaml"), File.ReadAllText(Path.Combine(TestWorld.RepoContent(), "config", "ads.yaml")));
            File.WriteAllText(Path.Combine(content, "scenes", "Ads.yaml"), "objects:\n  - { name: Ads, components: [ { type: AdNetworkScript } ] }\n");
            var log = Path.Combine(root, "run.log");
            // The ad's result has to reach the log within these 180 frames.
            string[] args = ["--headless", "--content", content, "--data-dir", Path.Combine(root, "data"), "--log", log, "--frames", "180"];
            var err = new StringWriter();
            int code = CommandLine.Run(noFill ? [.. args, "--no-ad-fill"] : args, TextWriter.Null, err);
            Assert.True(code == 0, err.ToString());
            var text = File.ReadAllText(log);
            Assert.Contains(expected, text);
            // Checks both directions: the failure event must appear with the flag and be absent
            // without it, even if a load was logged too.
            Assert.Equal(noFill, text.Contains("HandleInterstitialFailedToLoad event received with message: No fill", StringComparison.Ordinal));
        }
        finally
        {
            // If setup failed before the folder existed, an unguarded delete would throw and hide
            // the first error.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
