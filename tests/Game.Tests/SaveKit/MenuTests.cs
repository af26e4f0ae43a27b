/*
 * Drives the menu on "/Main Camera" in a headless world and checks what it does to panels,
 * sliders, stored preferences, audio, screen and cursor. Option values pass from the preference
 * file to the sliders and settings when the level starts, and go back only through SaveOptions, so
 * tests that need stored values write and flush them before KitWorld.StartLevel. Handlers such as
 * OnOptions are called directly, while Escape and the clock are seen through w.Step, which runs
 * frames. Tests build their own world and dispose it with using, and the preference folders are
 * named with a fresh Guid, so no state passes between them.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.SaveKit;

public class MenuTests
{
    /// <summary>
    /// An argument left null leaves its key out of the store, which is different from storing 0: a
    /// missing key means the player made no choice, while a stored 0 picks the smallest full-screen
    /// size. The caller owns the returned world and must dispose it.
    /// </summary>
    private static TestWorld WithOptions(HeadlessPlatform platform, float? sound = null, float? graphics = null, float? resolution = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-kit-" + Guid.NewGuid().ToString("N"));
        var prefs = new PreferenceStore(data);
        if (sound is { } s) prefs.SetFloat("SliderSound", s);
        if (graphics is { } g) prefs.SetFloat("SliderGraph", g);
        if (resolution is { } r) prefs.SetFloat("SliderResolut", r);
        // The level is given only the folder path, so the values have to be on disk before
        // StartLevel reads them.
        prefs.Flush();
        return KitWorld.StartLevel(data, platform: platform);
    }

    [Fact]
    public void A_fresh_install_keeps_the_volume_quality_and_window_and_only_a_moved_slider_is_stored()
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-kit-" + Guid.NewGuid().ToString("N"));
        var prefs = new PreferenceStore(data);
        prefs.SetFloat(PlayerSettings.MasterVolumeKey, 0.6f);
        prefs.Flush();
        var platform = new HeadlessPlatform();
        using var w = KitWorld.StartLevel(data, platform: platform);
        // The starting quality is taken as a baseline instead of a fixed number, because this test
        // only cares that saving leaves it alone.
        int quality = w.Host.App.QualityLevel;
        Assert.Equal(0.6f, w.Host.Audio.Volume);
        Assert.Equal((1280, 720, false), (platform.ScreenWidth, platform.ScreenHeight, platform.FullScreen));
        Assert.Equal(0.6f, w.Get<Slider>("/Canvas/Options/Sound").value);
        // Slider value 1 is the one that stands for 1280x720, so it matches the window that is
        // already open, although the window stays windowed.
        Assert.Equal(1f, w.Get<Slider>("/Canvas/Options/Resolution").value);

        // Saving the options untouched stores nothing and changes nothing.
        var menu = w.Get<Menu>("/Main Camera");
        menu.OnOptions();
        menu.SaveOptions();
        w.Step();
        Assert.False(w.Host.Prefs.HasKey("SliderSound") || w.Host.Prefs.HasKey("SliderGraph") || w.Host.Prefs.HasKey("SliderResolut"));
        Assert.Equal((0.6f, quality), (w.Host.Audio.Volume, w.Host.App.QualityLevel));
        Assert.Equal((1280, 720, false), (platform.ScreenWidth, platform.ScreenHeight, platform.FullScreen));

        // A moved slider is the player's choice: only that one is stored and applied.
        menu.OnOptions();
        // Graphics and Resolution are left where they are. If SaveOptions stored them too,
        // resolution value 1 would turn the 1280x720 window into a full-screen one, which the last
        // assertion would catch.
        w.Get<Slider>("/Canvas/Options/Sound").value = 0.3f;
        menu.SaveOptions();
        w.Step();
        Assert.Equal(0.3f, w.Host.Audio.Volume);
        Assert.Equal(0.3f, w.Host.Prefs.GetFloat("SliderSound"));
        // The sound choice goes under two keys, its slider key and the master volume key, and both
        // must hold the same value after a save.
        Assert.Equal(0.3f, w.Host.Prefs.GetFloat(PlayerSettings.MasterVolumeKey));
        Assert.False(w.Host.Prefs.HasKey("SliderResolut"));
        Assert.Equal((1280, 720, false), (platform.ScreenWidth, platform.ScreenHeight, platform.FullScreen));
    }

    /// <summary>
    /// The level is the stored value plus 1, rounded with ties going to the even number. So 0.5 and
    /// 1.5 both give 2 (from 1.5 and 2.5), where rounding ties upward would give 2 and 3. The value
    /// 1.4 is the case without a tie: 2.4 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 2)]    // 1.5 rounds to the even 2
    [InlineData(1.5f, 2)]    // 2.5 rounds to the even 2
    [InlineData(2.5f, 4)]    // 3.5 rounds to the even 4
    [InlineData(-0.5f, 0)]   // 0.5 rounds to the even 0
    [InlineData(1.4f, 2)]
    public void The_quality_level_is_the_graphics_value_plus_1_rounded_half_to_even(float stored, int level)
    {
        using var w = WithOptions(new HeadlessPlatform(), graphics: stored);
        Assert.Equal(level, w.Host.App.QualityLevel);
    }

    /// <summary>
    /// Only the exact values 0, 1, 2 and 3 pick a size. 1.5 is not rounded to a neighbour, and 4
    /// and -1 are not clamped to the ends; all three leave the screen as it was.
    /// </summary>
    [Theory]
    [InlineData(0f, 800, 600, true)]
    [InlineData(1f, 1280, 720, true)]
    [InlineData(2f, 1600, 900, true)]
    [InlineData(3f, 1920, 1080, true)]
    [InlineData(1.5f, 1024, 768, false)]
    [InlineData(4f, 1024, 768, false)]
    [InlineData(-1f, 1024, 768, false)]
    public void The_resolution_value_picks_one_of_four_full_screen_sizes_and_any_other_value_changes_nothing(float stored, int width, int height, bool full)
    {
        var platform = new HeadlessPlatform();
        // 1024x768 in a window is none of the four sizes, so an untouched screen can be told from
        // a chosen one. It must be set before the level starts, since that is when the stored
        // value is applied.
        platform.SetResolution(1024, 768, false);
        using var w = WithOptions(platform, resolution: stored);
        Assert.Equal((width, height, full), (platform.ScreenWidth, platform.ScreenHeight, platform.FullScreen));
    }

    [Fact]
    public void Saving_the_options_stores_the_sliders_applies_them_and_returns_to_the_main_panel()
    {
        var platform = new HeadlessPlatform();
        // Resolution 3 makes the screen 1920x1080 at start, which is the width checked again
        // before the save.
        using var w = WithOptions(platform, sound: 0.25f, graphics: 1f, resolution: 3f);
        Assert.Equal(0.25f, w.Get<Slider>("/Canvas/Options/Sound").value);
        Assert.Equal(0.25f, w.Host.Audio.Volume);
        var menu = w.Get<Menu>("/Main Camera");
        menu.OnOptions();
        Assert.False(w.Find("/Canvas/Main").ActiveSelf);
        Assert.True(w.Find("/Canvas/Options").ActiveSelf);

        // Moving the sliders changes nothing until Save.
        w.Get<Slider>("/Canvas/Options/Sound").value = 0.75f;
        w.Get<Slider>("/Canvas/Options/Graphics").value = 3f;
        w.Get<Slider>("/Canvas/Options/Resolution").value = 2f;
        // The highlight is moved off its home position so that the later check for zero proves the
        // save put it back.
        w.Get<Image>("/Canvas/Main/Highlight").RectTransform.anchoredPosition = new Vector2(0f, -56f);
        // A frame is run here so that code reacting to slider values on update would have its
        // chance to change the volume or the screen too early.
        w.Step();
        Assert.Equal(0.25f, w.Host.Audio.Volume);
        Assert.Equal(1920, platform.ScreenWidth);

        menu.SaveOptions();
        Assert.Equal(0.75f, w.Host.Prefs.GetFloat("SliderSound"));
        Assert.Equal(3f, w.Host.Prefs.GetFloat("SliderGraph"));
        Assert.Equal(2f, w.Host.Prefs.GetFloat("SliderResolut"));
        Assert.Equal(0.75f, w.Host.Audio.Volume);
        // Graphics value 3 plus 1 gives level 4, by the same rule as at start.
        Assert.Equal(4, w.Host.App.QualityLevel);
        Assert.Equal((1600, 900), (platform.ScreenWidth, platform.ScreenHeight));
        Assert.Equal(Vector2.Zero, w.Get<Image>("/Canvas/Main/Highlight").RectTransform.anchoredPosition);
        Assert.True(w.Find("/Canvas/Main").ActiveSelf);
        Assert.False(w.Find("/Canvas/Options").ActiveSelf);
    }

    /// <summary>
    /// The hour and minute are written as plain numbers joined by a colon, so 8 and 5 give "8:5"
    /// and midnight gives "0:0". The time also carries 30 seconds, which must not show.
    /// </summary>
    [Theory]
    [InlineData(8, 5, "8:5")]
    [InlineData(20, 9, "20:9")]
    [InlineData(0, 0, "0:0")]
    [InlineData(23, 59, "23:59")]
    public void The_clock_shows_the_local_hour_and_minute_without_leading_zeros(int hour, int minute, string shown)
    {
        using var w = KitWorld.StartLevel(now: new DateTime(2026, 12, 24, hour, minute, 30));
        Assert.Equal(shown, w.Get<Text>("/Canvas/Clock").text);
    }

    [Fact]
    public void The_clock_follows_the_minutes()
    {
        // One second before the minute turns, so adding a single second gives 8:06:00 and the text
        // has to change from "8:5" to "8:6".
        var now = new DateTime(2026, 12, 24, 8, 5, 59);
        using var w = KitWorld.StartLevel(now: now);
        // The lambda adds to the fixed start time, so repeated reads within the frame give the
        // same moment.
        w.Host.GetService<LocalClock>().Now = () => now.AddSeconds(1);
        w.Step();
        Assert.Equal("8:6", w.Get<Text>("/Canvas/Clock").text);
    }

    [Fact]
    public void Credits_open_and_close_the_highlight_returns_home_and_entries_pull_the_highlights()
    {
        using var w = KitWorld.StartLevel(menuOpen: true);
        var menu = w.Get<Menu>("/Main Camera");
        var audio = w.Get<AudioSource>("/Main Camera");
        var frame = w.Get<Image>("/Canvas/Main/Highlight").RectTransform;

        // The handler takes the entry's Text and moves the highlight for it. The hover sound can
        // be checked afterwards because the source keeps its clip assigned; OnCredits later
        // replaces it with the click.
        menu.OnObvodka(w.Get<Text>("/Canvas/Main/Options Entry"));
        Assert.Equal(new Vector2(0f, -56f), frame.anchoredPosition);
        Assert.Equal("sounds/hover", audio.clip?.Name);
        menu.OnObvodka2(w.Get<Text>("/Canvas/Options/Save Entry"));
        Assert.Equal(new Vector2(0f, -120f), w.Get<Image>("/Canvas/Options/Highlight 2").RectTransform.anchoredPosition);

        menu.OnCredits();
        Assert.Equal("sounds/click", audio.clip?.Name);
        Assert.True(w.Find("/Canvas/Credits").ActiveSelf);
        Assert.False(w.Find("/Canvas/Main").ActiveSelf);
        menu.OnExitCredits();
        Assert.Equal(Vector2.Zero, frame.anchoredPosition);
        Assert.False(w.Find("/Canvas/Credits").ActiveSelf);
        Assert.True(w.Find("/Canvas/Main").ActiveSelf);
    }

    [Fact]
    public void A_new_game_shows_the_loading_panel_and_the_bar_grows_with_the_load_to_722()
    {
        using var w = KitWorld.StartLevel(menuOpen: true);
        w.Get<Menu>("/Main Camera").OnSaveLoad();
        w.Get<Menu>("/Main Camera").OnLoadLevel();
        foreach (var panel in new[] { "Main", "Slots", "Credits", "Options" }) Assert.False(w.Find("/Canvas/" + panel).ActiveSelf);
        Assert.True(w.Find("/Canvas/Loading").ActiveSelf);
        Assert.True(w.Find("/Canvas/Fone").ActiveSelf);
        // The bar and the starting scene are fetched before the loop because the load replaces the
        // scene they belong to.
        var loader = w.Get<LoadScene>("/Main Camera");
        Assert.True(loader.isLoading);
        var bar = w.Get<Image>("/Canvas/Loading/Bar").RectTransform;
        var widths = new List<float>();
        var before = w.Scene;
        // The limit of 10 frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 10 && ReferenceEquals(before, w.Host.ActiveScene); i++)
        {
            w.Step();
            // The width is 722 times the reported progress: 0.1 gives 72.2 and 0.9 gives 649.8.
            // The scene switches during the third step, so the last width is read from the old bar
            // and no full 722 is seen.
            widths.Add(bar.sizeDelta.X);
        }
        Assert.NotSame(before, w.Host.ActiveScene);
        // The load reports 0 before it begins, 0.1 in its first frame, 0.9 once the scene is built; the switch comes at 1.
        Assert.Equal([0f, 72.2f, 649.8f], widths.Select(x => MathF.Round(x, 3)));
        Assert.Equal(8f, bar.sizeDelta.Y);
    }

    [Fact]
    public void Exit_plays_the_click_and_quits()
    {
        using var w = KitWorld.StartLevel(menuOpen: true);
        // Quitting only raises a flag on the host, so the world is still there to be asked for its
        // last clip.
        w.Get<Menu>("/Main Camera").OnExit();
        Assert.True(w.Host.QuitRequested);
        Assert.Equal("sounds/click", w.Get<AudioSource>("/Main Camera").clip?.Name);
    }

    [Fact]
    public void Escape_twice_opens_the_menu_on_its_main_panel_with_the_cursor_and_closes_it_again()
    {
        var input = TestInput.WithMouse(640f, 360f);
        var platform = new HeadlessPlatform();
        using var w = KitWorld.StartLevel(input: input, platform: platform);
        Assert.False(platform.CursorVisible);
        // The panels are put in the wrong state while the menu is closed, so opening it has to
        // reset them and the highlight instead of showing what was left.
        w.Find("/Canvas/Options").SetActive(true);
        w.Find("/Canvas/Main").SetActive(false);
        w.Get<Image>("/Canvas/Main/Highlight").RectTransform.anchoredPosition = new Vector2(0f, -112f);

        input.Held.Add(Key.Escape);
        w.Step();
        // The key is let go for a frame so that the next Escape counts as a new press; holding it
        // on would not be a second one.
        input.Held.Clear();
        w.Step();
        Assert.True(w.Find("/Canvas").ActiveSelf);
        Assert.True(w.Find("/Canvas/Main").ActiveSelf);
        foreach (var panel in new[] { "Options", "Credits", "Slots" }) Assert.False(w.Find("/Canvas/" + panel).ActiveSelf);
        Assert.Equal(Vector2.Zero, w.Get<Image>("/Canvas/Main/Highlight").RectTransform.anchoredPosition);
        Assert.True(platform.CursorVisible);
        Assert.False(platform.CursorLocked);

        input.Held.Add(Key.Escape);
        w.Step();
        input.Held.Clear();
        w.Step();
        Assert.False(w.Find("/Canvas").ActiveSelf);
        Assert.False(platform.CursorVisible);
    }

    [Fact]
    public void A_menu_that_starts_open_keeps_the_cursor_visible_until_escape_closes_it()
    {
        var input = TestInput.WithMouse(640f, 360f);
        var platform = new HeadlessPlatform();
        using var w = KitWorld.StartLevel(input: input, platform: platform, menuOpen: true);
        Assert.True(platform.CursorVisible);
        // One press is enough here, because the menu is already open and Escape closes it within
        // the same frame.
        input.Held.Add(Key.Escape);
        w.Step();
        Assert.False(w.Find("/Canvas").ActiveSelf);
        Assert.False(platform.CursorVisible);
    }
}
