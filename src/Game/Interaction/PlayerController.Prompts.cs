using System.Collections.ObjectModel;
using Lockhouse.Engine;

namespace Lockhouse.Game;

// What the interaction ray offers, as a table for the tools that check prompts against the world.
public partial class PlayerController
{
    /// <summary>
    /// The prompts and item labels the interaction ray shows for an object it
    /// remembers, by the tag of that object (for whatever the player holds); tags the
    /// ray remembers without showing anything are left out. Built from the
    /// prompt fields as they are set now.
    /// </summary>
    public ReadOnlyDictionary<string, IReadOnlyList<SceneObject>> PromptsByTag() => new Dictionary<string, IReadOnlyList<SceneObject>>(StringComparer.Ordinal)
        {
            ["GreenKey"] = [pickUpBtn, greenKeyTxt],
            ["GreenLock"] = [UnlockBtn],
            ["Hammer"] = [pickUpHammerBtn],
            ["Mirror"] = [breakMirrorBtn],
            ["Glass"] = [breakGlassBtn],
            ["BlueKey"] = [pickUpKey2Btn],
            ["Lock2"] = [UnlockKey2Btn],
            ["SafeLock"] = [UnlockSafekeyBtn],
            ["goldenlock"] = [UnlockGoldlockBtn],
            ["goldenkeylock"] = [pickUpGoldenLockkeyBtn],
            ["keyhole"] = [UnlockkeyholeBtn],
            ["keyholekey"] = [pickUpkeyholekeyBtn],
            ["plank1"] = [Unlockhamer1Btn],
            ["Screw"] = [UnlockScrew],
            ["Pannel"] = [UnlockFileBtn],
            ["Door"] = [openBtn],
            ["Door2"] = [openBtn1],
            ["Door3"] = [openBtn2],
            ["Door4"] = [openBtn3],
            ["Door5"] = [openBtn4],
            ["Door6"] = [openBtn5],
            ["Door7"] = [openBtn6],
            ["Door9"] = [openBtn7],
            ["HouseDoor"] = [H_DoorBtn],
            ["GateKey"] = [pickupMainGatekeyBtn],
            ["FuseBox"] = [UnlockWireBtn],
            ["MissingGear"] = [unlockGearBtn],
            ["Bag"] = [BagPickUpBtn],
            ["Blockage"] = [UnlockBlockageBtn],
        }.AsReadOnly();
}
