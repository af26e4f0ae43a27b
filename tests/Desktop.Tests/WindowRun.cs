using System.Diagnostics;
using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// Runs the real `lockhouse` program in a window. With no display (DISPLAY
/// unset) the program is wrapped in `xvfb-run -a`, so the window tests run on
/// servers and in CI; with neither a display nor xvfb-run the test fails and
/// says what to install.
/// </summary>
internal sealed class WindowRun
{
    public required int ExitCode { get; init; }
    public required string Output { get; init; }
    public required string Log { get; init; }
    public Picture? Screenshot { get; init; }

    public IEnumerable<string> ErrorLines => Log.Split('\n').Where(l => l.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal));

    public static WindowRun Start(string scene, int frames, string? content = null, params string[] extra)
    {
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var shot = Path.Combine(root, "shot.png");
            var log = Path.Combine(root, "run.log");
            var program = typeof(CommandLine).Assembly.Location;
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var args = new List<string> { program, "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", shot, "--log", log, "--data-dir", Path.Combine(root, "data"), "--content", content ?? Lockhouse.Testing.TestWorld.RepoContent() };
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
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var direct = new ProcessStartInfo(dotnet);
            foreach (var a in args) direct.ArgumentList.Add(a);
            return direct;
        }
        var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
            "The window tests need a display: set DISPLAY, or install Xvfb and Mesa's software OpenGL " +
            "(Debian: apt-get install xvfb xauth libgl1-mesa-dri) so that they can run under xvfb-run.");
        var psi = new ProcessStartInfo(xvfb);
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
