namespace Lockhouse.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    public string Scene { get; init; } = "0";
    public long? Frames { get; init; }
    public float? FixedDt { get; init; }
    public string? LogFile { get; init; }
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public string? ScriptFile { get; init; }
}
