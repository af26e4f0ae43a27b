using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

public class OptionsScreenTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "lockhouse-options-" + Guid.NewGuid().ToString("N"));
    private readonly TestInput input = new();

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    private GameHost Launch(string scene, IPlatform? platform = null)
    {
        var host = new GameHostBuilder(TestWorld.RepoContent()).WithData(data).WithComponents(HostOptions.RegistryFor(typeof(GameInfo).Assembly)).WithInput(input).WithPlatform(platform).Build();
        Assert.True(host.LoadFirstScene(scene));
        host.Step(1f / 60f);
        return host;
    }

    private static OptionsScreen Screen(GameHost host) => host.ActiveScene!.FindByPath("/Options Screen")!.GetComponent<OptionsScreen>()!;

    private static Button Row(GameHost host, string page, string row, string button) =>
        host.ActiveScene!.FindByPath($"/Options Screen/Screen/{page}/Rows/{row}/{button}")!.GetComponent<Button>()!;

    private void Press(GameHost host, Key k)
    {
        input.Held.Add(k);
        host.Step(1f / 60f);
        input.Held.Remove(k);
        host.Step(1f / 60f);
    }

    [Fact]
    public void Settings_changed_in_the_menu_apply_at_once_and_are_restored_at_the_next_launch()
    {
        var platform = new Display();
        using (var host = Launch("MainMenu", platform))
        {
            host.ActiveScene!.FindByPath("/Canvas/Buttons/Options")!.GetComponent<Button>()!.Click();
            Assert.True(Screen(host).IsOpen);
            Row(host, "Settings Page", "Master volume", "Less").Click();
            Row(host, "Settings Page", "Master volume", "Less").Click();
            Row(host, "Settings Page", "Field of view", "More").Click();
            Row(host, "Settings Page", "Invert mouse Y", "More").Click();
            Row(host, "Settings Page", "Resolution", "Less").Click();
            Row(host, "Settings Page", "Quality", "Less").Click();
            var camera = host.ActiveScene.FindByPath("/Main Camera")!.GetComponent<Camera>()!;
            Assert.Equal(0.8f, host.Audio.Volume, 3);
            Assert.Equal(50f * 65f / 60f, camera.ViewFieldOfView, 3);    // the menu's camera is made for 50°
            Assert.Equal(1, host.App.QualityLevel);
            Assert.Equal((1024, 576, false), (platform.ScreenWidth, platform.ScreenHeight, platform.FullScreen));
            Row(host, "Settings Page", "Vsync", "More").Click();
            Assert.False(platform.VSync);
            host.Step(1f / 60f);
        }

        var prefs = new PreferenceStore(data);
        Assert.Equal(0.8f, prefs.GetFloat("MasterVolume"), 3);
        Assert.Equal(65f, prefs.GetFloat("FieldOfView"), 3);
        Assert.Equal((1, 1, 0), (prefs.GetInt("InvertY"), prefs.GetInt("QualityLevel"), prefs.GetInt("VSync")));
        var again = new Display();
        using var next = Launch("MainMenu", again);
        Assert.Equal(0.8f, next.Audio.Volume, 3);
        Assert.Equal(1, next.App.QualityLevel);
        Assert.Equal((prefs.GetInt("ScreenWidth"), prefs.GetInt("ScreenHeight")), (again.ScreenWidth, again.ScreenHeight));
        Assert.True(next.Settings.InvertY);
        Assert.False(again.VSync);
    }

    [Fact]
    public void Over_the_house_pause_the_game_answers_no_key_and_the_key_that_closes_the_screen_does_not_resume()
    {
        using var host = Launch("House");
        for (int i = 0; i < 25 * 60; i++) host.Step(1f / 60f);    // past the opening
        Press(host, Key.Escape);
        Assert.Equal(0f, host.Clock.TimeScale);
        var options = host.ActiveScene!.FindByPath("/Canvas/Pause Panel/Options")!.GetComponent<Button>()!;
        options.Click();
        Assert.True(Screen(host).IsOpen);
        Assert.True(host.KeyMap.Suspended);

        Press(host, Key.M);    // the pause panel's main menu stays put
        Assert.Same(host.ActiveScene, options.Scene);
        Press(host, Key.Escape);
        Assert.False(Screen(host).IsOpen);
        Assert.Equal(0f, host.Clock.TimeScale);
        Press(host, Key.Escape);
        Assert.Equal(1f, host.Clock.TimeScale);
    }

    [Fact]
    public void Closing_the_screen_over_the_kits_menu_with_Esc_leaves_the_menu_open()
    {
        using var host = Launch("ExploreTitle");
        var menus = new List<OnMenu>();
        host.ActiveScene!.FindComponents(menus);
        var canvas = menus[0].MenuCanvas;
        host.ActiveScene.FindByPath("/Title Menu/Options/More Options")!.GetComponent<Button>()!.Click();
        Assert.True(Screen(host).IsOpen);
        Press(host, Key.Escape);
        Assert.False(Screen(host).IsOpen);
        Assert.True(canvas.ActiveSelf);
        Press(host, Key.Escape);
        Assert.False(canvas.ActiveSelf);
    }

    [Fact]
    public void A_key_picked_on_the_keys_page_is_bound_even_one_that_would_close_the_screen()
    {
        using var host = Launch("MainMenu");
        var screen = Screen(host);
        screen.Open();
        screen.ShowKeysPage();
        Row(host, "Keys Page", "Use", "Key").Click();
        Press(host, Key.Escape);
        Assert.True(screen.IsOpen);
        Assert.Equal(Key.Escape, host.KeyMap.KeyOf("Use"));
        Assert.Equal(Key.F, host.KeyMap.KeyOf("Pause"));    // the pause gave its key and took Use's old one
        Assert.Equal("F", host.ActiveScene!.FindByPath("/Options Screen/Screen/Keys Page/Rows/Pause/Key/Label")!.GetComponent<Text>()!.text);

        // Picking the same action again gives up waiting; F2 to F6, F11 and F12 stay the window's.
        Row(host, "Keys Page", "Jump", "Key").Click();
        Press(host, Key.F3);
        Press(host, Key.F5);
        Row(host, "Keys Page", "Jump", "Key").Click();
        Press(host, Key.K);
        Assert.Equal(Key.Space, host.KeyMap.KeyOf("Jump"));
        Press(host, Key.Escape);
        Assert.False(screen.IsOpen);    // Esc is Use's key now, and the Back button's still
    }

    [Fact]
    public void Delete_leaves_an_action_without_its_key_or_button_after_a_restart_too_and_the_defaults_bring_them_back()
    {
        string Label(GameHost h, string action, string column) =>
            h.ActiveScene!.FindByPath($"/Options Screen/Screen/Keys Page/Rows/{action}/{column}/Label")!.GetComponent<Text>()!.text;
        using (var host = Launch("MainMenu"))
        {
            var screen = Screen(host);
            screen.Open();
            screen.ShowKeysPage();
            Row(host, "Keys Page", "Hint", "Key").Click();
            Press(host, Key.Delete);
            Row(host, "Keys Page", "Jump", "Pad").Click();
            Press(host, Key.Delete);
            Assert.Equal((Key.None, (GamepadButton?)null), (host.KeyMap.KeyOf("Hint"), host.KeyMap.PadOf("Jump")));
            Assert.Equal(("-", "-"), (Label(host, "Hint", "Key"), Label(host, "Jump", "Pad")));
            Assert.Equal((Key.Space, (GamepadButton?)GamepadButton.DpadUp), (host.KeyMap.KeyOf("Jump"), host.KeyMap.PadOf("Hint")));
            host.Step(1f / 60f);
        }

        using var next = Launch("MainMenu");
        Assert.Equal((Key.None, (GamepadButton?)null), (next.KeyMap.KeyOf("Hint"), next.KeyMap.PadOf("Jump")));
        // The stored "None" is the player's choice, not a broken preference to report.
        Assert.DoesNotContain(next.Log.Lines, l => l.Contains("Key.Hint", StringComparison.Ordinal));
        var screenAgain = Screen(next);
        screenAgain.Open();
        screenAgain.ShowKeysPage();
        screenAgain.ResetKeys();
        Assert.Equal((Key.F1, (GamepadButton?)GamepadButton.South), (next.KeyMap.KeyOf("Hint"), next.KeyMap.PadOf("Jump")));
    }

    // Every action of the key map has a row under one of the Keys page's tabs that lies on screen
    // and takes a click there, at the game's size and in smaller and squarer windows; a key picked
    // there is bound, and the default keys come back with their button.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(640, 480)]
    public void The_keys_page_reaches_every_action_through_its_tabs_at_any_window_size(int width, int height)
    {
        var platform = new Display();
        platform.SetResolution(width, height, false);
        using var host = Launch("MainMenu", platform);
        var screen = Screen(host);
        screen.Open();
        screen.ShowKeysPage();
        host.Step(1f / 60f);
        var onScreen = new Rect(0f, 0f, width, height);
        RectTransform Rt(string path) => host.ActiveScene!.FindByPath("/Options Screen/Screen/Keys Page/" + path)!.GetComponent<RectTransform>()!;
        void Tap(string path)
        {
            var r = Rt(path).ScreenRect;
            Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= onScreen.Width && r.Y + r.Height <= onScreen.Height, $"{path} at {r} lies off a {width}x{height} screen");
            input.Touch(1, TouchPhase.Began, r.X + r.Width / 2f, r.Y + r.Height / 2f);
            host.Step(1f / 60f);
            input.Touch(1, TouchPhase.Ended, r.X + r.Width / 2f, r.Y + r.Height / 2f);
            host.Step(1f / 60f);
        }

        var rows = host.ActiveScene!.FindByPath("/Options Screen/Screen/Keys Page/Rows")!;
        foreach (var action in KeyMap.Actions)
        {
            int group = OptionsScreen.KeyGroupOf(action.Name);
            Tap("Groups/" + OptionsScreen.KeyGroups[group]);
            Assert.Equal(group, screen.KeyGroup);
            // Only the rows of that tab are shown, so none stands over another.
            Assert.All(rows.Transform.Children, r => Assert.Equal(OptionsScreen.KeyGroupOf(r.SceneObject.Name) == group, r.SceneObject.ActiveSelf));
            Tap($"Rows/{action.Name}/Key");
            Press(host, Key.F9);
            Assert.Equal(Key.F9, host.KeyMap.KeyOf(action.Name));
            Assert.Equal("F9", host.ActiveScene.FindByPath($"/Options Screen/Screen/Keys Page/Rows/{action.Name}/Key/Label")!.GetComponent<Text>()!.text);
            Tap("Reset");
            Assert.Equal(action.DefaultKey, host.KeyMap.KeyOf(action.Name));
        }

        // Page Down and Page Up turn the tabs, round from the last to the first.
        Tap("Groups/" + OptionsScreen.KeyGroups[0]);
        Press(host, Key.PageUp);
        Assert.Equal(OptionsScreen.KeyGroups.Count - 1, screen.KeyGroup);
        Press(host, Key.PageDown);
        Assert.Equal(0, screen.KeyGroup);
    }

    /// <summary>A headless screen that offers three sizes and keeps the display options it is given.</summary>
    private sealed class Display : IPlatform, IDisplayOptions
    {
        private readonly HeadlessPlatform screen = new();
        public int ScreenWidth => screen.ScreenWidth;
        public int ScreenHeight => screen.ScreenHeight;
        public bool FullScreen => screen.FullScreen;
        public bool SupportsImageEffects => true;
        public void SetResolution(int width, int height, bool fullScreen) => screen.SetResolution(width, height, fullScreen);
        public void SetFullScreen(bool fullScreen) => screen.SetFullScreen(fullScreen);
        public void OpenUrl(Uri url) { }
        public void SetCursor(bool visible, bool locked) { }
        public IReadOnlyList<DisplayMode> Modes { get; } = [new(1024, 576), new(1280, 720), new(1920, 1080)];
        public bool VSync { get; set; } = true;
        public float Gamma { get; set; } = 1f;
        public bool ShowFrameStats { get; set; }
    }
}
