using Lockhouse.Engine;
using Lockhouse.Game.Tests.Puzzles;

namespace Lockhouse.Game.Tests.Interaction;

/// <summary>The hall's chest of drawers from where a player stands: the drawer prompt comes up without stooping over it.</summary>
public sealed class DrawerReachTests
{
    [Theory]
    [InlineData(1.2f, 30f)]
    [InlineData(1.6f, 25f)]
    [InlineData(2.0f, 20f)]
    public void The_drawer_prompt_comes_up_from_a_standing_view(float distance, float pitchDown)
    {
        using var h = new HouseChain();
        h.RunUntil(23f);
        var chest = h.Find("hallChest");
        float front = chest.Transform.Position.Z - 0.225f;       // the chest faces south, toward the hall
        h.Stand(chest.Transform.Position.X, 0f, front - distance);
        h.Player.Transform.Rotation = MathUtil.Euler(pitchDown, 0f, 0f);
        h.Step(2);
        Assert.True(h.Shown("drawerBtn"), $"from {distance} m looking {pitchDown}° down the ray meets {h.RayHit()}");
        Assert.Equal("Drawer", h.Pcs.rayCastObj.Name);
    }
}
