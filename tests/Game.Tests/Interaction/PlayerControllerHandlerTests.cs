/*
 * Exercises PlayerController's handlers directly, without going through on-screen buttons. Direct
 * pick-ups and planks act on the object their prompt was shown for, so those tests first look at
 * something through the rig; toggles act on rayCastObj by name and keep a press count, so those
 * tests assign it themselves. Drops receive the world copy as an argument and clear the matching
 * model, flag and hand. Record tables drive the theories, and small reflection helpers turn the
 * handler, flag and counter names in those tables into calls on the rig's controller.
 */
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Interaction;

/// <summary>The outdoor level controller's pick-ups, toggles, drops, planks and the switch that turns the creature off.</summary>
public class PlayerControllerHandlerTests
{
    /// <summary>
    /// Compared with whole log lines, so it must match the logged text letter for letter.
    /// </summary>
    private const string Interacted = "Interacted with the objet";

    /// <summary>A direct pick-up: its handler, the tag it is offered for, whether it logs first, the model it shows, the flags it sets, its drop button.</summary>
    public sealed record Direct(string Handler, string Tag, bool Logs, string Model, string[] Flags, string? DropButton, bool SetsKeyInHand)
    {
        public override string ToString() => Handler;
    }

    /// <summary>
    /// Two rows differ from the rest. The small key has no drop button and does not touch
    /// keyInHand, and the gate key is taken without the log line.
    /// </summary>
    public static IEnumerable<object[]> DirectPickUps() => new Direct[]
    {
        new("OnPickUp", "GreenKey", true, "key", ["hasKey1"], "goldkeydropbtn", true),
        new("OnPickUpHammer", "Hammer", true, "hammer1", ["hasHammer"], "hammerdropbtn", true),
        new("OnPickUpGoldenLockKey", "goldenkeylock", true, "GoldenLockkey", ["hasGoldlockKey"], "GoldlockdropBtn", true),
        new("OnPickUpKeyholekey", "keyholekey", true, "keyholekey", ["haskeyholekey"], null, false),
        new("OnPickUpGateKey", "GateKey", false, "mainGatekey", ["hasGateKey"], "MainGatedropBtn", true),
    }.Select(d => new object[] { d });

    [Theory]
    [MemberData(nameof(DirectPickUps))]
    public void A_direct_pick_up_takes_the_thing_its_prompt_was_shown_for_into_the_hand(Direct d)
    {
        using var rig = new PlayerControllerRig();
        // The object's name is deliberately arbitrary: the tag and the shown prompt must be enough
        // for the pick-up.
        rig.Hit(d.Tag, "anything at all");
        var thing = rig.Probe;
        // Hides all the rig's objects after the look, so whatever is visible later was switched on
        // by the handler and not by the look or the setup.
        foreach (var b in PlayerControllerRig.ObjectFields) rig.Field(b).SetActive(false);

        Call(rig, d.Handler);

        Assert.False(thing.ActiveSelf);
        Assert.True(rig.Shown(d.Model));
        foreach (var f in d.Flags) Assert.True(Flag(rig, f), f);
        Assert.Equal(d.SetsKeyInHand, rig.Pc.keyInHand);
        var drops = new[] { "goldkeydropbtn", "hammerdropbtn", "GoldlockdropBtn", "MainGatedropBtn", "WireCutterdropBtn" };
        // Both sides filter the same array and so keep the same order. The expected side holds one
        // button, or none when DropButton is null, which also catches a handler that shows a
        // second button.
        Assert.Equal(drops.Where(b => b == d.DropButton), drops.Where(rig.Shown));
        Assert.Equal(d.Logs ? 1 : 0, rig.W.Lines.Count(l => l == Interacted));
    }

    // The sledgehammer's take prompt stays on screen while the ray moves on to other things. Each
    // move: A looks at the sledgehammer, B turns onto the claw hammer, W walks up to the claw
    // hammer (the sledgehammer is then out of reach), S shuts a wall between the eye and the
    // sledgehammer. Then the take prompt is pressed: only the sledgehammer may go, and only in reach.
    [Theory]
    [InlineData("A", true)]
    [InlineData("A B", true)]        // the prompt was shown for the sledgehammer, which is still in reach
    [InlineData("A W", false)]
    [InlineData("A S", false)]
    [InlineData("B", false)]         // never shown: the claw hammer is remembered, but not for this prompt
    public void A_take_press_acts_only_on_the_thing_its_prompt_was_shown_for_while_it_is_in_reach(string moves, bool taken)
    {
        using var rig = new PlayerControllerRig();
        rig.Pc.rayLength = 3;
        // Builds a solid object on the interactable layer, so that the look ray can meet it. The
        // wall uses it too, which lets it block the ray.
        SceneObject Thing(string name, string tag, Vector3 at, Vector3 size)
        {
            var o = rig.W.Create(name);
            o.Tag = tag;
            o.Layer = PlayerControllerRig.InteractableLayer;
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().size = size;
            return o;
        }
        // From the start position the sledgehammer is 2 units ahead and the claw hammer 2 units to
        // the right, both within the ray length of 3. The sledgehammer's tag equals the claw
        // hammer's name, so a handler that confused tag and name would take the wrong one.
        var sledge = Thing("Sledgehammer", "Hammer", new Vector3(0f, 1.6f, 2f), new Vector3(0.3f, 0.9f, 0.2f));
        var claw = Thing("Hammer", "hammer2", new Vector3(2f, 1.6f, 0f), new Vector3(0.2f, 0.2f, 0.3f));
        var wall = Thing("Wall", "Untagged", new Vector3(0f, 1.6f, 1f), new Vector3(2f, 2f, 0.1f));
        wall.SetActive(false);
        // Starts facing away from both hammers, so no prompt has been shown before the first move.
        rig.Player.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        rig.Frame();

        foreach (var move in moves.Split(' '))
        {
            switch (move)
            {
                case "A": rig.Player.Transform.Rotation = MathUtil.Euler(0f, 0f, 0f); break;
                case "B": rig.Player.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f); break;
                case "W":
                    // From here the claw hammer is 2.2 units ahead and within reach. The
                    // sledgehammer is 2 across and 4.2 ahead, about 4.65 away, which is past the
                    // ray length of 3.
                    rig.Player.Transform.Position = new Vector3(2f, 0f, -2.2f);
                    rig.Player.Transform.Rotation = MathUtil.Euler(0f, 0f, 0f);
                    break;
                case "S": wall.SetActive(true); break;
            }
            // A frame after each move lets the controller cast its ray from the new pose; without
            // it, moves such as A followed by B would collapse into the last one.
            rig.Frame();
        }
        rig.Pc.OnPickUpHammer();

        // For a refused press the sledgehammer must still be in the world, and the hand must stay
        // empty as well, so the item is neither lost nor duplicated.
        Assert.Equal(!taken, sledge.ActiveSelf);
        Assert.True(claw.ActiveSelf, "the claw hammer stays in the world");
        Assert.Equal(taken, rig.Pc.hasHammer && rig.Shown("hammer1"));
        Assert.Equal(taken, rig.Pc.keyInHand);
    }

    [Fact]
    public void The_small_key_leaves_the_hand_as_it_was_and_its_drop_empties_it()
    {
        using var rig = new PlayerControllerRig();
        rig.Pc.keyInHand = true;
        rig.Hit("keyholekey", "small key");
        rig.Pc.OnPickUpKeyholekey();
        Assert.True(rig.Pc.keyInHand && rig.Pc.haskeyholekey);

        // The second round starts with an empty hand. Together with the first it shows that this
        // pick-up leaves keyInHand alone: a handler that set it would fail here, and one that
        // cleared it would fail above.
        rig.Pc.keyInHand = false;
        rig.Hit("keyholekey", "small key again");
        rig.Pc.OnPickUpKeyholekey();
        Assert.False(rig.Pc.keyInHand);

        rig.Pc.keyInHand = true;
        rig.Pc.OnKeyholeKeyDrop(rig.Item("dropped small key", active: false));
        Assert.False(rig.Pc.keyInHand || rig.Pc.haskeyholekey || rig.Shown("keyholekey"));
    }

    [Theory]
    [InlineData(null, "Hammer playerpref = 0")]
    [InlineData(3, "Hammer playerpref = 3")]
    public void The_sledgehammer_pick_up_logs_the_stored_Hammer_value_between_its_steps(int? stored, string line)
    {
        using var rig = new PlayerControllerRig();
        // Null means the preference is never written, so that row covers the value 0 read when
        // nothing is stored.
        if (stored is int v) rig.W.Host.Prefs.SetInt("Hammer", v);
        rig.Hit("Hammer", "sledgehammer");
        rig.Pc.OnPickUpHammer();
        var lines = rig.W.Lines.ToList();
        int at = lines.IndexOf(line);
        // IndexOf gives -1 when the line is missing, and 0 would leave no earlier line to compare.
        // The joined log in the message shows what was written instead.
        Assert.True(at > 0, string.Join("\n", lines));
        // The stored value must come directly after the interaction line, so a log entry inserted
        // between them breaks this test.
        Assert.Equal(Interacted, lines[at - 1]);
        Assert.True(rig.Pc.hasHammer && rig.Pc.keyInHand && rig.Shown("hammerdropbtn"));
    }

    [Theory]
    [InlineData("OnPickUp")]
    [InlineData("OnPickUpHammer")]
    [InlineData("OnPickUpGoldenLockKey")]
    [InlineData("OnPickUpKeyholekey")]
    [InlineData("OnPickUpGateKey")]
    [InlineData("OnPlanksUnlock")]
    public void A_pick_up_or_a_plank_with_nothing_remembered_does_nothing_and_logs_nothing(string handler)
    {
        using var rig = new PlayerControllerRig();
        // Taken after the rig is built, so lines logged during setup do not count against the
        // handler.
        int lines = rig.W.Lines.Count;
        Call(rig, handler);
        Assert.DoesNotContain(PlayerControllerRig.ObjectFields, rig.Shown);
        Assert.False(rig.Pc.keyInHand || rig.Pc.hasKey1 || rig.Pc.hasHammer || rig.Pc.hasGoldlockKey || rig.Pc.haskeyholekey || rig.Pc.hasGateKey);
        Assert.Equal(lines, rig.W.Lines.Count);
        Assert.Empty(rig.W.Errors);
    }

    /// <summary>A toggle: its handler, counter, the name of the world object it takes, its model and flag.</summary>
    public sealed record Toggle(string Handler, string Counter, string WorldName, string Model, string Flag)
    {
        public override string ToString() => Handler;
    }

    /// <summary>
    /// WorldName is the exact name the remembered object must have to be taken; Model is the rig's
    /// name for what appears in the hand. The two can differ, as with "book" and "File".
    /// </summary>
    public static IEnumerable<object[]> Toggles() => new Toggle[]
    {
        new("OnPickUpKey2MD", "counterKey2MD", "key2 MD", "silverKey", "hasKey2"),
        new("OnPickUpSafeKey", "counterSafeKey", "SafeKey", "SafeKey", "hassafeKey"),
        new("OnPickUpCodeFile", "counterCode", "book", "File", "hasFile"),
        new("OnPickUpHammer2", "counterHammer", "Hammer", "hammer2", "hashammer1"),
        new("OnPickUpPlunger", "counterPlunger", "Plunger", "plunger", "hasplunger"),
        new("OnPickScrewDriver", "counterScrewDriver", "ScrewDriver", "ScrewDriver", "ScrewDriverBool"),
        new("OnPickUpGear", "counterGear", "GearKey", "Gear", "hasGearbool"),
        new("OnPickUpWireCutter", "counterWireCutter", "WireCutter", "wireCutter", "hasWireCutter"),
    }.Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_toggle_takes_its_named_object_once_and_then_shows_and_hides_its_model_by_the_parity_of_its_count(Toggle t)
    {
        using var rig = new PlayerControllerRig();
        var world = rig.Item(t.WorldName);
        // Assigned straight to rayCastObj with no look, because toggles go by the remembered
        // object's name and need no shown prompt.
        rig.Pc.rayCastObj = world;

        for (int press = 1; press <= 4; press++)
        {
            if (press == 3) world.SetActive(true); // put back in the world by the level: the third press takes it again
            Call(rig, t.Handler);
            // Presses 1 to 4 give counts 1 to 4 and the model shown, hidden, shown, hidden. The
            // world object stays hidden on even presses too, so putting the model away does not
            // return it to the world.
            bool odd = press % 2 == 1;
            Assert.Equal(press, Counter(rig, t.Counter));
            Assert.Equal(odd, rig.Shown(t.Model));
            Assert.Equal(odd, Flag(rig, t.Flag));
            Assert.False(world.ActiveSelf);
        }
        // Toggles leave the hand and the drop buttons alone.
        Assert.False(rig.Pc.keyInHand);
        Assert.DoesNotContain(new[] { "goldkeydropbtn", "hammerdropbtn", "GoldlockdropBtn", "MainGatedropBtn", "WireCutterdropBtn" }, rig.Shown);
    }

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_toggle_on_an_object_of_another_name_or_on_nothing_flips_the_model_and_flag_and_hides_nothing(Toggle t)
    {
        using var rig = new PlayerControllerRig();
        // Differs from the wanted name in both case and ending, for example "key2 md (other)"
        // against "key2 MD", so neither a case-blind nor a prefix match may take it.
        var other = rig.Item(t.WorldName.ToLowerInvariant() + " (other)");
        rig.Pc.rayCastObj = other;
        Call(rig, t.Handler);
        Assert.True(other.ActiveSelf);
        Assert.True(rig.Shown(t.Model) && Flag(rig, t.Flag));

        // The count carries on from the first press, so this second one is even and switches the
        // model and flag off even with nothing remembered.
        rig.Pc.rayCastObj = null;
        Call(rig, t.Handler);
        Assert.False(rig.Shown(t.Model) || Flag(rig, t.Flag));
        Assert.Equal(2, Counter(rig, t.Counter));
    }

    [Fact]
    public void The_gear_pick_up_logs_on_odd_presses_only()
    {
        using var rig = new PlayerControllerRig();
        // Nothing is remembered here, so the log depends on the count alone: presses 1, 3 and 5
        // write it, which makes three lines.
        for (int i = 0; i < 5; i++) rig.Pc.OnPickUpGear();
        Assert.Equal(3, rig.W.Lines.Count(l => l == "in pickup gear"));
    }

    /// <summary>A drop: its handler, the model it hides, the flags it clears, the drop button it hides (if any).</summary>
    public sealed record Drop(string Handler, string Model, string[] Flags, string? HidesButton)
    {
        public override string ToString() => Handler;
    }

    /// <summary>
    /// Only the gate key and the wire cutter hide their own drop button. The others leave the
    /// buttons as they were, which the theory checks by showing all five beforehand.
    /// </summary>
    public static IEnumerable<object[]> Drops() => new Drop[]
    {
        new("OnGoldKeyDrop", "key", ["hasKey1"], null),
        new("OnKey3Drop", "silverKey1", ["hassafeKey"], null),
        new("OnKey1Drop", "silverKey", ["hasKey2"], null),
        new("OnHammerDrop", "hammer1", ["hasHammer"], null),
        new("OnCodeDrop", "File", ["hasFile"], null),
        new("OnHammer2Drop", "hammer2", ["hashammer1"], null),
        new("onGoldenLockKeyDrop", "GoldenLockkey", ["hasGoldlockKey"], null),
        new("OnKeyholeKeyDrop", "keyholekey", ["haskeyholekey"], null),
        new("OnGateKeyDrop", "mainGatekey", ["hasGateKey"], "MainGatedropBtn"),
        new("OnWireCutterDrop", "wireCutter", ["hasWireCutter"], "WireCutterdropBtn"),
    }.Select(d => new object[] { d });

    // A player with a capsule stands on the ground 0.45 from a fence (x = 1) that the old drop point, one
    // unit up on every axis, lay beyond. Facing the fence or away from it, looking down, level or up,
    // the item comes down on the ground on the player's side.
    [Theory]
    [InlineData(90f, 80f)]
    [InlineData(90f, 0f)]
    [InlineData(90f, -80f)]
    [InlineData(-90f, 80f)]
    [InlineData(-90f, -80f)]
    [InlineData(0f, 0f)]
    public void A_player_with_a_capsule_puts_an_item_down_on_the_ground_on_its_side_of_a_fence(float yaw, float pitch)
    {
        using var rig = new PlayerControllerRig();
        var ground = rig.W.Create("Ground");
        // The box is 1 unit thick and centred at -0.5, so its top is at height 0, the level the
        // item must come down to.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        var fence = rig.W.Create("Fence");
        // The fence spans x from 1.0 to 1.1 and rises to 1.2. With the player at x = 0.55 and a
        // radius of 0.3, only 0.15 is left between the capsule and the fence.
        fence.Transform.Position = new Vector3(1.05f, 0.6f, 0f);
        fence.AddComponent<BoxCollider>().size = new Vector3(0.1f, 1.2f, 10f);
        rig.Player.Layer = rig.W.Host.Content.Project.LayerByName("Player");
        var capsule = rig.Player.AddComponent<CharacterCapsule>();
        capsule.height = 1.8f;
        capsule.radius = 0.3f;
        rig.Player.Transform.Position = new Vector3(0.55f, 0.92f, 0f);
        rig.Player.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0f);
        // Steps once with the capsule, ground and fence in their final places before the drop is
        // asked for.
        rig.Frame();
        rig.Pc.hasKey1 = rig.Pc.keyInHand = true;
        var item = rig.Item("world copy", active: false);

        rig.Pc.OnGoldKeyDrop(item);

        var at = item.Transform.Position;
        // x = 1 is the near face of the fence. The height range allows for an item resting
        // slightly above the ground, and the distance limit keeps it within 1.05 of the player
        // horizontally.
        Assert.True(at.X < 1f, Fmt.Of(at));
        Assert.InRange(at.Y, 0f, 0.1f);
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(0.55f, 0f)), 0f, 1.05f);
    }

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_puts_the_item_back_beside_the_player_one_unit_up_on_every_axis_and_empties_the_hand(Drop d)
    {
        using var rig = new PlayerControllerRig();
        // No capsule is added to this player, so the fixed offset applies: (3, 0.5, -2) plus one
        // on each axis gives (4, 1.5, -1).
        rig.Player.Transform.Position = new Vector3(3f, 0.5f, -2f);
        rig.Field(d.Model).SetActive(true);
        foreach (var f in d.Flags) SetFlag(rig, f, true);
        rig.Pc.keyInHand = true;
        // Both counters start at 1 so that a drop that reset or advanced them would be caught at
        // the end. The toggles rely on that count surviving a drop.
        rig.Pc.counterSafeKey = rig.Pc.counterKey2MD = 1;
        foreach (var b in new[] { "goldkeydropbtn", "hammerdropbtn", "GoldlockdropBtn", "MainGatedropBtn", "WireCutterdropBtn" }) rig.Field(b).SetActive(true);
        var item = rig.Item("world copy", active: false);
        // A distant position and a 33 degree turn make the two effects visible: the position must
        // be overwritten and the rotation kept.
        item.Transform.Position = new Vector3(-20f, 5f, 7f);
        item.Transform.EulerAngles = new Vector3(0f, 33f, 0f);
        var turned = item.Transform.Rotation;

        // Called by reflection with the item as argument, because the Call helper passes no
        // arguments and suits only parameterless handlers.
        typeof(PlayerController).GetMethod(d.Handler)!.Invoke(rig.Pc, [item]);

        Assert.True(item.ActiveSelf);
        Assert.Equal(new Vector3(4f, 1.5f, -1f), item.Transform.Position);
        Assert.Equal(turned, item.Transform.Rotation);
        Assert.False(rig.Shown(d.Model));
        foreach (var f in d.Flags) Assert.False(Flag(rig, f), f);
        Assert.False(rig.Pc.keyInHand);
        foreach (var b in new[] { "goldkeydropbtn", "hammerdropbtn", "GoldlockdropBtn", "MainGatedropBtn", "WireCutterdropBtn" })
            Assert.Equal(b != d.HidesButton, rig.Shown(b));
        Assert.Equal(1, rig.Pc.counterSafeKey);
        Assert.Equal(1, rig.Pc.counterKey2MD);
    }

    [Fact]
    public void A_drop_inside_a_wall_still_puts_the_item_at_the_player_plus_one_on_every_axis()
    {
        using var rig = new PlayerControllerRig();
        var wall = rig.W.Create("Wall");
        // The wall is centred on the exact point where the item is expected. The frame after the
        // drop shows that the item is not pushed out of it later either.
        wall.Transform.Position = new Vector3(1f, 1f, 1f);
        wall.AddComponent<BoxCollider>();
        rig.Frame();
        var item = rig.Item("key", active: false);
        rig.Pc.OnGoldKeyDrop(item);
        rig.Frame();
        Assert.Equal(new Vector3(1f, 1f, 1f), item.Transform.Position);
    }

    [Fact]
    public void The_safe_key_drop_also_puts_away_the_safe_key_model_that_its_pick_up_shows()
    {
        using var rig = new PlayerControllerRig();
        rig.Pc.rayCastObj = rig.Item("SafeKey");
        rig.Pc.OnPickUpSafeKey();
        Assert.True(rig.Shown("SafeKey") && rig.Pc.hassafeKey);
        // The pick-up shows the model "SafeKey", while the drop table checks "silverKey1" for this
        // handler. Both must be gone afterwards, or a key would stay visible in an empty hand.
        rig.Pc.OnKey3Drop(rig.Item("dropped safe key", active: false));
        Assert.False(rig.Shown("SafeKey") || rig.Shown("silverKey1") || rig.Pc.hassafeKey);
    }

    [Fact]
    public void After_the_blue_key_is_dropped_on_an_odd_count_the_next_press_puts_it_away_and_the_one_after_shows_it()
    {
        using var rig = new PlayerControllerRig();
        rig.Pc.rayCastObj = rig.Item("key2 MD");
        rig.Pc.OnPickUpKey2MD();
        // Carries the same name as the first object, since the toggle takes an object only when
        // its name matches.
        var dropped = rig.Item("key2 MD", active: false);
        rig.Pc.OnKey1Drop(dropped);
        Assert.False(rig.Shown("silverKey") || rig.Pc.hasKey2);

        rig.Pc.rayCastObj = dropped;
        // The drop left the count at 1, so this press makes it 2: the key vanishes from the world
        // but, the count being even, no model or flag appears. The next press makes it 3 and shows
        // them.
        rig.Pc.OnPickUpKey2MD();
        Assert.False(dropped.ActiveSelf);
        Assert.False(rig.Shown("silverKey") || rig.Pc.hasKey2);
        rig.Pc.OnPickUpKey2MD();
        Assert.True(rig.Shown("silverKey") && rig.Pc.hasKey2);
    }

    [Fact]
    public void A_plank_press_hides_the_plank_its_prompt_was_shown_for_and_only_that()
    {
        using var rig = new PlayerControllerRig();
        rig.Pc.hashammer1 = true;
        // A second plank that is never looked at. It shares the word "Plank" in its name, so
        // hiding planks by a loose name match would be noticed.
        var other = rig.Item("Plank (other)");
        rig.Hit("plank1", "Plank");
        var plank = rig.Probe;
        rig.Pc.OnPlanksUnlock();
        Assert.False(plank.ActiveSelf);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void The_creature_switch_hides_the_enemy_for_30_seconds_and_each_press_brings_it_back_once()
    {
        using var rig = new PlayerControllerRig();
        var enemy = rig.Field("enemy");
        enemy.SetActive(true);

        rig.Pc.Turnoffbunny();
        Assert.False(enemy.ActiveSelf);
        // 29.9 seconds is just short of the wait and the next 0.2 takes it to 30.1, which pins the
        // delay from both sides without depending on the exact frame.
        rig.W.Seconds(29.9f);
        Assert.False(enemy.ActiveSelf);
        rig.W.Seconds(0.2f);
        Assert.True(enemy.ActiveSelf);

        // Two presses 10 s apart: the first call shows it at 30 s, the second (hidden again by hand) at 40 s.
        rig.Pc.Turnoffbunny();
        rig.W.Seconds(10f);
        rig.Pc.Turnoffbunny();
        // This is 30.1 seconds after the first press but only 20.1 after the second, so the second
        // press has not restarted the first one's wait.
        rig.W.Seconds(20.1f);
        Assert.True(enemy.ActiveSelf);
        enemy.SetActive(false);
        // Brings the second press to 30.1 seconds. The enemy was hidden by hand in between, so
        // only that press's own wait can have shown it again.
        rig.W.Seconds(10f);
        Assert.True(enemy.ActiveSelf);
    }

    [Fact]
    public void The_creature_switch_waits_in_game_time()
    {
        using var rig = new PlayerControllerRig();
        var enemy = rig.Field("enemy");
        enemy.SetActive(true);
        rig.Pc.Turnoffbunny();
        rig.W.Host.Clock.TimeScale = 0f;
        // With the time scale at 0, 40 seconds of stepping add nothing to the wait, although that
        // is longer than the 30 it needs. Once time runs again, 30.1 seconds complete it.
        rig.W.Seconds(40f);
        Assert.False(enemy.ActiveSelf);
        rig.W.Host.Clock.TimeScale = 1f;
        rig.W.Seconds(30.1f);
        Assert.True(enemy.ActiveSelf);
    }

    /// <summary>
    /// Finds a public handler by name and calls it without arguments. A misspelt name gives null
    /// and fails with a null reference, and an exception inside the handler arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static void Call(PlayerControllerRig rig, string handler) => typeof(PlayerController).GetMethod(handler)!.Invoke(rig.Pc, []);

    /// <summary>
    /// Reads a public bool field by the name given in the tables. Renaming a field on
    /// PlayerController therefore means changing those strings too, as the compiler will not point
    /// them out.
    /// </summary>
    private static bool Flag(PlayerControllerRig rig, string name) => (bool)typeof(PlayerController).GetField(name)!.GetValue(rig.Pc)!;

    private static void SetFlag(PlayerControllerRig rig, string name, bool v) => typeof(PlayerController).GetField(name)!.SetValue(rig.Pc, v);

    /// <summary>
    /// The cast requires the counter to be an int field; another numeric type would fail when
    /// unboxed, even if its value fitted.
    /// </summary>
    private static int Counter(PlayerControllerRig rig, string name) => (int)typeof(PlayerController).GetField(name)!.GetValue(rig.Pc)!;
}
