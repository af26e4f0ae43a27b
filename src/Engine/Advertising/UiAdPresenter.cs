/*
 * Puts one advertisement at a time on screen, built from canvas objects in the active scene.
 * Present stores it and builds the overlay; after that AdOverlay.Update calls Tick, which adds
 * real time to the elapsed seconds and refreshes the countdown and buttons. Presses come back to
 * Click, Skip and CloseByViewer, which check the state before acting. The presenter keeps the
 * advertisement and its elapsed time, while the overlay holds only widgets. That lets
 * AdServices.BeginFrame call EnsureShown to rebuild a lost overlay without restarting the
 * countdown.
 */
using System.Globalization;
using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Shows house advertisements as a full-screen overlay of user-interface
/// objects in the active scene: a poster (a click or the "AdLink" key opens the advertiser's link),
/// a countdown in real time (it runs while the game is paused), a skip button
/// where the advertisement allows it, and a close button once it has run. If a
/// scene load replaces the scene under it, the overlay comes back in the new
/// scene with the time it had left.
/// </summary>
public sealed class UiAdPresenter(GameHost host) : IAdPresenter
{
    public const string PosterSprite = "sprites/ad_poster";
    public const string OverlayName = "AdOverlay";

    /// <summary>
    /// Null means nothing is being shown. While it is set, the overlay may still be null or
    /// destroyed, until EnsureShown builds a new one.
    /// </summary>
    private AdPresentation? current;
    private float elapsed;
    private AdOverlay? overlay;

    /// <summary>The advertisement on screen, if any.</summary>
    public AdPresentation? Current => current;

    public void Present(AdPresentation presentation)
    {
        // An advertisement still up is ended first. Its Closed callback runs only if its time had
        // already run out.
        if (current is not null) Finish(closedByViewer: false);
        current = presentation;
        elapsed = 0f;
        Build();
        // Reported here and not in Build, so a rebuild after a scene change doesn't count as a
        // second showing.
        presentation.Shown?.Invoke();
    }

    /// <summary>Called by the overlay every frame with real time.</summary>
    internal void Tick(AdOverlay from, float unscaledDt)
    {
        // Ignores an overlay that has since been replaced; otherwise two overlays could both add
        // to the elapsed time.
        if (!ReferenceEquals(from, overlay) || current is null) return;
        elapsed += unscaledDt;
        from.Refresh(current, elapsed);
    }

    /// <summary>Rebuilds the overlay when the scene under it was replaced.</summary>
    internal void EnsureShown()
    {
        if (current is null) return;
        // The overlay is good only if it exists and belongs to the scene that is active now.
        if (overlay is not null && EngineObject.Exists(overlay) && ReferenceEquals(overlay.Scene, host.ActiveScene)) return;
        Build();
    }

    internal void Click()
    {
        if (current is null) return;
        current.Clicked?.Invoke();
        if (current.Link.Length > 0) host.App.OpenUrl(current.Link);
    }

    internal void Skip()
    {
        // A null SkipAfter fails the pattern, so such an advertisement can't be skipped. With a
        // limit of 3 seconds, a press at 2.9 does nothing.
        if (current?.SkipAfter is not { } after || elapsed < after) return;
        // Kept in a local because Close clears the current advertisement. Closing first also lets
        // the Skipped handler present another one without it being torn down.
        var p = current;
        Close();
        p.Skipped?.Invoke();
    }

    internal void CloseByViewer()
    {
        if (current is null || elapsed < current.Seconds) return;
        Finish(closedByViewer: true);
    }

    private void Finish(bool closedByViewer)
    {
        var p = current!;
        // Worked out before Close, and passed to Closed. A 3 second poster displaced after 4
        // seconds reports true; displaced after 2 seconds, it reports nothing.
        bool finished = elapsed >= p.Seconds;
        Close();
        if (closedByViewer || finished) p.Closed?.Invoke(finished);
    }

    private void Close()
    {
        current = null;
        // The overlay may already have gone with its scene. It is destroyed through its own scene,
        // which need not be the active one.
        if (overlay is not null && EngineObject.Exists(overlay)) overlay.Scene.Destroy(overlay.SceneObject);
        overlay = null;
    }

    private void Build()
    {
        var scene = host.ActiveScene;
        // Without an active scene nothing is built, but the advertisement stays current.
        // EnsureShown tries again each frame, and no time passes meanwhile because no overlay
        // ticks.
        if (scene is null || current is null) return;
        var root = scene.CreateObject(OverlayName);
        root.AddComponent<Canvas>().sortOrder = 10_000;
        Stretch(root.AddComponent<RectTransform>());
        overlay = root.AddComponent<AdOverlay>();
        overlay.Presenter = this;

        var backdrop = Child(root, "Backdrop");
        Stretch(backdrop.AddComponent<RectTransform>());
        backdrop.AddComponent<Image>().color = new Color(0.02f, 0.02f, 0.035f, 1f);

        var poster = Child(root, "Poster");
        var pr = poster.AddComponent<RectTransform>();
        pr.anchorMin = new Vector2(0.5f, 0.5f);
        pr.anchorMax = new Vector2(0.5f, 0.5f);
        pr.sizeDelta = new Vector2(540f, 540f);
        pr.anchoredPosition = new Vector2(0f, -5f);
        var pi = poster.AddComponent<Image>();
        pi.sprite = host.Content.Load<Sprite>(PosterSprite);
        pi.preserveAspect = true;
        var posterButton = poster.AddComponent<Button>();
        posterButton.targetGraphic = pi;
        posterButton.action = "AdLink";
        posterButton.TakeBinding(host.KeyMap);
        posterButton.onClick.AddListener(Click);

        // Offsets count from the anchor: -50 from the top edge moves the title down, and 60 from
        // the bottom edge moves the tagline up.
        Label(root, "Title", current.Title, 46, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(1000f, 70f), bold: true);
        Label(root, "Tagline", current.Tagline, 24, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1000f, 40f), bold: false);
        overlay.Countdown = Label(root, "Countdown", "", 22, new Vector2(1f, 1f), new Vector2(-170f, -40f), new Vector2(300f, 40f), bold: false);
        overlay.SkipButton = ActionButton(root, "Skip", "Skip", new Vector2(1f, 0f), new Vector2(-150f, 60f), "Decline", Skip);
        overlay.CloseButton = ActionButton(root, "Close", "Close", new Vector2(1f, 1f), new Vector2(-120f, -100f), "Confirm", CloseByViewer);
        // Brings the new overlay up to date at once. One rebuilt 3.2 seconds into a 3 second
        // advertisement appears with its Close button showing.
        overlay.Refresh(current, elapsed);
    }

    private static SceneObject Child(SceneObject parent, string name) => parent.Scene.CreateObject(name, parent.Transform);

    private static void Stretch(RectTransform r)
    {
        // Anchors on opposite corners with no extra size or offset make the rectangle fill its
        // parent.
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
    }

    private static Text Label(SceneObject parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box, bool bold)
    {
        var o = Child(parent, name);
        var r = o.AddComponent<RectTransform>();
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.anchoredPosition = position;
        r.sizeDelta = box;
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = new Color(0.92f, 0.9f, 0.85f, 1f);
        // Keeps the text from catching clicks meant for what lies under it.
        t.raycastTarget = false;
        return t;
    }

    private static SceneObject ActionButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, string action, Action press)
    {
        var o = Child(parent, name);
        var r = o.AddComponent<RectTransform>();
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.anchoredPosition = position;
        r.sizeDelta = new Vector2(160f, 52f);
        var img = o.AddComponent<Image>();
        img.color = new Color(0.16f, 0.15f, 0.14f, 0.92f);
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        b.action = action;
        b.onClick.AddListener(press);
        var label = Child(o, "Label");
        Stretch(label.AddComponent<RectTransform>());
        var t = label.AddComponent<Text>();
        t.text = caption;
        t.fontSize = 24;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        t.color = Color.White;
        // Starts hidden; AdOverlay.Refresh decides when the button appears.
        o.SetActive(false);
        return o;
    }
}

/// <summary>The overlay's own clock: it counts real time and shows the buttons when they become available.</summary>
public sealed class AdOverlay : Behaviour
{
    internal UiAdPresenter? Presenter;
    internal Text? Countdown;
    internal SceneObject? SkipButton;
    internal SceneObject? CloseButton;
    /// <summary>
    /// The count is never below 0, so -1 makes the first Refresh write the text.
    /// </summary>
    private int shownSeconds = -1;

    protected internal override void Update() => Presenter?.Tick(this, Time.UnscaledDeltaTime);

    internal void Refresh(AdPresentation p, float elapsed)
    {
        // Rounds up, so with 3 seconds to run the count reads 3 at 0.2 elapsed, 1 at 2.5, and
        // reaches 0 only when the time is up.
        int left = (int)MathF.Ceiling(MathF.Max(0f, p.Seconds - elapsed));
        // The text is rebuilt only when the whole second changes, not every frame.
        if (left != shownSeconds && Countdown is not null)
        {
            shownSeconds = left;
            string what = p.Kind == AdKind.Interstitial ? "Advertisement" : "Reward in";
            Countdown.text = left > 0 ? what + " " + left.ToString(CultureInfo.InvariantCulture) : (p.Kind == AdKind.Interstitial ? "" : "Reward earned");
        }
        // Skip gives way to Close: with a limit of 3 and a length of 5 seconds, it shows from 3
        // until 5. A limit at or beyond the length never shows it.
        SkipButton?.SetActive(p.SkipAfter is { } s && elapsed >= s && elapsed < p.Seconds);
        CloseButton?.SetActive(elapsed >= p.Seconds);
    }
}
