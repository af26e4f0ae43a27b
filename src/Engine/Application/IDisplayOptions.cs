namespace Lockhouse.Engine;

/// <summary>A screen size the monitor offers.</summary>
public readonly record struct DisplayMode(int Width, int Height)
{
    public override string ToString() => $"{Width}\u00d7{Height}";
}

/// <summary>
/// What a platform with a real display can change beyond its size: the
/// monitor's modes, vsync, the picture's gamma and the frame-rate overlay.
/// The window implements it; headless runs keep the values and change nothing.
/// </summary>
public interface IDisplayOptions
{
    /// <summary>The screen sizes the monitor offers, smallest first.</summary>
    IReadOnlyList<DisplayMode> Modes { get; }

    bool VSync { get; set; }

    /// <summary>Gamma of the drawn scene: 1 leaves it as it is, above 1 brightens the dark tones.</summary>
    float Gamma { get; set; }

    bool ShowFrameStats { get; set; }
}
