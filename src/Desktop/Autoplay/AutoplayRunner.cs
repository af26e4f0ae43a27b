using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Desktop.Autoplay;

/// <summary>What an autoplay run was asked for.</summary>
public sealed record AutoplayOptions
{
    public string Scene { get; init; } = "House";
    public int Seed { get; init; }
    public bool Enemy { get; init; }

    /// <summary>The stored "Difficulty" (0 easy, 1 normal, 2 hard), or none.</summary>
    public int? Difficulty { get; init; }

    /// <summary>Write the input played as an input script here.</summary>
    public string? Record { get; init; }

    /// <summary>Stop after this many frames (to look at the run up to a point).</summary>
    public long? Frames { get; init; }
}

/// <summary>
/// `lockhouse --autoplay`: plays a level from its first frame to its end with
/// the autopilot, headless at the fixed frame time, printing a line per step
/// and the result. Exit 0 when the level was finished, 1 when the autopilot got
/// stuck (or a component threw), 2 when the route or the arguments are bad.
/// </summary>
public static class AutoplayRunner
{
    /// <summary>Game time after which a run counts as stuck whatever it is doing.</summary>
    private const float MaxGameSeconds = 45f * 60f;

    public static int Run(RunOptions o, AutoplayOptions a, TextWriter stdout, TextWriter stderr) =>
        Run(o, a, stdout, stderr, GameAssemblies.Registry());

    internal static int Run(RunOptions o, AutoplayOptions a, TextWriter stdout, TextWriter stderr, ComponentRegistry registry)
    {
        var content = o.ContentDir ?? DataPaths.FindContent();
        if (content is null)
        {
            stderr.WriteLine("lockhouse: no content folder found (looked beside the program and above the working folder); give one with --content");
            return 1;
        }
        AutoplayRoute route;
        try { route = AutoplayRoute.Load(AutoplayRoute.PathFor(content, a.Scene)); }
        catch (AutoplayRouteException ex)
        {
            stderr.WriteLine($"lockhouse: {ex.Message}");
            return CommandLine.BadArguments;
        }
        if (route.Scene != a.Scene)
        {
            stderr.WriteLine($"lockhouse: {route.File}: the route is for the scene '{route.Scene}', not '{a.Scene}'");
            return CommandLine.BadArguments;
        }

        // A data folder of its own unless one is named: the run stores its mode and days.
        string? tempData = o.DataDir is null ? Path.Combine(Path.GetTempPath(), "lockhouse-autoplay-" + Guid.NewGuid().ToString("N")) : null;
        var dataDir = o.DataDir ?? tempData!;
        try
        {
            Directory.CreateDirectory(dataDir);
            float dt = o.FixedDt ?? HeadlessRunner.DefaultDt;
            var result = Play(o, a, route, content, dataDir, dt, stdout, registry);
            if (result.Code == 0 && o.Windowed && !o.Headless)
                return Watch(o, a, result.Script, dt, stdout, stderr);
            return result.Code;
        }
        finally
        {
            if (tempData is not null)
            {
                try { Directory.Delete(tempData, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    private sealed record Result(int Code, string Script);

    private static Result Play(RunOptions o, AutoplayOptions a, AutoplayRoute route, string content, string dataDir, float dt, TextWriter stdout, ComponentRegistry registry)
    {
        var clock = Stopwatch.StartNew();
        var input = new AutoplayInput();
        using var log = new DebugLog(toStdout: false, filePath: o.LogFile ?? Path.Combine(dataDir, "lockhouse.log"));
        using var host = new GameHostBuilder(content).WithData(dataDir).WithComponents(registry).WithLog(log).WithInput(input).Build();
        if (o.NoAdFill) host.GetService<AdServices>().ForceNoFill = true;
        StorePrefs(host.Prefs, a);

        string mode = a.Enemy ? "enemy" : "ghost";
        stdout.WriteLine($"autoplay: {a.Scene}, {mode} mode, seed {a.Seed}" + (a.Difficulty is { } d ? $", difficulty {d}" : ""));
        if (!SceneStart.Load(host, a.Scene))
        {
            log.Flush();
            stdout.WriteLine($"autoplay: the scene '{a.Scene}' could not be loaded (see {o.LogFile ?? Path.Combine(dataDir, "lockhouse.log")})");
            return new Result(1, "");
        }
        var pilot = new Autopilot(host, route, input, a.Seed, a.Enemy, stdout);
        long frame = 0;
        int code = 0;
        try
        {
            for (; a.Frames is null || frame < a.Frames; frame++)
            {
                if (!pilot.Frame(dt)) break;
                input.EndFrame();
                host.Step(dt);
                input.AfterFrame();
                if (host.ExceptionCount > 0) throw pilot.Stuck($"a component threw (the stack is in the log): {FirstError(host)}");
                if (host.Clock.Time > MaxGameSeconds) throw pilot.Stuck($"still playing after {MaxGameSeconds / 60f:0} minutes of game time");
            }
            if (pilot.Finished)
            {
                stdout.WriteLine($"autoplay: escaped in {pilot.FinishTime.ToString("0.0", CultureInfo.InvariantCulture)} s (game), catches {pilot.Catches}, revives {pilot.Revives}");
                stdout.WriteLine($"autoplay: the player ends at {Fmt.Of(Player(host))} after frame {frame}");
                foreach (var left in pilot.ChainLeft())
                    stdout.WriteLine($"autoplay: the chain's step {left.Id} ({left.Goal}) was never done on the way");
            }
            else
                stdout.WriteLine($"autoplay: stopped at frame {frame} ({host.Clock.Time:0.0} s of game time), the player at {Fmt.Of(Player(host))}");
        }
        catch (AutoplayStuck stuck)
        {
            code = 1;
            stdout.WriteLine($"autoplay: stuck at step {stuck.Step} ({stuck.StepWhat}) at time {host.Clock.Time:0.0}, frame {frame}");
            stdout.WriteLine($"  trying: {stuck.Trying}");
            stdout.WriteLine($"  the player at {Fmt.Of(stuck.Position)}");
            stdout.WriteLine($"  catches {pilot.Catches}, revives {pilot.Revives}");
            stdout.WriteLine($"  replay to this point: {ReplayCommand(o, a, frame)}");
        }
        if (o.EndStateFile is not null) EndState.Write(host, o.EndStateFile, log);
        log.Flush();
        stdout.WriteLine($"autoplay: {frame} frames in {clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s of real time ({pilot.Bakes} bakes of the player's mesh, {pilot.BakeMilliseconds.ToString("0", CultureInfo.InvariantCulture)} ms)");
        var script = input.Script(Header(o, a, dt, input.ScreenWidth, input.ScreenHeight));
        if (a.Record is not null)
        {
            try
            {
                File.WriteAllText(a.Record, script);
                stdout.WriteLine($"autoplay: the input played is in {a.Record}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stdout.WriteLine($"autoplay: {a.Record}: could not write the input script: {ex.Message}");
                code = 1;
            }
        }
        return new Result(code, script);
    }

    // The player may be hidden (in a hiding place, in the ending): look among every object.
    private static Vector3 Player(GameHost host) =>
        host.ActiveScene?.AllObjects.FirstOrDefault(o => o.CompareTag("Player") && !o.IsDestroyed)?.Transform.Position ?? default;

    private static string FirstError(GameHost host)
    {
        foreach (var l in host.Log.Lines)
            if (l.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal)) return l;
        return "";
    }

    /// <summary>What the main menu stores for the chosen mode, and the difficulty.</summary>
    private static void StorePrefs(PreferenceStore prefs, AutoplayOptions a)
    {
        prefs.SetInt("EnemyOn", a.Enemy ? 1 : 0);
        // The days the menu gives for the difficulty (Normal when none is chosen).
        prefs.SetInt("DeadCount", Game.Difficulty.Of(a.Difficulty ?? Game.Difficulty.Normal).Days);
        if (a.Difficulty is { } d) prefs.SetInt("Difficulty", d);
        prefs.Flush();
    }

    private static string ReplayCommand(RunOptions o, AutoplayOptions a, long frame)
    {
        var s = $"lockhouse --autoplay --scene {a.Scene} --mode {(a.Enemy ? "enemy" : "ghost")} --seed {a.Seed}";
        if (a.Difficulty is { } d) s += $" --difficulty {d}";
        if (o.FixedDt is { } dt) s += $" --dt {dt.ToString(CultureInfo.InvariantCulture)}";
        if (o.NoAdFill) s += " --no-ad-fill";
        if (o.ContentDir is not null) s += $" --content {o.ContentDir}";
        return s + $" --frames {frame} --windowed";
    }

    // The touches of the look thumb are in the pixels of the screen they were played on: a window
    // of another size turns the view by other amounts, so the replay command names the size.
    private static string Header(RunOptions o, AutoplayOptions a, float dt, int width, int height)
    {
        string prefs = $"\"EnemyOn\": {(a.Enemy ? 1 : 0)}, \"DeadCount\": {Game.Difficulty.Of(a.Difficulty ?? Game.Difficulty.Normal).Days}" + (a.Difficulty is { } d ? $", \"Difficulty\": {d}" : "");
        return
            $"# Played by lockhouse --autoplay --scene {a.Scene} --mode {(a.Enemy ? "enemy" : "ghost")} --seed {a.Seed}\n" +
            $"# Replay from a data folder whose prefs.json holds {{\"version\": 1, \"int\": {{{prefs}}}}}:\n" +
            $"#   lockhouse --scene {a.Scene} --dt {dt.ToString("R", CultureInfo.InvariantCulture)} --data-dir DIR --script FILE --width {width} --height {height} [--headless]\n";
    }

    /// <summary>Plays the recorded input in the window, from a data folder of its own holding the same preferences.</summary>
    private static int Watch(RunOptions o, AutoplayOptions a, string script, float dt, TextWriter stdout, TextWriter stderr)
    {
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-autoplay-watch-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            var file = Path.Combine(root, "autoplay.script");
            File.WriteAllText(file, script);
            var data = o.DataDir is null ? Path.Combine(root, "data") : o.DataDir + "-watch";
            Directory.CreateDirectory(data);
            WritePrefs(o.ContentDir ?? DataPaths.FindContent()!, data, a);
            stdout.WriteLine("autoplay: playing the run again in the window");
            return new Window.GameWindow(o with { Scene = a.Scene, ScriptFile = file, FixedDt = dt, DataDir = data, Frames = a.Frames }, stdout, stderr).Run();
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Stores the run's preferences in a data folder the way the game keeps them.</summary>
    internal static void WritePrefs(string content, string dataDir, AutoplayOptions a)
    {
        using var log = new DebugLog(capture: true);
        using var h = new GameHostBuilder(content).WithData(dataDir).WithComponents(GameAssemblies.Registry()).WithLog(log).Build();
        StorePrefs(h.Prefs, a);
    }
}
