using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The local date and time that the save-slot kit reads (the menu's clock, the
/// time a slot was saved). It is the machine's clock unless something else is
/// put in <see cref="Now"/> (a test pinning the time to 08:05).
/// </summary>
public sealed class LocalClock : IHostServiceFactory<LocalClock>
{
    private LocalClock() { }

    public static LocalClock Create(GameHost host) => new();

    public int Order => 0;

    /// <summary>Where the local time comes from.</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;
}
