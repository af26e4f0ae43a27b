using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The game's one front for its three advertising services: it preloads when
/// created, shows an interstitial from the primary service with the secondary
/// one as fallback, and a rewarded video from the primary service with the
/// video service as fallback. A watched video revives the caught player; a
/// video that cannot be shown or fails shows the failure panel.
/// </summary>
public class AdNetworkScript : Behaviour
{
    private string videoServiceID = "";
    private string appID = "";
    private string interstitialPrimaryID = "";
    private string interstitialSecondaryID = "";
    private string rewardedVideoPrimaryID = "";
    private bool isLoaded;
    private bool isLoadedVideo;
    private PrimaryInterstitial? interstitialAd;
    private PrimaryRewardedVideo? rewardedVideoPrimary;
    private SecondaryInterstitial? interstitial;
    public EnemyController? enemy;
    public SceneObject failurePanel;

    // One shown video grants one revive, however many times it reports an impression or a click.
    private readonly HashSet<object> rewarded = new(ReferenceEqualityComparer.Instance);

    private AdServices Services => Host.GetService<AdServices>();

    protected override void Awake()
    {
        var ids = Services.Config;
        videoServiceID = ids.video.gameId;
        appID = ids.secondary.appId;
        interstitialPrimaryID = ids.primary.interstitialPlacementId;
        interstitialSecondaryID = ids.secondary.interstitialAdUnitId;
        rewardedVideoPrimaryID = ids.primary.rewardedVideoPlacementId;

        Services.Secondary.Initialize(appID);
        Services.Video.Initialize(videoServiceID);
        LoadInterstitialSecondary();
        LoadInterstitialPrimary();
        LoadRewardedVideoPrimary();
    }

    private void LoadInterstitialPrimary()
    {
        interstitialAd = Services.Primary.CreateInterstitial(interstitialPrimaryID);
        interstitialAd.RegisterWith(SceneObject);
        interstitialAd.DidLoad = () =>
        {
            Log.Write("Interstitial ad loaded.");
            isLoaded = true;
        };
        interstitialAd.DidFailWithError = error => Log.Write("Interstitial ad failed to load with error: " + error);
        interstitialAd.WillLogImpression = () => Log.Write("Interstitial ad logged impression.");
        interstitialAd.DidClick = () => Log.Write("Interstitial ad clicked.");
        interstitialAd.Load();
    }

    private void LoadInterstitialSecondary()
    {
        interstitial = Services.Secondary.CreateInterstitial(interstitialSecondaryID);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(new AdRequest());
    }

    public void ShowInterstitialPrimary()
    {
        if (isLoaded)
        {
            interstitialAd!.Show();
            isLoaded = false;
            LoadInterstitialPrimary();
            Log.Write("Ad Shown Interstitial. Click load to request an ad.");
        }
        else
        {
            ShowInterstitialSecondary();
            Log.Write("Ad not loaded. Click load to request an ad.");
        }
    }

    public void ShowInterstitialSecondary()
    {
        if (interstitial is null || !interstitial.IsLoaded())
        {
            Log.Write("Interstitial is not ready yet");
            return;
        }
        interstitial.Show();
        LoadInterstitialSecondary();
    }

    public void LoadRewardedVideoPrimary()
    {
        var video = Services.Primary.CreateRewardedVideo(rewardedVideoPrimaryID);
        rewardedVideoPrimary = video;
        video.RegisterWith(SceneObject);
        video.DidLoad = () => isLoadedVideo = true;
        video.DidFailWithError = error => Log.Write("RewardedVideo ad failed to load with error: " + error);
        video.WillLogImpression = () =>
        {
            RewardOnce(video);
            Log.Write("RewardedVideo ad logged impression.");
        };
        video.DidClick = () =>
        {
            Log.Write("RewardedVideo ad clicked.");
            RewardOnce(video);
        };
        video.Load();
    }

    // The first impression or click of a video revives and loads the next video; the second event of
    // the same video does neither (a second load would leave a stray video whose load marks the current one ready).
    private void RewardOnce(object video)
    {
        if (!rewarded.Add(video)) return;
        RewardedVideoSuccess();
        LoadRewardedVideoPrimary();
    }

    public void ShowRewaredVideoAD()
    {
        if (isLoadedVideo)
        {
            rewardedVideoPrimary!.Show();
            isLoadedVideo = false;
        }
        else if (Services.Video.IsReady())
        {
            Services.Video.Show(HandleShowResult);
        }
        else
        {
            RewardedVideoFailure();
        }
    }

    public void HandleShowResult(ShowResult result)
    {
        // The video outlives a scene change; its result belongs to the level that asked, which may be gone.
        if (!EngineObject.Exists(this)) return;
        switch (result)
        {
            case ShowResult.Failed:
                RewardedVideoFailure();
                break;
            case ShowResult.Skipped:
            case ShowResult.Finished:
                RewardedVideoSuccess();
                break;
        }
    }

    public void RewardedVideoSuccess()
    {
        Prefs.SetInt("PlayerWatchedVideo", 1);
        enemy!.OnWatchVideo();
        Time.TimeScale = 1f;
        var audio = Host.GetService<AudioSystem>();
        if (audio.Paused) audio.Paused = false;
    }

    public void RewardedVideoFailure()
    {
        Prefs.SetInt("PlayerWatchedVideo", 0);
        failurePanel.SetActive(true);
        Log.Write("Show Failure Panel.");
    }

    /// <summary>The failure panel's "Try Again": asks for the video again.</summary>
    public void OnRetryVideo()
    {
        failurePanel.SetActive(false);
        ShowRewaredVideoAD();
    }

    /// <summary>The failure panel's "Give Up": declines the video and lets the game run again.</summary>
    public void OnGiveUp()
    {
        failurePanel.SetActive(false);
        Time.TimeScale = 1f;
        enemy!.OnClose();
    }

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Log.Write("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Write("HandleInterstitialFailedToLoad event received with message: " + args.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Write("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) => Log.Write("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log.Write("HandleInterstitialLeftApplication event received");
}
