/*
 * Drives the game on the shipped content with a scripted input, to check that key bindings reach
 * the scenes. Launch builds a host whose settings live in a temp data folder, so two hosts in turn
 * on one folder stand for a restart. The tests bind keys through the host's KeyMap, load a scene,
 * press keys by stepping 1/60 second frames, and read pause state, button click counts or the
 * camera's picture number. A host has to be disposed before its data folder is deleted, and each
 * test arranges that order itself.
 */
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

public class KeyMapTests
{
    /// <summary>
    /// Builds a host but loads no scene, so a caller can still set prefs and bindings before
    /// LoadFirstScene. The caller owns both the host and the data folder.
    /// </summary>
    private static GameHost Launch(string data, TestInput input) => new GameHostBuilder(TestWorld.RepoContent()).WithData(data).WithComponents(HostOptions.RegistryFor(typeof(GameInfo).Assembly)).WithInput(input).Build();

    /// <summary>
    /// Holds the key for one frame and then runs a second frame with it up. The released frame is
    /// what lets two calls in a row with the same key count as two presses, as the double Key.O in
    /// the camera test needs.
    /// </summary>
    private static void Press(GameHost host, TestInput input, Key key)
    {
        input.Held.Add(key);
        host.Step(1f / 60f);
        input.Held.Remove(key);
        host.Step(1f / 60f);
    }

    /// <summary>
    /// Counts frames rather than time: 25 seconds is 1500 frames and 0.5 is 30. A part of a frame
    /// rounds up to a whole one.
    /// </summary>
    private static void Run(GameHost host, float seconds)
    {
        for (int i = 0; i < seconds * 60f; i++) host.Step(1f / 60f);
    }

    [Theory]
    [InlineData("House")]
    [InlineData("OutDoorScene")]
    [InlineData("ExploreLevel")]
    public void A_rebound_pause_key_pauses_every_scene_after_a_restart_and_the_old_key_no_longer_does(string scene)
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first run only binds the key. Its block ends, and the host with it, before the
            // second host opens the same folder, so the binding can reach the second host only by
            // way of what was stored.
            using (var first = Launch(data, new TestInput()))
            {
                first.KeyMap.Rebind("Pause", Key.P);
                first.Step(1f / 60f);
            }

            var input = new TestInput();
            using var host = Launch(data, input);
            Assert.Equal(Key.P, host.KeyMap.KeyOf("Pause"));
            Assert.True(host.LoadFirstScene(scene));
            Run(host, 25f);    // past the house's opening
            // What counts as paused depends on the scene: where an OnMenu is found its canvas
            // being shown is the sign, elsewhere a time scale of 0 is.
            var menus = new List<OnMenu>();
            host.ActiveScene!.FindComponents(menus);
            // The kit's level has no time-stopping pause: its pause key opens the menu canvas.
            Func<bool> paused = menus.Count > 0 ? () => menus[0].MenuCanvas.ActiveSelf : () => host.Clock.TimeScale == 0f;
            Assert.False(paused());
            // The old key is tried while the game is running, so if it still worked the next check
            // would see a pause. Trying it during a pause would only show that it does not resume.
            Press(host, input, Key.Escape);
            Assert.False(paused());
            Press(host, input, Key.P);
            Assert.True(paused());
            Press(host, input, Key.P);
            Assert.False(paused());
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Starts a host with a fresh data folder and the given scene already running. The folder is
    /// handed back through data because the caller must delete it after disposing the host.
    /// </summary>
    private static GameHost Launch(TestInput input, string scene, out string data)
    {
        data = Path.Combine(Path.GetTempPath(), "lockhouse-answers-" + Guid.NewGuid().ToString("N"));
        var host = Launch(data, input);
        // Set before the scene loads, so that components reading the mode as they start already
        // find 0.
        host.Prefs.SetInt("EnemyOn", 0);
        Assert.True(host.LoadFirstScene(scene));
        for (int i = 0; i < 5; i++) host.Step(1f / 60f);
        return host;
    }

    // Every panel's answers and the menu's choices, each pressed with its default key on its own
    // panel: that answer, and no other button of the scene, is pressed, and the answer shows the key.
    [Theory]
    [InlineData("House", "/Panels/Watch Video", "Frame/Watch", Key.Enter)]
    [InlineData("House", "/Panels/Watch Video", "Frame/Close", Key.Backspace)]
    [InlineData("House", "/Panels/You Died", "Frame/Try Again", Key.Enter)]
    [InlineData("House", "/Panels/You Died", "Frame/Main Menu", Key.M)]
    [InlineData("House", "/Panels/Failure", "Frame/Try Again", Key.Enter)]
    [InlineData("House", "/Panels/Failure", "Frame/Give Up", Key.Backspace)]
    [InlineData("House", "/Panels/Level Complete", "Frame/Continue", Key.Enter)]
    [InlineData("OutDoorScene", "/HUD/WatchVideo", "Watch", Key.Enter)]
    [InlineData("OutDoorScene", "/HUD/WatchVideo", "Decline", Key.Backspace)]
    [InlineData("OutDoorScene", "/HUD/YouDied", "TryAgain", Key.Enter)]
    [InlineData("OutDoorScene", "/HUD/YouDied", "MainMenu", Key.M)]
    [InlineData("OutDoorScene", "/HUD/VideoFailed", "TryAgain", Key.Enter)]
    [InlineData("OutDoorScene", "/HUD/VideoFailed", "GiveUp", Key.Backspace)]
    [InlineData("OutDoorScene", "/HUD/Escaped", "MainMenu", Key.Enter)]
    [InlineData("MainMenu", "/Canvas/Buttons", "Enemy Mode", Key.Digit1)]
    [InlineData("MainMenu", "/Canvas/Buttons", "Ghost Mode", Key.Digit2)]
    [InlineData("MainMenu", "/Canvas/Buttons", "Difficulty/Easy", Key.Digit3)]
    [InlineData("MainMenu", "/Canvas/Buttons", "Difficulty/Normal", Key.Digit4)]
    [InlineData("MainMenu", "/Canvas/Buttons", "Difficulty/Hard", Key.Digit5)]
    [InlineData("MainMenu", "/Canvas/Buttons", "Play", Key.Enter)]
    public void Each_panels_answer_is_pressed_by_its_default_key_and_by_nothing_else(string scene, string panel, string answer, Key key)
    {
        var input = new TestInput();
        using var host = Launch(input, scene, out var data);
        try
        {
            var s = host.ActiveScene!;
            // Walks from the panel up to the root and shows each object on the way, because a
            // panel under a hidden parent would still not be active in the scene.
            for (var t = s.FindByPath(panel); t is not null; t = t.Parent) t.SetActive(true);
            var button = s.FindByPath(panel + "/" + answer)!.GetComponent<Button>()!;
            var buttons = new List<Button>();
            s.FindComponents(buttons);
            host.Step(1f / 60f);
            Assert.Equal(key, button.shortcut);
            // Other buttons are compared with their count at this point, so only clicks caused by
            // the key are noticed. The tested button is held to exactly 1 instead, which also
            // demands that it was not clicked earlier.
            var before = buttons.ToDictionary(b => b, b => b.ClickCount);

            // Press is not used here: it would run a second frame with the key up, and the counts
            // are to be read straight after the frame of the press.
            input.Held.Add(key);
            host.Step(1f / 60f);
            input.Held.Remove(key);
            Assert.Equal(1, button.ClickCount);
            Assert.Empty(buttons.Where(b => b != button && b.ClickCount != before[b]).Select(b => b.SceneObject.Name));
        }
        finally
        {
            // The using declaration stands outside the try, so it would dispose the host only
            // after this block. Disposing here lets go of the data folder before it is deleted;
            // the host is then disposed a second time on leaving the method.
            host.Dispose();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_rebound_confirm_and_decline_show_on_the_revive_offer_and_answer_it_and_the_old_keys_do_not()
    {
        var input = new TestInput();
        using var host = Launch(input, "House", out var data);
        try
        {
            // Bound after the scene has loaded, and the shortcuts are read below with no frame in
            // between, so the buttons must have taken the new keys by the time the offer is shown.
            host.KeyMap.Rebind("Confirm", Key.Y);
            host.KeyMap.Rebind("Decline", Key.N);
            var s = host.ActiveScene!;
            var offer = s.FindByPath("/Panels/Watch Video")!;
            offer.SetActive(true);
            var (watch, no) = (s.FindByPath("/Panels/Watch Video/Frame/Watch")!.GetComponent<Button>()!, s.FindByPath("/Panels/Watch Video/Frame/Close")!.GetComponent<Button>()!);
            Assert.Equal((Key.Y, Key.N), (watch.shortcut, no.shortcut));
            // Both counts must still be 0 after the old keys. That also keeps the offer open for
            // the new keys that follow.
            foreach (var k in new[] { Key.Enter, Key.Backspace }) Press(host, input, k);
            Assert.Equal((0, 0), (watch.ClickCount, no.ClickCount));
            Press(host, input, Key.N);
            Assert.Equal((0, 1), (watch.ClickCount, no.ClickCount));
            s.FindByPath("/Panels/You Died")!.SetActive(false);    // where "no" leads
            // Declining has used up the first showing, so the offer is shown again to try the
            // confirm key. The counts add up over both showings, hence (1, 1) at the end.
            offer.SetActive(true);
            Press(host, input, Key.Y);
            Assert.Equal((1, 1), (watch.ClickCount, no.ClickCount));
        }
        finally
        {
            host.Dispose();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Rebound_camera_keys_show_in_the_kit_cameras_help_and_choose_and_page_there_and_the_arrows_no_longer_do()
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-camkeys-" + Guid.NewGuid().ToString("N"));
        // Made by hand because the pictures are written into it before any host is launched.
        Directory.CreateDirectory(data);
        try
        {
            // Three small pictures, IMG_0 to IMG_2, match the CountScreen of 3 set below, so the
            // browser has numbers 0 to 2 to page through.
            var picture = new Picture(16, 9);
            for (int n = 0; n < 3; n++) File.WriteAllBytes(Path.Combine(data, $"IMG_{n}.png"), picture.EncodePng(withAlpha: false));
            var input = new TestInput();
            // Declared inside the try, so the host is disposed as the block is left, before the
            // finally deletes the folder. No explicit Dispose is needed here.
            using var host = Launch(data, input);
            host.Prefs.SetInt("CountScreen", 3);
            host.KeyMap.Rebind("CameraMenuUp", Key.I);
            host.KeyMap.Rebind("CameraMenuDown", Key.K);
            host.KeyMap.Rebind("PhotoPrevious", Key.U);
            host.KeyMap.Rebind("PhotoNext", Key.O);
            Assert.True(host.LoadFirstScene("ExploreLevel"));
            Run(host, 0.5f);
            var s = host.ActiveScene!;
            var cameras = new List<CaptueCamera>();
            s.FindComponents(cameras);
            var camera = cameras[0];
            var browser = s.FindByPath("/Photo Browser")!;
            string Help(string path) => s.FindByPath(path + "/Help")!.GetComponent<Text>()!.text;

            Press(host, input, Key.E);
            Run(host, 1f);
            Assert.Contains("I K choose", Help("/Viewfinder"));
            Press(host, input, Key.Up);    // the old key moves the choice (from the photos to the flash) no more
            Press(host, input, Key.Enter);
            Assert.True(browser.ActiveSelf);
            Assert.Equal("U O previous and next photo     I K back to the viewfinder", Help("/Photo Browser"));
            Assert.Equal(0, camera.NumI);
            // The old paging key must leave the number at 0. Two presses of O then give 2, and one
            // of U gives 1, so both new keys are seen to move by one picture.
            Press(host, input, Key.Right);
            Assert.Equal(0, camera.NumI);
            Press(host, input, Key.O);
            Press(host, input, Key.O);
            Assert.Equal(2, camera.NumI);
            Press(host, input, Key.U);
            Assert.Equal(1, camera.NumI);
            // The old Down key must leave the browser open, and only then is K tried, which closes
            // it.
            Press(host, input, Key.Down);
            Assert.True(browser.ActiveSelf);
            Press(host, input, Key.K);
            Assert.False(browser.ActiveSelf);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
