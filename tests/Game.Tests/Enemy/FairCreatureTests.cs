using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Enemy;

/// <summary>The creature gives a player time and a chance: its start, the difficulties, a player it cannot reach.</summary>
public class FairCreatureTests
{
    // A player who stands still where the opening leaves them is not reached in the first minute on Easy
    // or Normal: the creature starts out of sight, at the spawn point farthest away, and waits there.
    [Theory]
    [InlineData(null)]
    [InlineData(Difficulty.Easy)]
    [InlineData(Difficulty.Normal)]
    public void After_the_opening_the_creature_starts_out_of_sight_and_far_away_and_does_not_reach_a_player_standing_still_for_a_minute(int? difficulty)
    {
        using var h = new HouseRun(difficulty: difficulty);
        Assert.True(h.StepUntil(() => h.Lines.Any(l => l.StartsWith("the creature waits ", StringComparison.Ordinal)), 23f), "the opening handed over");
        var creature = h.Creature.Transform.Position;
        var player = h.PlayerObject.Transform.Position;
        var bathroom = h.Scene.AllObjects.First(o => o.Name == "Spawn Bathroom").Transform.Position;
        Assert.True(Vector3.Distance(creature, bathroom) < 0.5f, Fmt.Of(creature));
        Assert.True(Vector3.Distance(creature, player) > 12f);
        Assert.True(h.Scene.Physics.Raycast(creature + new Vector3(0, 1.6f, 0), player - creature, Vector3.Distance(creature, player), DropPlacement.Solid(h.Scene)),
            "a wall stands between the creature and the player");

        Assert.False(h.StepUntil(() => h.Fpc.isCaught || h.Creature.GetComponent<Animator>()!.GetBool("PlayerDetected"), 60f), "caught or seen within the first minute");
        Assert.Empty(h.Errors);
    }

    // On Hard its wait is short: it comes through the house and catches the player who stood still,
    // and does not take the player's own arms for a wall, nor give up right beside the player.
    [Fact]
    public void On_Hard_the_creature_comes_for_a_player_standing_still_and_catches_them()
    {
        using var h = new HouseRun(difficulty: Difficulty.Hard);
        Assert.True(h.StepUntil(() => h.Fpc.isCaught, 100f), "caught on Hard");
        Assert.DoesNotContain("the creature cannot reach the player and goes back to its rounds", h.Lines);
        Assert.Empty(h.Errors);
    }

    // What each stored difficulty makes of the house creature's values and of the days the menu gives.
    [Theory]
    [InlineData(null, 2f, 5f, 10f, 40f, 2)]
    [InlineData(0, 1.6f, 3.5f, 6f, 60f, 3)]
    [InlineData(1, 2f, 5f, 10f, 40f, 2)]
    [InlineData(2, 2.6f, 7f, 15f, 20f, 1)]
    [InlineData(7, 2f, 5f, 10f, 40f, 2)]      // a stored value that is no difficulty plays Normal
    public void The_difficulty_sets_the_creatures_speed_sight_hearing_and_wait_and_the_days(int? stored, float speed, float sight, float hearing, float wait, int days)
    {
        using (var menu = new HouseRun(scene: "MainMenu", difficulty: stored))
        {
            menu.Step(3);
            Assert.Equal(days, menu.Host.Prefs.GetInt("DeadCount"));
            int framed = stored is 0 or 1 or 2 ? stored.Value : Difficulty.Normal;
            string[] frames = ["Easy Frame", "Normal Frame", "Hard Frame"];
            for (int i = 0; i < 3; i++) Assert.Equal(i == framed, menu.Find("/Canvas/Buttons/Difficulty/" + frames[i]).ActiveSelf);
            Assert.Equal(stored == 7, menu.Lines.Any(l => l.Contains("is 7, which is no difficulty", StringComparison.Ordinal)));
        }
        using var h = new HouseRun(difficulty: stored);
        h.Step(2);
        var e = h.Enemy;
        Assert.Equal(speed, e.chaseSpeed, 3);
        Assert.Equal(sight, e.lookRadius, 3);
        Assert.Equal(hearing, e.hearingRadius, 3);
        Assert.Equal(wait, e.startWait, 3);
        Assert.True(h.StepUntil(() => h.Lines.Contains("the creature starts its rounds"), 22f + wait + 1f));
        h.Step(2);
        Assert.Equal(speed, h.Agent.speed, 3);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("Easy", 0, 3)]
    [InlineData("Hard", 2, 1)]
    [InlineData("Normal", 1, 2)]
    public void A_difficulty_button_stores_its_choice_gives_its_days_and_frames_itself(string button, int stored, int days)
    {
        using var menu = new HouseRun(scene: "MainMenu");
        menu.Step(3);
        menu.Tap("/Canvas/Buttons/Difficulty/" + button);
        Assert.Equal(stored, menu.Host.Prefs.GetInt("Difficulty"));
        Assert.Equal(days, menu.Host.Prefs.GetInt("DeadCount"));
        Assert.True(menu.Find($"/Canvas/Buttons/Difficulty/{button} Frame").ActiveSelf);
        Assert.Single(new[] { "Easy", "Normal", "Hard" }, b => menu.Find($"/Canvas/Buttons/Difficulty/{b} Frame").ActiveSelf);
    }

    // The player stands on a ledge the creature cannot climb, in plain sight and in its radius: it tries
    // for a few seconds, then goes back to its rounds once, instead of sending itself back every frame.
    [Fact]
    public void A_creature_that_cannot_reach_the_player_it_sees_gives_up_and_returns_to_its_rounds()
    {
        using var w = new EnemyWorld(new EnemyWorld.Setup
        {
            Enemy = new Vector3(0, 0, 0),
            Player = new Vector3(3.5f, 1.6f, 0),
            ExtraObjects = """
                  - name: Ledge
                    position: [4, 0.8, 0]
                    components: [ { type: BoxCollider, size: [2, 1.6, 2] } ]
                """,
        });
        w.W.Step(2);
        int before = w.W.Lines.Count(l => l.StartsWith("back to path", StringComparison.Ordinal));
        w.W.Run(8f);
        Assert.False(w.Fpc.isCaught);
        Assert.Contains("the creature cannot reach the player and goes back to its rounds", w.W.Lines);
        Assert.InRange(w.W.Lines.Count(l => l.StartsWith("back to path", StringComparison.Ordinal)) - before, 1, 6);
        Assert.Empty(w.W.Errors);
    }

    // A noise reaches the creature when it is no farther than its hearing radius (10) times the loudness.
    [Theory]
    [InlineData(9f, Noises.ItemOnHardFloor, true)]
    [InlineData(11f, Noises.ItemOnHardFloor, false)]
    [InlineData(11f, Noises.BreakingGlass, true)]
    [InlineData(14f, Noises.Shot, true)]
    [InlineData(4f, Noises.ItemOnSoftGround, false)]
    [InlineData(3f, Noises.ItemOnSoftGround, true)]
    public void A_noise_in_earshot_sends_the_creature_to_look_and_then_back_to_its_rounds(float away, float loudness, bool heard)
    {
        using var w = new EnemyWorld(new EnemyWorld.Setup { Enemy = new Vector3(0, 0, 0), Player = new Vector3(0, 0, 14) });
        w.W.Step(2);
        var at = new Vector3(away * 0.6f, 0f, -away * 0.8f);
        Assert.Equal(heard, w.W.Scene.GetSystem<Noises>().Make(at, loudness, "a test noise"));
        Assert.Equal(heard, w.Enemy.Investigating);
        if (!heard) return;
        Assert.Contains(w.W.Lines, l => l.StartsWith("the creature heard a test noise at ", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(w.Agent.destination, at) < 0.6f, Fmt.Of(w.Agent.destination));
        Assert.True(w.StepUntil(() => !w.Enemy.Investigating, 20f));
        Assert.True(Vector3.Distance(w.EnemyObject.Transform.Position, at) < 1.5f, "it went there");
        Assert.Contains("the creature found nothing and goes back to its rounds", w.W.Lines);
        Assert.Empty(w.W.Errors);
    }
}
