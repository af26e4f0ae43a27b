using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

public class KeyMapTests
{
    private static GameHost Launch(string data, TestInput input) => new(new HostOptions
    {
        ContentRoot = TestWorld.RepoContent(),
        DataDirectory = data,
        Registry = HostOptions.RegistryFor(typeof(GameInfo).Assembly),
        InputDevice = input,
    });

    private static void Press(GameHost host, TestInput input, Key key)
    {
        input.Held.Add(key);
        host.Step(1f / 60f);
        input.Held.Remove(key);
        host.Step(1f / 60f);
    }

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
            var menus = new List<OnMenu>();
            host.ActiveScene!.FindComponents(menus);
            // The kit's level has no time-stopping pause: its pause key opens the menu canvas.
            Func<bool> paused = menus.Count > 0 ? () => menus[0].MenuCanvas.ActiveSelf : () => host.Clock.TimeScale == 0f;
            Assert.False(paused());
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
}
