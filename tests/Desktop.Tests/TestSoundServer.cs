using System.Diagnostics;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// A PulseAudio server of a test's own, with one null sink (a sound card that
/// plays into nothing) whose monitor can be recorded, in a private runtime
/// folder, so the window's real sound output can be heard without a sound
/// card. Where PulseAudio is not installed the test is skipped (it fails where
/// window tests are required: CI installs it).
/// </summary>
internal sealed class TestSoundServer : IDisposable
{
    private readonly Process server;
    private Process? recorder;

    private TestSoundServer(string dir, Process server)
    {
        Directory = dir;
        this.server = server;
    }

    public string Directory { get; }

    /// <summary>What a program needs in its environment to play to this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = Directory, ["HOME"] = Directory, ["PULSE_SINK"] = "lockhouse" };

    public static TestSoundServer Start()
    {
        var pulse = TestDisplay.FindOnPath("pulseaudio");
        if (pulse is null || TestDisplay.FindOnPath("parec") is null)
        {
            const string why = "PulseAudio is not installed (Debian: apt-get install pulseaudio pulseaudio-utils)";
            if (TestDisplay.Required) throw new InvalidOperationException(why);
            throw new SkipException("skipped: " + why);
        }
        var dir = System.IO.Directory.CreateTempSubdirectory("lockhouse-pulse-").FullName;
        var psi = Psi(pulse, dir, "-n", "--daemonize=no", "--exit-idle-time=-1", "--log-target=stderr",
            "-L", "module-null-sink sink_name=lockhouse", "-L", "module-native-protocol-unix");
        var p = Process.Start(psi)!;
        var log = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        var s = new TestSoundServer(dir, p);
        var socket = Path.Combine(dir, "pulse", "native");
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            s.Dispose();
            throw new InvalidOperationException("the sound server did not start: " + (log.IsCompleted ? log.Result : "no socket after 60 s"));
        }
        return s;
    }

    /// <summary>Starts recording what the sink plays to a wave file; <see cref="StopRecording"/> ends it.</summary>
    public void Record(string file)
    {
        recorder = Process.Start(Psi(TestDisplay.FindOnPath("parec")!, Directory, "-d", "lockhouse.monitor", "--file-format=wav", file))!;
        _ = recorder.StandardError.ReadToEndAsync();
        _ = recorder.StandardOutput.ReadToEndAsync();
    }

    public void StopRecording()
    {
        if (recorder is null || recorder.HasExited) return;
        // Asked to stop, parec completes the wave file's header.
        Kill(recorder.Id, 15);
        if (!recorder.WaitForExit(10_000)) recorder.Kill();
    }

    private static ProcessStartInfo Psi(string program, string dir, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["HOME"] = dir;
        return psi;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        StopRecording();
        try
        {
            if (!server.HasExited)
            {
                Kill(server.Id, 15);
                if (!server.WaitForExit(5000)) server.Kill();
            }
        }
        catch (InvalidOperationException) { }
        try { System.IO.Directory.Delete(Directory, true); }
        catch (IOException) { }
    }
}
