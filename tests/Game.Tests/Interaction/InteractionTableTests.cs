/*
 * Checks what the player's look ray puts on screen and hands on to other components, one table row
 * at a time. Table builds the rows from a hand-written list and from two compact tuple arrays that
 * are expanded into three rows per tag. xUnit feeds each row to the single theory, which makes a
 * fresh rig, plants an already remembered object, sets the held flags, looks at a tagged target
 * and then compares prompts, pointer, memory and told component. The planted object lets a row
 * prove that a look left the memory alone.
 */
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Interaction;

/// <summary>What the interaction ray shows for each tag, for what the player holds.</summary>
public class InteractionTableTests
{
    /// <summary>
    /// One case of the table: the tag under the pointer, the flags the player has
    /// ("hasGun keyInHand !hasBullets"), the prompts and labels that end up on
    /// screen, the pointer, whether the object is remembered, and which
    /// component is told about it ("door", "cabin", "lock" or "").
    /// </summary>
    public sealed record Case(string Tag, string Hold, string[] Shown, bool Red, bool Remembers, string Told)
    {
        /// <summary>
        /// Replaces the record's generated text, which would show the Shown array only as a type
        /// name. A failing row then reads like "Glass [hasGun keyInHand]".
        /// </summary>
        public override string ToString() => $"{Tag} [{Hold}]";
    }

    /// <summary>
    /// Things that can be picked up, with the prompt and the name label that appear together. Table
    /// turns each entry into three rows, so a new tag added here is covered for an empty hand, a
    /// full hand and a gun.
    /// </summary>
    private static readonly (string Tag, string Prompt, string Label)[] Items =
    [
        ("GreenKey", "greenKeyPickBtn", "GreenKeyTxt"),
        ("RedKey", "redKeyPickUpBtn", "RedKeyTxt"),
        ("BlueKey", "blueKeyPickUpBtn", "BlueKeyTxt"),
        ("Hammer", "hammerPickUpBtn", "HammerTxt"),
        ("ScrewDriver", "screwDriverPickUpBtn", "ScrewDriverTxt"),
        ("WireCutter", "wireCutterPickUpBtn", "WireCutterTxt"),
        ("Code", "codePickUpBtn", "CodeTxt"),
        ("Gun", "gunPickUpBtn", "GunTxt"),
        ("ThatLockKey", "thatLockKeyPickUpBtn", "MainLockKeyTxt"),
        ("CarKey", "carKeyPickUpBtn", "CarTxt"),
    ];

    /// <summary>Tags that need an item in hand (rows 9 to 18), with the flag and the prompt.</summary>
    private static readonly (string Tag, string Flag, string Prompt, string Told)[] ItemPrompts =
    [
        ("BathroomGlass", "hashammer", "breakBathroomGlassBtn", ""),
        ("Camera", "hashammer", "breakCameraBtn", ""),
        ("GreenLock", "hasGreenKey", "GreenLockUnlockBtn", "lock"),
        ("RedLock", "hasRedKey", "redLockUnlockBtn", "lock"),
        ("BlueLock", "hasBlueKey", "blueLockUnlockBtn", "lock"),
        ("ThatLock", "hasThatLockKey", "thatLockUnlockBtn", "lock"),
        ("WireLock", "hasWireCutter", "wireLockUnlockBtn", "lock"),
        ("Screw", "hasScrewDriver", "ScrewUnlockBtn", "lock"),
        ("CarLock", "hasCarKey", "carUnlockBtn", "lock"),
        ("Safe", "hasCode", "codeUnlockBtn", ""),
    ];

    /// <summary>
    /// Yields 80 rows: 20 written out, then 10 item prompts and 10 pick-ups at three rows each.
    /// MemberData needs this to be public and static.
    /// </summary>
    public static IEnumerable<object[]> Table()
    {
        // These rows follow no shared pattern. Enemy turns the pointer red without being
        // remembered, while Bullet is remembered even when no prompt is shown, so pointer, memory
        // and prompt have to be stated separately.
        var cases = new List<Case>
        {
            new("Glass", "hasGun keyInHand", ["breakDoorGlassBtn"], true, true, ""),
            new("Glass", "", [], false, false, ""),
            new("WindowGlass", "hasGun keyInHand", ["breakWindowBtn"], true, true, ""),
            new("WindowGlass", "", [], false, false, ""),
            new("Door", "", ["DoorBtn"], true, true, "door"),
            new("Cabin", "", ["CabinBtn"], true, true, "cabin"),
            new("Drawer", "", ["drawerBtn"], true, true, "cabin"),
            new("ClockDial", "", ["clockBtn"], true, true, "cabin"),
            new("BDPlank", "", ["BDPlankBtn"], true, true, "door"),
            new("ShedPlank", "", ["ShedPlankBtn"], true, true, "door"),
            new("Enemy", "hasGun keyInHand", ["shootEnemyBtn"], true, false, ""),
            new("Enemy", "hasGun keyInHand !hasBullets", [], false, false, ""),
            new("Enemy", "", [], false, false, ""),
            new("Bullet", "hasGun keyInHand !hasBullets", ["BulletsPickBtn"], true, true, ""),
            new("Bullet", "hasGun keyInHand", [], true, true, ""),
            new("Bullet", "", [], true, true, ""),
            new("FridgeBase", "", ["fridgeBaseBtn"], true, true, ""),
            new("FridgeBase", "hasGun keyInHand", ["fridgeBaseBtn"], true, true, ""),
            new("Untagged", "hasGun keyInHand hashammer", [], false, false, ""),
            new("Player", "", [], false, false, ""),
        };
        foreach (var (tag, flag, prompt, told) in ItemPrompts)
        {
            cases.Add(new(tag, $"keyInHand {flag}", [prompt], true, true, told));
            cases.Add(new(tag, "", [], false, false, ""));
            // A full hand is not enough: with the gun held but the matching flag missing, the row
            // expects the same nothing as an empty hand.
            cases.Add(new(tag, "hasGun keyInHand", [], false, false, ""));
        }
        foreach (var (tag, prompt, label) in Items)
        {
            cases.Add(new(tag, "", [label, prompt], true, true, ""));
            // With something in hand the label and prompt stay hidden, yet the pointer still turns
            // red and the object is still remembered. The next row expects the same from hasGun
            // alone, without keyInHand.
            cases.Add(new(tag, "keyInHand hashammer", [], true, true, ""));
            cases.Add(new(tag, "hasGun", [], true, true, ""));
        }
        return cases.Select(c => new object[] { c });
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void The_tag_under_the_pointer_and_what_is_held_decide_the_prompts_the_pointer_and_the_remembered_object(Case c)
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        // Stands in for an earlier look. It is set after the first step and before the look under
        // test, so finding it again afterwards means the look did not write rayCastObj.
        var before = rig.W.Scene.CreateObject("Remembered before");
        rig.Pcs.rayCastObj = before;
        rig.Hold(c.Hold);
        var target = rig.Target(c.Tag);

        rig.Look(target);

        // The comparison is order-sensitive, so the expected names are sorted ordinally to match
        // the rig's list. Upper case sorts first: "GreenKeyTxt" comes before "greenKeyPickBtn",
        // whichever way the row lists them.
        Assert.Equal(c.Shown.Order(StringComparer.Ordinal).ToArray(), rig.ShownPrompts());
        Assert.True(c.Red ? rig.PointerRed : rig.PointerWhite, $"pointer {rig.Pointer}");
        Assert.Same(c.Remembers ? target : before, rig.Pcs.rayCastObj);
        // The door and cabin references are read through a reflection-style helper by field name,
        // so renaming either field breaks this test at run time and not at compile time.
        var doorTold = TestWorld.Field<SceneObject?>(rig.W.Get<DoorScript>("Puzzles"), "door");
        var cabinTold = TestWorld.Field<SceneObject?>(rig.W.Get<CabinScript>("Puzzles"), "cabin");
        var lockTold = rig.W.Get<UnLockScript>("Puzzles").targetRef;
        // Each check works both ways: the named component must hold the target and the other two
        // must not. For an empty Told none of the three may hold it, though they may hold null or
        // something else.
        Assert.Equal(c.Told == "door", doorTold == target);
        Assert.Equal(c.Told == "cabin", cabinTold == target);
        Assert.Equal(c.Told == "lock", lockTold == target);
        Assert.Empty(rig.W.Errors);
    }
}
