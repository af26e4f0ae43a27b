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

        // Picking the same action again gives up waiting; F2, F3, F11 and F12 stay the window's.
        Row(host, "Keys Page", "Jump", "Key").Click();
        Press(host, Key.F3);
        Row(host, "Keys Page", "Jump", "Key").Click();
        Press(host, Key.K);
        Assert.Equal(Key.Space, host.KeyMap.KeyOf("Jump"));
        Press(host, Key.Escape);
        Assert.False(screen.IsOpen);    // Esc is Use's key now, and the Back button's still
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
