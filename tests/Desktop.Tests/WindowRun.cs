using System.Diagnostics;
using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// Runs the real `lockhouse` program in a window, on the session's display or
/// on the Xvfb server that <see cref="TestDisplay"/> starts when there is none;
/// with neither a display nor Xvfb the test fails and says what to install.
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

    /// <summary>As above, with <paramref name="prefsJson"/> (if any) as the data folder's preferences when the program starts.</summary>
    /// <summary>Without a frame count the run has no screenshot and ends when its script has played through.</summary>
    public static WindowRun StartWithPrefs(string scene, int? frames, string? prefsJson, string? content = null, params string[] extra)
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
            args.AddRange(extra);
            var psi = Wrap(dotnet, args);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the window run did not finish in 180 s");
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
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    private static ProcessStartInfo Wrap(string dotnet, List<string> args)
    {
        var psi = new ProcessStartInfo(dotnet);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = TestDisplay.Value;
        return psi;
    }
}
