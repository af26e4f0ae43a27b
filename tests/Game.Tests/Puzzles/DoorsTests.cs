/*
 * Checks that pressing the prompts for doors, planks, cabinets and drawers flips the Open flag of
 * the right animator, and that the clock dial reveals the car key. Most tests hand an object to
 * DoorScript or CabinScript with SetDoorObject or SetCabinObject and then call the button method,
 * which acts on the object handed over last. That object is often a tagged child, with the
 * animator on its parent. The planks also retag the doors they block, which the tests read from
 * the scene objects. The clock test uses an InteractionRig instead, so there the prompt comes from
 * looking at the dial.
 */
using Lockhouse.Engine;
using Lockhouse.Game.Tests.Interaction;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Puzzles;

/// <summary>Doors, the two plank barriers, cabinets and drawers, and the clock dial.</summary>
public class DoorsTests
{
    /// <summary>
    /// The blue leaves and the stall start without a tag, so a later Door tag can only come from a
    /// plank press. Two planks use the controller whose Open flag defaults to true. Each drawer
    /// sits in a slot of its own under Chest and carries its own animator, so drawers of one chest
    /// are not direct siblings.
    /// </summary>
    private const string Scene = """
        name: Test
        objects:
          - name: Doors
            components: [ { type: DoorScript, blueDoorLeft: blueLeft, blueDoorRight: blueRight, stallDoor: stall }, { type: CabinScript } ]
          - name: KitchenDoor
            components: [ { type: Animator, controller: animators/door } ]
            children: [ { name: Leaf, tag: Door } ]
          - name: BluePlank
            components: [ { type: Animator, controller: animators/door } ]
            children: [ { name: Board, tag: BDPlank } ]
          - name: OpenBluePlank
            components: [ { type: Animator, controller: animators/door_open } ]
            children: [ { name: Board, tag: BDPlank } ]
          - name: ShedPlank
            tag: ShedPlank
            components: [ { type: Animator, controller: animators/door_open } ]
          - { name: BlueLeft, id: blueLeft }
          - { name: BlueRight, id: blueRight }
          - { name: Stall, id: stall }
          - name: Cupboard
            components: [ { type: Animator, controller: animators/door } ]
            children: [ { name: Front, tag: Cabin } ]
          - name: Cupboard Right
            components: [ { type: Animator, controller: animators/door } ]
            children: [ { name: Front, tag: Cabin } ]
          - name: Chest
            children:
              - { name: Slot Top, children: [ { name: Drawer, tag: Drawer, components: [ { type: Animator, controller: animators/door } ] } ] }
              - { name: Slot Middle, children: [ { name: Drawer, tag: Drawer, components: [ { type: Animator, controller: animators/door } ] } ] }
              - { name: Slot Bottom, children: [ { name: Drawer, tag: Drawer, components: [ { type: Animator, controller: animators/door } ] } ] }
        """;

    /// <summary>
    /// The two controllers differ only in the starting value of Open. Each has a single idle state,
    /// so the tests check the flag and not any movement.
    /// </summary>
    private static TestWorld World() => GameWorld.Create(Scene, new Dictionary<string, string>
    {
        ["animators/door.yaml"] = GameWorld.Animator("Open"),
        ["animators/door_open.yaml"] = GameWorld.Animator("Open=true"),
    });

    /// <summary>
    /// The leaf carries the Door tag but no animator, so the script has to find the one on its
    /// parent, KitchenDoor. Each press flips the flag: false, true, false.
    /// </summary>
    [Fact]
    public void The_door_prompt_opens_then_closes_the_door_through_the_animator_above_the_leaf()
    {
        using var w = World();
        var doors = w.Get<DoorScript>("Doors");
        var anim = w.Get<Animator>("KitchenDoor");
        doors.SetDoorObject(w.Find("/KitchenDoor/Leaf"));
        doors.OnDoorBtn();
        Assert.True(anim.GetBool("Open"));
        doors.OnDoorBtn();
        Assert.False(anim.GetBool("Open"));
    }

    [Fact]
    public void Moving_the_blue_door_plank_aside_makes_both_leaves_doors_and_later_presses_move_it_back_and_forth()
    {
        using var w = World();
        var doors = w.Get<DoorScript>("Doors");
        var plank = w.Get<Animator>("BluePlank");
        doors.SetDoorObject(w.Find("/BluePlank/Board"));
        doors.OnBDPlankBtn();
        Assert.True(plank.GetBool("Open"));
        Assert.Equal("Door", w.Find("BlueLeft").Tag);
        Assert.Equal("Door", w.Find("BlueRight").Tag);
        // The blue plank frees only the blue leaves; the stall door belongs to the shed plank.
        Assert.Equal("Untagged", w.Find("Stall").Tag);

        doors.OnBDPlankBtn();
        Assert.False(plank.GetBool("Open"));
        // Moving the plank back doesn't take the tag away again: once freed, the leaves stay
        // doors.
        Assert.Equal("Door", w.Find("BlueLeft").Tag);
        doors.OnBDPlankBtn();
        Assert.True(plank.GetBool("Open"));
    }

    /// <summary>
    /// Retagging goes with the press that opens the plank, not with the first press. Here the first
    /// press turns Open from true to false and leaves the leaves untagged; the second turns it to
    /// true and tags them.
    /// </summary>
    [Fact]
    public void A_blue_door_plank_that_starts_open_is_closed_by_the_first_press_without_retagging_and_opened_by_the_second()
    {
        using var w = World();
        var doors = w.Get<DoorScript>("Doors");
        var plank = w.Get<Animator>("OpenBluePlank");
        doors.SetDoorObject(w.Find("/OpenBluePlank/Board"));
        Assert.True(plank.GetBool("Open"));

        doors.OnBDPlankBtn();
        Assert.False(plank.GetBool("Open"));
        Assert.Equal("Untagged", w.Find("BlueLeft").Tag);
        Assert.Equal("Untagged", w.Find("BlueRight").Tag);

        doors.OnBDPlankBtn();
        Assert.True(plank.GetBool("Open"));
        Assert.Equal("Door", w.Find("BlueLeft").Tag);
        Assert.Equal("Door", w.Find("BlueRight").Tag);
    }

    [Fact]
    public void The_shed_plank_frees_the_stall_door_on_its_own_record_of_having_been_moved()
    {
        using var w = World();
        var doors = w.Get<DoorScript>("Doors");
        doors.SetDoorObject(w.Find("/BluePlank/Board"));
        // The blue plank is moved first on the same DoorScript, so that a record shared by both
        // planks would show up in the shed plank's results.
        doors.OnBDPlankBtn();

        doors.SetDoorObject(w.Find("ShedPlank"));
        doors.OnShedPlankBtn();
        // The shed plank starts open, so its first press closes it and the stall stays untagged.
        // The second press opens it and makes the stall a door. Here the tag and the animator are
        // on the same object.
        Assert.False(w.Get<Animator>("ShedPlank").GetBool("Open"));
        Assert.Equal("Untagged", w.Find("Stall").Tag);
        doors.OnShedPlankBtn();
        Assert.True(w.Get<Animator>("ShedPlank").GetBool("Open"));
        Assert.Equal("Door", w.Find("Stall").Tag);
    }

    [Fact]
    public void Opening_a_drawer_closes_the_other_drawers_of_its_chest_but_cabinets_stay_as_they_are()
    {
        using var w = World();
        var cabins = w.Get<CabinScript>("Doors");
        // All three drawers have the same name, so they are told apart by the slot above them.
        Animator Drawer(string slot) => w.Get<Animator>($"/Chest/{slot}/Drawer");
        void Press(string path)
        {
            // The object has to be set before each press, since the button method takes no
            // argument and works on the one set last.
            cabins.SetCabinObject(w.Find(path));
            cabins.OnCabinBtn();
        }

        Press("/Chest/Slot Top/Drawer");
        Press("/Chest/Slot Bottom/Drawer");
        Assert.False(Drawer("Slot Top").GetBool("Open"));
        Assert.True(Drawer("Slot Bottom").GetBool("Open"));

        // The middle drawer opened is not covered by the top one; closing one drawer leaves the others.
        Press("/Chest/Slot Middle/Drawer");
        // Opening the middle drawer has also closed the bottom one, which was open until now.
        Assert.Equal([false, true, false], new[] { Drawer("Slot Top"), Drawer("Slot Middle"), Drawer("Slot Bottom") }.Select(a => a.GetBool("Open")));
        Press("/Chest/Slot Middle/Drawer");
        Assert.False(Drawer("Slot Middle").GetBool("Open"));

        // The two cupboards are opened one after the other and both must stay open: the rule of
        // one open drawer at a time doesn't reach cabinets.
        Press("/Cupboard/Front");
        Press("/Cupboard Right/Front");
        Assert.True(w.Get<Animator>("Cupboard").GetBool("Open") && w.Get<Animator>("Cupboard Right").GetBool("Open"));
    }

    [Fact]
    public void The_cabinet_prompt_opens_and_closes_the_cabinet()
    {
        using var w = World();
        var cabins = w.Get<CabinScript>("Doors");
        var anim = w.Get<Animator>("Cupboard");
        cabins.SetCabinObject(w.Find("/Cupboard/Front"));
        cabins.OnCabinBtn();
        Assert.True(anim.GetBool("Open"));
        cabins.OnCabinBtn();
        Assert.False(anim.GetBool("Open"));
    }

    [Fact]
    public void Turning_the_clock_dial_plays_it_takes_its_prompt_away_at_once_and_shows_the_car_key_a_second_later()
    {
        using var rig = new InteractionRig();
        var w = rig.W;
        w.Step();
        var dial = rig.Obj("Dial");
        rig.Look(dial);
        Assert.True(rig.Shown("clockBtn"));
        // Looking at the dial hands it to CabinScript as its current object, although the dial is
        // neither a cabinet nor a drawer.
        Assert.Same(dial, TestWorld.Field<SceneObject>(w.Get<CabinScript>("Puzzles"), "cabin"));

        // Taken before the press, so the one second delay is measured from the press itself.
        float t0 = w.Host.Clock.Time;
        w.Get<ClockDial>("Dial").ClockBtn();
        Assert.True(w.Get<LegacyAnimation>("Dial").IsPlaying);
        // The collider is off as soon as the button method returns, while the prompt is checked
        // only after the next frame, once the look has been evaluated again.
        Assert.False(w.Get<BoxCollider>("Dial").Enabled);
        w.Step();
        Assert.False(rig.Shown("clockBtn"));
        Assert.False(rig.Shown("CarKeyItem"));

        // Time moves in whole frames, so the delay of one second is checked from both sides with
        // 0.05 s to spare: still hidden at 0.95 s, shown by 1.05 s.
        w.RunUntil(t0 + 0.95f);
        Assert.False(rig.Shown("CarKeyItem"));
        w.RunUntil(t0 + 1.05f);
        Assert.True(rig.Shown("CarKeyItem"));
        // The key must be usable and not just visible: looking at it brings up its label and its
        // pick-up button, and no other prompt.
        rig.Look(rig.Obj("CarKeyItem"));
        Assert.Equal(["CarTxt", "carKeyPickUpBtn"], rig.ShownPrompts());
    }
}
