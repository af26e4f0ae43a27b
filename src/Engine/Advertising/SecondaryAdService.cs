/*
 * Creates interstitials that load by ad-unit id and report through events. LoadAd sets a timer on
 * AdServices; when it fires, the application id, the fill settings and the unit id decide between
 * loaded and failed. Show passes a presentation to the presenter, whose click and close reports
 * become events. Every event goes through the AdServices queue, so handlers run on the frame loop.
 */
namespace Lockhouse.Engine;

/// <summary>The secondary ad service: interstitials by ad-unit id, after initialisation with an application id.</summary>
public sealed class SecondaryAdService
{
    private readonly AdServices services;

    internal SecondaryAdService(AdServices services) => this.services = services;

    /// <summary>
    /// Null marks the service as not initialised, which makes loads fail.
    /// </summary>
    public string? ApplicationId { get; private set; }

    public void Initialize(string appId) => ApplicationId = appId;

    public SecondaryInterstitial CreateInterstitial(string adUnitId) => new(services, this, adUnitId);
}

public sealed class SecondaryInterstitial
{
    private readonly AdServices services;
    private readonly SecondaryAdService owner;
    /// <summary>
    /// Set by the load timer and not cleared by Show; the shown flag is what keeps the
    /// advertisement from being offered twice.
    /// </summary>
    private bool loaded;
    private bool shown;

    internal SecondaryInterstitial(AdServices services, SecondaryAdService owner, string adUnitId)
    {
        this.services = services;
        this.owner = owner;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var cfg = services.Config.secondary;
        services.After(cfg.loadDelay, () =>
        {
            // Checked when the timer fires: with the default delay of 1.5 seconds, an Initialize
            // one second after LoadAd still counts.
            if (owner.ApplicationId is null)
                services.Deliver(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("Not initialised")));
            else if (cfg.fill && !services.ForceNoFill && AdUnitId.Length > 0)
            {
                // Set before the event is queued, so an OnAdLoaded handler can call Show at once.
                loaded = true;
                services.Deliver(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            }
            else services.Deliver(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill")));
        });
    }

    /// <summary>True only for a loaded advertisement that has not been shown.</summary>
    public bool IsLoaded() => loaded && !shown;

    public void Show()
    {
        if (!IsLoaded()) return;
        shown = true;
        var h = services.Config.houseAd;
        // Queued ahead of Present so that opening reaches handlers before any click or close the
        // presenter reports.
        services.Deliver(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        services.Present(new AdPresentation
        {
            Kind = AdKind.Interstitial,
            Seconds = h.interstitialSeconds,
            Title = h.title,
            Tagline = h.tagline,
            Link = h.link,
            Clicked = () => services.Deliver(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty)),
            Closed = _ => services.Deliver(() => OnAdClosed?.Invoke(this, EventArgs.Empty)),
        });
    }
}
