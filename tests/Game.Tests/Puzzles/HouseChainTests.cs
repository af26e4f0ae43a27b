using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Puzzles;

/// <summary>The whole chain of the shipped house, in ghost mode, through its prompts, from the opening to the completion panel.</summary>
public class HouseChainTests
{
    private const float Ground = 0f, Upstairs = 3.2f, Cellar = -3.2f;

    [Fact]
    public void The_chain_is_solved_from_the_opening_to_the_completion_panel_through_the_prompts()
    {
        using var h = new HouseChain(enemyOn: 0);
        var pcs = h.Pcs;

        // The opening: the walking camera until 22 s, then the player's camera and arms.
        h.Step(3);
        Assert.False(h.Find("enemy").ActiveSelf);
        Assert.False(h.Shown("canvas"));
        h.RunUntil(21.5f);
        Assert.True(h.Shown("walkingCam"));
        Assert.False(h.Shown("playerCam"));
        h.RunUntil(22.3f);
        Assert.False(h.Shown("walkingCam"));
        Assert.True(h.Shown("playerCam"));
        Assert.True(h.Shown("playerArms"));
        Assert.True(h.Shown("canvas"));
        h.Run(2.5f);

        // The chain file follows the play: every step's own condition holds at some frame.
        var file = LevelChain.FileFor(Lockhouse.Testing.TestWorld.RepoContent(), "House")!;
        var chain = new ChainProgress(new ChainWorld(h.Scene, LevelChain.Load(file, new Diagnostics())!), marksNeeded: false);
        h.EachFrame = () => chain.Update();

        // Hall: the middle drawer of the chest holds the green key.
        h.Stand(-2.0f, Ground, -1.4f);
        h.Use("/Chest of Drawers/Slot Middle/Drawer", "drawerBtn");
        h.Run(0.7f);
        h.Use("greenKey", "greenKeyPickBtn", "GreenKeyTxt");
        Assert.True(pcs.hasGreenKey && pcs.keyInHand);
        Assert.True(h.Shown("inHandGreenkey") && h.Shown("keyHands") && h.Shown("greenKeyDropBtn"));

        // The green padlock of the kitchen door.
        h.Stand(2.5f, Ground, -5.0f);
        h.Use("greenPadlock", "GreenLockUnlockBtn");
        Assert.Equal("Door", h.Find("kitchenDoor/leaf").Tag);
        h.Press("greenKeyDropBtn");
        Assert.False(pcs.keyInHand || h.Shown("greenKeyDropBtn") || h.Shown("keyHands"));
        h.Use("kitchenDoor/leaf", "DoorBtn", tap: true);
        h.Run(1f);

        // Kitchen: the tool cabinet holds the screwdriver.
        h.Stand(5.2f, Ground, -1.3f);
        h.Use("/Tool Cabinet/Cabinet Door", "CabinBtn");
        h.Run(1f);
        h.Use("screwDriver", "screwDriverPickUpBtn", "ScrewDriverTxt");

        // Back hall: screws 1 to 4 let planks 0 and 1 fall from the storeroom; the hammer inside.
        h.Stand(0.5f, Ground, 2.6f);
        foreach (var screw in new[] { "/Screw1", "/Screw2", "/Screw3", "/Screw4" }) h.Use(screw, "ScrewUnlockBtn");
        h.Run(1.5f);
        var locks = h.Find("carLock").GetComponent<UnLockScript>()!;
        Assert.True(locks.plankdone && locks.plank1done);
        h.Press("screwDriverDropBtn");
        h.Use("hammer", "hammerPickUpBtn", "HammerTxt");

        // Bathroom: the hammer breaks the window; the wire cutter lies on the sill outside.
        h.Stand(6.75f, Ground, 5.9f);
        h.Use("bathroomWindow", "breakBathroomGlassBtn");
        Assert.False(h.Shown("bathroomWindow"));
        Assert.True(h.Shown("bathroomWindowBroken"));
        h.Run(0.5f);
        h.Press("hammerDropBtn");
        h.Use("wireCutter", "wireCutterPickUpBtn", "WireCutterTxt");

        // Study: the wire cutter cuts the wire; back for the screwdriver; screws 5 to 8.
        h.Stand(-6.6f, Ground, 5.75f);
        h.Use("wireLock", "wireLockUnlockBtn");
        h.Run(1.2f);
        h.Press("wireCutterDropBtn");
        h.Stand(0.5f, Ground, 2.6f);
        h.Use("screwDriver", "screwDriverPickUpBtn");
        h.Stand(-6.6f, Ground, 5.75f);
        foreach (var screw in new[] { "/Screw5", "/Screw6", "/Screw7", "/Screw8" }) h.Use(screw, "ScrewUnlockBtn");
        h.Run(1.5f);
        Assert.Equal("Door", h.Find("closetDoor/leaf").Tag);
        h.Press("screwDriverDropBtn");
        h.Stand(-6.2f, Ground, 5.4f);
        h.Use("closetDoor/leaf", "DoorBtn");
        h.Run(1.2f);
        h.Use("codeNote", "codePickUpBtn", "CodeTxt");

        // Bedroom 2: the plank barrier, then the blue double door; the safe in the nursery.
        h.Stand(4.6f, Upstairs, -4.0f);
        h.Use("/Blue Door Plank/Plank", "BDPlankBtn");
        h.Run(1f);
        h.Use("blueDoorLeft/leaf", "DoorBtn");
        h.Use("blueDoorRight/leaf", "DoorBtn");
        h.Run(1.2f);
        h.Stand(-1.0f, Upstairs, -4.5f);
        h.Use("safeDoor", "codeUnlockBtn");
        h.Run(1.6f);
        Assert.Equal("Untagged", h.Find("safeDoor").Tag);
        h.Press("CodeDropBtn");
        h.Use("gun", "gunPickUpBtn", "GunTxt");
        Assert.True(pcs.hasGun && h.Shown("gunHands") && h.Shown("inHandGun"));

        // Kitchen: the gun shoots out the pane of the garage door, which becomes a door.
        h.Stand(8.6f, Ground, -4.5f);
        h.Use("garageDoor/glass", "breakDoorGlassBtn");
        Assert.False(pcs.hasBullets);
        Assert.Equal("Door", h.Find("garageDoor/leaf").Tag);
        h.Run(0.5f);
        h.Use("garageDoor/leaf", "DoorBtn");
        h.Run(1.2f);

        // The yard: the empty gun shoots out the shed window; the shed door can then be opened.
        h.Stand(-11.6f, Ground, 15.0f);
        h.Use("shedWindowPane", "breakWindowBtn");
        Assert.Equal("Door", h.Find("shedDoor/leaf").Tag);
        h.Stand(-15.5f, Ground, 11.6f);
        h.Use("shedDoor/leaf", "DoorBtn");
        h.Run(1.2f);
        // Inside: the shed plank bars the stall; the blue key lies on a bale in it.
        h.Stand(-14.4f, Ground, 14.3f);
        h.Use("/Shed Plank/Plank", "ShedPlankBtn");
        h.Run(1f);
        h.Use("stallDoor/leaf", "DoorBtn");
        h.Run(1.2f);
        h.Press("GunDropBtn");
        Assert.False(pcs.hasGun || h.Shown("gunHands"));
        h.Stand(-15.0f, Ground, 14.6f);
        h.Use("blueKey", "blueKeyPickUpBtn", "BlueKeyTxt");

        // Cellar: the blue padlock of the last door.
        h.Stand(-5.6f, Cellar, 3.95f);
        h.Use("bluePadlock", "blueLockUnlockBtn");
        Assert.True(locks.blueLockDone);
        h.Press("blueKeyDropBtn");

        // Living room: winding the clock gives up the car key.
        h.Stand(-8.6f, Ground, -1.7f);
        h.Use("clockDial", "clockBtn");
        h.Run(1.3f);
        h.Use("carKey", "carKeyPickUpBtn", "CarTxt");

        // Garage: the car key opens the car; the red key lies on the seat.
        h.Stand(11.0f, Ground, -3.1f);
        h.Use("carLock", "carUnlockBtn");
        Assert.Equal("Untagged", h.Find("carLock").Tag);
        h.Run(1.5f);
        h.Press("CarKeyDropBtn");
        h.Use("redKey", "redKeyPickUpBtn", "RedKeyTxt");
        h.Stand(-5.6f, Cellar, 3.95f);
        h.Use("redPadlock", "redLockUnlockBtn");
        h.Press("redKeyDropBtn");

        // Kitchen: the fridge base comes away; the main-lock key lies under the fridge.
        h.Stand(8.5f, Ground, -1.9f);
        h.Use("fridgeBase", "fridgeBaseBtn");
        h.Run(0.6f);
        h.Use("mainLockKey", "thatLockKeyPickUpBtn", "MainLockKeyTxt");

        // Cellar: the main padlock, the third lock; the last door opens and the ending plays.
        h.Stand(-5.6f, Cellar, 3.95f);
        h.Use("mainPadlock", "thatLockUnlockBtn");
        h.Step();
        float opened = h.Time;
        Assert.True(locks.lastDoorUnlocked);
        Assert.True(chain.Current is null, $"the chain file's step {chain.Current?.Id} was never seen done");
        h.EachFrame = null;
        h.RunUntil(opened + 1.6f);
        Assert.True(h.Shown("lastCam"));
        Assert.False(h.Player.ActiveSelf);
        Assert.False(h.Shown("canvas"));
        h.RunUntil(opened + 3.6f);
        Assert.True(h.Shown("girlInHands"));
        h.RunUntil(opened + 25.4f);
        Assert.False(h.Shown("levelCompletePanel"));
        h.RunUntil(opened + 25.6f);
        Assert.True(h.Shown("levelCompletePanel"));
        Assert.False(h.Shown("controls"));
        Assert.Empty(h.Errors);
    }
}
