/*
 * Drives the outdoor controller one frame at a time through PlayerControllerRig and checks three
 * results of its ray: which prompt objects are active, the pointer's colour and the object kept in
 * rayCastObj. A theory walks the table of tags, and the remaining tests cover what one frame
 * leaves for the next, the rule that goes by object name, and the reach, direction and layers of
 * the ray. Each test builds its own rig. Flags, pointer colour and remembered object have to be
 * set before Hit, because Hit itself runs the frame.
 */
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Interaction;

/// <summary>The outdoor level controller's interaction ray: its table of tags, what stays on screen, the pointer.</summary>
public class PlayerControllerRayTests
{
    /// <summary>
    /// One row of the table: the tag under the pointer, the flags the player has
    /// ("hasKey1 keyInHand"), what shows, whether the pointer turns red and whether
    /// the object is remembered.
    /// </summary>
    public sealed record Row(int No, string Tag, string Flags, string[] Shown, bool Red, bool Remembers)
    {
        /// <summary>
        /// Gives each theory case a short name, so a failing row reads as "1 GreenKey [keyInHand]".
        /// </summary>
        public override string ToString() => $"{No} {Tag} [{Flags}]";
    }

    /// <summary>
    /// Flags are field names of the controller, separated by spaces, and a leading "!" switches one
    /// off. A flag that a row leaves out keeps the controller's starting value: Glass offers its
    /// button with no flags given and nothing with "!hasGun", so hasGun starts out true. Red and
    /// Remembers are separate columns because they do not go together: MissingGear without the gear
    /// reddens but is not remembered, while key2 is remembered without reddening. The last row
    /// holds many flags at once to show that flags alone bring up nothing.
    /// </summary>
    public static IEnumerable<object[]> Table() => new Row[]
    {
        new(1, "GreenKey", "", ["greenKeyTxt", "pickUpBtn"], true, true),
        new(1, "GreenKey", "keyInHand", ["greenKeyTxt"], true, true),
        new(2, "GreenLock", "hasKey1", ["UnlockBtn"], true, true),
        new(2, "GreenLock", "", [], false, false),
        new(3, "Hammer", "", ["pickUpHammerBtn"], true, true),
        new(3, "Hammer", "keyInHand", [], true, true),
        new(4, "Mirror", "hashammer1", ["breakMirrorBtn"], true, true),
        new(4, "Mirror", "", ["hammer1Text"], false, false),
        new(5, "Glass", "", ["breakGlassBtn"], true, true),
        new(5, "Glass", "!hasGun", [], false, false),
        new(6, "BlueKey", "", ["pickUpKey2Btn"], true, true),
        new(6, "BlueKey", "keyInHand", [], true, true),
        new(7, "Lock2", "hasKey2", ["UnlockKey2Btn"], true, true),
        new(7, "Lock2", "", ["mainDoorKeyTxt"], false, false),
        new(8, "key2", "", [], false, true),
        new(9, "Plunger", "", [], false, true),
        new(10, "SafeLock", "hassafeKey", ["UnlockSafekeyBtn"], true, true),
        new(10, "SafeLock", "", ["safeKeyTxt"], false, false),
        new(11, "ToiletLid", "", ["toiletLidBtn"], false, false),
        new(12, "goldenlock", "hasGoldlockKey", ["UnlockGoldlockBtn"], true, true),
        new(12, "goldenlock", "", ["GoldenlockkeyText"], false, false),
        new(13, "goldenkeylock", "", ["pickUpGoldenLockkeyBtn"], true, true),
        new(13, "goldenkeylock", "keyInHand", [], true, true),
        new(14, "keyhole", "haskeyholekey", ["UnlockkeyholeBtn"], true, true),
        new(14, "keyhole", "", ["keyholeText"], false, false),
        new(15, "keyholekey", "", ["pickUpkeyholekeyBtn"], true, true),
        new(15, "keyholekey", "keyInHand", ["pickUpkeyholekeyBtn"], true, true),
        new(16, "plank1", "hashammer1", ["Unlockhamer1Btn"], true, true),
        new(16, "plank1", "", ["hammer1Text"], false, false),
        new(17, "Screw", "ScrewDriverBool", ["UnlockScrew"], true, true),
        new(17, "Screw", "", ["ScrewTxt"], false, false),
        new(18, "hammer2", "", [], false, true),
        new(20, "Nails", "hasNailGun", ["pickUpNailBtn"], false, false),
        new(20, "Nails", "", ["nailsTxt"], false, false),
        new(21, "File", "", [], false, true),
        new(22, "SafeKey", "", [], false, true),
        new(23, "Pannel", "hasFile", ["UnlockFileBtn"], true, true),
        new(23, "Pannel", "", ["FileTxt"], false, false),
        new(24, "Door", "", ["openBtn"], true, true),
        new(25, "Door5", "", ["openBtn4"], true, true),
        new(26, "Door6", "", ["openBtn5"], true, true),
        new(27, "Door2", "", ["openBtn1"], true, true),
        new(28, "Door3", "", ["openBtn2"], true, true),
        new(29, "Door4", "", ["openBtn3"], true, true),
        new(30, "Door7", "", ["openBtn6"], true, true),
        new(31, "Door9", "", ["openBtn7"], true, true),
        new(32, "HouseDoor", "", ["H_DoorBtn"], true, true),
        new(33, "Door8", "", ["isLockedTxt"], false, false),
        new(34, "Drawer", "", [], false, true),
        new(35, "GateKey", "", ["pickupMainGatekeyBtn"], true, true),
        new(35, "GateKey", "keyInHand", [], true, true),
        new(36, "WireCutter", "", [], false, true),
        new(37, "ScrewDriver", "", [], false, true),
        new(38, "Gear", "", [], false, true),
        new(39, "Enemy", "", [], true, true),
        new(40, "FuseBox", "hasWireCutter", ["UnlockWireBtn"], true, true),
        new(40, "FuseBox", "", ["WireCutterText"], false, false),
        new(41, "MissingGear", "hasGearbool", ["unlockGearBtn"], true, true),
        new(41, "MissingGear", "", ["missingGearTxt"], true, false),
        new(42, "FlashLight", "", [], false, true),
        new(43, "Bag", "", ["BagPickUpBtn"], true, true),
        new(44, "Blockage", "hasplunger", ["UnlockBlockageBtn"], true, true),
        new(44, "Blockage", "", ["blockageTxt"], false, false),
        new(0, "Untagged", "hasKey1 hasKey2 hashammer1 hassafeKey hasFile hasWireCutter hasGearbool hasplunger", [], false, false),
    }.Select(r => new object[] { r });

    /// <summary>
    /// Hit creates a probe with the row's tag and runs one frame, so the checks see the effect of a
    /// single hit on a fresh controller.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void A_hit_shows_what_the_row_of_its_tag_gives_and_remembers_and_reddens_as_the_row_says(Row row)
    {
        using var rig = new PlayerControllerRig();
        rig.SetFlags(row.Flags);
        // A real object is remembered beforehand, so that a row which remembers nothing must leave
        // this very object in place; clearing the field to null would fail too.
        var before = rig.Item("Remembered before");
        rig.Pc.rayCastObj = before;
        // Marker is neither the red of a hit nor the white of a miss, so a pointer that was left
        // alone can be told from one that was repainted.
        rig.Pc.screenPointer.color = PlayerControllerRig.Marker;

        rig.Hit(row.Tag);

        // ShownRayObjects sorts by ordinal order, so the row's names are sorted the same way and
        // may be written in any order in the table.
        Assert.Equal(row.Shown.Order(StringComparer.Ordinal).ToArray(), rig.ShownRayObjects());
        Assert.Equal(row.Red ? PlayerControllerRig.Red : PlayerControllerRig.Marker, rig.Pointer);
        Assert.Same(row.Remembers ? rig.Probe : before, rig.Pc.rayCastObj);
        // The ray touches nothing else: no drop button, no held-item model, no flag.
        Assert.DoesNotContain(PlayerControllerRig.ObjectFields.Except(PlayerControllerRig.RayObjects), rig.Shown);
    }

    /// <summary>
    /// The second case has a tag with a row of its own, which shows that the name rule and the
    /// tag's row both act in the same frame: the pointer reddens and pickUpBtn appears because of
    /// GreenKey, not because of the name.
    /// </summary>
    [Theory]
    [InlineData("Untagged", false)]
    [InlineData("GreenKey", true)]
    public void An_object_named_Nail_Gun_is_remembered_whatever_its_tag_and_without_turning_the_pointer_red(string tag, bool greenKeyRowToo)
    {
        using var rig = new PlayerControllerRig();
        rig.Pc.screenPointer.color = PlayerControllerRig.Marker;
        rig.Hit(tag, name: "Nail Gun");
        Assert.Same(rig.Probe, rig.Pc.rayCastObj);
        Assert.Equal(greenKeyRowToo ? PlayerControllerRig.Red : PlayerControllerRig.Marker, rig.Pointer);
        Assert.Equal(greenKeyRowToo, rig.Shown("pickUpBtn"));

        // The name is compared with its case: "nail gun" makes a second probe, and hitting it must
        // leave the other object remembered.
        var other = rig.Item("elsewhere");
        rig.Pc.rayCastObj = other;
        rig.Hit("Untagged", name: "nail gun");
        Assert.Same(other, rig.Pc.rayCastObj);
    }

    [Fact]
    public void What_is_shown_stays_through_hits_on_other_tags_until_a_frame_without_a_hit_which_hides_everything_and_whitens_the_pointer()
    {
        using var rig = new PlayerControllerRig();
        rig.Hit("Door");
        rig.Hit("Door2");
        // Kept in a local because rig.Probe moves on with each later hit.
        var door2 = rig.Probe;
        Assert.Equal(["openBtn", "openBtn1"], rig.ShownRayObjects());
        Assert.Same(door2, rig.Pc.rayCastObj);

        // Neither of these two hits remembers or reddens, so the red checked below is still that
        // of the doors. Mirror adds hammer1Text because no hammer is held.
        rig.Hit("Mirror");
        rig.Hit("Untagged");
        Assert.Equal(["hammer1Text", "openBtn", "openBtn1"], rig.ShownRayObjects());
        Assert.Equal(PlayerControllerRig.Red, rig.Pointer);

        // Everything the ray or the level showed goes in one frame without a hit; the remembered object stays.
        foreach (var name in PlayerControllerRig.RayObjects) rig.Field(name).SetActive(true);
        // Every ray object was switched on by hand just before, so this frame has to hide prompts
        // that no hit of this test has shown.
        rig.Miss();
        Assert.Empty(rig.ShownRayObjects());
        Assert.Equal(PlayerControllerRig.White, rig.Pointer);
        Assert.Same(door2, rig.Pc.rayCastObj);
        // RayObjects is picked from the controller's fields by patterns in their names. The fixed
        // count makes the test fail when a new or renamed field slips into or out of that
        // selection, which would otherwise quietly change what the tests look at.
        Assert.Equal(54, PlayerControllerRig.RayObjects.Length);
    }

    [Fact]
    public void The_locked_door_hint_follows_Door8_on_every_hit_and_goes_with_the_next_hit_on_anything_else()
    {
        // The hint is the exception to prompts staying through other hits: openBtn, shown first,
        // outlasts every step here while isLockedTxt goes. The hint is taken away once by a hit
        // without prompts and once by a hit that brings its own.
        using var rig = new PlayerControllerRig();
        rig.Hit("Door");
        rig.Hit("Door8");
        Assert.Equal(["isLockedTxt", "openBtn"], rig.ShownRayObjects());
        rig.Hit("Untagged");
        Assert.Equal(["openBtn"], rig.ShownRayObjects());
        rig.Hit("Door8");
        rig.Hit("GreenKey");
        Assert.Equal(["greenKeyTxt", "openBtn", "pickUpBtn"], rig.ShownRayObjects());
    }

    [Fact]
    public void The_ray_runs_from_the_camera_along_the_forward_axis_of_the_controllers_object_no_farther_than_its_length()
    {
        using var rig = new PlayerControllerRig();
        // The camera turned away changes nothing: the body's forward decides.
        rig.Camera.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        rig.Hit("Door");
        Assert.True(rig.Shown("openBtn"));

        // Prompts outlast later hits, so openBtn must be cleared by a miss first, or the check
        // after the move would see the old one.
        rig.Miss();
        // The box is 0.2 deep, so its near face stands at 10.4: beyond the starting length of the
        // ray, but within the 11 set below.
        rig.ProbeAt = new Vector3(0f, 1.6f, 10.5f);
        rig.Hit("Door");
        Assert.False(rig.Shown("openBtn"));
        rig.Pc.rayLength = 11;
        rig.Hit("Door");
        Assert.True(rig.Shown("openBtn"));

        // Off the interaction layers the probe is not there for the ray.
        rig.Miss();
        // Hit sets the layer only when it creates a probe and reuses the one for the same tag and
        // name, so the 0 given here is still in force on the next hit. The rig's mask holds only
        // InteractableLayer.
        rig.Probe.Layer = 0;
        rig.Hit("Door");
        Assert.False(rig.Shown("openBtn"));
        Assert.Equal(PlayerControllerRig.White, rig.Pointer);
    }
}
