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

    /// <summary>Start in a window even if full screen was chosen last time.</summary>
    public bool Windowed { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>Save the last frame of the run as a PNG here.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Print frame-rate, frame-time and allocation figures at the end.</summary>
    public bool Bench { get; init; }

    /// <summary>Play the input of this script instead of the keyboard, mouse and gamepad.</summary>
    public string? ScriptFile { get; init; }

    /// <summary>The advertising services fill nothing, so the failure paths can be played.</summary>
    public bool NoAdFill { get; init; }

    /// <summary>Play random input from this seed and check the game after every frame (a monkey run).</summary>
    public int? MonkeySeed { get; init; }

    /// <summary>Record what the player hears to this wave file, written when the run ends.</summary>
    public string? AudioCapture { get; init; }

    /// <summary>Length of a monkey run in minutes of game time.</summary>
    public double? Minutes { get; init; }

    /// <summary>Write the state after the last frame here as JSON.</summary>
    public string? EndStateFile { get; init; }
}
