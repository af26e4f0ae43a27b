using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Game.Tests.Puzzles;

namespace Lockhouse.Game.Tests.Interaction;

/// <summary>
/// The shipped house: what the player puts down, sees and reaches stays on the
/// player's side of the wall the player stands against, whatever the tilt of the look.
/// </summary>
public class WallSideTests
{
    private static void Pose(HouseChain h, float x, float floor, float z, float yaw, float pitch)
    {
        h.Stand(x, floor, z);
        h.Player.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0f);
        h.Step(3);
    }

    // Standing against a wall (or with the back to it), the look tilted down, level or up; the item must
    // land inside the room, on its floor. The walls are those where drops were lost: the living room's
    // west and front walls, and the cellar's south wall with the earth behind it.
    [Theory]
    [InlineData(-9.55f, 0f, -3.5f, -90f, -10f, -3.5f, -7f, 0f)]
    [InlineData(-9.55f, 0f, -3.5f, 90f, -10f, -3.5f, -7f, 0f)]
    [InlineData(-9.66f, 0f, -5.0f, -90f, -10f, -3.5f, -7f, 0f)]    // hugging the wall, over its skirting board
    [InlineData(-8.6f, 0f, -6.55f, 180f, -10f, -3.5f, -7f, 0f)]
    [InlineData(-8.6f, 0f, -6.55f, 0f, -10f, -3.5f, -7f, 0f)]
    [InlineData(-4.5f, -3.2f, 0.45f, 180f, -7f, -1.5f, 0f, 7f)]
    [InlineData(-4.5f, -3.2f, 0.45f, 0f, -7f, -1.5f, 0f, 7f)]
    public void A_dropped_item_lands_on_the_floor_of_the_room_the_player_stands_in(float x, float floor, float z, float yaw, float minX, float maxX, float minZ, float maxZ)
    {
        using var h = new HouseChain();
        h.RunUntil(22.5f);
        var key = h.Find("greenKey");
        foreach (float pitch in new[] { 80f, 40f, 0f, -40f, -80f })
        {
            Pose(h, x, floor, z, yaw, pitch);
            h.Pcs.rayCastObj = key;
            h.Pcs.OnPickUpGreenKey();
            h.Pcs.OnDropGreenKey(key);
            h.Step(2);
            var at = key.Transform.Position;
            string where = $"pitch {pitch}: the key lies at {Fmt.Of(at)}, the player at {Fmt.Of(h.Player.Transform.Position)}";
            Assert.True(at.X > minX && at.X < maxX && at.Z > minZ && at.Z < maxZ, where);
            Assert.InRange(at.Y, floor - 0.05f, floor + 0.3f);
        }
        Assert.Empty(h.Errors);
    }

    // The bathroom's west wall is the storeroom's east wall, and the hammer lies on the storeroom's
    // floor just behind it: a steep look from the bathroom must neither see nor offer it.
    [Theory]
    [InlineData(-90f, 80f)]
    [InlineData(-90f, 60f)]
    [InlineData(-90f, -80f)]
    [InlineData(90f, -80f)]
    [InlineData(90f, 80f)]
    public void A_steep_look_against_a_wall_keeps_the_view_and_the_ray_on_the_players_side(float yaw, float pitch)
    {
        using var h = new HouseChain();
        h.RunUntil(22.5f);
        h.Pcs.hasGun = false;
        Pose(h, 3.95f, 0f, 2.95f, yaw, pitch);
        Assert.True(h.Camera.Position.X > 3.5f + 0.05f, $"the eye is at {Fmt.Of(h.Camera.Position)}");
        Assert.False(h.Shown("hammerPickUpBtn"));
        Assert.NotEqual(h.Find("hammer"), h.Pcs.rayCastObj);
        Assert.Empty(h.Errors);
    }
}
