/*
 * Plays the house level through key presses and checks that a key pressed while an advertisement
 * is up reaches the overlay and nothing beneath it. Both tests bring up an ad over a screen that
 * has its own meaning for Enter, press the key, and look for side effects in panels, scene and
 * log. Each then closes the ad by key and checks what follows.
 */
using Lockhouse.Engine;
using Lockhouse.Game.Tests.Enemy;

namespace Lockhouse.Game.Tests.Ads;

/// <summary>Keys on the advertisement overlay act on it alone, never on the panels and menus under it.</summary>
public class ModalShortcutTests
{
    private static AdPresentation? OnScreen(HouseRun h) => (h.Host.GetService<AdServices>().Presenter as UiAdPresenter)?.Current;

    [Fact]
    public void During_the_revive_video_the_offers_yes_and_no_reach_nothing_under_it_and_the_video_still_revives()
    {
        using var h = new HouseRun();
        Assert.True(h.StepUntil(() => h.Fpc.isCaught, 150f), "caught within two and a half minutes");
        Assert.True(h.StepUntil(() => h.Panel("Watch Video").ActiveSelf, 6f));
        // The stick went away at the catch, and its knob with it.
        Assert.DoesNotContain(h.Find("/Canvas/Controls/Joystick/Knob").GetComponent<Image>()!, h.Scene.UI.Graphics);
        h.Press(Key.Enter);
        var video = OnScreen(h);
        Assert.Equal(AdKind.RewardedVideo, video?.Kind);
        // Marks the end of the log, so that the check below sees just the lines written after the
        // two stray key presses.
        int lines = h.Lines.Count;

        // Enter would accept the offer again and Backspace would decline it. The same presentation
        // object must stay on screen, so a restarted video fails too.
        h.Press(Key.Enter);
        h.Press(Key.Backspace);
        h.Step(10);
        Assert.Same(video, OnScreen(h));
        Assert.False(h.Panel("You Died").ActiveSelf);
        Assert.DoesNotContain(h.Lines.Skip(lines), l => l.Contains("video", StringComparison.OrdinalIgnoreCase) && !l.Contains("Reward", StringComparison.Ordinal));

        Assert.True(h.StepUntil(() => h.Scene.FindByPath("/AdOverlay/Close") is { ActiveInHierarchy: true }, 40f), "the video ran to its end");
        h.Press(Key.Enter);
        h.Step(2);
        Assert.Null(OnScreen(h));
        Assert.False(h.Fpc.isCaught);
        Assert.False(h.Panel("You Died").ActiveSelf);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Enter_on_the_interstitials_Close_does_not_also_press_Play_in_the_menu_that_came_up()
    {
        using var h = new HouseRun(enemyOn: 0);
        h.Run(23f);
        h.Press(Key.Escape);
        Assert.True(h.Find("/Canvas/Pause Panel").ActiveSelf);
        h.Press(Key.M);
        Assert.True(h.StepUntil(() => h.Scene.Name == "MainMenu" && h.Scene.FindByPath("/AdOverlay/Close") is { ActiveInHierarchy: true }, 30f),
            $"the menu with the interstitial's Close on it (scene {h.Scene.Name})");
        // Kept to compare by reference: if Enter also reached Play, three seconds later another
        // scene would be active, even one of the same name.
        var menu = h.Scene;

        h.Press(Key.Enter);
        h.Run(3f);
        Assert.Null(OnScreen(h));
        Assert.Same(menu, h.Scene);

        // With the overlay gone, Enter is the menu's Play again.
        h.Press(Key.Enter);
        Assert.True(h.StepUntil(() => h.Scene.Name == "House", 30f), "Enter plays from the menu");
        Assert.Empty(h.Errors);
    }
}
