/*
 * Checks the JSON object that --end-state writes, by calling CommandLine.Run inside the test
 * process and parsing the file afterwards. Each test owns a Folder holding the data folder, the
 * log and the result, and Run puts the common arguments in front of the test's own. The tests
 * cover a scripted run with known input, ghost and monkey runs, and a target that cannot be
 * written.
 */
using System.Text.Json;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

/// <summary>--end-state from the real program: one JSON object after the last frame of any kind of run.</summary>
public class EndStateTests
{
    /// <summary>
    /// Declared with "using" in the tests, so the files go away even when an assertion fails. The
    /// data folder is made at once because a test may put a preference file there before the run.
    /// </summary>
    private sealed class Folder : IDisposable
    {
        public readonly string Root = Path.Combine(Path.GetTempPath(), "lockhouse-end-" + Guid.NewGuid().ToString("N"));
        public Folder() => Directory.CreateDirectory(Path.Combine(Root, "data"));
        public string Data => Path.Combine(Root, "data");
        public string File(string name) => Path.Combine(Root, name);
        public void Dispose() => Directory.Delete(Root, true);
    }

    /// <summary>
    /// Standard output is thrown away; the error text is returned so that a wrong exit code can be
    /// explained in the assertion.
    /// </summary>
    private static (int Code, string Err) Run(Folder f, params string[] args)
    {
        var e = new StringWriter();
        int code = CommandLine.Run(["--content", TestWorld.RepoContent(), "--data-dir", f.Data, "--log", f.File("run.log"), .. args], TextWriter.Null, e);
        return (code, e.ToString());
    }

    /// <summary>
    /// The document is not disposed, because the returned element reads from its memory.
    /// </summary>
    private static JsonElement Read(string file) => JsonDocument.Parse(System.IO.File.ReadAllBytes(file)).RootElement;

    private static float[] Vector(JsonElement e) => e.EnumerateArray().Select(v => v.GetSingle()).ToArray();

    [Fact]
    public void A_scripted_house_run_ends_in_a_json_object_with_the_player_interface_enemy_volume_and_preferences()
    {
        using var f = new Folder();
        System.IO.File.WriteAllText(Path.Combine(f.Data, "prefs.json"), """{"version":1,"int":{"EnemyOn":1},"float":{"MouseSensitivity":1.5},"text":{"Note":"kept"}}""");
        // Past the opening, crouch, and turn right and down with the mouse (at the slider's 10: 1/6 degree a pixel, times 1.5).
        System.IO.File.WriteAllText(f.File("run.script"), "wait 1400\nkey press C\nwait 5\nlook 200 -80\nwait 2\n");
        var (code, err) = Run(f, "--headless", "--scene", "House", "--script", f.File("run.script"), "--end-state", f.File("end.json"));
        Assert.True(code == 0, err);

        var s = Read(f.File("end.json"));
        Assert.Equal("House", s.GetProperty("scene").GetString());
        Assert.True(s.GetProperty("frame").GetInt64() >= 1400);
        // The script waits 1400 + 5 + 2 = 1407 frames, which at 60 a second is 23.45 seconds.
        Assert.InRange(s.GetProperty("time").GetDouble(), 23.0, 24.0);

        var p = s.GetProperty("player");
        Assert.Equal(3, Vector(p.GetProperty("position")).Length);
        // 200 pixels at 1/6 degree, times the stored sensitivity of 1.5, make 50 degrees to the
        // right.
        Assert.Equal(50f, p.GetProperty("yaw").GetSingle(), 1);
        // The same factor turns -80 pixels into 20 degrees; looking down counts as positive pitch.
        Assert.Equal(20f, p.GetProperty("pitch").GetSingle(), 1);
        Assert.True(p.GetProperty("crouched").GetBoolean());
        Assert.False(p.GetProperty("hidden").GetBoolean());
        // An empty hand is written as an explicit null; a missing key would make GetProperty
        // throw.
        Assert.Equal(JsonValueKind.Null, p.GetProperty("holding").ValueKind);

        var ui = s.GetProperty("ui");
        var buttons = ui.GetProperty("buttons_shown").EnumerateArray().Select(b => b.GetString()).ToList();
        // The two buttons take turns: while the player crouches, only the one for standing up is
        // shown.
        Assert.Contains("/Canvas/Controls/Stand", buttons);
        Assert.DoesNotContain("/Canvas/Controls/Crouch", buttons);
        Assert.Contains("Look speed", ui.GetProperty("texts_shown").EnumerateArray().Select(t => t.GetString()));

        var enemy = s.GetProperty("enemy");
        Assert.Equal(3, Vector(enemy.GetProperty("position")).Length);
        Assert.False(string.IsNullOrEmpty(enemy.GetProperty("state").GetString()));
        Assert.InRange(s.GetProperty("audio").GetProperty("volume").GetSingle(), 0f, 1f);

        var prefs = s.GetProperty("prefs");
        Assert.Equal(1, prefs.GetProperty("int").GetProperty("EnemyOn").GetInt32());
        Assert.Equal(1.5f, prefs.GetProperty("float").GetProperty("MouseSensitivity").GetSingle());
        Assert.Equal("kept", prefs.GetProperty("text").GetProperty("Note").GetString());
        // No temporary file may remain beside the finished end.json.
        Assert.Empty(Directory.GetFiles(f.Root, "*.tmp"));
    }

    [Theory]
    [InlineData("--headless", "--scene", "House", "--frames", "30")]
    [InlineData("--monkey", "3", "--frames", "120", "--scene", "MainMenu")]
    public void Ghost_mode_and_monkey_runs_write_it_too(params string[] args)
    {
        using var f = new Folder();
        var (code, err) = Run(f, [.. args, "--end-state", f.File("end.json")]);
        Assert.True(code == 0, err);
        var s = Read(f.File("end.json"));
        // Each key must be present whatever the kind of run, even where its value is null, so that
        // readers of the file can rely on its shape.
        foreach (var key in new[] { "scene", "frame", "time", "player", "ui", "enemy", "audio", "prefs" })
            Assert.True(s.TryGetProperty(key, out _), $"no '{key}' in the end state");
        // The first argument tells the two cases apart. No preference file is written here, so the
        // headless house run has no enemy, and without a script it stops at exactly the 30 frames
        // asked for.
        if (args[0] == "--headless")
        {
            Assert.Equal(JsonValueKind.Null, s.GetProperty("enemy").ValueKind);
            Assert.Equal(30, s.GetProperty("frame").GetInt64());
        }
        else Assert.Equal("MainMenu", s.GetProperty("scene").GetString());
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_named_in_the_log_and_the_run_still_ends_cleanly()
    {
        using var f = new Folder();
        // A regular file takes the place of the parent folder, so nothing can be created at
        // blocker/end.json.
        System.IO.File.WriteAllText(f.File("blocker"), "");
        var (code, err) = Run(f, "--headless", "--scene", "MainMenu", "--frames", "5", "--end-state", Path.Combine(f.File("blocker"), "end.json"));
        // A lost end state leaves the exit code at 0, so the log is the place where the failure
        // shows.
        Assert.True(code == 0, err);
        Assert.Contains("could not write the end state", System.IO.File.ReadAllText(f.File("run.log")));
        Assert.Contains("blocker", System.IO.File.ReadAllText(f.File("run.log")));
    }
}
