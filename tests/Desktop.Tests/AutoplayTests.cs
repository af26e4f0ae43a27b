/*
 * Drives autoplay runs and checks their exit code, printed report and end state, then checks the
 * route files that tell the autopilot what to do. Most runs go through Run, inside the test
 * process; RunProgram starts a separate process where a run must share nothing with this one.
 * Tests that need a changed level or route edit the folder made by CopyOfContent, so the shipped
 * content stays as it is. Such folders have random names under the temp path and are deleted in a
 * finally block.
 */
using System.Text.RegularExpressions;
using Lockhouse.Desktop.Autoplay;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

/// <summary>The autopilot plays the shipped levels with the player's input alone, through the real command line.</summary>
public class AutoplayTests
{
    /// <summary>
    /// Calls the command line inside this process. The two writers belong to this call alone, so
    /// runs going on side by side do not mix their output.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Only makes up a name; the folder is not created here. The new Guid keeps parallel tests, and
    /// leftovers of a killed run, from meeting in one folder.
    /// </summary>
    private static string TempDir(string what) => Path.Combine(Path.GetTempPath(), $"lockhouse-autoplay-{what}-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Both_levels_are_played_from_the_first_frame_to_their_end_with_fixed_seeds()
    {
        var content = TestWorld.RepoContent();
        // Hard on the grounds sends the creature into the toilet hut while the key is taken there:
        // the step is started again from where it is done, not from floor picked near the key.
        (string Scene, string Mode, int Seed, int Difficulty)[] runs =
        [
            ("House", "ghost", 1, 1),
            ("House", "ghost", 7, 1),
            ("OutDoorScene", "ghost", 2, 1),
            ("OutDoorScene", "enemy", 3, 1),
            ("OutDoorScene", "enemy", 1, 2),
            // The house with its creature, two seeds that each get through with one catch of the three
            // the days allow, and shoot the creature once with the gun from the safe.
            ("House", "enemy", 9, 1),
            ("House", "enemy", 6, 1),
        ];
        // The runs go in parallel, and each task returns its settings along with its result, so a
        // failure can be told apart by scene, mode, seed and difficulty. No --frames is given, so
        // a run has to reach the end of its route.
        var results = await Task.WhenAll(runs.Select(r => Task.Run(() =>
            (r, Run: Run("--autoplay", "--content", content, "--scene", r.Scene, "--mode", r.Mode, "--seed", r.Seed.ToString(), "--difficulty", r.Difficulty.ToString())))));
        foreach (var (r, run) in results)
        {
            string what = $"{r.Scene} {r.Mode} seed {r.Seed} difficulty {r.Difficulty}:\n{run.Out}{run.Err}";
            Assert.True(run.Code == 0, what);
            // Groups 1 and 2 are the catches and the revives. The line is printed for an escape,
            // so a run that exits 0 in some other way still fails here.
            var end = Regex.Match(run.Out, @"autoplay: escaped in \d+\.\d s \(game\), catches (\d+), revives (\d+)");
            Assert.True(end.Success, what);
            // Every catch of a finished run was followed by the video and a revive.
            Assert.Equal(end.Groups[1].Value, end.Groups[2].Value);
            // A line per step, numbered from 1 with its game time; the house's last one is the third lock.
            Assert.Matches(@"(?m)^step 1: .+, at time \d+\.\d$", run.Out);
            // The scenes end differently, so the proof of the last stretch differs too: the house
            // is matched on a numbered step, the grounds only on the text of the gate's step.
            if (r.Scene == "House") Assert.Matches(@"step \d+: open the main padlock, the last door's third lock, at time", run.Out);
            else Assert.Contains("open the padlock of the main gate", run.Out);
            // The gun is fired only once its prompt showed on the creature, and then it counts as shot.
            if (r is { Scene: "House", Mode: "enemy" }) Assert.Matches(@"(?m)^  shot the creature \d+\.\d m away, at time", run.Out);
        }
    }

    [Fact]
    public async Task Runs_of_one_seed_end_in_the_same_state_side_by_side_one_after_another_and_in_other_processes()
    {
        // Far enough into the house that the storeroom's planks and screws have fallen,
        // the bathroom's glass has broken and the player has walked through the bits.
        // Another process hashes with other seeds than this one.
        var root = TempDir("same");
        try
        {
            // The folder has to exist before the runs start, as all five write their end state
            // into it.
            Directory.CreateDirectory(root);
            // The arguments differ only in the name of the end-state file, so a difference between
            // two files comes from the run and not from its settings.
            string[] Args(string name) =>
                ["--autoplay", "--content", TestWorld.RepoContent(), "--scene", "House", "--mode", "ghost", "--seed", "11", "--frames", "6000", "--end-state", Path.Combine(root, name + ".json")];
            // ToList starts both processes at once, so they run beside a and b. Without it the
            // query would stay lazy, and the processes would start only when WhenAll goes through
            // it further down.
            var elsewhere = new[] { "d", "e" }.Select(n => Task.Run(() => RunProgram(Args(n)))).ToList();
            var side = await Task.WhenAll(Task.Run(() => Run(Args("a"))), Task.Run(() => Run(Args("b"))));
            // Run c begins when a and b are done, so static state they leave behind in this
            // process would show as a different end.
            var after = Run(Args("c"));
            foreach (var run in side.Append(after).Concat(await Task.WhenAll(elsewhere))) Assert.True(run.Code == 0, run.Out + run.Err);
            var a = File.ReadAllText(Path.Combine(root, "a.json"));
            // Shows that the run got as far as the frame limit. Five runs that stopped early in
            // the same way would otherwise pass the comparison below.
            Assert.Contains("\"frame\": 6000", a);
            // The files are compared as whole text with a as the reference, so a change in any
            // value, or in the order they are written, counts as a difference.
            foreach (var other in new[] { "b", "c", "d", "e" })
                Assert.True(a == File.ReadAllText(Path.Combine(root, other + ".json")), $"run {other} ended elsewhere than run a:\n{a}\n{File.ReadAllText(Path.Combine(root, other + ".json"))}");
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Runs the program in a process of its own.</summary>
    private static (int Code, string Out, string Err) RunProgram(string[] args)
    {
        // The dotnet command sets DOTNET_HOST_PATH to its own executable, which keeps the child on
        // the same installation. If it is unset or empty, the dotnet found on the PATH is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new System.Diagnostics.ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The host takes the program's assembly as its first argument and hands the rest on.
        // ArgumentList quotes each entry itself, so paths with spaces stay whole.
        psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read while the child runs. If the wait came first, a child that filled a
        // pipe would block on writing and never exit, and reading one pipe to its end before the
        // other could lock up in the same way.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result, err.Result);
    }

    [Fact]
    public void The_ladder_carries_the_player_up_to_the_attic_and_down_again_by_walking_into_it()
    {
        // From the opening: up the stairs, over the gap at the jump point, up the ladder,
        // across the attic and down again, then a wait where the run is stopped.
        var content = CopyOfContent();
        try
        {
            var route = Path.Combine(content, "chains", "autoplay", "House.yaml");
            var text = File.ReadAllText(route);
            // Keeps the shipped header, everything before 'steps:', and puts a short list of steps
            // in place of the rest. The header still supplies the scene and the names the
            // autopilot waits for. If 'steps:' were not in the file, IndexOf would give -1 and the
            // slice would throw.
            File.WriteAllText(route, text[..text.IndexOf("steps:", StringComparison.Ordinal)] + """
                steps:
                  - what: walk to the east lip of the gap
                    at: [1.3, 3.2, 0.25]
                  - what: jump west over the gap
                    press: jumpWestBtn
                    then: 2.5
                  - what: climb up
                    at: [-9.0, 3.2, 5.2]
                    climb: true
                  - what: walk to the middle of the attic
                    at: [-4.0, 6.4, 2.0]
                  - what: climb down
                    at: [-7.9, 6.4, 3.6]
                    climb: true
                  - what: wait by the ladder
                    then: 120

                """);
            // Lies beside the content folder, inside the same temp folder, so the cleanup below
            // removes it as well.
            var end = Path.Combine(content, "..", "end.json");
            var run = Run("--autoplay", "--content", content, "--scene", "House", "--seed", "3", "--frames", "3300", "--end-state", end);
            Assert.True(run.Code == 0, run.Out + run.Err);
            // The pattern spans several lines with \n, so carriage returns are taken out first for
            // Windows. Steps 3, 4 and 5 must follow one another directly, which rules out a
            // restart or another message between them.
            Assert.Matches(@"step 3: climb up, at time [\d.]+\nstep 4: walk to the middle of the attic, at time [\d.]+\nstep 5: climb down, at time", run.Out.Replace("\r", ""));
            // Down in the back room, at the ladder's foot on the upper floor.
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(end));
            var at = json.RootElement.GetProperty("player").GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
            // The foot of the ladder is near x -9, z 5, with 1.2 of slack on either axis. The
            // height must lie between 3.2, the upper floor, and 5.5; a player still in the attic,
            // whose floor is at 6.4, fails.
            Assert.True(Math.Abs(at[0] + 9) < 1.2 && at[1] > 3.2 && at[1] < 5.5 && Math.Abs(at[2] - 5) < 1.2, $"the player ends at ({string.Join(", ", at)})\n{run.Out}");
        }
        finally
        {
            // CopyOfContent returns the inner content folder, so its parent is the one to delete.
            Directory.Delete(Path.GetDirectoryName(content)!, recursive: true);
        }
    }

    [Fact]
    public void An_item_behind_a_wall_with_no_way_round_ends_in_stuck_at_its_step_with_the_replay_command()
    {
        // The house with a sealed box of walls in the hall and a key in it; the route takes the
        // drawer's key first, then goes for the sealed one.
        var content = CopyOfContent();
        try
        {
            var house = Path.Combine(content, "scenes", "House.yaml");
            // Adds the new file to the scene's list of includes, after the zones. The replacement
            // relies on that exact line: if it is reworded, Replace changes nothing and the box is
            // missing from the scene.
            File.WriteAllText(house, File.ReadAllText(house).Replace("  - house/zones.yaml\n", "  - house/zones.yaml\n  - house/sealed.yaml\n"));
            // The walls are 0.2 thick with their middles 0.7 from the centre, so they enclose a
            // space 1.2 wide and overlap at the corners. The key lies in the centre at height 0.1,
            // and the walls rise to 3.
            File.WriteAllText(Path.Combine(content, "scenes", "house", "sealed.yaml"), """
                objects:
                  - name: Sealed Box
                    position: [2.2, 0, -2.2]
                    children:
                      - { name: North, position: [0, 1.5, 0.7], components: [ { type: BoxCollider, size: [1.6, 3, 0.2] } ] }
                      - { name: South, position: [0, 1.5, -0.7], components: [ { type: BoxCollider, size: [1.6, 3, 0.2] } ] }
                      - { name: East, position: [0.7, 1.5, 0], components: [ { type: BoxCollider, size: [0.2, 3, 1.6] } ] }
                      - { name: West, position: [-0.7, 1.5, 0], components: [ { type: BoxCollider, size: [0.2, 3, 1.6] } ] }
                      - { name: Sealed Key, id: sealedKey, position: [0, 0.1, 0], components: [ { type: BoxCollider, size: [0.2, 0.05, 0.1] } ] }
                """);
            var route = Path.Combine(content, "chains", "autoplay", "House.yaml");
            var text = File.ReadAllText(route);
            // The route is cut before the green padlock, which leaves its first two steps. The one
            // added below is therefore step 3, the number the report must give; another step put
            // before the padlock in the shipped route would shift it.
            int cut = text.IndexOf("  - what: open the green padlock", StringComparison.Ordinal);
            File.WriteAllText(route, text[..cut] + """
                  - what: take the key in the sealed box
                    look: sealedKey
                    press: greenKeyPickBtn

                """);

            // No --mode is given, yet the replay command below is expected to say ghost: that is
            // the default. Being stuck exits with 1, unlike bad arguments, which exit with 2.
            var run = Run("--autoplay", "--content", content, "--scene", "House", "--seed", "5");
            Assert.True(run.Code == 1, run.Out + run.Err);
            Assert.Contains("step 2: take the green key, at time", run.Out);
            Assert.Contains("autoplay: stuck at step 3 (take the key in the sealed box)", run.Out);
            Assert.Matches(@"trying: walking up to Sealed Box/Sealed Key at \([-\d., ]+\): it is out of reach from the floor", run.Out);
            Assert.Matches(@"the player at \([-\d.]+, [-\d.]+, [-\d.]+\)", run.Out);
            // Group 1 is the argument list without the program's name, and group 2 the frame at
            // which the run got stuck. The content path is matched by \S+, so the test needs a
            // temp path without spaces, as does the Split below.
            var replay = Regex.Match(run.Out, @"replay to this point: lockhouse (--autoplay --scene House --mode ghost --seed 5 --content \S+ --frames (\d+) --windowed)");
            Assert.True(replay.Success, run.Out);

            // The command stops the same run at that point, at the same place.
            var again = Run(replay.Groups[1].Value.Replace(" --windowed", "").Split(' '));
            Assert.Equal(0, again.Code);
            var at = Regex.Match(run.Out, @"the player at (\([^)]*\))").Groups[1].Value;
            Assert.Contains($"autoplay: stopped at frame {replay.Groups[2].Value} ", again.Out);
            Assert.Contains($"the player at {at}", again.Out);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(content)!, recursive: true);
        }
    }

    [Fact]
    public void The_recorded_input_played_as_a_script_reaches_the_same_end()
    {
        // Records a full run, then feeds the recording to a host that has no autopilot. If the
        // same end is reached, the recorded input alone is enough to finish the level.
        var root = TempDir("record");
        try
        {
            Directory.CreateDirectory(root);
            var script = Path.Combine(root, "grounds.script");
            var endState = Path.Combine(root, "end.json");
            var run = Run("--autoplay", "--content", TestWorld.RepoContent(), "--scene", "OutDoorScene", "--mode", "enemy", "--seed", "4", "--record", script, "--end-state", endState);
            Assert.True(run.Code == 0, run.Out + run.Err);
            using (var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(endState)))
            {
                Assert.Equal("OutDoorScene", json.RootElement.GetProperty("scene").GetString());
                // The mode reaches the game as a stored preference, and the enemy mode must be
                // there as EnemyOn 1.
                Assert.Equal(1, json.RootElement.GetProperty("prefs").GetProperty("int").GetProperty("EnemyOn").GetInt32());
            }
            var end = Regex.Match(run.Out, @"autoplay: the player ends at (\([^)]*\))");
            Assert.True(end.Success, run.Out);

            // Played by the script device, from a data folder with the preferences the autopilot stored.
            var data = Path.Combine(root, "data");
            // The script holds input and not preferences, so these must be written before the host
            // is built. Without them the level would start under other settings and the input
            // would no longer fit it.
            AutoplayRunner.WritePrefs(TestWorld.RepoContent(), data, new AutoplayOptions { Scene = "OutDoorScene", Enemy = true });
            var device = ScriptInputDevice.Load(script);
            using var host = new GameHostBuilder(TestWorld.RepoContent()).WithData(data).WithComponents(GameAssemblies.Registry()).WithLog(new DebugLog(capture: true)).WithInput(device).Build();
            Assert.True(host.LoadFirstScene("OutDoorScene"));
            // Steps a fixed 1/60 s at a time, as the input only fits if time advances as it did
            // while recording. The cap of 200,000 frames, about 55 minutes of game time, ends the
            // loop if the script never finishes.
            for (int f = 0; !device.Finished && f < 200_000; f++) host.Step(1f / 60f);
            Assert.Equal(0, device.ProblemCount);
            Assert.Equal(0, host.ExceptionCount);
            var scene = host.ActiveScene!;
            // A missing panel gives null, which fails the assertion just as an inactive one does.
            Assert.True(scene.FindByPath("/HUD/Escaped")?.ActiveInHierarchy, "the replay did not reach the escape panel");
            // The position is compared as text with the one the autopilot printed, so both have to
            // be formatted alike, and they agree to the digits shown.
            Assert.Equal(end.Groups[1].Value, Fmt.Of(scene.FindWithTag("Player")!.Transform.Position));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The numbers in each message are line and column, both counted from 1. In '    at: [1, 0,
    /// zero]' on the sixth line the word zero starts at column 16, hence :6:16:. The last case is
    /// broken YAML and pins only the line.
    /// </summary>
    [Theory]
    [InlineData("scene: House\nready: controls\nend: x\n", ":1:1: missing 'steps'")]
    [InlineData("scene: House\nready: controls\nend: x\nsteps:\n  - what: walk\n    at: [1, 2]\n", ":6:9: a point is [x, floor, z]")]
    [InlineData("scene: House\nready: controls\nend: x\nsteps:\n  - what: walk\n    at: [1, 0, zero]\n", ":6:16: 'zero' is not a number")]
    [InlineData("scene: House\nready: controls\nend: x\nsteps:\n  - what: wait\n    then: -1\n", ":6:11: 'then' must be from 0 to 120, found -1")]
    [InlineData("scene: House\nready: controls\nend: x\nsteps:\n  - what: nothing\n", ":5:5: a step does something")]
    [InlineData("scene: House\nready: controls\nend: x\nsteps:\n  - what: walk\n    go: [1, 0, 1]\n", ":6:5: unknown key 'go'")]
    [InlineData("scene: House\nready: controls\nend: x\nsteps:\n  - what: walk\n    mode: hard\n    at: [1, 0, 1]\n", ":6:11: 'mode' is 'enemy' or 'ghost'")]
    [InlineData("scene: House\nready: controls\nend: x\nsteps:\n  - what: climb\n    climb: true\n", ":5:5: a 'climb' step needs 'at'")]
    [InlineData("scene: House\nready: controls\nend: x\nsteps:\n  - what: climb\n    at: [1, 0, 1]\n    climb: yes\n", ":7:12: 'climb' is true or false")]
    [InlineData("scene: [House\n", ":1:")]
    public void A_route_that_cannot_be_used_names_the_file_and_the_place(string text, string message)
    {
        // Throws accepts this exact type only, so an error from the YAML reader must arrive as an
        // AutoplayRouteException too.
        var e = Assert.Throws<AutoplayRouteException>(() => AutoplayRoute.Parse(text, "route.yaml"));
        Assert.StartsWith("route.yaml:", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Every_shipped_route_reads_and_names_only_objects_of_its_scene()
    {
        var content = TestWorld.RepoContent();
        foreach (var scene in new[] { "House", "OutDoorScene" })
        {
            var route = AutoplayRoute.Load(AutoplayRoute.PathFor(content, scene));
            Assert.Equal(scene, route.Scene);
            var data = TempDir("names");
            try
            {
                // The scene is loaded but not stepped, so names are looked up among its objects as
                // they are at the start.
                using var host = new GameHostBuilder(content).WithData(data).WithComponents(GameAssemblies.Registry()).WithLog(new DebugLog(capture: true)).Build();
                Assert.True(host.LoadFirstScene(scene));
                // Look, Press and Until are optional in a step; OfType drops the nulls, and
                // Distinct reports a name used by several steps once.
                var names = route.Steps.SelectMany(s => new[] { s.Look, s.Press, s.Until })
                    .Concat([route.Ready, route.End, route.DoorPrompt, route.CaughtPanel, route.WatchButton, route.LostPanel, route.HideButton, route.UnhideButton, route.Creature])
                    .OfType<string>().Distinct();
                var missing = names.Where(n => Autopilot.Resolve(host.ActiveScene!, n) is null).ToList();
                Assert.True(missing.Count == 0, $"{scene}: not in the scene: {string.Join(", ", missing)}");
            }
            finally
            {
                // The host may not have made the folder, and deleting a missing one would throw.
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>
    /// These are refused before a run starts. The last case is well formed, but there is no route
    /// file for MainMenu, and that too counts as a bad argument with exit code 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "3" }, "--seed, --mode, --record and --difficulty belong to an --autoplay run")]
    [InlineData(new[] { "--autoplay", "--mode", "nightmare" }, "--mode is ghost or enemy")]
    [InlineData(new[] { "--autoplay", "--seed", "-1" }, "--seed must be 0 or more")]
    [InlineData(new[] { "--autoplay", "--difficulty", "3" }, "--difficulty is 0 (easy), 1 (normal) or 2 (hard)")]
    [InlineData(new[] { "--autoplay", "--monkey", "1", "--minutes", "1" }, "--autoplay and --monkey are two kinds of run")]
    [InlineData(new[] { "--autoplay", "--scene", "MainMenu" }, "MainMenu.yaml: cannot read the route")]
    public void Bad_autoplay_arguments_exit_2_with_what_is_wrong(string[] args, string message)
    {
        var run = Run(["--content", TestWorld.RepoContent(), .. args]);
        Assert.Equal(2, run.Code);
        Assert.Contains(message, run.Err);
    }

    /// <summary>A copy of the shipped content in a folder of its own, to change for one test.</summary>
    private static string CopyOfContent()
    {
        var root = TempDir("content");
        var target = Path.Combine(root, "content");
        var source = TestWorld.RepoContent();
        // Folders go first because File.Copy does not create the one it writes to. Making the
        // subfolders also makes the target itself.
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, dir)));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)));
        return target;
    }
}
