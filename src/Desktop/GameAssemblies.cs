using Lockhouse.Engine;

namespace Lockhouse.Desktop;

/// <summary>The component types the shipped game's scene files may create.</summary>
public static class GameAssemblies
{
    public static ComponentRegistry Registry() => HostOptions.RegistryFor(typeof(Lockhouse.Game.GameInfo).Assembly);
}
