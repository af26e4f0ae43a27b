/*
 * Tests the level's interface on a small canvas: the starting message, the black cover with the
 * days left, pausing, and the way back to the main menu. World builds the scene and stores the
 * preferences before the first step, since the components read them as the scene runs. A
 * DelayedEvent calls BlackOut after 1.5 s, which starts both fades, so the waits in the tests are
 * counted from that moment.
 */
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

public class InGamePanelTests
{
    /// <summary>
    /// Enemy Text starts active and Ghost Text inactive, so a swap is visible as a change of both.
    /// The days text stays inactive until the fade-in shows it.
    /// </summary>
    private const string Yaml = """
        objects:
          - name: Canvas
            components:
              - { type: Canvas }
              - { type: GPUI, enemyModeStartingTxt: /Canvas/Enemy Text, ghostModeStartingTxt: /Canvas/Ghost Text, ads: /Ads }
              - { type: BlackOutImage, blackout: /Canvas/Blackout, remainingDaysText: /Canvas/Days, remaingDays: /Canvas/Days }
              - type: DelayedEvent
                delay: 1.5
                onElapsed: [{ target: /Canvas, component: BlackOutImage, method: BlackOut, arg: /Canvas/Blackout }]
            children:
              - { name: Enemy Text, components: [{ type: Text, text: "enemy" }] }
              - { name: Ghost Text, active: false, components: [{ type: Text, text: "ghost" }] }
              - { name: Blackout, components: [{ type: Image, color: [0, 0, 0, 1] }] }
              - { name: Days, active: false, components: [{ type: Text }] }
          - name: Ads
            components: [{ type: AdNetworkScript }]
        """;

    /// <summary>
    /// A null argument leaves its key unset, which is not the same as storing 0: the tests use it
    /// to reach the fallback values.
    /// </summary>
    private static TestWorld World(int? enemyOn = null, int? deadCount = null, int? difficulty = null)
    {
        var w = GameWorld.Scene(Yaml, ["config/ads.yaml", "sprites/ad_poster.yaml"]);
        if (enemyOn is { } e) w.Host.Prefs.SetInt("EnemyOn", e);
        if (difficulty is { } level) w.Host.Prefs.SetInt("Difficulty", level);
        if (deadCount is { } d) w.Host.Prefs.SetInt("DeadCount", d);
        // Starts the cover at an alpha that no test expects, so a later reading of 1 proves that
        // the components set it.
        w.Get<Image>("/Canvas/Blackout").SetAlpha(0.3f);
        return w;
    }

    /// <summary>
    /// An unset key counts as ghost mode, just as 0 does. Both 1 and 2 keep the texts as the scene
    /// has them.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(2, true, false)]
    public void Ghost_mode_swaps_the_starting_message_and_any_other_value_leaves_the_scene_as_it_is(int? enemyOn, bool enemyText, bool ghostText)
    {
        using var w = World(enemyOn);
        w.Step();
        Assert.Equal(enemyText, w.Find("/Canvas/Enemy Text").ActiveSelf);
        Assert.Equal(ghostText, w.Find("/Canvas/Ghost Text").ActiveSelf);
    }

    /// <summary>
    /// A stored count is written as it is, even below zero, and wins over the difficulty: the last
    /// row has difficulty 0, which alone would give 3 days, yet shows the stored 1.
    /// </summary>
    [Theory]
    [InlineData(2, "You Have 2 Days Left")]
    [InlineData(1, "You Have 1 Days Left")]
    [InlineData(0, "You Have 0 Days Left")]
    [InlineData(-1, "You Have -1 Days Left")]
    // Never stored (the level started without the menu, with only "EnemyOn" in the data folder): the difficulty's days.
    [InlineData(null, "You Have 2 Days Left")]
    [InlineData(null, "You Have 3 Days Left", 0)]
    [InlineData(null, "You Have 1 Days Left", 2)]
    [InlineData(1, "You Have 1 Days Left", 0)]
    public void The_fade_in_writes_the_days_left_for_any_number(int? deadCount, string message, int? difficulty = null)
    {
        using var w = World(enemyOn: 1, deadCount: deadCount, difficulty: difficulty);
        w.Step();
        Assert.Equal(1f, w.Get<Image>("/Canvas/Blackout").Alpha);
        // Just past the 1.5 s delay, so the fade-in has been called.
        w.Seconds(1.6f);
        Assert.True(w.Find("/Canvas/Days").ActiveSelf);
        Assert.Equal(message, w.Get<Text>("/Canvas/Days").text);
    }

    [Fact]
    public void A_fade_in_due_while_the_interface_is_hidden_waits_until_it_shows()
    {
        // In the window a slow first frame can put the fade-in's timer ahead of the opening's hand-over.
        using var w = World(deadCount: 2);
        w.Step();
        w.Find("Canvas").SetActive(false);
        // The timer runs out at 1.5 s, while the canvas is hidden.
        w.Seconds(1.7f);
        w.Find("Canvas").SetActive(true);
        w.Step();
        Assert.True(w.Find("/Canvas/Days").ActiveSelf);
        Assert.InRange(w.Get<Text>("/Canvas/Days").Alpha, 0.95f, 1f);
        // Had the fade begun when it was due, 0.2 s of its 2 s would be gone and the cover would
        // stand near 0.9, outside this range.
        Assert.InRange(w.Get<Image>("/Canvas/Blackout").Alpha, 0.95f, 1f);
        w.Seconds(1f);
        Assert.InRange(w.Get<Image>("/Canvas/Blackout").Alpha, 0.45f, 0.55f);
    }

    [Fact]
    public void The_scene_and_the_days_fade_in_over_2_and_5_seconds_and_a_pause_holds_both()
    {
        using var w = World(deadCount: 2);
        var blackout = w.Get<Image>("/Canvas/Blackout");
        var days = w.Get<Text>("/Canvas/Days");
        var panel = w.Get<GPUI>("Canvas");
        w.Seconds(1.4f);
        Assert.Equal(1f, blackout.Alpha);      // the delayed fade-in has not come yet
        w.Seconds(0.1f + 1f);                  // 1 s into the fades
        // One second in, the 2 s fade is at 1 - 1/2 = 0.5 and the 5 s fade at 1 - 1/5 = 0.8.
        Assert.InRange(blackout.Alpha, 0.45f, 0.55f);
        Assert.InRange(days.Alpha, 0.78f, 0.82f);
        panel.OnPause();
        Assert.Equal(0f, w.Host.Clock.TimeScale);
        // Long enough to finish the cover's fade if it ignored the pause.
        w.Seconds(3f);
        Assert.InRange(blackout.Alpha, 0.45f, 0.55f);
        Assert.InRange(days.Alpha, 0.78f, 0.82f);
        panel.OnResume();
        // The fades have now run 2.1 s: the cover has stopped at 0 and the days are at 1 - 2.1/5 =
        // 0.58.
        w.Seconds(1.1f);
        Assert.Equal(0f, blackout.Alpha);
        Assert.InRange(days.Alpha, 0.55f, 0.6f);
        w.Seconds(3f);
        Assert.Equal(0f, days.Alpha);
    }

    [Fact]
    public void The_main_menu_button_from_a_pause_lets_time_run_again_and_shows_an_interstitial()
    {
        using var w = World();
        w.Seconds(2f);                         // the advertisements have loaded
        var panel = w.Get<GPUI>("Canvas");
        panel.OnPause();
        w.Step();
        panel.OnMainMenu();
        // Read before the next step, so OnMainMenu itself must restore the time scale that the
        // pause set to 0.
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        w.Step();
        Assert.Contains("Ad Shown Interstitial. Click load to request an ad.", w.Lines);
        // The log line alone would not show that anything appeared, so the overlay must also be
        // found in the scene.
        Assert.NotNull(w.Scene.FindByPath(UiAdPresenter.OverlayName));
    }
}
