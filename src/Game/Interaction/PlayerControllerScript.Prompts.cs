using System.Collections.ObjectModel;
using Lockhouse.Engine;

namespace Lockhouse.Game;

// What the interaction ray offers, as a table for the tools that check prompts against the world.
public partial class PlayerControllerScript
{
    /// <summary>
    /// The prompts and item labels the interaction ray shows for an object it
    /// remembers, by the tag of that object (for whatever the player holds); tags the
    /// ray remembers without showing anything are left out. Built from the
    /// prompt fields as they are set now.
    /// </summary>
    public ReadOnlyDictionary<string, IReadOnlyList<SceneObject>> PromptsByTag() => new Dictionary<string, IReadOnlyList<SceneObject>>(StringComparer.Ordinal)
        {
            ["Glass"] = [breakDoorGlassBtn],
            ["WindowGlass"] = [breakWindowBtn],
            ["Door"] = [DoorBtn],
            ["Cabin"] = [CabinBtn],
            ["Drawer"] = [drawerBtn],
            ["ClockDial"] = [clockBtn],
            ["BDPlank"] = [BDPlankBtn],
            ["ShedPlank"] = [ShedPlankBtn],
            ["BathroomGlass"] = [breakBathroomGlassBtn],
            ["Camera"] = [breakCameraBtn],
            ["GreenLock"] = [GreenLockUnlockBtn],
            ["RedLock"] = [redLockUnlockBtn],
            ["BlueLock"] = [blueLockUnlockBtn],
            ["ThatLock"] = [thatLockUnlockBtn],
            ["WireLock"] = [wireLockUnlockBtn],
            ["Screw"] = [ScrewUnlockBtn],
            ["CarLock"] = [carUnlockBtn],
            ["Safe"] = [codeUnlockBtn],
            ["Bullet"] = [BulletsPickBtn],
            ["GreenKey"] = [greenKeyPickBtn, GreenKeyTxt],
            ["RedKey"] = [redKeyPickUpBtn, RedKeyTxt],
            ["BlueKey"] = [blueKeyPickUpBtn, BlueKeyTxt],
            ["Hammer"] = [hammerPickUpBtn, HammerTxt],
            ["ScrewDriver"] = [screwDriverPickUpBtn, ScrewDriverTxt],
            ["WireCutter"] = [wireCutterPickUpBtn, WireCutterTxt],
            ["Code"] = [codePickUpBtn, CodeTxt],
            ["Gun"] = [gunPickUpBtn, GunTxt],
            ["ThatLockKey"] = [thatLockKeyPickUpBtn, MainLockKeyTxt],
            ["CarKey"] = [carKeyPickUpBtn, CarTxt],
            ["FridgeBase"] = [fridgeBaseBtn],
        }.AsReadOnly();
}
