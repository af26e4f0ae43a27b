namespace Lockhouse.Engine;

/// <summary>
/// An input device that reads its host while it plays (virtual axes, the
/// interface to tap, the clock): scripts, random play and the autopilot.
/// <see cref="GameHostBuilder.Build"/> attaches it before the first frame.
/// </summary>
public interface IHostInputDevice : IInputDevice
{
    /// <summary>Connects the device to the host it drives.</summary>
    void Attach(GameHost host);
}
