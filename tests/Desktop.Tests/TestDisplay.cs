using System.Diagnostics;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY is
/// set, otherwise one Xvfb server started for the whole test run (on a display
/// number that is free, so parallel test runs on one machine do not collide),
/// stopped when the test process ends.
/// </summary>
internal static class TestDisplay
{
    private static readonly Lazy<string> display = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The value of DISPLAY for a window run.</summary>
    public static string Value => display.Value;

    private static string Start()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return own;
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "The window tests need a display: set DISPLAY, or install Xvfb and Mesa's software OpenGL " +
            "(Debian: apt-get install xvfb xauth libgl1-mesa-dri) so that they can start one.");
        var rng = new Random(Environment.ProcessId);
        for (int attempt = 0; attempt < 40; attempt++)
        {
            int n = 200 + rng.Next(3000);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!p.HasExited) p.Kill();
                continue;
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(p);
            return $":{n}";
        }
        throw new InvalidOperationException("Could not start an Xvfb server on a free display.");
    }

    // Asked to stop politely, Xvfb removes its socket and lock file.
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            if (OperatingSystem.IsLinux() && Kill(p.Id, 15) == 0 && p.WaitForExit(2000)) return;
            p.Kill();
        }
        catch (InvalidOperationException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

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
