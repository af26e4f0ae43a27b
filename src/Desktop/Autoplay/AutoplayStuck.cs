using System.Numerics;

namespace Lockhouse.Desktop.Autoplay;

/// <summary>The autopilot could not go on: which step, what it was trying, where the player stood.</summary>
public sealed class AutoplayStuck(int step, string stepWhat, string trying, Vector3 position) : Exception($"step {step} ({stepWhat}): {trying}")
{
    public int Step { get; } = step;
    public string StepWhat { get; } = stepWhat;
    public string Trying { get; } = trying;
    public Vector3 Position { get; } = position;
}
