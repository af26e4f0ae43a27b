namespace Lockhouse.Engine;

/// <summary>
/// The three advertising services, served by a local house-ad provider: loads
/// complete after the configured delay (real time, so a paused game still
/// loads), fill or fail as configured, and every callback is delivered on the
/// frame loop at the start of a frame. What is shown on screen is the
/// <see cref="Presenter"/>'s job.
/// </summary>
public sealed class AdServices : IHostServiceFactory<AdServices>
{
    private readonly GameHost host;
    private readonly Queue<Action> callbacks = new();
    private readonly List<(double Due, Action Then)> timers = new();

    private AdServices(GameHost host)
    {
        this.host = host;
        var cfg = host.Content.LoadConfig<AdConfig>(AdConfig.File, out var problems);
        foreach (var p in problems) host.Log.Error(p.ToString());
        Config = cfg ?? new AdConfig();
        Primary = new PrimaryAdService(this);
        Secondary = new SecondaryAdService(this);
        Video = new VideoAdService(this);
    }

    public static AdServices Create(GameHost host) => new(host);

    public int Order => -100;
    public GameHost Host => host;
    public AdConfig Config { get; }
    public PrimaryAdService Primary { get; }
    public SecondaryAdService Secondary { get; }
    public VideoAdService Video { get; }

    /// <summary>No service fills any request (the command line's --no-ad-fill), so the failure paths can be played.</summary>
    public bool ForceNoFill { get; set; }

    /// <summary>Puts advertisements on screen; the engine's user-interface overlay unless replaced.</summary>
    public IAdPresenter? Presenter { get; set; }

    internal double Now => host.Clock.UnscaledTimeAsDouble;

    internal void After(float seconds, Action then) => timers.Add((Now + Math.Max(0f, seconds), then));

    /// <summary>Queues a callback for delivery on the frame loop.</summary>
    internal void Deliver(Action callback) => callbacks.Enqueue(callback);

    internal void Present(AdPresentation p)
    {
        var presenter = Presenter ??= new UiAdPresenter(host);
        presenter.Present(p);
    }

    public void BeginFrame()
    {
        (Presenter as UiAdPresenter)?.EnsureShown();
        double now = Now;
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i].Due > now) continue;
            var then = timers[i].Then;
            timers.RemoveAt(i--);
            then();
        }
        int n = callbacks.Count;
        for (int i = 0; i < n; i++)
        {
            var cb = callbacks.Dequeue();
            try { cb(); }
            catch (Exception ex) { host.ReportEventException("advertising callback", ex); }
        }
    }
}

/// <summary>Arguments of a secondary interstitial that failed to load.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>A request for a secondary interstitial (no targeting is used).</summary>
public sealed class AdRequest
{
}

/// <summary>The kinds of advertisement the services show.</summary>
public enum AdKind { Interstitial, RewardedVideo, Video }

/// <summary>What the viewer did with a video of the video service.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>One advertisement to put on screen and what to report back.</summary>
public sealed class AdPresentation
{
    public required AdKind Kind { get; init; }
    public required float Seconds { get; init; }

    /// <summary>Seconds after which the viewer may skip; null when the advertisement cannot be skipped.</summary>
    public float? SkipAfter { get; init; }

    public string Title { get; init; } = "";
    public string Tagline { get; init; } = "";
    public string Link { get; init; } = "";
    public Action? Shown { get; init; }
    public Action? Clicked { get; init; }
    public Action? Skipped { get; init; }

    /// <summary>Closed by the viewer; the argument tells whether the countdown had run out.</summary>
    public Action<bool>? Closed { get; init; }
}

/// <summary>Shows advertisements to the viewer.</summary>
public interface IAdPresenter
{
    void Present(AdPresentation presentation);
}
