/*
 * Checks the places in the house that react to where the player stands, plus the larder door
 * worked by a key. Each test gets its own HouseChain from Started, already past the opening, moves
 * the player with Stand or presses Q, and then reads the state of the objects concerned. The stair
 * and attic tests also run the clock on, because removal and falling take time.
 */
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Puzzles;

/// <summary>The trigger zones and the Q door of the shipped house.</summary>
public class HouseZonesTests
{
    private static HouseChain Started()
    {
        // The player's camera takes over at about 22 s, so 24.5 s leaves some two seconds of
        // margin. The caller owns the result and must dispose it.
        var h = new HouseChain(enemyOn: 0);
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
        // Going back to the same spot after the zone is destroyed must raise no error.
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
        // Here the player is already at attic height, so height alone must not release the boards.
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
        // Releasing the key and stepping again makes the later Q a new press.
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
}
