using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Game.Tests.Puzzles;

namespace Lockhouse.Game.Tests.Enemy;

/// <summary>A noise the creature hears is told to the player: its shriek and "It heard that." on screen, in both levels.</summary>
public class HeardNoiseTests
{
    private const string Caption = "It heard that.";

    /// <summary>The texts the interface draws now (shown, enabled, not faded out).</summary>
    private static List<string> TextsDrawn(Scene scene) =>
        scene.GetSystem<UiSystem>().Graphics.OfType<Text>()
            .Where(t => !t.IsDestroyed && t.IsActiveAndEnabled && t.text.Length > 0 && t.DrawColor.A > 0f)
            .Select(t => t.text).ToList();

    // The player takes the green key and, once the creature is on its rounds and some 9 m off behind
    // the walls, drops it on the hall's boards: it comes to where the player stood, its voice plays,
    // and the caption shows for a few seconds and then goes.
    [Fact]
    public void In_the_house_a_key_dropped_on_the_boards_in_earshot_brings_the_creature_and_shows_the_caption()
    {
        using var h = new HouseChain(enemyOn: 1);
        h.Step();
        h.RunUntil(24.8f);
        h.Stand(-2.0f, 0f, -1.4f);
        h.Use("/Chest of Drawers/Slot Middle/Drawer", "drawerBtn");
        h.Run(0.7f);
        h.Use("greenKey", "greenKeyPickBtn", "GreenKeyTxt");
        var creature = h.Find("enemy");
        var enemy = creature.GetComponent<EnemyController>()!;
        float Away() => Vector3.Distance(creature.Transform.Position, h.Player.Transform.Position);

        // During its start wait it notices nothing, so a drop then would not be captioned; wait for its rounds.
        for (int i = 0; i < 90 / HouseChain.Dt && !(enemy.Investigating || (h.Time > 62f && Away() < 9.5f)); i++) h.Step();
        Assert.InRange(Away(), 7f, 9.5f);
        Assert.False(enemy.SeesPlayer);
        Assert.DoesNotContain(Caption, TextsDrawn(h.Scene));

        h.Press("greenKeyDropBtn");
        Assert.True(enemy.Investigating);
        Assert.Contains(Caption, TextsDrawn(h.Scene));
        Assert.True(h.Find("creatureVoice").GetComponent<AudioSource>()!.isPlaying);
        var stood = h.Player.Transform.Position;
        h.Run(2f);
        Assert.Contains(Caption, TextsDrawn(h.Scene));
        Assert.True(Away() < 6f, $"it comes closer: {Away():0.0} m");
        h.Run(1f);
        Assert.DoesNotContain(Caption, TextsDrawn(h.Scene));
        Assert.True(Vector3.Distance(creature.GetComponent<NavAgent>()!.destination with { Y = 0 }, stood with { Y = 0 }) < 0.6f, "it makes for where the player stood");
        Assert.Empty(h.Errors);
    }

    // On the grounds: glass breaking 8 m from the creature (out of its sight radius) sends it to look,
    // with the same voice and caption on the level's interface; a noise out of earshot shows nothing.
    [Theory]
    [InlineData(8f, true)]
    [InlineData(25f, false)]
    public void On_the_grounds_a_noise_in_earshot_shows_the_caption(float away, bool heard)
    {
        using var h = new HouseRun(scene: "OutDoorScene");
        h.Step(3);
        var at = h.Creature.Transform.Position + new Vector3(away, 0f, 0f);
        Assert.Equal(heard, h.Scene.GetSystem<Noises>().Make(at, Noises.BreakingGlass, "breaking glass"));
        h.Step();
        Assert.Equal(heard, TextsDrawn(h.Scene).Contains(Caption));
        Assert.Equal(heard, h.Find("/Creature/Voice").GetComponent<AudioSource>()!.isPlaying);
        h.Run(3f);
        Assert.DoesNotContain(Caption, TextsDrawn(h.Scene));
        Assert.Empty(h.Errors);
    }
}
