/*
 * Runs the yard scene without a screen and checks which ad service answers a request for an
 * interstitial or a revive video, and what that answer does to the player. A test builds a world
 * with chosen services filling, lets it run so that ads can load, asks through the ad object or
 * the creature's offer, and then reads the overlay, the log lines and the saved counters. The
 * tests advance time themselves through Step and Run, so an effect that lands in a later frame has
 * to be stepped to before it is asserted. CaughtTests uses the button lookup as well.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Game.Tests.Enemy;

namespace Lockhouse.Game.Tests.Ads;

public class AdTests
{
    /// <summary>A button of the advertisement overlay, or null while no advertisement is on screen.</summary>
    internal static SceneObject? Button(EnemyWorld y, string name) => y.W.Scene.FindByPath("/AdOverlay/" + name);

    /// <summary>
    /// Checks that the button is active before clicking, so a test that comes too early fails with
    /// the button's name instead of clicking something the player could not see.
    /// </summary>
    internal static void Press(EnemyWorld y, string name)
    {
        var b = Button(y, name);
        Assert.True(b is { ActiveSelf: true }, $"the overlay's {name} button is not shown");
        b!.GetComponent<Button>()!.Click();
    }

    /// <summary>
    /// Gives null both when nothing is on screen and when the presenter is not the UI one, so a
    /// null result proves an empty screen only where the UI presenter is in use.
    /// </summary>
    private static AdPresentation? OnScreen(EnemyWorld y) => (y.W.Host.GetService<AdServices>().Presenter as UiAdPresenter)?.Current;

    /// <summary>
    /// Counts whole-line matches in a log that keeps growing, so callers compare with an earlier
    /// count to tell a new showing from an old one.
    /// </summary>
    private static int Count(EnemyWorld y, string line) => y.W.Lines.Count(l => l == line);

    /// <summary>
    /// The player stands about 17 units from the origin, so no catch gets in the way of the ads.
    /// The extra scene files let a test load another scene by name.
    /// </summary>
    private static EnemyWorld Yard(string ads) =>
        new(new EnemyWorld.Setup { Player = new Vector3(12, 0, -12), AdsYaml = ads }, files: CaughtTests.Scenes);

    [Theory]
    [InlineData(true, true, "primary", "secondary")]
    [InlineData(true, false, "primary", "none")]
    [InlineData(false, true, "secondary", "none")]
    [InlineData(false, false, "none", "none")]
    public void An_interstitial_comes_from_the_primary_service_and_falls_back_to_the_secondary_one(bool primary, bool secondary, string first, string second)
    {
        using var y = Yard(EnemyWorld.AdsConfig(primary, secondary));
        // One second for the services to load their first ads; a request made before that would
        // find nothing ready.
        y.W.Run(1f);
        // Steps two frames, then names the service whose log count rose above the count passed in.
        // The second request passes the counts taken after the first one, so the first showing is
        // not reported twice.
        string Shown(int impressions, int openings)
        {
            y.W.Step(2);
            if (Count(y, "Interstitial ad logged impression.") > impressions) return "primary";
            if (Count(y, "HandleInterstitialOpened event received") > openings) return "secondary";
            return "none";
        }

        y.Ads.ShowInterstitialPrimary();
        Assert.Equal(first, Shown(0, 0));
        Assert.Equal(first != "none", OnScreen(y) is { Kind: AdKind.Interstitial });
        Assert.Contains(first == "primary" ? "Ad Shown Interstitial. Click load to request an ad." : "Ad not loaded. Click load to request an ad.", y.W.Lines);

        // At once again: the next primary interstitial is still loading.
        int impressions = Count(y, "Interstitial ad logged impression."), openings = Count(y, "HandleInterstitialOpened event received");
        y.Ads.ShowInterstitialPrimary();
        // With both services filling, the first request uses the primary ad and the second falls
        // to the secondary one. With the secondary alone, the first request uses up its ad and the
        // second finds nothing.
        Assert.Equal(second, Shown(impressions, openings));
        if (second == "none") Assert.Contains("Interstitial is not ready yet", y.W.Lines);

        // Closed after its time, the secondary one says so.
        if (first == "secondary" || second == "secondary")
        {
            // In the row where both services were shown, a single press on Close must still leave
            // the screen empty, as the null check below asserts.
            y.W.Run(2.1f);
            Press(y, "Close");
            y.W.Step(2);
            Assert.Contains("HandleInterstitialClosed event received", y.W.Lines);
            Assert.Null(OnScreen(y));
        }
    }

    [Theory]
    [InlineData(true, true, "primary")]
    [InlineData(true, false, "primary")]
    [InlineData(false, true, "video")]
    [InlineData(false, false, "failure")]
    public void The_revive_video_comes_from_the_primary_service_then_the_video_service_then_the_failure_panel(bool primary, bool video, string expected)
    {
        // The secondary interstitial service fills in all four rows, so the last row also proves
        // that it is no source for a revive video.
        using var y = CaughtTests.Caught(ads: EnemyWorld.AdsConfig(primary, true, video));
        Assert.True(y.StepUntil(() => y.Panel("WatchVideo").ActiveSelf, 6f));
        y.Enemy.OnWatchVideoBtn();
        y.W.Step();
        // Game time stands still from here on, yet the overlay has to go on counting: its buttons
        // appear during the runs below while the time scale is 0.
        Assert.Equal(0f, y.Clock.TimeScale);
        switch (expected)
        {
            case "primary":
                Assert.Equal(AdKind.RewardedVideo, OnScreen(y)!.Kind);
                // Brackets the length of the rewarded video: after about 2.9 seconds neither
                // button may show and the player is still caught, and 0.2 seconds later Close must
                // be there.
                y.W.Run(2.9f);
                Assert.False(Button(y, "Skip")!.ActiveSelf);
                Assert.False(Button(y, "Close")!.ActiveSelf);
                Assert.True(y.Fpc.isCaught, "no reward before the video has run");
                y.W.Run(0.2f);
                Press(y, "Close");
                break;
            case "video":
                Assert.Equal(AdKind.Video, OnScreen(y)!.Kind);
                y.W.Run(1.1f);
                Press(y, "Skip"); // a skipped video revives too
                break;
            default:
                Assert.True(y.W.Find("/Canvas/FailurePanel").ActiveSelf);
                Assert.Equal(0, y.Prefs.GetInt("PlayerWatchedVideo"));
                Assert.Contains("Show Failure Panel.", y.W.Lines);
                // A further second must change nothing: the game stays frozen and the player
                // caught until the panel is answered. The return skips the revive checks, which
                // hold for the other outcomes.
                y.W.Run(1f);
                Assert.Equal(0f, y.Clock.TimeScale);
                Assert.True(y.Fpc.isCaught);
                return;
        }
        y.W.Step(2);
        Assert.Null(OnScreen(y));
        Assert.False(y.Fpc.isCaught);
        Assert.Equal(1f, y.Clock.TimeScale);
        Assert.Equal(1, y.Prefs.GetInt("PlayerWatchedVideo"));
        // Caught stores a DeadCount of 2, so 1 here means that the revive took exactly one day.
        y.W.Run(2.1f);
        Assert.Equal(1, y.Prefs.GetInt("DeadCount"));
    }

    [Fact]
    public void A_revive_video_that_ends_after_its_level_was_left_revives_nobody_and_throws_nothing()
    {
        // Only the video service fills, so the result comes through the level's own callback.
        using var y = CaughtTests.Caught(ads: EnemyWorld.AdsConfig(primary: false, secondary: true, video: true));
        Assert.True(y.StepUntil(() => y.Panel("WatchVideo").ActiveSelf, 6f));
        y.Enemy.OnWatchVideoBtn();
        y.W.Step();
        Assert.Equal(AdKind.Video, OnScreen(y)!.Kind);

        // The level is left while the video plays; the overlay follows into the next scene.
        y.W.Host.Scenes.LoadScene("MainMenu");
        y.W.Step(2);
        var menu = y.W.Host.ActiveScene!;
        Assert.Equal("MainMenu", menu.Name);
        // Long enough for the video to end in the menu. The button is then looked up in the menu
        // scene itself, which proves that the overlay moved there.
        y.W.Run(3.1f);
        var close = menu.FindByPath("/AdOverlay/Close");
        Assert.True(close is { ActiveSelf: true }, "the overlay did not follow into the next scene");
        close!.GetComponent<Button>()!.Click();
        y.W.Step(2);
        Assert.Null(OnScreen(y));
        Assert.Equal(0, y.W.Host.ExceptionCount);
        // The closed video reports back to a level that is gone, so no revive may be recorded and
        // no exception counted.
        Assert.Equal(0, y.Prefs.GetInt("PlayerWatchedVideo"));
    }

    [Fact]
    public void Clicking_the_revive_video_and_watching_it_through_revives_once_and_costs_one_day()
    {
        using var y = CaughtTests.Caught();
        Assert.True(y.StepUntil(() => y.Panel("WatchVideo").ActiveSelf, 6f));
        y.Enemy.OnWatchVideoBtn();
        y.W.Run(1f);
        Press(y, "Poster");
        y.W.Step(2);
        Assert.Contains("RewardedVideo ad clicked.", y.W.Lines);
        Assert.Equal(new Uri("https://example.org/next"), Assert.Single(((HeadlessPlatform)y.W.Host.App.Platform).OpenedLinks));
        // The click opens the link but gives no reward; the player stays caught until the video
        // has ended and Close is pressed.
        Assert.False(y.Fpc.isCaught);
        y.W.Run(2.2f);
        Press(y, "Close");
        y.W.Step(2);
        Assert.Contains("RewardedVideo ad logged impression.", y.W.Lines);
        y.W.Run(3f);
        // A second reward, from the click or from the close, would log another count line, take
        // DeadCount from 2 down to 0 and relocate the creature again, which logs "here Creature"
        // once more.
        Assert.Single(y.W.Lines, l => l.StartsWith("deadCount is = ", StringComparison.Ordinal));
        Assert.Equal(1, y.Prefs.GetInt("DeadCount"));
        Assert.Single(y.W.Lines, l => l == "here Creature");
    }

    [Fact]
    public void The_failure_panel_asks_again_with_Try_Again_and_declines_with_Give_Up()
    {
        // Asked for before anything has loaded: the panel. Asked again once the videos are in: the video.
        using (var y = CaughtTests.Caught())
        {
            y.Enemy.OnWatchVideoBtn();
            y.W.Step();
            Assert.True(y.W.Find("/Canvas/FailurePanel").ActiveSelf);
            y.W.Run(1f);
            y.Ads.OnRetryVideo();
            y.W.Step();
            Assert.False(y.W.Find("/Canvas/FailurePanel").ActiveSelf);
            Assert.Equal(AdKind.RewardedVideo, OnScreen(y)!.Kind);
            y.W.Run(3.1f);
            Press(y, "Close");
            y.W.Step(2);
            Assert.False(y.Fpc.isCaught);
            Assert.Equal(1f, y.Clock.TimeScale);
        }
        using (var y = CaughtTests.Caught(ads: EnemyWorld.AdsConfig(false, false, false)))
        {
            Assert.True(y.StepUntil(() => y.Panel("WatchVideo").ActiveSelf, 6f));
            y.Enemy.OnWatchVideoBtn();
            y.Ads.OnRetryVideo();
            // Two lines, one for the first request and one for the retry: with no service filling,
            // asking again leads back to the same panel.
            Assert.Equal(2, Count(y, "Show Failure Panel."));
            y.Ads.OnGiveUp();
            Assert.False(y.W.Find("/Canvas/FailurePanel").ActiveSelf);
            Assert.True(y.Panel("YouDied").ActiveSelf);
            Assert.False(y.Panel("WatchVideo").ActiveSelf);
            Assert.Equal(1f, y.Clock.TimeScale);
        }
    }

    [Fact]
    public void With_no_fill_forced_every_service_fails_and_the_revive_goes_to_the_failure_panel()
    {
        using var y = Yard(EnemyWorld.AdsConfig());
        // Set after the first scene has loaded its ads, so it takes effect with the requests that
        // the scene loaded next makes.
        y.W.Host.GetService<AdServices>().ForceNoFill = true;
        // The front of the next scene initialises and preloads again.
        y.W.Host.Scenes.LoadScene("Test");
        y.W.Step();
        y.W.Run(1f);
        Assert.Contains("Interstitial ad failed to load with error: No fill", y.W.Lines);
        Assert.Contains("RewardedVideo ad failed to load with error: No fill", y.W.Lines);
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: No fill", y.W.Lines);
        y.Ads.ShowInterstitialPrimary();
        Assert.Contains("Interstitial is not ready yet", y.W.Lines);
        y.Ads.ShowRewaredVideoAD();
        Assert.True(y.W.Find("/Canvas/FailurePanel").ActiveSelf);
        Assert.Null(OnScreen(y));
    }
}
