/*
 * Runs the program's command line inside the test process and checks exit codes, error messages
 * and the files a headless run leaves behind. The tests that start a run go through Run, which
 * hands back the exit code together with the text captured from both output streams. Those that
 * write files do so in a temp folder of their own and delete it in a finally block, so a failed
 * assertion leaves nothing behind. The last test starts no run and hands three scene files
 * straight to the validator.
 */
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

public class RunFlagTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// --headless is appended last, so in the final row --bench stands where the scene's name
    /// belongs. A width of 100 is a proper number and must still be refused, so the rows cover
    /// values out of range as well as ones that do not parse.
    /// </summary>
    [Theory]
    [InlineData("--width", "100")]
    [InlineData("--height", "99999")]
    [InlineData("--width", "wide")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--scene", "--bench")]
    public void Bad_window_flags_exit_2_with_the_usage(params string[] args)
    {
        var (code, _, err) = Run([.. args, "--headless"]);
        Assert.Equal(2, code);
        Assert.Contains("usage: lockhouse", err);
    }

    [Fact]
    public void A_headless_bench_run_prints_its_figures_and_a_screenshot_is_a_black_picture()
    {
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(root, "shot.png");
            var (code, output, err) = Run("--headless", "--bench", "--scene", "RenderTest", "--frames", "60", "--screenshot", shot,
                "--data-dir", Path.Combine(root, "data"), "--content", TestWorld.RepoContent());
            Assert.True(code == 0, err);
            // (?m) lets ^ and $ match at each line, and \r? accepts Windows line ends. A figure
            // such as 61.5 passes; 61,5, a negative number or NaN does not.
            foreach (var key in new[] { "frames_per_second", "frame_ms_p50", "frame_ms_p99", "alloc_bytes_per_frame" })
                Assert.Matches($@"(?m)^{key}: \d+(\.\d+)?\r?$", output);
            var p = Picture.DecodePng(File.ReadAllBytes(shot));
            // No size is passed, so 1280 by 720 is the default, and (640, 360) is the middle of
            // it.
            Assert.Equal((1280, 720), (p.Width, p.Height));
            Assert.Equal(Color.Black, p.GetPixel(640, 360));
        }
        finally
        {
            // The test only names this folder and leaves creating it to the run. Deleting a
            // missing folder would throw and hide the real failure.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("no-such-folder/mix.wav", "does not exist")]
    [InlineData(".", "is a folder")]
    public void An_audio_capture_that_cannot_be_written_there_exits_2_naming_the_file(string file, string why)
    {
        var (code, _, err) = Run("--headless", "--frames", "1", "--audio-capture", file);
        Assert.Equal(2, code);
        Assert.Contains($"--audio-capture {file}: ", err);
        Assert.Contains(why, err);
    }

    [Fact]
    public void A_headless_run_with_audio_capture_writes_the_house_s_sound_for_the_frames_it_ran()
    {
        var root = Directory.CreateTempSubdirectory("lockhouse-capture-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\": 1, \"int\": {\"EnemyOn\": 1}}");
            var wav = Path.Combine(root, "house.wav");
            var log = Path.Combine(root, "run.log");
            var (code, _, err) = Run("--headless", "--scene", "House", "--frames", "300", "--audio-capture", wav, "--log", log,
                "--data-dir", data, "--content", TestWorld.RepoContent());
            Assert.True(code == 0, err + File.ReadAllText(log));
            var clip = WavFile.Decode(File.ReadAllBytes(wav));
            Assert.Equal((2, 44100), (clip.Channels, clip.SampleRate));
            // 300 frames make 5.00 s, so a headless frame counts as 1/60 s here; the 2 is the
            // number of decimals compared.
            Assert.Equal(5.0, clip.length, 2);
            // A silent file of the right length would pass the checks above, so at least one
            // sample must be clearly off zero.
            Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.01f);
            Assert.Contains("audio capture: 5.00 s written to " + wav, File.ReadAllText(log));
            // Another file beside the capture whose name starts with "house", such as a leftover
            // partial one, would fail this.
            Assert.Equal(["house.wav"], Directory.GetFiles(root).Select(Path.GetFileName).Where(f => f!.StartsWith("house", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_test_scenes_validate()
    {
        var content = TestWorld.RepoContent();
        var files = new[] { "RenderTest.yaml", "RenderTestAxes.yaml", "RenderTestPhysics.yaml" }.Select(f => Path.Combine(content, "scenes", f)).ToArray();
        var problems = Validator.Check(content, files, GameAssemblies.Registry());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
