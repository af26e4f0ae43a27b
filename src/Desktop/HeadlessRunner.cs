using Lockhouse.Engine;

namespace Lockhouse.Desktop;

/// <summary>Runs the game without a window at a fixed frame time, printing the debug log.</summary>
public static class HeadlessRunner
{
    public const float DefaultDt = 1f / 60f;

    /// <summary>Exit code 0 when the run ended cleanly, 1 when a component threw or the first scene could not load.</summary>
    public static int Run(RunOptions o, TextWriter stderr) => Run(o, Console.Out, stderr, GameAssemblies.Registry());

    /// <summary>As above, with the --bench figures written to <paramref name="stdout"/>.</summary>
    public static int Run(RunOptions o, TextWriter stdout, TextWriter stderr) => Run(o, stdout, stderr, GameAssemblies.Registry());

    internal static int Run(RunOptions o, TextWriter stderr, ComponentRegistry registry) => Run(o, Console.Out, stderr, registry);

    internal static int Run(RunOptions o, TextWriter stdout, TextWriter stderr, ComponentRegistry registry)
    {
        ScriptInputDevice? script = null;
        if (o.ScriptFile is not null)
        {
            try { script = ScriptInputDevice.Load(o.ScriptFile); }
            catch (InputScriptException ex)
            {
                stderr.WriteLine($"lockhouse: {ex.Message}");
                return CommandLine.BadArguments;
            }
        }
        if (DataPaths.Open(o, logToStdout: true, stderr, out int startCode) is not { } files) return startCode;
        var (content, dataDir) = (files.Content, files.DataDir);
        using var log = files.Log;
        using var host = new GameHostBuilder(content).WithData(dataDir).WithComponents(registry).WithLog(log).WithInput(script).Build();
        if (o.NoAdFill) host.GetService<AdServices>().ForceNoFill = true;
        if (!AudioCaptureRun.Start(host, o.AudioCapture, log)) return 1;
        var stats = o.Bench ? new FrameStats() : null;
        stats?.LoadStarting();
        if (SceneStart.Unknown(host, o.Scene) is { } noScene)
        {
            stderr.WriteLine($"lockhouse: {noScene}");
            return CommandLine.BadArguments;
        }
        if (!SceneStart.Load(host, o.Scene))
        {
            log.Error($"the first scene '{o.Scene}' could not be loaded");
            log.Flush();
            return 1;
        }
        float dt = o.FixedDt ?? DefaultDt;
        for (long f = 0; o.Frames is null || f < o.Frames; f++)
        {
            host.Step(dt);
            stats?.FrameDone(host);
            if (host.QuitRequested) break;
            // A script without a frame count runs until it has played through.
            if (o.Frames is null && script is { Finished: true }) break;
        }
        bool shotLost = false;
        if (o.Screenshot is not null)
        {
            // Without a window the screen is black; the file is still written, so scripts can run headless.
            try
            {
                Picture.WriteFileAtomic(o.Screenshot, host.Graphics.CaptureScreen().EncodePng(withAlpha: false));
                log.Write($"screenshot saved to {Path.GetFullPath(o.Screenshot)}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"{o.Screenshot}: could not save the screenshot: {ex.Message}");
                shotLost = true;
            }
        }
        if (o.EndStateFile is not null) EndState.Write(host, o.EndStateFile, log);
        bool captured = AudioCaptureRun.Finish(host, log);
        log.Flush();
        if (stats is not null)
        {
            stats.WriteReport(stdout);
            stdout.Flush();
        }
        return host.ExceptionCount > 0 || script is { ProblemCount: > 0 } || !captured || shotLost ? 1 : 0;
    }
}
