using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>The two store pages of the build (content/config/store.yaml).</summary>
public sealed class StoreLinks
{
    public const string File = "config/store";

    /// <summary>The game's own page.</summary>
    public string gamePage = "";

    /// <summary>The maker's page with the other games.</summary>
    public string developerPage = "";

    public static StoreLinks Load(GameHost host)
    {
        var links = host.Content.LoadConfig<StoreLinks>(File, out var problems);
        foreach (var p in problems) host.Log.Error(p.ToString());
        return links ?? new StoreLinks();
    }
}
