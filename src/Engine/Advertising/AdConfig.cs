namespace Lockhouse.Engine;

/// <summary>The advertising configuration of the build (content/config/ads.yaml): ids, load delays and fill.</summary>
public sealed class AdConfig
{
    public const string File = "config/ads";

    public PrimaryAdConfig primary = new();
    public SecondaryAdConfig secondary = new();
    public VideoAdConfig video = new();
    public HouseAdConfig houseAd = new();

    public sealed class PrimaryAdConfig
    {
        public string interstitialPlacementId = "";
        public string rewardedVideoPlacementId = "";
        public float loadDelay = 1f;
        public bool fill = true;
    }

    public sealed class SecondaryAdConfig
    {
        public string appId = "";
        public string interstitialAdUnitId = "";
        public float loadDelay = 1.5f;
        public bool fill = true;
    }

    public sealed class VideoAdConfig
    {
        public string gameId = "";
        public float loadDelay = 2f;
        public bool fill = true;
    }

    /// <summary>What the local house-ad provider shows: a poster for another of our games.</summary>
    public sealed class HouseAdConfig
    {
        public string title = "";
        public string tagline = "";
        public string link = "";
        public float interstitialSeconds = 3f;
        public float videoSeconds = 5f;
        public float skipAfter = 3f;
    }
}
