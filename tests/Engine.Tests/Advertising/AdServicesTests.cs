/*
 * Drives the advertising services without a window, in a small world whose clock, touches, keys
 * and opened links the tests control. A test builds a Rig, asks one of the services for an
 * advertisement, lets time pass with Step or Run, and then reads two things: the overlay objects
 * in the current scene and the list of callbacks received. Loading and showing are requests, and
 * their results arrive in later frames, so the tests step the world between a call and the check
 * of its outcome. The waits are picked to fall just before or just after the delays in Config.
 */
using System.Numerics;
using Lockhouse.Engine.Tests.UI;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Advertising;

public class AdServicesTests
{
    /// <summary>
    /// The three services have different delays (0.5, 0.75 and 1 second), and the tests' waits of
    /// 0.6, 0.8 and 1.05 seconds are measured against them. The house advertisement supplies what
    /// is shown: 2 seconds for an interstitial, 3 for a video, with skipping allowed after 1.
    /// Changing a number here means checking those waits.
    /// </summary>
    private const string Config = """
        primary: { interstitialPlacementId: "p-int", rewardedVideoPlacementId: "p-rv", loadDelay: 0.5, fill: true }
        secondary: { appId: "s-app", interstitialAdUnitId: "s-int", loadDelay: 0.75, fill: true }
        video: { gameId: "v-game", loadDelay: 1.0, fill: true }
        houseAd: { title: "NEXT", tagline: "soon", link: "https://example.org/next", interstitialSeconds: 2, videoSeconds: 3, skipAfter: 1 }
        """;

    private sealed class Rig : IDisposable
    {
        public readonly TestInput Input = new();
        public readonly HeadlessPlatform Platform = new();
        public readonly TestWorld W;
        public readonly List<string> Events = new();

        /// <summary>
        /// Makes two empty scenes and starts in A; B is there for the scene change test. A null
        /// config leaves the settings file out altogether, which is not the same case as a file
        /// with mistakes in it.
        /// </summary>
        public Rig(string? config = Config)
        {
            var files = new Dictionary<string, string> { ["scenes/A.yaml"] = "objects: []\n", ["scenes/B.yaml"] = "objects: []\n" };
            if (config is not null) files["config/ads.yaml"] = config;
            W = TestWorld.Create(files, "A", [], Input, Platform);
        }

        public AdServices Ads => W.Host.GetService<AdServices>();
        public UiAdPresenter? Presenter => Ads.Presenter as UiAdPresenter;
        /// <summary>
        /// Looks the overlay up anew at each call, as closing removes it and a scene change builds
        /// another. Gives null when no advertisement is on the screen, and finds hidden children
        /// too, so their ActiveSelf can be tested.
        /// </summary>
        public SceneObject? Overlay(string child = "") => W.Scene.FindByPath("/AdOverlay" + (child.Length > 0 ? "/" + child : ""));
        public string Countdown => Overlay("Countdown")!.GetComponent<Text>()!.text;

        /// <summary>Touches the middle of an overlay element for one frame, lifts the finger the next, and lets a frame pass for the callbacks.</summary>
        public void Tap(string child)
        {
            // Read before the touch, because the touch may remove the overlay. A hidden element
            // still has a rectangle, so a test can touch the place where a button is going to
            // appear.
            var r = Overlay(child)!.GetComponent<RectTransform>()!.ScreenRect;
            Input.Down(1, r.X + r.Width / 2f, r.Y + r.Height / 2f);
            W.Step();
            Input.Up(1);
            W.Step(2);
        }

        /// <summary>
        /// Creates the video and ties its callbacks to Events but does not load it; the caller does
        /// that. The placement id comes from the settings as read, so a broken settings file shows
        /// up as a load failure.
        /// </summary>
        public PrimaryRewardedVideo RewardedVideo()
        {
            var v = Ads.Primary.CreateRewardedVideo(Ads.Config.primary.rewardedVideoPlacementId);
            v.DidLoad = () => Events.Add("loaded");
            v.DidFailWithError = e => Events.Add("failed: " + e);
            v.WillLogImpression = () => Events.Add("impression");
            v.DidClick = () => Events.Add("click");
            return v;
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// The four cases are a normal load, the switch that forces no fill, a service set not to fill,
    /// and an empty placement id. Failures keep to the same delay as success.
    /// </summary>
    [Theory]
    [InlineData(Config, false, "loaded")]
    [InlineData(Config, true, "failed: No fill")]
    [InlineData("primary: { rewardedVideoPlacementId: \"p-rv\", fill: false, loadDelay: 0.5 }", false, "failed: No fill")]
    [InlineData("primary: { rewardedVideoPlacementId: \"\", loadDelay: 0.5 }", false, "failed: No placement id")]
    public void A_load_ends_after_its_delay_in_real_time_even_while_paused_and_reports_on_the_frame_loop(string config, bool noFill, string outcome)
    {
        using var r = new Rig(config);
        r.Ads.ForceNoFill = noFill;
        // With game time stopped, only real time can end the load. The checks at 0.45 and 0.55
        // seconds lie on either side of the 0.5 second delay.
        r.W.Host.Clock.TimeScale = 0f;
        var v = r.RewardedVideo();
        v.Load();
        Assert.Empty(r.Events);
        r.W.Run(0.45f);
        Assert.Empty(r.Events);
        r.W.Run(0.1f);
        Assert.Equal([outcome], r.Events);
        Assert.Equal(outcome == "loaded", v.IsLoaded);
    }

    [Fact]
    public void The_revive_video_counts_down_in_real_time_while_the_game_is_paused_and_closes_only_at_its_end()
    {
        using var r = new Rig();
        r.W.Host.Clock.TimeScale = 0f;
        var v = r.RewardedVideo();
        v.Load();
        r.W.Run(0.6f);
        v.Show();
        r.W.Step();
        Assert.Equal("Reward in 3", r.Countdown);
        Assert.False(r.Overlay("Close")!.ActiveSelf);
        Assert.False(r.Overlay("Skip")!.ActiveSelf);

        // About 1.9 of the 3 seconds are left, shown rounded up as 2.
        r.W.Run(1.1f);
        Assert.Equal("Reward in 2", r.Countdown);
        r.Tap("Close"); // where the close button will be: nothing yet
        Assert.NotNull(r.Overlay());

        r.W.Run(1.9f);
        Assert.Equal("Reward earned", r.Countdown);
        Assert.True(r.Overlay("Close")!.ActiveSelf);
        // Skipping is allowed after 1 second in the settings, yet a rewarded video does not offer
        // it, not even at its end.
        Assert.False(r.Overlay("Skip")!.ActiveSelf);
        // Reaching the end is not reported by itself: the impression is logged when the overlay is
        // closed, as the check after the tap shows.
        Assert.Equal(["loaded"], r.Events);
        r.Tap("Close");
        Assert.Null(r.Overlay());
        Assert.Equal(["loaded", "impression"], r.Events);
        Assert.True(v.WasShown);
        v.Show(); // shown once only
        r.W.Step();
        Assert.Null(r.Overlay());
    }

    [Fact]
    public void A_poster_tap_opens_the_advertisers_link_and_reports_the_click()
    {
        using var r = new Rig();
        var v = r.RewardedVideo();
        v.Load();
        r.W.Run(0.6f);
        v.Show();
        r.W.Step();
        r.Tap("Poster");
        // The address is the link from the settings. A click leaves the overlay up and does not
        // count as an impression.
        Assert.Equal([new Uri("https://example.org/next")], r.Platform.OpenedLinks);
        Assert.Equal(["loaded", "click"], r.Events);
        Assert.NotNull(r.Overlay());
    }

    [Fact]
    public void The_posters_key_is_the_key_maps_and_follows_a_rebinding_on_screen_and_in_the_press()
    {
        using var r = new Rig();
        var v = r.RewardedVideo();
        v.Load();
        r.W.Run(0.6f);
        v.Show();
        r.W.Step();
        var poster = r.Overlay("Poster")!.GetComponent<Button>()!;
        // The frame after the release matters: without it a second press of the same key would
        // look like one long hold.
        void Press(Key k)
        {
            r.Input.Held.Add(k);
            r.W.Step();
            r.Input.Held.Remove(k);
            r.W.Step();
        }

        Assert.Equal(Key.L, poster.shortcut);    // the key drawn on the poster
        Press(Key.L);
        Assert.Single(r.Platform.OpenedLinks);

        r.W.Host.KeyMap.Rebind("AdLink", Key.K);
        // The same button object is kept through the rebinding, so the shortcut is read from the
        // key map and not fixed when the overlay is built.
        Assert.Equal(Key.K, poster.shortcut);
        Press(Key.L);
        // Still one link, so the old key no longer works.
        Assert.Single(r.Platform.OpenedLinks);
        Press(Key.K);
        Assert.Equal(2, r.Platform.OpenedLinks.Count);
        Assert.Equal(["loaded", "click", "click"], r.Events);
    }

    [Fact]
    public void The_video_service_is_ready_after_its_delay_and_reports_skipped_finished_or_failed()
    {
        using var r = new Rig();
        var results = new List<ShowResult>();
        r.Ads.Video.Initialize("v-game");
        // Asked for before the 1 second delay is over, so it ends as Failed, and nothing is put on
        // the screen.
        r.Ads.Video.Show(results.Add);
        r.W.Step();
        Assert.Equal([ShowResult.Failed], results);

        r.W.Run(1.05f);
        Assert.True(r.Ads.Video.IsReady());
        r.Ads.Video.Show(results.Add);
        // Showing uses up the prepared video at once, before the next frame has run.
        Assert.False(r.Ads.Video.IsReady());
        r.W.Step();
        Assert.Equal(AdKind.Video, r.Presenter!.Current!.Kind);
        Assert.False(r.Overlay("Skip")!.ActiveSelf);
        r.W.Run(1.05f);
        Assert.True(r.Overlay("Skip")!.ActiveSelf);
        r.Tap("Skip");
        Assert.Null(r.Overlay());
        Assert.Equal([ShowResult.Failed, ShowResult.Skipped], results);

        // The next one is prepared after the show; watched to its end it is finished.
        r.W.Run(1.05f);
        Assert.True(r.Ads.Video.IsReady());
        r.Ads.Video.Show(results.Add);
        // Past the 3 seconds the skip button has gone and closing counts as Finished; closing by
        // Skip at about 1 second gave Skipped.
        r.W.Run(3.05f);
        Assert.False(r.Overlay("Skip")!.ActiveSelf);
        r.Tap("Close");
        Assert.Equal([ShowResult.Failed, ShowResult.Skipped, ShowResult.Finished], results);
    }

    [Fact]
    public void A_secondary_interstitial_needs_the_service_initialised_is_loaded_until_shown_and_reports_its_events()
    {
        using var r = new Rig();
        var events = new List<string>();
        // Both advertisements made here write to the same list, so the final check covers the
        // order of events across the two.
        SecondaryInterstitial Make()
        {
            var i = r.Ads.Secondary.CreateInterstitial("s-int");
            i.OnAdLoaded += (_, _) => events.Add("loaded");
            i.OnAdFailedToLoad += (_, e) => events.Add("failed: " + e.Message);
            i.OnAdOpening += (_, _) => events.Add("opening");
            i.OnAdClosed += (_, _) => events.Add("closed");
            i.OnAdLeavingApplication += (_, _) => events.Add("leaving");
            return i;
        }
        // Loaded before Initialize, so it fails. The failure belongs to that object, and a new one
        // is made once the service is ready.
        Make().LoadAd(new AdRequest());
        r.W.Run(0.8f);
        Assert.Equal(["failed: Not initialised"], events);

        r.Ads.Secondary.Initialize("s-app");
        var ad = Make();
        ad.LoadAd(new AdRequest());
        Assert.False(ad.IsLoaded());
        r.W.Run(0.8f);
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.False(ad.IsLoaded());
        r.W.Step();
        r.Tap("Poster");
        // The interstitial lasts 2 seconds. Together with the frames of the tap this passes its
        // end, so that the close button can be used.
        r.W.Run(2f);
        r.Tap("Close");
        Assert.Equal(["failed: Not initialised", "loaded", "opening", "leaving", "closed"], events);
    }

    [Fact]
    public void An_advertisement_on_screen_comes_back_in_the_next_scene_with_the_time_it_had_left()
    {
        using var r = new Rig();
        var v = r.RewardedVideo();
        v.Load();
        r.W.Run(0.6f);
        v.Show();
        r.W.Run(1.1f);
        var first = r.W.Scene;
        r.W.Host.Scenes.LoadScene("B");
        r.W.Step(2);
        Assert.NotSame(first, r.W.Scene);
        // 3 - 1.1 leaves about 1.9 seconds, shown as 2. A countdown started afresh would say 3.
        Assert.Equal("Reward in 2", r.Countdown);
        r.W.Run(2f);
        r.Tap("Close");
        // The impression reaches the video object made in the first scene, so its callbacks
        // outlive that scene as long as they are not tied to one of its objects.
        Assert.Equal(["loaded", "impression"], r.Events);
    }

    [Fact]
    public void Callbacks_of_an_advertisement_whose_object_is_gone_are_dropped()
    {
        using var r = new Rig();
        var owner = r.W.Create("Front");
        var v = r.RewardedVideo();
        v.RegisterWith(owner);
        v.Load();
        // The owner goes while the load is still running. The load itself is not cancelled, as
        // IsLoaded shows at the end; the reports are what is dropped.
        r.W.Scene.Destroy(owner);
        r.W.Run(0.6f);
        Assert.Empty(r.Events);
        Assert.True(v.IsLoaded);
    }

    /// <summary>
    /// The first case has no settings file, the second a word where a number belongs, which must be
    /// reported with file and line. In both, a later load fails in the ordinary way and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(null, "missing settings file")]
    [InlineData("primary: { loadDelay: soon }", "ads.yaml:1:")]
    public void A_missing_or_malformed_configuration_is_reported_and_nothing_fills(string? config, string problem)
    {
        using var r = new Rig(config);
        var v = r.RewardedVideo();
        v.Load();
        r.W.Run(1.1f);
        Assert.Contains(r.W.Errors, e => e.Contains(problem, StringComparison.Ordinal));
        Assert.Equal(["failed: No placement id"], r.Events);
    }
}
