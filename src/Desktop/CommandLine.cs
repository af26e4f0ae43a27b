using System.CommandLine;

namespace Lockhouse.Desktop;

/// <summary>The `lockhouse` command line.</summary>
public static class CommandLine
{
    public const int BadArguments = 2;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var scene = new Option<string>("--scene") { Description = "First scene: a build index or a scene name (default 0, the main menu).", DefaultValueFactory = _ => "0" };
        var frames = new Option<long?>("--frames") { Description = "Stop after this many frames." };
        var dt = new Option<float?>("--dt") { Description = "Fixed frame time in seconds (headless default 1/60)." };
        var log = new Option<string?>("--log") { Description = "Write the debug log to this file (default: lockhouse.log in the data folder)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Where preferences, logs and photos live (default: $XDG_DATA_HOME/lockhouse or ~/.local/share/lockhouse)." };
        var contentDir = new Option<string?>("--content") { Description = "The content folder (default: the one beside the program)." };
        var script = new Option<string?>("--script") { Description = "Play the input of this script file (see Scripted input in the README)." };

        var root = new RootCommand("Lockhouse: a first-person horror escape game.");
        foreach (var o in new Option[] { headless, scene, frames, dt, log, dataDir, contentDir, script }) root.Options.Add(o);

        var files = new Argument<string[]>("FILE") { Description = "Scene, prefab or build files to check (all shipped content when none is named).", Arity = ArgumentArity.ZeroOrMore };
        var validate = new Command("validate", "Check scene files, prefabs and the build list; print every problem.");
        validate.Arguments.Add(files);
        validate.Options.Add(contentDir);
        root.Subcommands.Add(validate);

        int code = 0;
        validate.SetAction(p =>
        {
            code = Validator.Run(p.GetValue(contentDir), p.GetValue(files) ?? [], stdout);
            return code;
        });
        root.SetAction(p =>
        {
            var f = p.GetValue(frames);
            var d = p.GetValue(dt);
            if (f is < 0)
            {
                stderr.WriteLine("lockhouse: --frames must be 0 or more");
                code = BadArguments;
                return code;
            }
            if (d is { } dv && (!float.IsFinite(dv) || dv <= 0f || dv > 1f))
            {
                stderr.WriteLine("lockhouse: --dt must be a number of seconds above 0 and at most 1");
                code = BadArguments;
                return code;
            }
            var options = new RunOptions
            {
                Headless = p.GetValue(headless),
                Scene = p.GetValue(scene) ?? "0",
                Frames = f,
                FixedDt = d,
                LogFile = p.GetValue(log),
                DataDir = p.GetValue(dataDir),
                ContentDir = p.GetValue(contentDir),
                ScriptFile = p.GetValue(script),
            };
            if (!options.Headless)
            {
                stderr.WriteLine("lockhouse: this build runs headless only; add --headless");
                code = BadArguments;
                return code;
            }
            code = HeadlessRunner.Run(options, stderr);
            return code;
        });
        var config = new InvocationConfiguration { Output = stdout, Error = stderr };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) stderr.WriteLine($"lockhouse: {e.Message.Replace("System.Nullable`1[System.Int64]", "a whole number").Replace("System.Nullable`1[System.Single]", "a number")}");
            stderr.WriteLine(Usage);
            return BadArguments;
        }
        int rc = parsed.Invoke(config);
        return rc != 0 ? rc : code;
    }

    public const string Usage =
        "usage: lockhouse [--headless] [--scene NAME|INDEX] [--frames N] [--dt SECONDS] [--log FILE] [--data-dir DIR] [--content DIR] [--script FILE]\n" +
        "       lockhouse validate [FILE...]\n" +
        "       lockhouse --help | --version";
}
