using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Puzzles;

/// <summary>The trigger zones, the Q door and the creature's side of the items, in the shipped house.</summary>
public class HouseZonesTests
{
    private static HouseChain Started(int enemyOn = 0)
    {
        var h = new HouseChain(enemyOn);
        h.RunUntil(24.5f);
        return h;
    }

    [Fact]
    public void The_wind_plays_until_the_first_steps_into_the_hall_and_comes_back_in_the_yard()
    {
        using var h = Started();
        var wind = h.Find("windOutside").GetComponent<AudioSource>()!;
        var hush = h.Find("hushInside").GetComponent<AudioSource>()!;
        Assert.True(wind.isPlaying);
        Assert.False(hush.isPlaying);

        h.Stand(0f, 0f, -3f);
        Assert.True(hush.isPlaying);
        Assert.False(wind.isPlaying);

        h.Stand(12f, 0f, 6f);
        Assert.True(wind.isPlaying);
        Assert.False(hush.isPlaying);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Half_way_up_the_stairs_a_figure_stands_at_the_top_and_is_gone_for_good_soon_after()
    {
        using var h = Started();
        var figure = h.Find("stairFigure");
        var zone = h.Find("stairScareZone");
        Assert.False(figure.ActiveSelf);

        h.Stand(2.5f, 1.6f, 3.7f);
        Assert.True(figure.ActiveSelf);
        Assert.True(figure.GetComponent<AudioSource>()!.isPlaying);

        h.Stand(2.5f, 3.2f, 0.5f);
        h.Run(1.4f);
        Assert.True(figure.IsDestroyed && zone.IsDestroyed);
        Assert.False(h.Player.IsDestroyed);
        h.Stand(2.5f, 1.6f, 3.7f);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Walking_under_the_attic_boards_brings_them_down_with_a_crash()
    {
        using var h = Started();
        var boards = new[] { "atticPlank1", "atticPlank2", "atticPlank3" }.Select(id => h.Find(id).GetComponent<Rigidbody>()!).ToArray();
        float y = boards[0].Transform.Position.Y;
        h.Stand(-4f, 6.4f, 0f);
        Assert.All(boards, b => Assert.True(b.isKinematic));

        h.Stand(-0.5f, 6.4f, 0f);
        Assert.All(boards, b => Assert.False(b.isKinematic));
        Assert.True(h.Find("atticCrash").ActiveSelf);
        h.Run(1.5f);
        Assert.True(boards[0].Transform.Position.Y < y - 1.5f);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_larder_in_the_kitchen_opens_and_shuts_with_Q()
    {
        using var h = Started();
        var larder = h.Find("larder").GetComponent<LegacyAnimation>()!;
        // Far enough back that the opening leaf does not push the player aside.
        h.Stand(7.9f, 0f, -6.0f);
        h.Input.Down(Key.Q);
        h.Step();
        h.Input.Up(Key.Q);
        h.Step();
        Assert.True(larder.IsPlayingClip("larder_open"));
        h.Run(1.2f);
        h.Input.Down(Key.Q);
        h.Step();
        h.Input.Up(Key.Q);
        h.Step();
        Assert.True(larder.IsPlayingClip("larder_close"));
    }

    [Fact]
    public void In_enemy_mode_a_dropped_item_calls_the_creature_and_the_gun_shoots_it_out_of_the_house_for_a_while()
    {
        using var h = Started(enemyOn: 1);
        var creature = h.Find("enemy");
        var agent = creature.GetComponent<NavAgent>()!;
        Assert.True(creature.ActiveSelf);
        // The creature is sent down to the cellar, out of the way of the hall.
        agent.Warp(new Vector3(-6.3f, -3.2f, 6.3f));

        // A key dropped in the hall calls the creature to where the player stands.
        h.Stand(-2.0f, 0f, -1.4f);
        h.Use("/Chest of Drawers/Slot Middle/Drawer", "drawerBtn");
        h.Run(0.7f);
        h.Use("greenKey", "greenKeyPickBtn");
        int before = h.Host.Log.Lines.Count(l => l.StartsWith("destination = ", StringComparison.Ordinal));
        h.Press("greenKeyDropBtn");
        Assert.Equal(before + 1, h.Host.Log.Lines.Count(l => l.StartsWith("destination = ", StringComparison.Ordinal)));

        // The gun from the safe (opened here by its handler), then the creature in its sights.
        h.Find("carLock").GetComponent<UnLockScript>()!.OnOpenSafe();
        h.Run(1.6f);
        h.Stand(-1.0f, 3.2f, -4.5f);
        h.Use("gun", "gunPickUpBtn");
        agent.Warp(new Vector3(-1.0f, 3.2f, -6.2f));
        h.Stand(-1.0f, 3.2f, -2.2f);
        h.Use("enemy", "shootEnemyBtn");
        float shot = h.Time;
        Assert.True(h.Find("inHandGun").GetComponent<Animator>()!.GetBool("IsFiring"));
        Assert.True(creature.GetComponent<Animator>()!.GetBool("Dead"));
        Assert.False(h.Pcs.hasBullets);
        h.RunUntil(shot + 2.6f);
        Assert.False(creature.ActiveSelf);
        Assert.True(h.Find("enemyOutText").GetComponent<Text>()!.Enabled);
        h.RunUntil(shot + 4.6f);
        Assert.False(h.Find("enemyOutText").GetComponent<Text>()!.Enabled);
        h.Stand(-9f, 0f, -6f);
        h.RunUntil(shot + 32.6f);
        Assert.True(creature.ActiveSelf);
        Assert.False(creature.GetComponent<Animator>()!.GetBool("Dead"));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_security_camera_calls_the_creature_to_the_west_wing_until_it_is_smashed()
    {
        using var h = Started(enemyOn: 1);
        h.Find("enemy").GetComponent<NavAgent>()!.Warp(new Vector3(-6.3f, -3.2f, 6.3f));
        int Calls() => h.Host.Log.Lines.Count(l => l == "destination = Camera Zone (Transform)");

        h.Stand(-7f, 3.2f, 0.25f);
        Assert.Equal(1, Calls());

        h.Stand(-2.5f, 3.2f, 0.25f);
        h.Pcs.OnCameraBreakPoint();
        h.Step();
        Assert.False(h.Shown("securityCamera"));
        Assert.True(h.Find("securityCameraBroken").GetComponent<Animator>()!.GetBool("Broken"));
        h.Stand(-7f, 3.2f, 0.25f);
        Assert.Equal(1, Calls());
        Assert.Empty(h.Errors);
    }
}
