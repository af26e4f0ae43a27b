using System.Globalization;
using Lockhouse.Engine;
using Lockhouse.Game;

namespace Lockhouse.Desktop;

/// <summary>
/// A monkey run: random play (<see cref="MonkeyInput"/>) into one scene with
/// what must always hold checked after every frame (<see cref="MonkeyChecks"/>)
/// and the outcome printed (<see cref="MonkeyReport"/>). The input and the
/// checks turn to a newly started scene together, whichever of them sees it
/// first, and the input gathers its controls before the checks gather theirs.
/// </summary>
public sealed class MonkeyRunner : IHostInputDevice
{
    public MonkeyRunner(int seed)
    {
        Input = new MonkeyInput(seed);
        Input.SceneStarted += Checks.Prepare;
        Checks.SceneStarting += Input.Prepare;
    }

    public MonkeyInput Input { get; }
    public MonkeyChecks Checks { get; } = new();

    public void Attach(GameHost host)
    {
        Input.Attach(host);
        Checks.Attach(host);
    }

    public void Poll(InputFrame frame, long frameNumber) => Input.Poll(frame, frameNumber);

    /// <summary>
    /// Plays <paramref name="frames"/> frames of random input in the options'
    /// scene at the fixed frame time, in enemy mode, checking every frame. A
    /// run that leaves the scene (a menu button, a panel that loads another
    /// scene) is put back into it at the end of that frame, and that is counted.
    /// Exit code 0 when nothing broke, 1 at the first violation (or when the
    /// scene cannot be loaded).
    /// </summary>
    internal static int Run(RunOptions o, long frames, TextWriter stdout, TextWriter stderr, ComponentRegistry registry)
    {
        if (DataPaths.Open(o, logToStdout: false, stderr, out int startCode) is not { } files) return startCode;
        var (content, dataDir) = (files.Content, files.DataDir);
        int seed = o.MonkeySeed ?? 0;
        float dt = o.FixedDt ?? HeadlessRunner.DefaultDt;
        var logFile = files.Log.FilePath!;
        using var log = files.Log;
        var monkey = new MonkeyRunner(seed);
        using var host = new GameHostBuilder(content).WithData(dataDir).WithComponents(registry).WithLog(log).WithInput(monkey).Build();
        if (o.NoAdFill) host.GetService<AdServices>().ForceNoFill = true;
        // Monkey runs play the enemy mode; the main menu's mode buttons may still change it.
        host.Prefs.SetInt("EnemyOn", 1);
        if (SceneStart.Unknown(host, o.Scene) is { } noScene)
        {
            stderr.WriteLine($"lockhouse: {noScene}");
            return CommandLine.BadArguments;
        }
        if (!SceneStart.Load(host, o.Scene))
        {
            log.Flush();
            stderr.WriteLine($"lockhouse: monkey seed {Fmt.Of(seed)}: the scene '{o.Scene}' could not be loaded (see {logFile})");
            return 1;
        }
        var sceneName = host.ActiveScene!.Name;
        var report = new MonkeyReport(stdout, stderr, seed, sceneName, logFile);
        report.Start(frames, dt);

        var (input, checks) = (monkey.Input, monkey.Checks);
        var stats = o.Bench ? new FrameStats() : null;
        long reloads = 0, restarts = 0;
        var running = host.ActiveScene;
        bool quit = false;
        for (long f = 0; f < frames; f++)
        {
            host.Step(dt);
            stats?.FrameDone();
            // Blamed before the checks, which turn to the scene now running.
            bool left = host.ActiveScene?.Name != sceneName;
            if (!left && !ReferenceEquals(host.ActiveScene, running)) restarts++;
            running = host.ActiveScene;
            string? blamed = left ? input.LeftScene() : null;
            if (!checks.Check(host)) break;
            if (host.QuitRequested)
            {
                quit = true;
                break;
            }
            if (left)
            {
                // The play left the scene: start it again, before the next frame.
                reloads++;
                log.Write(string.Create(CultureInfo.InvariantCulture, $"monkey: left {sceneName} for {host.ActiveScene?.Name ?? "no scene"} at frame {f + 1} after {blamed}; loading {sceneName} again"));
                if (!SceneStart.Load(host, sceneName))
                {
                    log.Flush();
                    report.NotReloaded(f + 1);
                    return 1;
                }
                running = host.ActiveScene;
            }
        }
        if (o.EndStateFile is not null) EndState.Write(host, o.EndStateFile, log);
        log.Flush();
        report.Counts(input, checks, reloads, restarts, stats);
        if (checks.Violation is { } violation)
        {
            report.Violation(checks, violation);
            return 1;
        }
        if (quit)
        {
            report.Quit(checks.FramesChecked);
            return 1;
        }
        report.Passed();
        return 0;
    }
}
