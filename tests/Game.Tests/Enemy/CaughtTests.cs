/*
 * Follows a catch from the attack to its outcome: the offer of a revive video, the revive itself,
 * the declined offer and the panels that load another scene. Most tests start from a world whose
 * first frame is already a catch, then step it and call the creature's button handlers directly.
 * The saved DeadCount carries the remaining days from one catch to the next and decides whether an
 * offer or the end follows. The scene list and the caught world are shared with the ad tests.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Game.Tests.Ads;

namespace Lockhouse.Game.Tests.Enemy;

public class CaughtTests
{
    /// <summary>The build list around the yard: the menu first, then the yard, then the grounds outside.</summary>
    internal static readonly Dictionary<string, string> Scenes = new()
    {
        ["build.yaml"] = "scenes: [MainMenu, Test, OutDoorScene]\n",
        ["scenes/MainMenu.yaml"] = "objects: []\n",
        ["scenes/OutDoorScene.yaml"] = "objects: []\n",
    };

    /// <summary>A yard where the player stands within reach, so the first frame is a catch.</summary>
    internal static EnemyWorld Caught(bool playerMoves = false, string? ads = null)
    {
        // The player is 2 units away, inside the stopping distance of 3 plus 0.3, so the first
        // step attacks. The caller owns the world and has to dispose it.
        var y = new EnemyWorld(new EnemyWorld.Setup
        {
            Player = new Vector3(2, 0, 0),
            StoppingDistance = 3f,
            PlayerMoves = playerMoves,
            AdsYaml = ads ?? EnemyWorld.AdsConfig(),
        }, files: Scenes);
        // Has to be stored before the step, since it stands for the two days the menu gives. Tests
        // that expect 1 after a revive rely on this start.
        y.Prefs.SetInt("DeadCount", 2);
        y.W.Step();
        Assert.True(y.Fpc.isCaught);
        return y;
    }

    [Fact]
    public void A_creature_that_was_shot_does_not_catch_the_player_while_it_falls()
    {
        using var y = new EnemyWorld(new EnemyWorld.Setup { Player = new Vector3(2, 0, 0), StoppingDistance = 3f }, files: Scenes);
        y.Prefs.SetInt("DeadCount", 2);
        // Set before any frame has run; with the same distances and a living creature, the first
        // step would be a catch, as in Caught.
        y.Anim.SetBool("Dead", true);
        y.W.Run(2f);
        Assert.False(y.Fpc.isCaught);
        Assert.False(y.Enemy.SeesPlayer);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void The_offer_comes_five_seconds_of_game_time_after_the_attack_and_a_pause_delays_it(float pause)
    {
        using var y = Caught();
        // Times are measured on the unscaled clock from just after the catch frame, so a pause
        // shows up as extra time.
        var start = y.Clock.UnscaledTime;
        var falling = y.W.Get<AudioSource>("/Falling");
        float? attackComplete = null, fell = null, offer = null;
        bool paused = false;
        while (offer is null && y.Clock.UnscaledTime - start < 10f)
        {
            float t = y.Clock.UnscaledTime - start;
            // The pause begins at 2 seconds, after the attack has ended (1 s) and the fall has
            // sounded (1.4 s), so it can shift the offer alone. The flag keeps it to a single
            // pause.
            if (pause > 0f && !paused && t >= 2f)
            {
                paused = true;
                y.Enemy.OnPause();
                Assert.True(y.Panel("PausePanel").ActiveSelf);
                Assert.Equal(0f, y.Clock.TimeScale);
                y.W.Run(pause);
                y.Enemy.OnCancelPause();
                Assert.False(y.Panel("PausePanel").ActiveSelf);
                Assert.Equal(1f, y.Clock.TimeScale);
            }
            y.W.Step();
            // Read again because the step, and possibly the pause, has moved the clock since the
            // top of the loop.
            t = y.Clock.UnscaledTime - start;
            if (attackComplete is null && y.Anim.GetBool("IsAttackComplete")) attackComplete = t;
            if (fell is null && falling.isPlaying) fell = t;
            if (offer is null && y.Panel("WatchVideo").ActiveSelf) offer = t;
        }
        Assert.Equal(1f, attackComplete!.Value, 0.05f);
        Assert.Equal(1.4f, fell!.Value, 0.05f);
        // With a pause of 2 the offer comes at 5 + 2 = 7 seconds, still inside the loop's limit of
        // 10. If no offer came, the value would be null and the test would fail here.
        Assert.Equal(5f + pause, offer!.Value, 0.05f);
        Assert.False(y.Panel("YouDied").ActiveSelf);
    }

    /// <summary>
    /// Catch after catch, from a menu that gave two days: three rewarded videos revive the
    /// player at the revive point with the days-left messages, and the next catch is the end.
    /// </summary>
    [Fact]
    public void Three_revives_show_two_days_one_day_and_the_last_day_and_the_next_catch_shows_the_you_died_panel()
    {
        using var y = Caught(playerMoves: true);
        var days = y.W.Get<Text>("/Canvas/Days/Text");
        string[] messages = ["You Have 2 Days Left", "You Have 1 Days Left", "Last Day"];
        for (int revive = 0; revive < 3; revive++)
        {
            Assert.True(y.StepUntil(() => y.Panel("WatchVideo").ActiveSelf, 6f), $"offer {revive + 1}");
            y.Enemy.OnWatchVideoBtn();
            Assert.Equal(0f, y.Clock.TimeScale);
            Assert.True(y.StepUntil(() => AdTests.Button(y, "Close") is { ActiveSelf: true }, 4f), "the video ran to its end");
            AdTests.Button(y, "Close")!.GetComponent<Button>()!.Click();
            y.W.Step(2);

            Assert.Equal(1f, y.Clock.TimeScale);
            Assert.False(y.Fpc.isCaught);
            Assert.False(y.Enemy.gameOver);
            Assert.False(y.Panel("WatchVideo").ActiveSelf);
            // The message shows the days before this revive is charged: a count of 2 gives "2 Days
            // Left", 1 gives "1 Days Left" and 0 gives "Last Day".
            Assert.Equal(messages[revive], days.text);
            Assert.Equal(new Vector3(0, 0, 13), Flat(y.Player.Position), new Vec3(0.1f));
            Assert.True(Vector3.Distance(y.Enemy.Transform.Position, new Vector3(-12, 0, -12)) < 0.2f, "the creature starts at the spawn point farthest from the revive point");
            Assert.Equal(1, y.Prefs.GetInt("PlayerWatchedVideo"));

            y.W.Run(2f);
            // Starting from 2, the stored count goes 1, 0, -1 over the three revives, while the
            // logged number counts up 1, 2, 3.
            Assert.Equal(1 - revive, y.Prefs.GetInt("DeadCount"));
            Assert.Contains($"deadCount is = {revive + 1}", y.W.Lines);
            y.W.Run(4f);

            // Caught again.
            y.Player.Position = y.Enemy.Transform.Position + new Vector3(1.2f, 0, 0);
            Assert.True(y.StepUntil(() => y.Fpc.isCaught, 2f), $"catch {revive + 2}");
        }
        // The count is now -1, so the same wait that brought the offer before brings the end panel
        // instead.
        Assert.True(y.StepUntil(() => y.Panel("YouDied").ActiveSelf, 6f));
        Assert.False(y.Panel("WatchVideo").ActiveSelf);
        Assert.Equal(-1, y.Prefs.GetInt("DeadCount"));
    }

    [Fact]
    public void The_revived_creature_starts_at_the_spawn_point_farthest_from_the_revive_point_not_from_the_catch()
    {
        // Caught at (0, 0, -10), revived at (0, 0, 13): the point at z = 14 is farthest from the catch but beside the revive point.
        using var y = new EnemyWorld(new EnemyWorld.Setup
        {
            Enemy = new Vector3(0, 0, -8),
            Player = new Vector3(0, 0, -10),
            StoppingDistance = 3f,
            SpawnPoints = [new(0, 0, -13), new(0, 0, 14)],
        });
        y.W.Step();
        Assert.True(y.Fpc.isCaught);
        // Calls the reward handler directly, without an ad. From the revive point the two spawn
        // points are 26 and 1 away; from the catch they are 3 and 24, so the wrong reference point
        // would pick the other one.
        y.Enemy.OnWatchVideo();
        Assert.Equal(new Vector3(0, 0, -13), y.Enemy.Transform.Position, new Vec3(0.05f));
        Assert.Equal(new Vector3(0, 0, 13), y.Player.Position);
        Assert.Equal(180f, y.Player.EulerAngles.Y, 1);
        Assert.Contains("here Creature", y.W.Lines);
    }

    [Fact]
    public void Declining_shows_the_you_died_panel_and_the_creature_stays_near_without_attacking_again()
    {
        using var y = Caught();
        Assert.True(y.StepUntil(() => y.Panel("WatchVideo").ActiveSelf, 6f));
        // Set by hand so that the check below proves that declining clears it.
        y.Fpc.revived = true;
        y.Enemy.OnClose();
        Assert.True(y.Panel("YouDied").ActiveSelf);
        Assert.False(y.Panel("WatchVideo").ActiveSelf);
        Assert.False(y.Fpc.revived);
        Assert.Equal(1f, y.Agent.speed);
        y.W.Step();
        Assert.Equal(2f, y.Agent.speed);
        // About ten seconds of frames, twice the delay before an offer, so a second attack or a
        // late offer would show up here.
        for (int i = 0; i < 60 * 10; i++)
        {
            y.W.Step();
            Assert.False(y.Enemy.IsInvoking("AttackComplete"));
            Assert.False(y.Panel("WatchVideo").ActiveSelf);
        }
        Assert.True(y.Distance < 3.3f);
        Assert.True(y.Enemy.gameOver);
    }

    [Theory]
    [InlineData("OnTryAgain", "Test")]
    [InlineData("OnMainMenu", "MainMenu")]
    [InlineData("OnLevelCompleteContinue", "OutDoorScene")]
    public void The_end_panels_load_their_scene_with_time_running(string handler, string scene)
    {
        using var y = Caught();
        var before = y.W.Scene;
        // The first two handlers are called from a pause, with the time scale at 0, so they have
        // to set it back to 1 themselves. The third starts with time running.
        if (handler != "OnLevelCompleteContinue") y.Enemy.OnPause();
        typeof(EnemyController).GetMethod(handler)!.Invoke(y.Enemy, null);
        y.W.Step(3);
        Assert.Equal(scene, y.W.Scene.Name);
        // Needed for the retry row: the scene loaded there is also named Test, so the name alone
        // would not show that it was loaded afresh.
        Assert.NotSame(before, y.W.Scene);
        Assert.Equal(1f, y.Clock.TimeScale);
        Assert.Equal(handler == "OnLevelCompleteContinue" ? 1 : 0, y.Prefs.GetInt("OutterLevelLoaded"));
    }

    /// <summary>
    /// Drops the height, so a position can be compared on the ground plane.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
