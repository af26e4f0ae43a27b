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

    // Opened from where the player stands, the middle drawer shows the green key: the line from the
    // eye to the key passes over the drawer's front instead of into it, and the key's prompt comes up.
    [Theory]
    [InlineData(1.2f)]
    [InlineData(1.6f)]
    public void The_opened_drawer_shows_the_key_to_a_player_standing_before_it(float distance)
    {
        using var h = new HouseChain();
        h.RunUntil(23f);
        var chest = h.Find("hallChest");
        h.Stand(chest.Transform.Position.X, 0f, chest.Transform.Position.Z - 0.225f - distance);
        h.Use("/Chest of Drawers/Slot Middle/Drawer", "drawerBtn");
        h.Run(0.7f);
        var key = h.Find("greenKey");
        var eye = h.Camera.Position;
        var to = HouseChain.Middle(key) - eye;
        Assert.True(h.Scene.Physics.Raycast(eye, to, out var hit, to.Length() + 0.2f, h.Pcs.layerToInteract));
        Assert.True(hit.collider.SceneObject == key, $"from {distance} m the line to the key meets {hit.collider.SceneObject.Path} first");
        h.Look(key);
        Assert.True(h.Shown("greenKeyPickBtn"), $"looking at the key the ray meets {h.RayHit()}");
    }
}
