/*
 * Creates interstitials and rewarded videos that each load after a delay and can be shown once.
 * Load puts a timer on AdServices, whose BeginFrame later runs it and settles fill or failure.
 * Show hands an AdPresentation to the presenter, whose reports come back through Deliver. Deliver
 * queues each handler on AdServices, so it runs from the frame loop and not inside Load or Show.
 * The two subclasses differ in the presentation they build, chiefly in when the impression is
 * logged.
 */
namespace Lockhouse.Engine;

/// <summary>The primary ad service: interstitials and rewarded videos by placement id.</summary>
public sealed class PrimaryAdService
{
    private readonly AdServices services;

    internal PrimaryAdService(AdServices services) => this.services = services;

    public PrimaryInterstitial CreateInterstitial(string placementId) => new(services, placementId);

    public PrimaryRewardedVideo CreateRewardedVideo(string placementId) => new(services, placementId);
}

/// <summary>An advertisement object of the primary service; its callbacks arrive on the frame loop.</summary>
public abstract class PrimaryAd
{
    private protected readonly AdServices services;
    /// <summary>
    /// Null until RegisterWith is called; Deliver then passes callbacks on without any check of
    /// existence.
    /// </summary>
    private SceneObject? owner;
    /// <summary>
    /// True from Load until its timer fires, so a second Load in between starts no second timer.
    /// </summary>
    private bool loading;

    private protected PrimaryAd(AdServices services, string placementId)
    {
        this.services = services;
        PlacementId = placementId;
    }

    public string PlacementId { get; }
    public bool IsLoaded { get; private set; }
    public bool WasShown { get; private set; }

    public Action? DidLoad { get; set; }
    public Action<string>? DidFailWithError { get; set; }
    public Action? WillLogImpression { get; set; }
    public Action? DidClick { get; set; }

    /// <summary>Callbacks go only to advertisements whose object still exists.</summary>
    public void RegisterWith(SceneObject sceneObject) => owner = sceneObject;

    public void Load()
    {
        if (loading || IsLoaded) return;
        loading = true;
        // The fill settings are read when the timer fires, not when Load is called. AdServices
        // runs timers before it empties its callback queue, so the result reaches the handler in
        // the same BeginFrame.
        services.After(services.Config.primary.loadDelay, () =>
        {
            loading = false;
            if (services.Config.primary.fill && !services.ForceNoFill && PlacementId.Length > 0)
            {
                IsLoaded = true;
                Deliver(DidLoad);
            }
            else
            {
                var error = PlacementId.Length == 0 ? "No placement id" : "No fill";
                Deliver(() => DidFailWithError?.Invoke(error));
            }
        });
    }

    public void Show()
    {
        if (!IsLoaded || WasShown) return;
        // Both flags change before the presenter is called, so anything it reports during Present
        // already finds this advertisement used up.
        IsLoaded = false;
        WasShown = true;
        services.Present(Presentation());
    }

    private protected abstract AdPresentation Presentation();

    private protected void Deliver(Action? callback)
    {
        if (callback is null) return;
        // Existence is checked at delivery rather than when queued: an owner destroyed in between
        // gets no callback.
        services.Deliver(() =>
        {
            if (owner is null || EngineObject.Exists(owner)) callback();
        });
    }
}

public sealed class PrimaryInterstitial : PrimaryAd
{
    internal PrimaryInterstitial(AdServices services, string placementId) : base(services, placementId) { }

    private protected override AdPresentation Presentation()
    {
        var h = services.Config.houseAd;
        // The impression counts as soon as the presenter reports the poster shown. SkipAfter stays
        // null, so the viewer can't skip.
        return new AdPresentation
        {
            Kind = AdKind.Interstitial,
            Seconds = h.interstitialSeconds,
            Title = h.title,
            Tagline = h.tagline,
            Link = h.link,
            Shown = () => Deliver(WillLogImpression),
            Clicked = () => Deliver(DidClick),
        };
    }
}

/// <summary>A rewarded video: it logs its impression once the viewer has watched it through.</summary>
public sealed class PrimaryRewardedVideo : PrimaryAd
{
    internal PrimaryRewardedVideo(AdServices services, string placementId) : base(services, placementId) { }

    private protected override AdPresentation Presentation()
    {
        var h = services.Config.houseAd;
        return new AdPresentation
        {
            Kind = AdKind.RewardedVideo,
            Seconds = h.videoSeconds,
            Title = h.title,
            Tagline = h.tagline,
            Link = h.link,
            Clicked = () => Deliver(DidClick),
            Closed = finished =>
            {
                // The impression waits for the full running time. With the default 5 seconds, a
                // video displaced by another advertisement after 3 logs none.
                if (finished) Deliver(WillLogImpression);
            },
        };
    }
}
