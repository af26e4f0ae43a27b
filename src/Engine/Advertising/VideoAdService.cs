namespace Lockhouse.Engine;

/// <summary>The video ad service: rewarded video with a readiness query and a show call that reports a result.</summary>
public sealed class VideoAdService
{
    private readonly AdServices services;
    private bool ready;
    private bool loading;

    internal VideoAdService(AdServices services) => this.services = services;

    public string? GameId { get; private set; }

    public void Initialize(string gameId)
    {
        GameId = gameId;
        Prepare();
    }

    /// <summary>Whether a video can be shown now (the default placement).</summary>
    public bool IsReady() => ready;

    /// <summary>Shows a video; the callback receives failed, skipped or finished on the frame loop.</summary>
    public void Show(Action<ShowResult> resultCallback)
    {
        if (!ready)
        {
            services.Deliver(() => resultCallback(ShowResult.Failed));
            return;
        }
        ready = false;
        var h = services.Config.houseAd;
        bool reported = false;
        void Report(ShowResult r)
        {
            if (reported) return;
            reported = true;
            services.Deliver(() => resultCallback(r));
            Prepare();
        }
        services.Present(new AdPresentation
        {
            Kind = AdKind.Video,
            Seconds = h.videoSeconds,
            SkipAfter = h.skipAfter,
            Title = h.title,
            Tagline = h.tagline,
            Link = h.link,
            Skipped = () => Report(ShowResult.Skipped),
            Closed = finished => Report(finished ? ShowResult.Finished : ShowResult.Skipped),
        });
    }

    private void Prepare()
    {
        if (loading || GameId is null) return;
        loading = true;
        var cfg = services.Config.video;
        services.After(cfg.loadDelay, () =>
        {
            loading = false;
            ready = cfg.fill && !services.ForceNoFill && !string.IsNullOrEmpty(GameId);
        });
    }
}
