/*
 * Turns the program's arguments into one kind of run and its exit code. Run declares the options,
 * lets System.CommandLine parse them, and hands over to one of two actions: the validate command,
 * which checks content, or the root action, which plays the game. The root action tests the values
 * one after another and stops at the first bad one with a line on stderr, so no runner starts on
 * refused arguments. It then packs the values into a RunOptions and picks the autopilot, the
 * monkey, the headless runner or the window, in that order. The private helpers return the
 * complaint as text, or null when all is well.
 */
using System.CommandLine;

namespace Lockhouse.Desktop;

/// <summary>The `lockhouse` command line.</summary>
public static class CommandLine
{
    /// <summary>
    /// Exit code for arguments that are refused. DataPaths.Open also gives it for a content, data,
    /// screenshot or log path that cannot be used, so a caller sees the same number whether the
    /// mistake is found here or when the run opens its files.
    /// </summary>
    public const int BadArguments = 2;

    /// <summary>
    /// Returns BadArguments on a parse error without invoking an action; otherwise the exit code of
    /// the action that ran, or of the library's own handling such as --help. Messages go to the
    /// writers passed in, not straight to the console.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        // The default factory makes an absent --scene read as "0", the same as an explicit --scene
        // 0. The autoplay branch below depends on this text when it chooses its own default scene.
        var scene = new Option<string>("--scene") { Description = "First scene: a build index or a scene name (default 0, the main menu).", DefaultValueFactory = _ => "0" };
        // Number options are nullable so that "not given" stays distinct from 0: --frames 0 is a
        // valid length, while null means no limit was asked for.
        var frames = new Option<long?>("--frames") { Description = "Stop after this many frames." };
        var dt = new Option<float?>("--dt") { Description = "Fixed frame time in seconds (headless default 1/60)." };
        var log = new Option<string?>("--log") { Description = "Write the debug log to this file (default: lockhouse.log in the data folder)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Where preferences, logs and photos live (default: $XDG_DATA_HOME/lockhouse or ~/.local/share/lockhouse)." };
        var contentDir = new Option<string?>("--content") { Description = "The content folder (default: the one beside the program)." };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window even if full screen was chosen last time." };
        var width = new Option<int?>("--width") { Description = "Window width in pixels (default 1280)." };
        var height = new Option<int?>("--height") { Description = "Window height in pixels (default 720)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame of a --frames N run as a PNG file." };
        var script = new Option<string?>("--script") { Description = "Play the input of this script file (see Scripted input in the README)." };
        var noAdFill = new Option<bool>("--no-ad-fill") { Description = "No advertisement fills (the advertising services fail every load), so the failure paths can be played." };
        var monkey = new Option<int?>("--monkey") { Description = "Play random input from this seed (0 or more) and check the game after every frame; implies --headless (see Monkey runs in the README)." };
        var minutes = new Option<double?>("--minutes") { Description = "Length of a --monkey run in minutes of game time (frames = minutes * 60 / dt)." };
        var endState = new Option<string?>("--end-state") { Description = "After the last frame, write the run's state (scene, frame, time, player, interface, enemy, volume, preferences) to this file as JSON (see the README)." };
        var audioCapture = new Option<string?>("--audio-capture") { Description = "Record what the player hears (volume, pitch, distance, pause) to this 16-bit stereo wave file, written when the run ends." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot play the level (--scene House or OutDoorScene) from its first frame to its end, headless unless --windowed (see Autoplay in the README)." };
        var autoSeed = new Option<int?>("--seed") { Description = "The autopilot's seed (0 or more; default 0)." };
        var mode = new Option<string?>("--mode") { Description = "The mode an --autoplay run plays: ghost (default) or enemy." };
        var record = new Option<string?>("--record") { Description = "Write the input an --autoplay run played to this file as an input script." };
        var difficulty = new Option<int?>("--difficulty") { Description = "The stored difficulty an --autoplay run plays on (0 easy, 1 normal, 2 hard)." };
        var bench = new Option<bool>("--bench") { Description = "Print frame-time, allocation, load-time and memory figures at the end (see Benchmarks in the README; the window runs without its frame limiter)." };

        var root = new RootCommand("Lockhouse: a first-person horror escape game.");
        // An option is recognised only once it is added here; one that is declared but missing
        // from this list would be reported as a parse error when used.
        foreach (var o in new Option[] { headless, scene, frames, dt, log, dataDir, contentDir, script, windowed, width, height, screenshot, bench, endState, noAdFill, monkey, minutes, audioCapture, autoplay, autoSeed, mode, record, difficulty }) root.Options.Add(o);

        var files = new Argument<string[]>("FILE") { Description = "Scene, prefab or build files to check (all shipped content when none is named).", Arity = ArgumentArity.ZeroOrMore };
        var validate = new Command("validate", "Check scene files, prefabs, the build list and the names the code gives as text; print every problem.");
        validate.Arguments.Add(files);
        // The same option object serves both commands, so --content is also accepted after
        // validate and is read there with the same variable.
        validate.Options.Add(contentDir);
        root.Subcommands.Add(validate);

        // Shared by both actions, which set it before returning it. It stays 0 when neither runs,
        // as for --help.
        int code = 0;
        validate.SetAction(p =>
        {
            var named = p.GetValue(files) ?? [];
            // The FILE argument takes any number of words, so a mistyped option can land among the
            // files. Any name starting with a dash is therefore refused: --contnt is reported as
            // unknown, while ./-room.yaml passes because it starts with a dot.
            if (named.FirstOrDefault(a => a.StartsWith('-')) is { } flag)
            {
                stderr.WriteLine($"lockhouse: validate: unknown option {flag} (to check a file whose name starts with -, write ./{flag})");
                stderr.WriteLine(Usage);
                code = BadArguments;
                return code;
            }
            // EmptyPath writes its own message, and both || and Any stop at the first hit, so one
            // complaint is printed even when several paths are empty.
            if (EmptyPath(p.GetValue(contentDir), "--content", stderr) || named.Any(f => EmptyPath(f, "validate", stderr)))
            {
                code = BadArguments;
                return code;
            }
            // The assembly that holds GameInfo is passed along so the names written as text in the
            // game's code can be checked together with the content.
            code = Validator.Run(p.GetValue(contentDir), p.GetValue(files) ?? [], stdout, typeof(Lockhouse.Game.GameInfo).Assembly);
            return code;
        });
        root.SetAction(p =>
        {
            var f = p.GetValue(frames);
            var d = p.GetValue(dt);
            // A null does not match this pattern, so a run without --frames passes, and so does 0.
            if (f is < 0)
            {
                stderr.WriteLine("lockhouse: --frames must be 0 or more");
                code = BadArguments;
                return code;
            }
            // IsFinite is needed for NaN, which fails both comparisons and would otherwise slip
            // through. The upper bound is inclusive: 1 passes, 1.5 does not.
            if (d is { } dv && (!float.IsFinite(dv) || dv <= 0f || dv > 1f))
            {
                stderr.WriteLine("lockhouse: --dt must be a number of seconds above 0 and at most 1");
                code = BadArguments;
                return code;
            }
            foreach (var (value, name) in new[] { (p.GetValue(log), "--log"), (p.GetValue(dataDir), "--data-dir"), (p.GetValue(contentDir), "--content"), (p.GetValue(script), "--script"), (p.GetValue(screenshot), "--screenshot") })
            {
                if (!EmptyPath(value, name, stderr)) continue;
                code = BadArguments;
                return code;
            }
            var sceneArg = p.GetValue(scene) ?? "0";
            // A mistyped option straight after --scene can be taken as its value; refusing a
            // leading "--" reports that here instead of as an unknown scene.
            if (sceneArg.StartsWith("--", StringComparison.Ordinal) || sceneArg.Length == 0)
            {
                stderr.WriteLine("lockhouse: --scene needs a scene name or build index");
                stderr.WriteLine(Usage);
                code = BadArguments;
                return code;
            }
            var w = p.GetValue(width);
            var h = p.GetValue(height);
            // && binds tighter than ||, so each size is tested only when given, and either may be
            // given alone. The limits themselves pass: 320 by 180 is accepted.
            if (w is { } wv && (wv < 320 || wv > 16384) || h is { } hv && (hv < 180 || hv > 16384))
            {
                stderr.WriteLine("lockhouse: --width must be 320 to 16384 and --height 180 to 16384 pixels");
                stderr.WriteLine(Usage);
                code = BadArguments;
                return code;
            }
            var shotFile = p.GetValue(screenshot);
            if (shotFile is not null && f is null)
            {
                stderr.WriteLine("lockhouse: --screenshot saves the last frame of a --frames N run; add --frames");
                stderr.WriteLine(Usage);
                code = BadArguments;
                return code;
            }
            var captureFile = p.GetValue(audioCapture);
            if (captureFile is not null && AudioCaptureProblem(captureFile) is { } captureProblem)
            {
                stderr.WriteLine($"lockhouse: --audio-capture {captureFile}: {captureProblem}");
                stderr.WriteLine(Usage);
                code = BadArguments;
                return code;
            }
            var seed = p.GetValue(monkey);
            var mins = p.GetValue(minutes);
            // Called whether or not --monkey was given, because --minutes alone is an error too.
            // Once this passes with a seed, exactly one of mins and f is set, which the frame
            // count below relies on.
            if (MonkeyProblem(seed, mins, f, p.GetValue(script), shotFile) is { } problem)
            {
                stderr.WriteLine($"lockhouse: {problem}");
                stderr.WriteLine(Usage);
                code = BadArguments;
                return code;
            }
            var options = new RunOptions
            {
                Headless = p.GetValue(headless),
                Scene = sceneArg,
                Frames = f,
                FixedDt = d,
                LogFile = p.GetValue(log),
                DataDir = p.GetValue(dataDir),
                ContentDir = p.GetValue(contentDir),
                Windowed = p.GetValue(windowed),
                Width = w,
                Height = h,
                Screenshot = shotFile,
                Bench = p.GetValue(bench),
                ScriptFile = p.GetValue(script),
                NoAdFill = p.GetValue(noAdFill),
                MonkeySeed = seed,
                Minutes = mins,
                EndStateFile = p.GetValue(endState),
                AudioCapture = captureFile,
            };
            // Any autoplay option enters this branch, even without --autoplay, so that a lone
            // --seed or --record is refused with a hint rather than silently ignored.
            if (p.GetValue(autoplay) || p.GetValue(autoSeed) is not null || p.GetValue(mode) is not null || p.GetValue(record) is not null || p.GetValue(difficulty) is not null)
            {
                if (AutoplayProblem(p.GetValue(autoplay), p.GetValue(autoSeed), p.GetValue(mode), p.GetValue(difficulty), seed is not null, p.GetValue(script), shotFile) is { } bad)
                {
                    stderr.WriteLine($"lockhouse: {bad}");
                    stderr.WriteLine(Usage);
                    code = BadArguments;
                    return code;
                }
                // Scene "0", typed or by default, becomes House, since the main menu is not a
                // level to play. Mode has already been checked, so anything but "enemy" here is
                // ghost or not given.
                var auto = new Autoplay.AutoplayOptions
                {
                    Scene = p.GetValue(scene) is "0" ? "House" : sceneArg,
                    Seed = p.GetValue(autoSeed) ?? 0,
                    Enemy = p.GetValue(mode) == "enemy",
                    Difficulty = p.GetValue(difficulty),
                    Record = p.GetValue(record),
                    Frames = f,
                };
                // Headless is set from --windowed alone, so --windowed wins if both flags are
                // given. The frame limit travels in the autoplay options and is cleared from the
                // run options.
                code = Autoplay.AutoplayRunner.Run(options with { Headless = !options.Windowed, Frames = null }, auto, stdout, stderr);
                return code;
            }
            if (seed is not null)
            {
                float frameTime = d ?? HeadlessRunner.DefaultDt;
                // Rounding matters because the frame time is a float: one minute at 1/60 s comes
                // to about 3599.9998, which must give 3600 frames, where a plain cast would give
                // 3599. An explicit --frames is used as it is.
                long monkeyFrames = f ?? (long)Math.Round(mins!.Value * 60.0 / frameTime);
                code = MonkeyRunner.Run(options with { Headless = true }, monkeyFrames, stdout, stderr, GameAssemblies.Registry());
                return code;
            }
            code = options.Headless ? HeadlessRunner.Run(options, stdout, stderr) : new Window.GameWindow(options, stdout, stderr).Run();
            return code;
        });
        var config = new InvocationConfiguration { Output = stdout, Error = stderr };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // The library's messages can name the .NET type it failed to convert to; these
            // replacements turn such names into words a player understands. An option of another
            // nullable type would need its own replacement.
            foreach (var e in parsed.Errors) stderr.WriteLine($"lockhouse: {e.Message.Replace("System.Nullable`1[System.Int64]", "a whole number").Replace("System.Nullable`1[System.Single]", "a number").Replace("System.Nullable`1[System.Int32]", "a whole number").Replace("System.Nullable`1[System.Double]", "a number")}");
            stderr.WriteLine(Usage);
            return BadArguments;
        }
        int rc = parsed.Invoke(config);
        // A non-zero result from Invoke comes first, so a failure reported by the library is not
        // hidden by a code that is still 0.
        return rc != 0 ? rc : code;
    }

    /// <summary>What is wrong with the autoplay options, or null.</summary>
    private static string? AutoplayProblem(bool autoplay, int? seed, string? mode, int? difficulty, bool monkey, string? script, string? screenshot)
    {
        // Reached without --autoplay only when one of the options named in the message was given.
        if (!autoplay) return "--seed, --mode, --record and --difficulty belong to an --autoplay run; add --autoplay";
        if (monkey) return "--autoplay and --monkey are two kinds of run; choose one";
        if (script is not null) return "--autoplay plays its own input; leave out --script";
        if (screenshot is not null) return "--autoplay cannot save a screenshot; leave out --screenshot";
        if (seed is < 0) return "--seed must be 0 or more";
        // The match is exact and case-sensitive: "Enemy" is refused, and null means the default,
        // ghost.
        if (mode is not (null or "ghost" or "enemy")) return "--mode is ghost or enemy";
        if (difficulty is < 0 or > 2) return "--difficulty is 0 (easy), 1 (normal) or 2 (hard)";
        return null;
    }

    /// <summary>True (after saying so with the usage) when a path flag was given an empty text.</summary>
    private static bool EmptyPath(string? value, string flag, TextWriter stderr)
    {
        // Null means the flag was not given and is fine; a text of spaces only counts as empty.
        if (value is null || value.Trim().Length > 0) return false;
        stderr.WriteLine(flag == "validate" ? "lockhouse: validate: a file name is empty" : $"lockhouse: {flag} needs a path, not an empty text");
        stderr.WriteLine(Usage);
        return true;
    }

    /// <summary>What is wrong with the monkey options, or null.</summary>
    private static string? MonkeyProblem(int? seed, double? minutes, long? frames, string? script, string? screenshot)
    {
        if (seed is null) return minutes is null ? null : "--minutes sets the length of a --monkey run; add --monkey SEED";
        if (seed < 0) return "--monkey needs a seed of 0 or more";
        if (script is not null) return "--monkey plays its own input; leave out --script";
        if (screenshot is not null) return "--monkey runs have no picture to save; leave out --screenshot";
        if (minutes is not null && frames is not null) return "give a --monkey run its length with --minutes or --frames, not both";
        // Together with the line above, this leaves exactly one source for the run's length.
        if (minutes is null && frames is null) return "--monkey needs a length: --minutes M (of game time) or --frames N";
        if (minutes is { } m && (!double.IsFinite(m) || m <= 0 || m > 100000)) return "--minutes must be a number of minutes above 0 (at most 100000)";
        return null;
    }

    /// <summary>Null when the capture can be written there; otherwise what is wrong with the name.</summary>
    internal static string? AudioCaptureProblem(string file)
    {
        // The empty test must come first, since Path.GetFullPath below throws on an empty text.
        if (file.Length == 0 || file.StartsWith("--", StringComparison.Ordinal)) return "needs a file name";
        if (Directory.Exists(file)) return "is a folder; give a file name";
        // The full path is taken first so that a bare name such as out.wav resolves to the working
        // folder; its own directory part would be empty and fail the test below. A missing folder
        // is reported, not made.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null && !Directory.Exists(dir)) return $"the folder {dir} does not exist";
        return null;
    }

    /// <summary>
    /// Written by hand, apart from the option declarations, so a new or changed option must be
    /// entered here as well.
    /// </summary>
    public const string Usage =
        "usage: lockhouse [--headless] [--scene NAME|INDEX] [--frames N] [--dt SECONDS] [--log FILE] [--data-dir DIR] [--content DIR] [--script FILE]\n" +
        "                 [--windowed] [--width PIXELS] [--height PIXELS] [--screenshot FILE] [--bench] [--end-state FILE] [--no-ad-fill]\n" +
        "                 [--audio-capture FILE.wav]\n" +
        "       lockhouse [--headless] --monkey SEED --minutes M|--frames N [--scene NAME|INDEX] [--dt SECONDS] [--data-dir DIR] [--log FILE] [--bench] [--end-state FILE]\n" +
        "       lockhouse --autoplay [--scene House|OutDoorScene] [--mode ghost|enemy] [--seed N] [--difficulty 0|1|2] [--record FILE] [--end-state FILE] [--windowed] [--frames N] [--dt SECONDS] [--data-dir DIR]\n" +
        "       lockhouse validate [FILE...]\n" +
        "       lockhouse --help | --version";
}
