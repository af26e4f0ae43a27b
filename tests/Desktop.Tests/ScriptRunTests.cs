/*
 * Plays input scripts through the command line without a window and checks the exit code, the
 * error text and the log. Each test hands its script to Run, which writes it as input.script in a
 * fresh temp folder, so messages can be matched by that file name and a line number counted from
 * 1.
 */
using Lockhouse.Desktop;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

public class ScriptRunTests
{
    /// <summary>
    /// The return values are read before the finally block deletes the folder. The log comes back
    /// empty when the run ended without creating one.
    /// </summary>
    private static (int Code, string Err, string Log) Run(string script, params string[] more)
    {
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var file = Path.Combine(root, "input.script");
            File.WriteAllText(file, script);
            var log = Path.Combine(root, "run.log");
            var e = new StringWriter();
            int code = CommandLine.Run(["--headless", "--content", TestWorld.RepoContent(), "--data-dir", Path.Combine(root, "data"), "--log", log, "--script", file, .. more], TextWriter.Null, e);
            return (code, e.ToString(), File.Exists(log) ? File.ReadAllText(log) : "");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_malformed_script_line_stops_the_run_with_exit_2_and_the_line_number()
    {
        var (code, err, _) = Run("wait 3\nkey down W\nkey squeeze W\n");
        Assert.Equal(2, code);
        Assert.Contains("input.script:3: expected 'key down|up|press KEY'", err);
    }

    [Fact]
    public void A_script_without_a_frame_count_runs_until_it_has_played_through()
    {
        // No --frames is passed, so the script alone decides the length. "finished" comes after a
        // wait in frames and one in seconds, so finding it shows that both ended.
        var (code, err, log) = Run("wait 5\nlog halfway\nwait 0.25s\nlog finished\n");
        Assert.True(code == 0, err);
        Assert.Contains("halfway", log);
        Assert.Contains("finished", log);
    }

    [Fact]
    public void A_tap_on_an_element_that_is_not_there_is_logged_with_its_line_and_the_run_exits_1()
    {
        var (code, _, log) = Run("wait 2\ntap /Canvas/NoSuchButton\nwait 2\n");
        Assert.Equal(1, code);
        Assert.Contains("input.script:2: there is no object '/Canvas/NoSuchButton' to tap", log);
    }
}
