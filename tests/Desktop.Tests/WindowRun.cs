using System.Diagnostics;
using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// Runs the real `lockhouse` program in a window, on the session's display or
/// on the Xvfb server that <see cref="TestDisplay"/> starts when there is none;
/// with neither a display nor Xvfb the test is skipped and says what to install.
/// The game steps a fixed 1/60 s a frame (unless the test gives its own --dt), so
/// a run plays the same game time however slowly a loaded machine draws it.
/// </summary>
internal sealed class WindowRun
{
    public required int ExitCode { get; init; }
    public required string Output { get; init; }
    public required string Log { get; init; }
    public Picture? Screenshot { get; init; }

    /// <summary>The --end-state JSON of the run, if it wrote one.</summary>
    public string? EndState { get; init; }

    public IEnumerable<string> ErrorLines => Log.Split('\n').Where(l => l.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal));

    public static WindowRun Start(string scene, int? frames, string? content = null, params string[] extra) => StartWithPrefs(scene, frames, null, content, extra);

    /// <summary>
    /// As above, with <paramref name="prefsJson"/> (if any) as the data folder's preferences when the program starts.
    /// Without a frame count the run has no screenshot and ends when its script has played through.
    /// </summary>
    public static WindowRun StartWithPrefs(string scene, int? frames, string? prefsJson, string? content = null, params string[] extra) =>
        Run(null, scene, frames, prefsJson, content, extra);

    /// <summary>As <see cref="StartWithPrefs"/>, on the given X display instead of the tests' one.</summary>
    public static WindowRun StartOnDisplay(string display, string scene, int frames, string? prefsJson = null, params string[] extra) =>
        Run(display, scene, frames, prefsJson, null, extra);

    /// <summary>As <see cref="StartWithPrefs"/>, with more variables in the program's environment.</summary>
    public static WindowRun StartWithEnvironment(IReadOnlyDictionary<string, string> environment, string scene, int frames, string? prefsJson, params string[] extra) =>
        Run(null, scene, frames, prefsJson, null, extra, environment);

    /// <summary>As <see cref="StartWithPrefs"/>, handing the data folder to <paramref name="inspectData"/> before it is deleted (the F12 screenshots are there).</summary>
    public static WindowRun StartAndInspect(string scene, int frames, string prefsJson, string content, Action<string> inspectData, params string[] extra) =>
        Run(null, scene, frames, prefsJson, content, extra, null, inspectData);

    private static WindowRun Run(string? display, string scene, int? frames, string? prefsJson, string? content, string[] extra, IReadOnlyDictionary<string, string>? environment = null, Action<string>? inspectData = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        if (prefsJson is not null)
        {
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.WriteAllText(Path.Combine(root, "data", "prefs.json"), prefsJson);
        }
        try
        {
            var shot = Path.Combine(root, "shot.png");
            var log = Path.Combine(root, "run.log");
            var program = typeof(CommandLine).Assembly.Location;
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var end = Path.Combine(root, "end.json");
            var args = new List<string> { program, "--scene", scene, "--log", log, "--data-dir", Path.Combine(root, "data"),
                "--content", content ?? Lockhouse.Testing.TestWorld.RepoContent(), "--end-state", end };
            if (frames is { } n) args.AddRange(["--frames", n.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot]);
            if (!extra.Contains("--dt")) args.AddRange(["--dt", (1.0 / 60).ToString("R", System.Globalization.CultureInfo.InvariantCulture)]);
            args.AddRange(extra);
            for (int attempt = 1; ; attempt++)
            {
                var run = Once(display ?? TestDisplay.Value, dotnet, args, log, shot, end, environment);
                // A display that refused the connection is the machine's trouble, not the game's: try again a few times.
                if (attempt < 3 && run.ExitCode == 1 && (run.Output.Contains("cannot connect to the display", StringComparison.Ordinal) ||
                    run.Output.Contains("Failed to open display", StringComparison.Ordinal)))
                {
                    Thread.Sleep(2000 * attempt);
                    continue;
                }
                inspectData?.Invoke(Path.Combine(root, "data"));
                return run;
            }
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    private static WindowRun Once(string display, string dotnet, List<string> args, string log, string shot, string end, IReadOnlyDictionary<string, string>? environment)
    {
        File.Delete(log);
        File.Delete(shot);
        File.Delete(end);
        var psi = Wrap(display, dotnet, args);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Only a hung run is stopped: a loaded machine drawing in software can take minutes.
        if (!p.WaitForExit(900_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the window run did not finish in 15 minutes");
        }
        return new WindowRun
        {
            ExitCode = p.ExitCode,
            Output = stdout.Result + stderr.Result,
            Log = File.Exists(log) ? File.ReadAllText(log) : "",
            Screenshot = File.Exists(shot) ? Picture.DecodePng(File.ReadAllBytes(shot)) : null,
            EndState = File.Exists(end) ? File.ReadAllText(end) : null,
        };
    }

    private static ProcessStartInfo Wrap(string display, string dotnet, List<string> args)
    {
        var psi = new ProcessStartInfo(dotnet);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        return psi;
    }
}
