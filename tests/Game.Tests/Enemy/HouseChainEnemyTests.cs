/*
 * Plays the house's whole puzzle, from the first key to the completion panel, with the creature
 * switched on. The test drives one HouseChain through a fixed list of walks, presses and waits,
 * and makes its walks through Careful, which may hide the player before it lets a walk start. Both
 * share that HouseChain, so time spent hiding also moves the game on. The order of the steps
 * matters: an item is taken before the step that needs it and dropped before the next item is
 * taken.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Game.Tests.Puzzles;

namespace Lockhouse.Game.Tests.Enemy;

/// <summary>The house's chain in enemy mode, played by a player who hides whenever the creature comes near.</summary>
public class HouseChainEnemyTests
{
    /// <summary>
    /// Floor heights, used for the hiding places and the walks alike; At adds the player's own
    /// height to them.
    /// </summary>
    private const float Ground = 0f, Upstairs = 3.2f, Cellar = -3.2f;

    /// <summary>The hiding places: where to stand to be offered the hide button.</summary>
    private static readonly (float X, float Floor, float Z)[] HidingPlaces =
        [(-8.3f, Upstairs, -3.3f), (-4.4f, Upstairs, -2.2f), (8.3f, Upstairs, -4.4f), (-8.6f, Ground, -1.4f), (-5.5f, Cellar, 5.6f)];

    /// <summary>
    /// Guards the start of a walk only: the presses and waits between two walks go on wherever the
    /// creature is.
    /// </summary>
    private sealed class Careful(HouseChain h)
    {
        /// <summary>
        /// Times the player hid. The test wants more than zero, or a run the creature never came
        /// near would pass without trying the hiding.
        /// </summary>
        public int Hid;

        private Vector3 Creature => h.Find("enemy").Transform.Position;

        /// <summary>
        /// A player's position stands 0.96 above the floor, so upstairs gives 3.2 + 0.96 = 4.16.
        /// Distances from it run straight through floors and walls: a creature directly below at
        /// height 0 is 4.16 m away and counts as near.
        /// </summary>
        private static Vector3 At(float x, float floor, float z) => new(x, floor + 0.96f, z);

        /// <summary>Goes to (x, z) on that floor, first waiting in a hiding place while the creature is near it or near the player.</summary>
        public void Stand(float x, float floor, float z)
        {
            var spot = At(x, floor, z);
            if (Near(spot, 9f) || Near(h.Player.Transform.Position, 7f))
            {
                // The sort is ascending, so the last place is the one farthest from the creature.
                var place = HidingPlaces.OrderBy(p => Vector3.Distance(At(p.X, p.Floor, p.Z), Creature)).Last();
                h.Stand(place.X, place.Floor, place.Z);
                h.Press("hideBtn");
                Assert.True(h.Pcs.hidden);
                Hid++;
                // Waits until the creature is 10 m from the target, a little more than the 9 m
                // that sends the player into hiding, or for 90 s at most. If only the player was
                // threatened and the target is already clear, no step is taken.
                for (int i = 0; i < 90 / HouseChain.Dt && Near(spot, 10f); i++) h.Step();
                h.Press("unhideBtn");
            }
            // The walk is made even when the wait ran out with the creature still near.
            h.Stand(x, floor, z);
        }

        /// <summary>
        /// An inactive creature is never near, wherever its object was left.
        /// </summary>
        private bool Near(Vector3 p, float d) => h.Find("enemy").ActiveInHierarchy && Vector3.Distance(Creature, p) < d;
    }

    [Fact]
    public void The_chain_is_solved_in_enemy_mode_by_a_player_who_hides_when_the_creature_comes_near()
    {
        using var h = new HouseChain(enemyOn: 1);
        var c = new Careful(h);
        var fpc = h.Player.GetComponent<FirstPersonController>()!;
        h.Step();
        Assert.True(h.Find("enemy").ActiveSelf);
        h.RunUntil(24.8f);

        // The chain as the ghost-mode run plays it, each walk made with care.
        c.Stand(-2.0f, Ground, -1.4f);
        h.Use("/Chest of Drawers/Slot Middle/Drawer", "drawerBtn");
        h.Run(0.7f);
        h.Use("greenKey", "greenKeyPickBtn", "GreenKeyTxt");
        c.Stand(2.5f, Ground, -5.0f);
        h.Use("greenPadlock", "GreenLockUnlockBtn");
        // The creature can hear a drop and come for it; the log check at the end needs at least
        // one drop to have called it.
        h.Press("greenKeyDropBtn");
        h.Use("kitchenDoor/leaf", "DoorBtn", tap: true);
        h.Run(1f);
        c.Stand(5.2f, Ground, -1.3f);
        h.Use("/Tool Cabinet/Cabinet Door", "CabinBtn");
        h.Run(1f);
        h.Use("screwDriver", "screwDriverPickUpBtn", "ScrewDriverTxt");
        c.Stand(0.5f, Ground, 2.6f);
        foreach (var screw in new[] { "/Screw1", "/Screw2", "/Screw3", "/Screw4" }) h.Use(screw, "ScrewUnlockBtn");
        h.Run(1.5f);
        h.Press("screwDriverDropBtn");
        h.Use("hammer", "hammerPickUpBtn", "HammerTxt");
        c.Stand(6.75f, Ground, 5.9f);
        h.Use("bathroomWindow", "breakBathroomGlassBtn");
        h.Run(0.5f);
        h.Press("hammerDropBtn");
        h.Use("wireCutter", "wireCutterPickUpBtn", "WireCutterTxt");
        c.Stand(-6.6f, Ground, 5.75f);
        h.Use("wireLock", "wireLockUnlockBtn");
        h.Run(1.2f);
        h.Press("wireCutterDropBtn");
        // The screwdriver was dropped at this very spot before the hammer was taken. If that drop
        // moves, this walk must move with it.
        c.Stand(0.5f, Ground, 2.6f);
        h.Use("screwDriver", "screwDriverPickUpBtn");
        c.Stand(-6.6f, Ground, 5.75f);
        foreach (var screw in new[] { "/Screw5", "/Screw6", "/Screw7", "/Screw8" }) h.Use(screw, "ScrewUnlockBtn");
        h.Run(1.5f);
        h.Press("screwDriverDropBtn");
        c.Stand(-6.2f, Ground, 5.4f);
        h.Use("closetDoor/leaf", "DoorBtn");
        h.Run(1.2f);
        h.Use("codeNote", "codePickUpBtn", "CodeTxt");
        c.Stand(4.6f, Upstairs, -4.0f);
        h.Use("/Blue Door Plank/Plank", "BDPlankBtn");
        h.Run(1f);
        h.Use("blueDoorLeft/leaf", "DoorBtn");
        h.Use("blueDoorRight/leaf", "DoorBtn");
        h.Run(1.2f);
        c.Stand(-1.0f, Upstairs, -4.5f);
        h.Use("safeDoor", "codeUnlockBtn");
        h.Run(1.6f);
        h.Press("CodeDropBtn");
        h.Use("gun", "gunPickUpBtn", "GunTxt");
        c.Stand(8.6f, Ground, -4.5f);
        h.Use("garageDoor/glass", "breakDoorGlassBtn");
        h.Run(0.5f);
        h.Use("garageDoor/leaf", "DoorBtn");
        h.Run(1.2f);
        c.Stand(-11.6f, Ground, 15.0f);
        h.Use("shedWindowPane", "breakWindowBtn");
        c.Stand(-15.5f, Ground, 11.6f);
        h.Use("shedDoor/leaf", "DoorBtn");
        h.Run(1.2f);
        c.Stand(-14.4f, Ground, 14.3f);
        h.Use("/Shed Plank/Plank", "ShedPlankBtn");
        h.Run(1f);
        h.Use("stallDoor/leaf", "DoorBtn");
        h.Run(1.2f);
        h.Press("GunDropBtn");
        c.Stand(-15.0f, Ground, 14.6f);
        h.Use("blueKey", "blueKeyPickUpBtn", "BlueKeyTxt");
        // The blue, red and main padlocks are all opened from this spot, with a trip for the next
        // key between them.
        c.Stand(-5.6f, Cellar, 3.95f);
        h.Use("bluePadlock", "blueLockUnlockBtn");
        h.Press("blueKeyDropBtn");
        c.Stand(-8.6f, Ground, -1.7f);
        h.Use("clockDial", "clockBtn");
        h.Run(1.3f);
        h.Use("carKey", "carKeyPickUpBtn", "CarTxt");
        c.Stand(11.0f, Ground, -3.1f);
        h.Use("carLock", "carUnlockBtn");
        h.Run(1.5f);
        h.Press("CarKeyDropBtn");
        h.Use("redKey", "redKeyPickUpBtn", "RedKeyTxt");
        c.Stand(-5.6f, Cellar, 3.95f);
        h.Use("redPadlock", "redLockUnlockBtn");
        h.Press("redKeyDropBtn");
        c.Stand(8.5f, Ground, -1.9f);
        h.Use("fridgeBase", "fridgeBaseBtn");
        h.Run(0.6f);
        h.Use("mainLockKey", "thatLockKeyPickUpBtn", "MainLockKeyTxt");
        c.Stand(-5.6f, Cellar, 3.95f);
        h.Use("mainPadlock", "thatLockUnlockBtn");
        h.Step();
        float opened = h.Time;

        // The last door hides the creature; the ending plays to the completion panel.
        h.RunUntil(opened + 1.6f);
        Assert.False(h.Find("enemy").ActiveSelf);
        h.RunUntil(opened + 25.6f);
        Assert.True(h.Shown("levelCompletePanel"));
        Assert.False(fpc.isCaught);
        Assert.True(c.Hid > 0, "the creature never came near");
        Assert.Contains("destination = Player (Transform)", h.Host.Log.Lines); // the drops called it
        Assert.Empty(h.Errors);
    }
}
