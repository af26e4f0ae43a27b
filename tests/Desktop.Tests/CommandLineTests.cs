/*
 * Checks the program's entry points by exit code, messages and files: 0 for a clean run, 1 when a
 * component threw or content has problems, and 2 for arguments that are refused. Most tests go
 * through Run; the one with a component of its own calls HeadlessRunner directly, because a
 * registry can be passed there. The tests of the validator follow, on the shipped content and on
 * small broken folders built for the purpose. Folders that are written to have random names under
 * the temp path and are deleted afterwards.
 */
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// Throws in one frame only, the one numbered 3, so the run below has frames both before and after
/// the exception.
/// </summary>
public sealed class Exploder : Behaviour
{
    protected override void Update()
    {
        if (Time.FrameCount == 3) throw new InvalidOperationException("kaboom");
    }
}

public class CommandLineTests
{
    /// <summary>
    /// Runs the command line in this process and returns what it wrote to each stream, so messages
    /// can be told apart from normal output.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Covers a value that is no number, one out of range, an unknown flag and a flag without its
    /// value. --headless is added at the end, so in the last case it is the word that follows
    /// --scene.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--frames", "-3")]
    [InlineData("--dt", "0")]
    [InlineData("--dt", "abc")]
    [InlineData("--no-such-flag")]
    [InlineData("--scene")]
    public void A_bad_argument_exits_2_with_the_usage(params string[] args)
    {
        var (code, _, err) = Run([.. args, "--headless"]);
        Assert.Equal(2, code);
        Assert.Contains("lockhouse: ", err);
    }

    [Fact]
    public void Version_and_help_work()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        // Only the start is fixed, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", output.Trim());
        (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless", output);
        Assert.Contains("validate", output);
    }

    [Fact]
    public void A_headless_run_of_the_menu_exits_0_and_writes_its_log_in_the_data_folder()
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The scene is given by its build index here. No --log is given, so the log has to
            // turn up as lockhouse.log in the data folder.
            var (code, _, err) = Run("--headless", "--scene", "0", "--frames", "600", "--data-dir", data, "--content", TestWorld.RepoContent());
            Assert.True(code == 0, err);
            Assert.True(File.Exists(Path.Combine(data, "lockhouse.log")));
            Assert.DoesNotContain("error: ", File.ReadAllText(Path.Combine(data, "lockhouse.log")));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_headless_run_exits_1_when_a_component_threw_and_the_stack_is_in_the_log()
    {
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The smallest content that runs: project settings, a build list with one scene, and
            // that scene with one object.
            var content = Path.Combine(root, "content");
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            File.WriteAllText(Path.Combine(content, "project.yaml"), TestWorld.ProjectYaml);
            File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes: [Boom]\n");
            File.WriteAllText(Path.Combine(content, "scenes", "Boom.yaml"), "objects:\n  - name: Bomb\n    components:\n      - type: Exploder\n");
            // Adds the test's component to the usual ones; without it the scene's type name would
            // be unknown and nothing would throw in Update.
            var registry = HostOptions.RegistryFor().Register<Exploder>();
            var log = Path.Combine(root, "run.log");
            int code = HeadlessRunner.Run(new RunOptions { Headless = true, Frames = 10, ContentDir = content, DataDir = Path.Combine(root, "data"), LogFile = log }, TextWriter.Null, registry);
            // Ten frames are enough to reach the throwing one. The exception must not escape from
            // Run: it ends up in the log, and the exit code tells of it.
            Assert.Equal(1, code);
            var text = File.ReadAllText(log);
            Assert.Contains("Exploder on Bomb threw in Update: InvalidOperationException: kaboom", text);
            // The method's name with its brackets comes from the stack trace, so this shows that
            // the log holds more than the message.
            Assert.Contains("Exploder.Update()", text);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// A case is a flag and a value with one space between them. &lt;root&gt; stands for the test's
    /// temp folder, whose name is known only when the test runs, and &lt;empty&gt; for an empty
    /// value. An expected line may be just the beginning of the message, as with the list of
    /// scenes.
    /// </summary>
    [Theory]
    [InlineData("--scene NoSuchScene", "lockhouse: --scene NoSuchScene: no such scene (the build list has MainMenu, House,")]
    [InlineData("--scene 7", "lockhouse: --scene 7: there is no scene with that build index (0 to 4)")]
    [InlineData("--scene -1", "lockhouse: --scene -1: there is no scene with that build index")]
    [InlineData("--log <empty>", "lockhouse: --log needs a path, not an empty text")]
    [InlineData("--data-dir <empty>", "lockhouse: --data-dir needs a path, not an empty text")]
    [InlineData("--content <empty>", "lockhouse: --content needs a path, not an empty text")]
    [InlineData("--script <empty>", "lockhouse: --script needs a path, not an empty text")]
    [InlineData("--screenshot <empty>", "lockhouse: --screenshot needs a path, not an empty text")]
    [InlineData("--content <root>/nowhere", "lockhouse: <root>/nowhere: no such content folder")]
    [InlineData("--content <root>/a-file", "lockhouse: <root>/a-file: is a file, not a content folder")]
    [InlineData("--content <root>/empty", "lockhouse: <root>/empty: not a content folder: it has no build.yaml (the folder is empty)")]
    [InlineData("--screenshot <root>", "lockhouse: <root>: --screenshot names a folder; give a file name")]
    [InlineData("--screenshot <root>/a-file/shot.png", "lockhouse: <root>/a-file/shot.png: <root>/a-file is a file, not a folder")]
    [InlineData("--log <root>", "lockhouse: <root>: the log cannot be written (it is a folder)")]
    public void A_bad_flag_or_path_exits_2_with_one_line_before_the_run(string flag, string line)
    {
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "empty"));
        File.WriteAllText(Path.Combine(root, "a-file"), "a file");
        try
        {
            // The split comes before <root> is filled in, so a temp path with spaces does not
            // break the value apart.
            var parts = flag.Split(' ');
            var value = parts[1] == "<empty>" ? "" : parts[1].Replace("<root>", root);
            // The case's own flag is set last. If it is --data-dir or --content it replaces the
            // working default, so no flag is passed twice; otherwise it joins the two defaults,
            // and nothing else is wrong with the arguments.
            var flags = new Dictionary<string, string> { ["--data-dir"] = Path.Combine(root, "data"), ["--content"] = TestWorld.RepoContent(), [parts[0]] = value };
            var (code, _, err) = Run(["--headless", "--frames", "1", .. flags.SelectMany(f => new[] { f.Key, f.Value })]);
            Assert.Equal(2, code);
            Assert.StartsWith(line.Replace("<root>", root), err);
            // Lines of a .NET stack trace begin this way, so a bad path must give a message and
            // not a raw exception.
            Assert.DoesNotContain("   at ", err);
            // No preferences file may appear, which shows that the arguments were refused before
            // the run stored anything.
            Assert.False(File.Exists(Path.Combine(root, "data", "prefs.json")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_content_folder_given_with_a_trailing_slash_is_the_same_folder()
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // One frame is enough, since what matters is whether files are found and named
            // properly when the root ends in a slash. The validator is tried with the same path
            // below, as it takes the folder on its own.
            var (code, _, err) = Run("--headless", "--scene", "RenderTest", "--frames", "1", "--data-dir", data, "--content", TestWorld.RepoContent() + "/");
            Assert.True(code == 0, err);
            Assert.DoesNotContain("error:", File.ReadAllText(Path.Combine(data, "lockhouse.log")));
            var o = new StringWriter();
            Assert.Equal(0, Validator.Run(TestWorld.RepoContent() + "/", [], o));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// An option the validator does not know must not be taken for a file to check. Nothing may
    /// reach the normal output, so a script that reads it does not mistake the refusal for a
    /// result.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "lockhouse: validate: unknown option --bogus")]
    [InlineData("", "lockhouse: validate: a file name is empty")]
    public void Validate_takes_no_unknown_option_for_a_file(string arg, string line)
    {
        var (code, output, err) = Run("validate", arg);
        Assert.Equal(2, code);
        Assert.StartsWith(line, err);
        Assert.Empty(output);
    }
}

/// <summary>
/// Check returns the list of problems, while Run prints them and turns them into an exit code. An
/// empty list of files means the whole content folder, which includes assets that no scene refers
/// to.
/// </summary>
public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_scene_and_prefab_validates()
    {
        var problems = Validator.Check(TestWorld.RepoContent(), [], GameAssemblies.Registry());
        // The problems are joined into the failure message, so a failing run shows what to mend.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_broken_asset_file_is_reported_even_when_no_scene_names_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lockhouse-val-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            Directory.CreateDirectory(Path.Combine(dir, "sounds"));
            Directory.CreateDirectory(Path.Combine(dir, "animations"));
            File.WriteAllText(Path.Combine(dir, "project.yaml"), TestWorld.ProjectYaml);
            File.WriteAllText(Path.Combine(dir, "build.yaml"), "scenes: [A]\n");
            // The scene is empty on purpose: neither broken file can be reached through it, so
            // they are found only if the asset folders are searched themselves.
            File.WriteAllText(Path.Combine(dir, "scenes", "A.yaml"), "objects: []\n");
            // A negative length reads as a number but is not a valid one; the animation below is
            // well formed but names a component type that does not exist.
            File.WriteAllText(Path.Combine(dir, "sounds", "hum.yaml"), "length: -1\n");
            File.WriteAllText(Path.Combine(dir, "animations", "sway.yaml"),
                "length: 1\ntracks:\n  - { path: \"\", property: NoSuchThing.weight, keys: [[0, 1]] }\n");
            var problems = Validator.Check(dir, [], GameAssemblies.Registry());
            Assert.Contains(problems, p => p.File.EndsWith("hum.yaml", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.File.EndsWith("sway.yaml", StringComparison.Ordinal) && p.Message.Contains("no component type 'NoSuchThing'"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Validate_reports_a_broken_file_and_exits_1()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lockhouse-val-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            File.WriteAllText(Path.Combine(dir, "project.yaml"), TestWorld.ProjectYaml);
            File.WriteAllText(Path.Combine(dir, "build.yaml"), "scenes: [A, Missing]\n");
            File.WriteAllText(Path.Combine(dir, "scenes", "A.yaml"), "objects:\n  - name: X\n    components:\n      - type: Nope\n");
            var o = new StringWriter();
            int code = Validator.Run(dir, [], o);
            Assert.Equal(1, code);
            var text = o.ToString();
            // Line and column count from 1 and point at the faulty value. In 'scenes: [A,
            // Missing]' the name Missing starts at column 13, and in the scene's fourth line Nope
            // starts at column 15.
            Assert.Contains("build.yaml:1:13: scene 'Missing' has no file content/scenes/Missing.yaml", text);
            Assert.Contains("A.yaml:4:15: X: unknown component 'Nope'", text);
            // One problem comes from each file, so the count also shows that neither leads to
            // further reports.
            Assert.Contains("2 problem(s) found", text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
