/*
 * Pins down how the controller's per-frame ray drives the prompts and the pointer's colour, and
 * how the level starts. Prompts fall into two groups: some go as soon as the ray meets an object
 * of another tag, while others stay until their own tag is met without the needed item, or until
 * nothing is met. Most tests place tagged boxes around the camera, set the hand flags, then look
 * from one box to the next, one frame per look. State therefore builds up from look to look, and
 * the order of the looks is part of each test. The start-up tests run the game clock instead.
 */
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Interaction;

/// <summary>Which prompts outlive a turn of the view, the ray's reach, and the start-up of the level.</summary>
public class InteractionRayTests
{
    /// <summary>
    /// Every row with its condition holding: the tag, the flags, the prompt it
    /// shows, and whether it is hidden when the ray moves to an object of another tag.
    /// </summary>
    public static TheoryData<string, string, string, bool> Rows() => new()
    {
        { "Glass", "hasGun keyInHand", "breakDoorGlassBtn", true },
        { "WindowGlass", "hasGun keyInHand", "breakWindowBtn", false },
        { "Door", "", "DoorBtn", true },
        { "Cabin", "", "CabinBtn", true },
        { "Drawer", "", "drawerBtn", true },
        { "ClockDial", "", "clockBtn", true },
        { "BDPlank", "", "BDPlankBtn", true },
        { "ShedPlank", "", "ShedPlankBtn", true },
        { "BathroomGlass", "keyInHand hashammer", "breakBathroomGlassBtn", false },
        { "Camera", "keyInHand hashammer", "breakCameraBtn", false },
        { "GreenLock", "keyInHand hasGreenKey", "GreenLockUnlockBtn", false },
        { "RedLock", "keyInHand hasRedKey", "redLockUnlockBtn", false },
        { "BlueLock", "keyInHand hasBlueKey", "blueLockUnlockBtn", false },
        { "ThatLock", "keyInHand hasThatLockKey", "thatLockUnlockBtn", false },
        { "WireLock", "keyInHand hasWireCutter", "wireLockUnlockBtn", false },
        { "Screw", "keyInHand hasScrewDriver", "ScrewUnlockBtn", false },
        { "CarLock", "keyInHand hasCarKey", "carUnlockBtn", false },
        { "Safe", "keyInHand hasCode", "codeUnlockBtn", false },
        { "Enemy", "hasGun keyInHand", "shootEnemyBtn", true },
        { "Bullet", "hasGun keyInHand !hasBullets", "BulletsPickBtn", true },
        { "GreenKey", "", "greenKeyPickBtn", true },
        { "CarKey", "", "carKeyPickUpBtn", true },
        { "FridgeBase", "", "fridgeBaseBtn", true },
    };

    /// <summary>
    /// Takes each prompt through three departures: to an untagged object, to an object of another
    /// tag, and to empty space. The look back at its own object between them puts the prompt up
    /// again, so each departure starts from the same state.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_prompt_leaves_on_another_tag_only_where_the_table_says_and_always_when_nothing_is_hit(string tag, string hold, string prompt, bool hidesOnOtherTag)
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        rig.Hold(hold);
        var own = rig.Target(tag);
        var untagged = rig.Target("Untagged");
        // The other object must differ in tag from the row's own, so the Door row turns to a Cabin
        // instead.
        var other = rig.Target(tag == "Door" ? "Cabin" : "Door");

        rig.Look(own);
        Assert.True(rig.Shown(prompt));

        rig.Look(untagged);
        // An untagged object is still a hit, so it counts as another tag and not as empty space:
        // the staying prompts remain, though the pointer goes white.
        Assert.Equal(!hidesOnOtherTag, rig.Shown(prompt));
        Assert.True(rig.PointerWhite);

        rig.Look(own);
        rig.Look(other);
        Assert.Equal(!hidesOnOtherTag, rig.Shown(prompt));

        rig.Look(own);
        rig.AimAtNothing();
        rig.W.Step();
        Assert.False(rig.Shown(prompt));
        Assert.True(rig.PointerWhite);
    }

    /// <summary>
    /// Shows what ends a staying prompt other than empty space. Losing the item is not enough, nor
    /// is looking at a door: the condition is looked at again when the ray meets the prompt's own
    /// tag.
    /// </summary>
    [Theory]
    [InlineData("BathroomGlass", "hashammer", "breakBathroomGlassBtn")]
    [InlineData("Camera", "hashammer", "breakCameraBtn")]
    [InlineData("GreenLock", "hasGreenKey", "GreenLockUnlockBtn")]
    [InlineData("Screw", "hasScrewDriver", "ScrewUnlockBtn")]
    [InlineData("Safe", "hasCode", "codeUnlockBtn")]
    public void A_prompt_that_stays_on_other_tags_goes_when_its_own_tag_is_hit_without_its_item(string tag, string flag, string prompt)
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        var own = rig.Target(tag);
        // A second object with the same tag shows that the tag decides, not the particular object
        // that raised the prompt.
        var second = rig.Target(tag);
        rig.Hold($"keyInHand {flag}");
        rig.Look(own);
        rig.Hold($"!keyInHand !{flag}");
        rig.Look(rig.Target("Door"));
        Assert.True(rig.Shown(prompt));

        rig.Look(second);
        Assert.False(rig.Shown(prompt));
        Assert.True(rig.PointerWhite);
    }

    [Fact]
    public void Holding_the_green_key_the_unlock_prompt_stays_while_a_door_is_offered_and_both_go_on_empty_space()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        var padlock = rig.Target("GreenLock");
        var door = rig.Target("Door");
        rig.Hold("keyInHand hasGreenKey");

        rig.Look(padlock);
        // Looking at the padlock also hands it to the unlock component.
        Assert.Same(padlock, rig.W.Get<UnLockScript>("Puzzles").targetRef);
        rig.Look(door);
        // Two prompts are up at once: the lock's, left from the look before, and the door's, which
        // turns the pointer red.
        Assert.Equal(["DoorBtn", "GreenLockUnlockBtn"], rig.ShownPrompts());
        Assert.True(rig.PointerRed);

        rig.AimAtNothing();
        rig.W.Step();
        Assert.Empty(rig.ShownPrompts());
    }

    /// <summary>
    /// Glass and window glass differ from the locks: meeting their own tag without the gun does not
    /// take their prompt down. The door glass prompt still goes when the ray moves to another tag,
    /// as the last look shows, while the window prompt stays through it all.
    /// </summary>
    [Fact]
    public void The_glass_prompt_is_left_alone_on_glass_once_the_gun_is_gone_and_the_window_prompt_likewise()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        var glass = rig.Target("Glass");
        var window = rig.Target("WindowGlass");
        rig.Hold("hasGun keyInHand");
        rig.Look(glass);
        rig.Look(window);
        // Leaving the glass for the window removed the glass prompt, so the next look at the glass
        // is needed to have both on screen before the gun is taken away.
        Assert.Equal(["breakWindowBtn"], rig.ShownPrompts());
        rig.Look(glass);
        rig.Hold("!hasGun !keyInHand");

        rig.Look(glass);
        Assert.Equal(["breakDoorGlassBtn", "breakWindowBtn"], rig.ShownPrompts());
        Assert.True(rig.PointerWhite);
        rig.Look(window);
        Assert.Equal(["breakWindowBtn"], rig.ShownPrompts());
    }

    /// <summary>
    /// A full hand keeps an item's prompt from coming up but does not take down one that is already
    /// there. The key is therefore looked at before the flags are set.
    /// </summary>
    [Fact]
    public void With_something_in_hand_an_item_prompt_already_on_screen_stays_there()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        var key = rig.Target("GreenKey");
        rig.Look(key);
        rig.Hold("keyInHand hashammer");
        rig.Look(key);
        Assert.Equal(["GreenKeyTxt", "greenKeyPickBtn"], rig.ShownPrompts());
    }

    [Fact]
    public void Nothing_hit_hides_every_ray_prompt_and_label_and_leaves_the_drop_buttons_and_the_remembered_object()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        var key = rig.Target("GreenKey");
        rig.Look(key);
        // Everything is switched on by hand, whatever its condition, so that one frame of looking
        // at nothing shows which objects the controller clears.
        foreach (var p in InteractionRig.RayPrompts.Concat(InteractionRig.DropButtons)) rig.Obj(p).SetActive(true);

        rig.AimAtNothing();
        rig.W.Step();

        Assert.Empty(rig.ShownPrompts());
        Assert.All(InteractionRig.DropButtons, d => Assert.True(rig.Shown(d), d));
        // A miss does not clear rayCastObj: it keeps the last object met, so a set value does not
        // mean that the object is still in view.
        Assert.Same(key, rig.Pcs.rayCastObj);
        Assert.True(rig.PointerWhite);
    }

    /// <summary>
    /// The distances are to the box's near face, which is where the ray lands: with a length of 10,
    /// a face at 9.9 is met and one at 10.1 is not.
    /// </summary>
    [Theory]
    [InlineData(10, 9.9f, true)]
    [InlineData(10, 10.1f, false)]
    [InlineData(3, 2.9f, true)]
    [InlineData(3, 3.1f, false)]
    public void The_ray_reaches_as_far_as_its_length(int rayLength, float distance, bool reached)
    {
        using var rig = new InteractionRig(rayLength: rayLength);
        rig.W.Step();
        var door = rig.Target("Door", distance, bearing: 0f);
        rig.Look(door);
        Assert.Equal(reached, rig.Shown("DoorBtn"));
        Assert.Equal(reached, rig.PointerRed);
    }

    [Fact]
    public void Objects_off_the_interaction_layers_are_not_met_and_the_nearest_hit_counts()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        // All three boxes share bearing 0, so they stand in one line. The wall at 2 is on layer 0
        // and the ray passes through it to the door at 4; the cabin at 3 is on the interaction
        // layer and takes the hit.
        var wall = rig.Target("Untagged", 2f, bearing: 0f, layer: 0);
        var door = rig.Target("Door", 4f, bearing: 0f);
        rig.Look(door);
        Assert.True(rig.Shown("DoorBtn"));

        var cabin = rig.Target("Cabin", 3f, bearing: 0f);
        rig.Look(door);
        Assert.False(rig.Shown("DoorBtn"));
        Assert.True(rig.Shown("CabinBtn"));
        Assert.Same(cabin, rig.Pcs.rayCastObj);
        // The wall was there throughout, so the ray passed it because of its layer and not because
        // it was hidden.
        Assert.True(wall.ActiveSelf);
    }

    /// <summary>
    /// With the preference missing or 0 the enemy is off even if the scene has it active, and with
    /// 1 it is on even if the scene has it inactive. With 2 the scene's own state stands.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    public void EnemyOn_decides_at_start_up_whether_the_enemy_is_in_the_level(int? enemyOn, bool activeInScene, bool expected)
    {
        using var rig = new InteractionRig(enemyOn, activeInScene);
        rig.W.Step(3);
        Assert.Equal(expected, rig.Enemy.ActiveSelf);
        Assert.True(rig.Pcs.hasBullets);
    }

    /// <summary>
    /// Walks through the opening in clock order, with checks close to each side of a change.
    /// PlayerCam is still on at 0.05 s and off by 0.15 s, then comes back at the hand-over at 22 s.
    /// </summary>
    [Fact]
    public void The_opening_hides_the_interface_turns_the_player_camera_off_opens_the_gate_at_16_s_and_hands_over_at_22_s()
    {
        using var rig = new InteractionRig();
        var w = rig.W;
        var entry = w.Get<LegacyAnimation>("WalkingCam");
        var gate = w.Get<LegacyAnimation>("Gate");
        w.Step();
        Assert.False(w.Shown("Canvas"));
        Assert.True(entry.IsPlaying);
        Assert.True(w.Shown("PlayerCam"));

        w.RunUntil(0.05f);
        Assert.True(w.Shown("PlayerCam"));
        w.RunUntil(0.15f);
        Assert.False(w.Shown("PlayerCam"));

        w.RunUntil(15.9f);
        Assert.False(gate.IsPlaying);
        w.RunUntil(16.05f);
        Assert.True(gate.IsPlaying);

        w.RunUntil(21.9f);
        Assert.False(w.Shown("Canvas"));
        Assert.True(w.Shown("WalkingCam"));
        Assert.False(w.Shown("PlayerArms"));
        w.RunUntil(22.05f);
        Assert.True(w.Shown("Canvas"));
        Assert.False(entry.IsPlaying);
        Assert.False(w.Shown("WalkingCam"));
        Assert.True(w.Shown("PlayerCam"));
        Assert.True(w.Shown("PlayerArms"));

        var opening = w.Get<Text>("OpeningText");
        var ghost = w.Get<Text>("GhostText");
        // Both texts fade evenly from the hand-over at 22 s, the ghost text over 4 s and the
        // opening text over 6 s. At 25 s that gives 1 - 3/4 = 0.25 and 1 - 3/6 = 0.5; at 26.1 s
        // the ghost text is at 0 and the opening text near 0.32.
        w.RunUntil(25f);
        Assert.InRange(ghost.Alpha, 0.2f, 0.3f);
        Assert.InRange(opening.Alpha, 0.45f, 0.55f);
        w.RunUntil(26.1f);
        Assert.Equal(0f, ghost.Alpha);
        Assert.InRange(opening.Alpha, 0.3f, 0.35f);
        w.RunUntil(28.1f);
        Assert.Equal(0f, opening.Alpha);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_opening_waits_while_the_game_is_paused()
    {
        using var rig = new InteractionRig();
        var w = rig.W;
        w.RunUntil(20f);
        // With the time scale at 0 frames still run but the game clock stands still, so the 2 s
        // left of the opening are still to come when the scale goes back to 1.
        w.Host.Clock.TimeScale = 0f;
        w.Step(600);
        Assert.False(w.Shown("Canvas"));
        w.Host.Clock.TimeScale = 1f;
        w.RunUntil(22.05f);
        Assert.True(w.Shown("Canvas"));
    }

    [Fact]
    public void The_ray_works_during_the_opening_and_stops_while_the_player_is_hidden()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        var door = rig.Target("Door");
        rig.Look(door);
        Assert.True(rig.Shown("DoorBtn"));

        // The controller sits on the player, so hiding the player stops its frames. The prompt
        // staying up is the proof: a working ray aimed at nothing would have cleared it.
        rig.W.Find("Player").SetActive(false);
        rig.AimAtNothing();
        rig.W.Step();
        Assert.True(rig.Shown("DoorBtn"));
    }
}
