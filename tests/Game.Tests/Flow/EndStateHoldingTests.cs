/*
 * Plays the house up to taking and dropping the green key and reads the player from the end
 * state's JSON. Player serialises the running host anew on each call, so call it again after every
 * action.
 */
using System.Text.Json;
using Lockhouse.Desktop;
using Lockhouse.Game.Tests.Puzzles;

namespace Lockhouse.Game.Tests.Flow;

/// <summary>The end state names what the player holds and whether the player hides, from the house itself.</summary>
public class EndStateHoldingTests
{
    private const float Ground = 0.05f;

    private static JsonElement Player(HouseChain h) => JsonDocument.Parse(EndState.ToJson(h.Host)).RootElement.GetProperty("player");

    [Fact]
    public void The_held_item_is_the_model_shown_in_the_hands_and_null_once_dropped()
    {
        using var h = new HouseChain();
        h.RunUntil(24.8f);
        Assert.Equal(JsonValueKind.Null, Player(h).GetProperty("holding").ValueKind);
        h.Stand(-2.0f, Ground, -1.4f);
        h.Use("/Chest of Drawers/Slot Middle/Drawer", "drawerBtn");
        // The key lies in the drawer, which gets time to slide open before the key is used.
        h.Run(0.7f);
        h.Use("greenKey", "greenKeyPickBtn", "GreenKeyTxt");
        Assert.Equal("Green Key In Hand", Player(h).GetProperty("holding").GetString());
        h.Press("greenKeyDropBtn");
        h.Step(2);
        Assert.Equal(JsonValueKind.Null, Player(h).GetProperty("holding").ValueKind);
        // Set directly, without a hiding place, to show that the JSON follows this flag.
        h.Pcs.hidden = true;
        Assert.True(Player(h).GetProperty("hidden").GetBoolean());
    }
}
