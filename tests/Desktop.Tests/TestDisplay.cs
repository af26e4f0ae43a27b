using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY is
/// set, otherwise one Xvfb server started for the whole test run (the server
/// picks a free display number itself, so parallel test runs on one machine do
/// not collide), stopped when the test process ends.
///
/// With neither a display nor Xvfb the window tests are skipped, with the
/// reason, unless LOCKHOUSE_REQUIRE_WINDOW_TESTS=1 (set by CI, which installs
/// Xvfb), where they fail instead.
///
/// The test process keeps one connection to the display open for as long as it
/// runs: an X server that loses its last client resets itself (xvfb-run starts
/// Xvfb that way), and a window opening during the reset is refused. Between
/// two window runs that would otherwise happen every time.
/// </summary>
internal static class TestDisplay
{
    public const string RequireVariable = "LOCKHOUSE_REQUIRE_WINDOW_TESTS";

    private static readonly Lazy<(string? Display, string? Problem)> display = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The value of DISPLAY for a window run; skips the test (or fails it where window tests are required) when there is none.</summary>
    public static string Value
    {
        get
        {
            var (value, problem) = display.Value;
            if (value is not null) return value;
            if (Required) throw new InvalidOperationException(problem + $" ({RequireVariable}=1 makes the window tests required here)");
            throw new SkipException(problem);
        }
    }

    internal static bool Required => Environment.GetEnvironmentVariable(RequireVariable) is "1" or "true";

    private static (string?, string?) Start()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own))
        {
            Hold(own);
            return (own, null);
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
            return (null, "window tests skipped: no display (DISPLAY is not set) and no Xvfb to start one; " +
                "install Xvfb and Mesa's software OpenGL (Debian: apt-get install xvfb xauth libgl1-mesa-dri) to run them");
        var (server, problem) = StartXvfb(xvfb);
        if (server is null) return (null, problem);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(server.Process);
        Hold(server.Display);
        return (server.Display, null);
    }

    /// <summary>An Xvfb server of a test's own.</summary>
    public sealed record Server(string Display, Process Process) : IDisposable
    {
        public void Dispose() => Stop(Process);
    }

    /// <summary>Starts an Xvfb server with <paramref name="extraArgs"/> on a free display; skips the test where there is no Xvfb.</summary>
    public static Server StartOwn(params string[] extraArgs)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            if (Required) throw new InvalidOperationException("Xvfb is not installed");
            throw new SkipException("skipped: this test starts an Xvfb server of its own, and Xvfb is not installed");
        }
        var (server, problem) = StartXvfb(xvfb, extraArgs);
        return server ?? throw new InvalidOperationException(problem);
    }

    private static (Server?, string?) StartXvfb(string xvfb, params string[] extraArgs)
    {
        string? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -displayfd 1: Xvfb takes the first free display number and writes it to standard output.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }.Concat(extraArgs)) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var number = p.StandardOutput.ReadLineAsync();
            // Generous: a loaded machine can take a while to start a process.
            if (number.Wait(60_000) && int.TryParse(number.Result, out int n))
            {
                _ = p.StandardOutput.ReadToEndAsync();
                return (new Server($":{n}", p), null);
            }
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
            last = err.IsCompleted ? err.Result.Trim() : "no display number after 60 s";
        }
        return (null, $"could not start Xvfb: {last}");
    }

    // The connection is closed by the process ending.
    private static void Hold(string value)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                if (attempt > 0) Thread.Sleep(250);
                if (XOpenDisplay(value) != 0) return;
            }
        }
        catch (DllNotFoundException) { }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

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

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    internal static string? FindOnPath(string name)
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
