using System.Diagnostics;

namespace Lockhouse.Engine;

/// <summary>
/// Frame time, physics step time, game time, unscaled time and the time scale.
/// Game time advances by the frame time multiplied by the time scale, so with a
/// time scale of 0 delayed calls, routines, cross-fades and physics all wait.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest frame the game simulates; longer hitches are clipped so nothing jumps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private readonly Stopwatch realtime = Stopwatch.StartNew();
    private float timeScale = 1f;
    private float frameDelta;
    private float unscaledDelta;
    private double time;
    private double unscaledTime;
    private double fixedTime;

    /// <summary>Seconds per physics step (the active scene's setting).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>0 pauses the game, 1 runs it at normal speed.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>True while the physics steps of a frame run; DeltaTime and Time then report the step.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled seconds of this frame (the step length inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime => unscaledDelta;

    /// <summary>Game time in seconds since the host started (the physics time inside a physics step).</summary>
    public float Time => (float)(InFixedStep ? fixedTime : time);

    /// <summary>Game time with double precision, used by the scheduler.</summary>
    public double TimeAsDouble => InFixedStep ? fixedTime : time;

    public float UnscaledTime => (float)unscaledTime;
    public double UnscaledTimeAsDouble => unscaledTime;
    public double FixedTime => fixedTime;

    /// <summary>Frames begun since the host started.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Wall-clock seconds since the clock was created.</summary>
    public double RealtimeSinceStartup => realtime.Elapsed.TotalSeconds;

    internal void BeginFrame(float unscaledDt)
    {
        if (!float.IsFinite(unscaledDt) || unscaledDt < 0f) unscaledDt = 0f;
        unscaledDt = MathF.Min(unscaledDt, MaximumDeltaTime);
        FrameCount++;
        unscaledDelta = unscaledDt;
        frameDelta = unscaledDt * timeScale;
        unscaledTime += unscaledDt;
        time += frameDelta;
    }

    internal void AdvanceFixed() => fixedTime += FixedDeltaTime;

    /// <summary>A new scene starts its physics steps from the current game time.</summary>
    internal void ResetFixedToNow() => fixedTime = time;
}
