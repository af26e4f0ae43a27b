using System.Globalization;
using Lockhouse.Engine;

namespace Lockhouse.Desktop;

/// <summary>
/// What a monkey run prints: the run and its checks at the start, the counts
/// and the controls tapped most at the end, and on standard error the broken
/// check with the command line that stops the same run there.
/// </summary>
internal sealed class MonkeyReport(TextWriter stdout, TextWriter stderr, int seed, string sceneName, string logFile)
{
    /// <summary>The run about to start and every check it makes.</summary>
    public void Start(long frames, float dt)
    {
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"monkey: seed {seed}, scene {sceneName}, {frames} frames of {dt:0.######} s ({frames * (double)dt / 60.0:0.##} minutes of game time), enemy mode"));
        stdout.WriteLine("monkey: checks after every frame:");
        foreach (var inv in MonkeyChecks.Invariants) stdout.WriteLine($"  - {inv}");
        stdout.Flush();
    }

    /// <summary>What was played and checked, the controls tapped most, and the frame figures of a --bench run.</summary>
    public void Counts(MonkeyInput input, MonkeyChecks checks, long reloads, long restarts, FrameStats? stats)
    {
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"monkey: {checks.FramesChecked} frames checked, {input.Taps} taps, {input.KeyPresses} key presses, {reloads} scene reloads (and {restarts} restarts by the game itself); the player was checked in {checks.PlayerFrames} frames, the enemy in {checks.EnemyFrames}, the prompts in {checks.PromptFrames}"));
        var most = input.MostTapped(12);
        if (most.Count > 0)
        {
            stdout.WriteLine("monkey: taps by control (most first):");
            foreach (var (path, n) in most) stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {n,6}  {path}"));
        }
        if (stats is not null) stats.WriteReport(stdout);
        stdout.Flush();
    }

    /// <summary>The broken check, and how to stop the same run at its frame.</summary>
    public void Violation(MonkeyChecks checks, string violation)
    {
        // What threw is in the log (read here rather than watched, so the run's frames log as they always do).
        if (checks.BrokenInvariant == 0 && LastError(logFile) is { } error) violation = $"{MonkeyChecks.Invariants[0]} failed: {error}";
        stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lockhouse: monkey seed {seed}, scene {sceneName}, frame {checks.ViolationFrame}: {violation}"));
        stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lockhouse: the same run stops there with --headless --monkey {seed} --frames {checks.ViolationFrame} --scene {sceneName}; the log is {logFile}"));
    }

    /// <summary>The game asked to quit though no quitting button was pressed.</summary>
    public void Quit(long frame) => stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"lockhouse: monkey seed {seed}, scene {sceneName}, frame {frame}: the game asked to quit, though no quitting button was pressed"));

    /// <summary>The scene could not be loaded again after the play left it.</summary>
    public void NotReloaded(long frame) => stderr.WriteLine($"lockhouse: monkey seed {Fmt.Of(seed)}, frame {Fmt.Of(frame)}: the scene {sceneName} could not be loaded again (see {logFile})");

    public void Passed() => stdout.WriteLine("monkey: no violation");

    /// <summary>The last error line of a log file (the report of what threw), or null.</summary>
    private static string? LastError(string logFile)
    {
        try
        {
            string? last = null;
            foreach (var line in File.ReadLines(logFile))
                if (line.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal)) last = line;
            return last;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
