/*
 * Runs the monkey, which plays random input by seed and checks invariants after frames, at three
 * levels. Monkey goes through the whole command line, for the shipped scenes and for bad options.
 * The fixture tests call MonkeyRunner.Run on a small scene in which BreaksOnPurpose, a crate or
 * the player breaks one rule, and compare the reported seed, frame and message. The prompt test
 * uses no runner: it steps a level by hand and asks MonkeyChecks after chosen frames.
 */
using System.Globalization;
using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

/// <summary>Breaks one invariant on purpose once <see cref="after"/> frames have run.</summary>
public sealed class BreaksOnPurpose : Behaviour
{
    /// <summary>
    /// The fixture scene sets this field and the next by name, so renaming either means changing
    /// the scene text too.
    /// </summary>
    public int after = 30;
    public string what = "throw";
    private int frames;

    protected override void Update()
    {
        // Counts before comparing: with after at 40, the first 39 updates return and the 40th
        // breaks the rule, which is the frame number the tests expect.
        if (++frames < after) return;
        // A word without a case, such as the "none" of the falling and outside tests, leaves the
        // component harmless.
        switch (what)
        {
            case "throw": throw new InvalidOperationException("broken on purpose");
            case "time": Time.TimeScale = 0.5f; break;
            case "nan": Transform.LocalPosition = new Vector3(float.NaN, 0f, 0f); break;
        }
    }
}

public class MonkeyTests
{
    /// <summary>
    /// Runs the command line inside the test process and returns its exit code with both outputs.
    /// Each call gets a data folder of its own, so runs side by side share no saved state, and the
    /// folder goes even when the run throws.
    /// </summary>
    private static (int Code, string Out, string Err) Monkey(string content, params string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-monkey-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new StringWriter();
            var e = new StringWriter();
            int code = CommandLine.Run(["--content", content, "--data-dir", data, .. args], o, e);
            return (code, o.ToString(), e.ToString());
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task Five_minutes_of_random_play_in_every_shipped_scene_in_enemy_mode_break_nothing()
    {
        var content = TestWorld.RepoContent();
        var scenes = BuildList.Load(new ContentLibrary(content), new Diagnostics()).Scenes;
        // With an empty build list the loops below would check nothing and the test would pass.
        Assert.NotEmpty(scenes);
        // One seed per scene, fixed, so a failure here is the same failure on the command line. The scenes run side by side.
        var results = await Task.WhenAll(scenes.Select((scene, i) => Task.Run(() =>
            (Scene: scene, Seed: 1000 + i, Run: Monkey(content, "--monkey", (1000 + i).ToString(CultureInfo.InvariantCulture), "--minutes", "5", "--scene", scene)))));
        // Failures are gathered first, so one message shows each failed scene with the seed that
        // repeats it.
        var failed = results.Where(r => r.Run.Code != 0).ToList();
        Assert.True(failed.Count == 0, string.Join("\n\n", failed.Select(f => $"{f.Scene} (seed {f.Seed}):\n{f.Run.Err}{f.Run.Out}")));
        foreach (var r in results)
        {
            // 5 minutes x 60 seconds x 60 frames = 18000; a run that stopped early can't pass on
            // its exit code alone.
            Assert.Contains("monkey: 18000 frames checked", r.Run.Out);
            Assert.Contains("monkey: no violation", r.Run.Out);
        }
    }

    private static TestWorld World(string scene) =>
        TestWorld.Create(new Dictionary<string, string> { ["scenes/Fixture.yaml"] = scene }, "Fixture", [typeof(BreaksOnPurpose)]);

    /// <summary>
    /// The floor's box is 1 high around y -0.5, so its top is at 0 and its underside at -1; it
    /// reaches 10 to each side. WHAT is replaced before loading with the way to break.
    /// </summary>
    private const string Fixture = """
        name: Fixture
        objects:
          - name: Floor
            position: [0, -0.5, 0]
            components: [ { type: BoxCollider, size: [20, 1, 20] } ]
          - name: Player
            tag: Player
            position: [0, 1, 0]
          - name: Crate
            position: [0, 3, 0]
            components: [ { type: BoxCollider, size: [0.5, 0.5, 0.5] }, { type: Rigidbody } ]
          - name: Breaker
            components: [ { type: BreaksOnPurpose, after: 40, what: WHAT } ]
        """;

    [Theory]
    [InlineData("throw", "no component threw failed: error: BreaksOnPurpose on Breaker threw in Update: InvalidOperationException: broken on purpose")]
    [InlineData("time", "the time scale is 0 or 1 (or faster while an opening is skipped) failed: the time scale is 0.5")]
    [InlineData("nan", "every transform holds finite numbers failed: Breaker: position (NaN, 0.00, 0.00)")]
    public void The_first_broken_invariant_is_reported_with_the_seed_and_the_frame_and_the_run_exits_1(string what, string message)
    {
        using var w = World(Fixture.Replace("WHAT", what));
        // The slash is trimmed first, because GetDirectoryName on a path ending in one would only
        // drop the slash and give the content folder itself.
        var content = Path.GetDirectoryName(w.Host.Content.Root.TrimEnd('/'))!;
        var o = new StringWriter();
        var e = new StringWriter();
        // The runner loads the scene anew from the content folder, so it needs a registry that
        // knows the fixture's component.
        var registry = ComponentRegistry.EngineOnly().Register<BreaksOnPurpose>();
        // The limit of 600 frames lies far beyond frame 40, so the count of 40 below shows that
        // the run stopped at the violation.
        int code = MonkeyRunner.Run(new RunOptions { ContentDir = w.Host.Content.Root, DataDir = Path.Combine(content, "monkey"), Scene = "Fixture", MonkeySeed = 77 }, 600, o, e, registry);
        Assert.Equal(1, code);
        Assert.Contains($"lockhouse: monkey seed 77, scene Fixture, frame 40: {message}", e.ToString());
        Assert.Contains("--monkey 77 --frames 40 --scene Fixture", e.ToString());
        Assert.Contains("monkey: 40 frames checked", o.ToString());
    }

    [Fact]
    public void A_body_that_falls_past_the_floors_and_a_player_outside_the_level_are_violations()
    {
        // At x 15 the crate starts beyond the floor's edge at 10, so nothing holds it up.
        var falling = Fixture.Replace("position: [0, 3, 0]", "position: [15, 3, 0]").Replace("what: WHAT", "what: none");
        using var w = World(falling);
        var registry = ComponentRegistry.EngineOnly().Register<BreaksOnPurpose>();
        var e = new StringWriter();
        var data = Path.Combine(Path.GetDirectoryName(w.Host.Content.Root.TrimEnd('/'))!, "monkey");
        int code = MonkeyRunner.Run(new RunOptions { ContentDir = w.Host.Content.Root, DataDir = data, Scene = "Fixture", MonkeySeed = 5 }, 600, TextWriter.Null, e, registry);
        Assert.Equal(1, code);
        // The frame and the depth depend on the fall, so the pattern leaves both open but fixes
        // the crate's x and z.
        Assert.Matches(@"monkey seed 5, scene Fixture, frame \d+: every rigid body is above the level's floors failed: Crate at \(15\.00, -[\d.]+, 0\.00\) fell below the lowest floor \(y -1\)", e.ToString());

        // The crate is back over the floor here, so only the player, at x 40 against a bound of
        // 12, can break a rule, and does so in the first frame.
        var outside = Fixture.Replace("position: [0, 1, 0]", "position: [40, 1, 0]").Replace("what: WHAT", "what: none");
        using var w2 = World(outside);
        e = new StringWriter();
        code = MonkeyRunner.Run(new RunOptions { ContentDir = w2.Host.Content.Root, DataDir = data, Scene = "Fixture", MonkeySeed = 5 }, 600, TextWriter.Null, e, registry);
        Assert.Equal(1, code);
        Assert.Contains("frame 1: the player is inside the level's bounds and above its floors failed: Player at (40.00, 1.00, 0.00) is outside (-12.00, -2.00, -12.00)..(12.00, 50.00, 12.00)", e.ToString());
    }

    [Fact]
    public void Every_prompt_of_the_grounds_whose_press_takes_its_thing_away_goes_with_it()
    {
        // The grounds' controller keeps what it showed while its ray hits anything; a pressed prompt
        // whose thing is gone must not stay over whatever the ray remembers next.
        string[] tags = ["GreenKey", "Hammer", "Mirror", "Glass", "BlueKey", "goldenkeylock", "keyholekey", "plank1", "Screw", "GateKey", "FuseBox", "MissingGear", "Bag", "Blockage"];
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-prompts-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var level = new LevelHost(LevelHost.Grounds, prefs: [("EnemyOn", 0)], dataDir: data);
            var host = level.Host;
            host.Step(1f / 60);
            var scene = host.ActiveScene!;
            var pc = scene.FindComponent<Game.PlayerController>()!;
            foreach (var f in typeof(Game.PlayerController).GetFields())
                if (f.FieldType == typeof(bool) && f.Name is not ("keyInHand" or "hidden")) f.SetValue(pc, true);
            // A wall of the level right in front of the camera: every frame is a frame with a hit.
            var wall = scene.CreateObject("Wall");
            wall.Layer = host.Content.Project.LayerByName("Level");
            wall.Transform.Position = pc.fpsCam.Transform.Position + pc.Transform.Forward * 1.5f;
            wall.Transform.Rotation = pc.Transform.Rotation;
            wall.AddComponent<BoxCollider>().size = new Vector3(3f, 3f, 0.2f);
            var problems = new List<string>();
            foreach (var tag in tags)
            {
                SceneObject? thing = null;
                foreach (var o in scene.AllObjects)
                    if (o.CompareTag(tag)) { thing = o; break; }
                Assert.True(thing is not null, $"no object tagged \"{tag}\" in the grounds");
                // An object is active in the scene only when its parents are too, so the whole
                // chain is switched on.
                for (var t = thing; t is not null; t = t.Parent) t.SetActive(true);
                // A press acts only on a thing in reach: bring it before the eye, a metre short of the wall.
                var middle = thing.GetComponent<BoxCollider>() is { } box ? thing.Transform.TransformPoint(box.center) : thing.Transform.Position;
                // Moves the thing by the distance from its middle to the target, since its pivot
                // may lie away from its collider. The middle ends 1 m ahead, before the wall at
                // 1.5 m.
                thing.Transform.Position += pc.fpsCam.Transform.Position + pc.Transform.Forward - middle;
                var prompts = pc.PromptsByTag()[tag];
                pc.keyInHand = false;   // the hand is free again, so the take prompts are offered
                // New checks for each tag keep one tag's violation from being reported again under
                // the next.
                var checks = new MonkeyChecks();
                checks.Attach(host);
                host.Step(1f / 60);
                // Set after a step and followed by another: the controller gets a frame with the
                // thing remembered and its prompts showing before the press.
                pc.rayCastObj = thing;
                foreach (var p in prompts) p.SetActive(true);
                host.Step(1f / 60);
                checks.Check(host);
                prompts[0].GetComponent<Button>()!.Click();
                // A prompt may be left over in a later frame than that of the press, so three
                // frames are checked.
                for (int i = 0; i < 3; i++)
                {
                    host.Step(1f / 60);
                    checks.Check(host);
                }
                if (thing.ActiveInHierarchy) problems.Add($"{tag}: {thing.Path} is still there after {prompts[0].Path} was pressed");
                if (checks.Violation is { } v) problems.Add($"{tag}: {v}");
            }
            // Problems are collected over the tags, so one failure doesn't hide the rest.
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            Assert.Equal(0, host.ExceptionCount);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("--monkey -1 --minutes 1", "--monkey needs a seed of 0 or more")]
    [InlineData("--monkey x --minutes 1", "a whole number")]
    [InlineData("--monkey 1", "--monkey needs a length: --minutes M (of game time) or --frames N")]
    [InlineData("--monkey 1 --minutes 0", "--minutes must be a number of minutes above 0")]
    [InlineData("--monkey 1 --minutes -3", "--minutes must be a number of minutes above 0")]
    [InlineData("--monkey 1 --minutes 1 --frames 10", "with --minutes or --frames, not both")]
    [InlineData("--minutes 1", "--minutes sets the length of a --monkey run; add --monkey SEED")]
    [InlineData("--monkey 1 --minutes 1 --script x.txt", "--monkey plays its own input; leave out --script")]
    public void Bad_monkey_options_exit_2_with_a_clear_message(string args, string message)
    {
        // The content is the real one, so the refusal comes from the options and not from a
        // missing folder.
        var (code, _, err) = Monkey(TestWorld.RepoContent(), args.Split(' '));
        Assert.Equal(CommandLine.BadArguments, code);
        Assert.Contains(message, err);
    }
}
