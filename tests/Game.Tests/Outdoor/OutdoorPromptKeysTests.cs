using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Outdoor;

/// <summary>The grounds' prompts answer the key map: a rebinding shows on them and presses them, and of two on screen with one key the one for what the pointer is on takes the press.</summary>
public class OutdoorPromptKeysTests
{
    [Fact]
    public void A_rebound_interact_key_shows_on_the_porch_prompts_and_presses_the_one_for_what_is_looked_at()
    {
        using var p = OutdoorPilot.Create(new Dictionary<string, int> { ["EnemyOn"] = 0 });
        Assert.True(p.Host.LoadFirstScene("OutDoorScene"), string.Join("\n", p.Lines));
        p.Frames(10);
        p.Host.KeyMap.Rebind("Interact", Key.K);
        Button Prompt(string name) => p.Object(name).GetComponent<Button>()!;

        p.WalkTo(0f, -15.2f);
        p.Face("/PorchDoor/Leaf");
        var door = Prompt("H_DoorBtn");
        Assert.True(door.IsVisible);
        Assert.Equal(Key.K, door.shortcut);
        p.Press(Key.E);
        Assert.Equal(0, door.ClickCount);
        p.Press(Key.K);
        Assert.Equal(1, door.ClickCount);
        p.Seconds(1.2f);

        p.Route((0f, -16.4f), (0f, -17.6f));
        p.Face("ToolBag");
        var bag = Prompt("BagPickUpBtn");
        Assert.True(bag.IsVisible);
        Assert.Equal(Key.K, bag.shortcut);
        // The door's prompt stays on screen while the ray goes from one thing to the next; the press
        // belongs to the bag, which the pointer is on, whichever of the two is drawn on top.
        p.Object("H_DoorBtn").SetActive(true);
        p.Frames(1);
        Assert.Equal((true, false), (door.GivesWay, bag.GivesWay));    // the door's is drawn dimmed
        p.Press(Key.K);
        Assert.Equal((1, 1), (bag.ClickCount, door.ClickCount));
        Assert.False(p.Object("ToolBag").ActiveSelf);
        Assert.DoesNotContain(p.Lines, l => l.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal));
    }
}
