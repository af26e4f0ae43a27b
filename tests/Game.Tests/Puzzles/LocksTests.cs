/*
 * Drives the unlock methods of UnLockScript one at a time in a LocksRig and checks what each
 * changes. A test aims at an object where the method needs a target, calls the method as a button
 * would, then steps the world. Some results are there as soon as the call returns, such as a
 * falling screw or padlock; others, such as falling planks and the opening last door, come from a
 * check in the next frame, so the tests look both before and after a step. Delays are checked 0.05
 * s on either side of the expected moment.
 */
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Puzzles;

/// <summary>Screws and planks, the wire-lock door, the padlocks, the car, the safe and the fridge base.</summary>
public class LocksTests
{
    /// <summary>
    /// Kept in number order, so a test can check that the other planks stay up when one falls.
    /// </summary>
    private static readonly string[] Planks = ["Plank0", "Plank1", "Plank2", "Plank3"];

    /// <summary>
    /// Each row gives a plank and its two screws. The third row takes Screw6 before Screw5, so the
    /// order of the two must not matter.
    /// </summary>
    [Theory]
    [InlineData("Screw1", "Screw2", "Plank0")]
    [InlineData("Screw3", "Screw4", "Plank1")]
    [InlineData("Screw6", "Screw5", "Plank2")]
    [InlineData("Screw7", "Screw8", "Plank3")]
    public void A_plank_falls_at_the_progress_check_after_both_of_its_screws_are_out(string first, string second, string plank)
    {
        using var rig = new LocksRig();
        rig.Aim(first);
        rig.Locks.OnScrewUnlock();
        Assert.True(rig.Falling(first));
        Assert.False(rig.Falling(second));
        // Three frames with one screw out show that a single screw never brings a plank down.
        rig.W.Step(3);
        Assert.All(Planks, p => Assert.False(rig.Falling(p), p));

        rig.Aim(second);
        rig.Locks.OnScrewUnlock();
        Assert.True(rig.Falling(second));
        // The call frees the screw but leaves the plank to the next frame's check, so the plank
        // must still hold here.
        Assert.False(rig.Falling(plank));
        rig.W.Step();
        Assert.All(Planks, p => Assert.Equal(p == plank, rig.Falling(p)));
        // For the row with Plank1 the expected flags are false, true, false, false.
        Assert.Equal([plank == "Plank0", plank == "Plank1", plank == "Plank2", plank == "Plank3"],
            new[] { rig.Locks.plankdone, rig.Locks.plank1done, rig.Locks.plank2done, rig.Locks.plank3done });

        // Measured after the release. Free fall covers about 0.44 m in 0.3 s, well over the 0.2
        // asked for.
        float y = rig.Obj(plank).Transform.Position.Y;
        rig.W.Run(0.3f);
        Assert.True(rig.Obj(plank).Transform.Position.Y < y - 0.2f);
    }

    [Fact]
    public void A_screw_outside_the_table_neither_falls_nor_counts()
    {
        using var rig = new LocksRig();
        rig.Aim("Screw9");
        rig.Locks.OnScrewUnlock();
        rig.W.Step();
        Assert.False(rig.Falling("Screw9"));
        // Two flags for each of the four planks, one per screw; an unknown screw must set none of
        // them.
        Assert.False(rig.Locks.plankUnlocked || rig.Locks.plankUnlocked1 || rig.Locks.plank1Unlocked || rig.Locks.plank1Unlocked1
            || rig.Locks.plank2Unlocked || rig.Locks.plank2Unlocked1 || rig.Locks.plank3Unlocked || rig.Locks.plank3Unlocked1);
    }

    /// <summary>
    /// Takes out the screws without stepping a frame, so the caller must step the world before it
    /// looks for falling planks.
    /// </summary>
    private static void Unscrew(LocksRig rig, params string[] screws)
    {
        foreach (var s in screws)
        {
            rig.Aim(s);
            rig.Locks.OnScrewUnlock();
        }
    }

    [Fact]
    public void Planks_down_first_the_wire_lock_door_opens_one_second_after_the_wire_is_cut()
    {
        using var rig = new LocksRig();
        var door = rig.Obj("WireLockDoor");
        Unscrew(rig, "Screw5", "Screw6", "Screw7", "Screw8");
        rig.W.Step();
        Assert.True(rig.Falling("Plank2") && rig.Falling("Plank3"));
        // Two seconds with both planks down and the wire whole: the planks alone must not open the
        // door.
        rig.W.Run(2f);
        Assert.Equal("Untagged", door.Tag);

        var wire = rig.Obj("Wire");
        rig.Aim("Wire");
        // Read before the cut, since the one-second delay counts from that call.
        float t0 = rig.W.Host.Clock.Time;
        rig.Locks.OnCutOffWire();
        Assert.True(wire.GetComponent<LegacyAnimation>()!.IsPlaying);
        Assert.Equal("Untagged", wire.Tag);
        rig.W.RunUntil(t0 + 0.95f);
        Assert.False(rig.W.Get<LegacyAnimation>("WireBox").IsPlaying);
        Assert.Equal("Untagged", door.Tag);
        rig.W.RunUntil(t0 + 1.05f);
        Assert.True(rig.W.Get<LegacyAnimation>("WireBox").IsPlaying);
        Assert.Equal("Door", door.Tag);
        // The flag is down again once the door has opened; the next test sees it up while the cut
        // wire waits for a plank.
        Assert.False(rig.Locks.wireLockDone);
    }

    [Fact]
    public void Wire_cut_first_the_door_opens_in_the_frame_the_later_plank_falls()
    {
        using var rig = new LocksRig();
        var door = rig.Obj("WireLockDoor");
        rig.Aim("Wire");
        rig.Locks.OnCutOffWire();
        // Longer than the one-second delay, so the wire's part is finished before any screw is
        // touched.
        rig.W.Run(1.2f);
        Assert.True(rig.Locks.wireLockDone);
        Unscrew(rig, "Screw5", "Screw6", "Screw7");
        // With three of the four screws out Plank2 falls but Plank3 holds, and the door needs
        // both.
        rig.W.Step(5);
        Assert.True(rig.Falling("Plank2"));
        Assert.Equal("Untagged", door.Tag);

        Unscrew(rig, "Screw8");
        rig.W.Step();
        Assert.True(rig.Falling("Plank3"));
        Assert.Equal("Door", door.Tag);
        Assert.False(rig.Locks.wireLockDone);
    }

    [Fact]
    public void The_green_padlock_falls_and_unlocks_its_door_which_becomes_a_door()
    {
        using var rig = new LocksRig();
        rig.Aim("GreenPadlock");
        rig.Locks.OnOpenGreenLock();
        Assert.True(rig.Falling("GreenPadlock"));
        Assert.True(rig.W.Get<Animator>("GreenDoor").GetBool("Unlocked"));
        Assert.Equal("Door", rig.Obj("GreenDoor").Tag);
        // The padlock keeps its tag, so it can be unlocked a second time; the repeated call must
        // raise no error.
        Assert.Equal("GreenLock", rig.Obj("GreenPadlock").Tag);
        rig.Locks.OnOpenGreenLock();
        Assert.Empty(rig.W.Errors);
    }

    [Fact]
    public void The_car_opens_once_and_retags_the_lock_holder_and_an_open_car_is_left_alone()
    {
        using var rig = new LocksRig();
        var car = rig.W.Get<Animator>("Car");
        rig.Aim("CarLock");
        rig.Locks.OnCarunlockBtn();
        Assert.True(car.GetBool("Open"));
        Assert.Equal("Untagged", rig.Obj("CarLock").Tag);

        // The tag is put back by hand to tell the cases apart: had the second call acted on the
        // open car, the tag would be "Untagged" again.
        rig.Obj("CarLock").Tag = "CarLock";
        rig.Locks.OnCarunlockBtn();
        Assert.True(car.GetBool("Open"));
        Assert.Equal("CarLock", rig.Obj("CarLock").Tag);
    }

    [Fact]
    public void The_safe_opens_and_is_no_longer_a_safe()
    {
        using var rig = new LocksRig();
        // No Aim is needed, because the script reaches the safe through its own reference.
        rig.Locks.OnOpenSafe();
        Assert.True(rig.W.Get<LegacyAnimation>("Safe").IsPlaying);
        Assert.Equal("Untagged", rig.Obj("Safe").Tag);
    }

    [Fact]
    public void The_fridge_base_falls_and_its_collider_goes()
    {
        using var rig = new LocksRig();
        rig.Locks.OnFridgeBase();
        Assert.True(rig.Falling("FridgeBase"));
        Assert.False(rig.W.Get<BoxCollider>("FridgeBase").Enabled);
    }

    [Fact]
    public void Two_locks_of_the_last_door_do_nothing_and_the_third_opens_it_and_plays_the_ending_to_the_panel_at_25_5_s()
    {
        using var rig = new LocksRig();
        var w = rig.W;
        var lastDoor = w.Get<LegacyAnimation>("LastDoor");
        var lastCam = rig.Obj("LastCam");
        var fade = w.Get<Animator>("BlackScreen");
        rig.Aim("RedPadlock");
        rig.Locks.OnRedLockUnlock();
        Assert.True(rig.Falling("RedPadlock"));
        Assert.True(w.Get<LegacyAnimation>("RedLockHasp").IsPlaying);
        rig.Aim("BluePadlock");
        rig.Locks.OnBlueLockUnlock();
        Assert.True(rig.Falling("BluePadlock"));
        // A full second with two locks off shows that the door is waiting for the third, not
        // merely late.
        w.Run(1f);
        Assert.False(lastDoor.IsPlaying);
        Assert.True(rig.Obj("Enemy").ActiveSelf);

        rig.Aim("MainPadlock");
        rig.Locks.OnThatLockUnlock();
        Assert.True(rig.Falling("MainPadlock"));
        w.Step();
        // Taken in the frame that opens the door, and the start of all later times: camera at 1.5
        // s, girl at 3.5 s, fade at 15.5 s, second shot at 17.5 s, panel at 25.5 s.
        float t0 = w.Host.Clock.Time;
        Assert.True(lastDoor.IsPlaying);
        Assert.True(rig.Locks.lastDoorUnlocked);
        Assert.False(rig.Obj("Enemy").ActiveSelf);

        w.RunUntil(t0 + 1.45f);
        Assert.False(lastCam.ActiveSelf);
        Assert.True(rig.Obj("Player").ActiveSelf);
        w.RunUntil(t0 + 1.55f);
        Assert.True(lastCam.ActiveSelf);
        Assert.True(lastCam.GetComponent<LegacyAnimation>()!.IsPlaying);
        Assert.False(rig.Obj("Player").ActiveSelf);
        Assert.False(rig.Obj("Canvas").ActiveSelf);
        Assert.False(rig.Obj("Joystick").ActiveSelf);
        // The joystick has an Image, which must be switched off as well; LookArea has none and
        // must still be hidden without an error.
        Assert.False(w.Get<Image>("Joystick").Enabled);
        Assert.False(rig.Obj("LookArea").ActiveSelf);

        w.RunUntil(t0 + 3.45f);
        Assert.True(rig.Obj("GirlLying").ActiveSelf);
        w.RunUntil(t0 + 3.55f);
        Assert.False(rig.Obj("GirlLying").ActiveSelf);
        Assert.True(rig.Obj("GirlInHands").ActiveSelf);

        w.RunUntil(t0 + 15.45f);
        Assert.False(fade.GetBool("Fade"));
        w.RunUntil(t0 + 15.55f);
        Assert.True(fade.GetBool("Fade"));
        // The camera's clip is off before the camera takes the pose of LastCamPose two seconds
        // later, so it cannot move the camera away from it.
        Assert.False(lastCam.GetComponent<LegacyAnimation>()!.Enabled);

        w.RunUntil(t0 + 17.45f);
        Assert.True(fade.GetBool("Fade"));
        Assert.False(rig.Obj("SecondShot").ActiveSelf);
        w.RunUntil(t0 + 17.55f);
        Assert.False(fade.GetBool("Fade"));
        Assert.Equal(new Vector3(5, 3, 5), lastCam.Transform.Position);
        Assert.Equal(rig.Obj("LastCamPose").Transform.Rotation, lastCam.Transform.Rotation);
        Assert.True(rig.Obj("SecondShot").ActiveSelf);

        w.RunUntil(t0 + 25.45f);
        Assert.False(rig.Obj("CompletePanel").ActiveSelf);
        w.RunUntil(t0 + 25.55f);
        Assert.True(rig.Obj("CompletePanel").ActiveSelf);
        // ActiveSelf covers just the object itself. The panel is a child of the canvas, which was
        // hidden at 1.5 s, so the canvas must be active again for the panel to show.
        Assert.True(rig.Obj("Canvas").ActiveSelf);

        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Setting the flag skips the locks and the 1.5 s wait. One frame uses up the request and
    /// switches cameras, while the door's own state stays as it was.
    /// </summary>
    [Fact]
    public void A_request_for_the_last_animation_starts_the_ending_at_the_next_frame_with_the_door_still_shut()
    {
        using var rig = new LocksRig();
        rig.Locks.playLastAnimation = true;
        rig.W.Step();
        Assert.False(rig.Locks.playLastAnimation);
        Assert.True(rig.Obj("LastCam").ActiveSelf);
        Assert.False(rig.Obj("Player").ActiveSelf);
        Assert.False(rig.Locks.lastDoorUnlocked);
        Assert.False(rig.W.Get<LegacyAnimation>("LastDoor").IsPlaying);
    }
}
