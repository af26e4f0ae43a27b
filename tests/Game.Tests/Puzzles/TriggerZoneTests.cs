/*
 * Runs small YAML-described scenes through the engine to check four components that react to a
 * player: EventTrig, Door, OutsideAmbience and FallingPlanksTrigger. Each scene builder returns a
 * fresh world which the test disposes, so no state passes between tests. A test moves an object by
 * writing its position and then steps the world, because overlaps and key presses take effect only
 * in a step. Time advances only through those steps, which lets the countdown tests name the exact
 * frame in which something must happen.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Puzzles;

/// <summary>The one-shot scare, the Q door, the ambience switch and the falling planks.</summary>
public class TriggerZoneTests
{
    /// <summary>
    /// Equals the player's starting position in ScareWorld. The zone reaches x = 1 and the player's
    /// box is 0.25 deep on each side, so at x = 6 the two are well apart.
    /// </summary>
    private static readonly Vector3 Outside = new(6, 1, 0);

    /// <summary>
    /// A zone at the origin, a mover named "Player" (a kinematic body) outside it
    /// with a one-shot scare on it whose trigger is the zone, and a crate of another name.
    /// </summary>
    private static TestWorld ScareWorld(bool destroyYesNo = false, float timeDestroy = 0.5f) => GameWorld.Create($$"""
        name: Test
        objects:
          - name: StairZone
            id: zone
            position: [0, 1, 0]
            components: [ { type: BoxCollider, size: [2, 2, 2], isTrigger: true } ]
          - name: OtherZone
            position: [0, 1, 10]
            components: [ { type: BoxCollider, size: [2, 2, 2], isTrigger: true } ]
          - { name: Scare, id: scare, active: false }
          - name: Player
            tag: Player
            position: [6, 1, 0]
            components:
              - { type: Rigidbody, isKinematic: true }
              - { type: BoxCollider, size: [0.5, 0.5, 0.5] }
              - { type: EventTrig, NachObject: scare, Trigger: zone, DestroyYesNo: {{(destroyYesNo ? "true" : "false")}}, TimeDestroy: {{timeDestroy}} }
        """);

    /// <summary>
    /// Teleports the object and runs a single frame, so an enter or exit caused by the move is
    /// handled before the method returns. That frame also counts towards a running countdown. The
    /// default of 0.125 s is exact in binary, so sums such as 4 × 0.125 = 0.5 carry no rounding
    /// error and the boundary checks are reliable.
    /// </summary>
    private static void MoveTo(TestWorld w, string name, Vector3 p, float dt = 0.125f)
    {
        w.Find(name).Transform.Position = p;
        w.Step(1, dt);
    }

    /// <summary>
    /// Pins down the comparison at the end of the countdown: the waiting time must be exceeded, not
    /// just reached. The player then walks through the empty spot again, to show that the component
    /// tolerates references to a zone and a scare that have been destroyed.
    /// </summary>
    [Fact]
    public void The_scare_shows_on_entering_and_both_objects_go_on_the_first_frame_past_the_time_after_leaving()
    {
        using var w = ScareWorld(timeDestroy: 0.5f);
        var zone = w.Find("StairZone");
        var scare = w.Find("Scare");
        // One frame with the player outside comes first, so the following move is a real entry
        // rather than a start inside the zone.
        w.Step(1, 0.125f);
        MoveTo(w, "Player", new Vector3(0, 1, 0));
        Assert.True(scare.ActiveSelf);

        MoveTo(w, "Player", Outside);
        // 0.125 counted in the frame of the exit; 0.5 is not past 0.5, 0.625 is.
        w.Step(2, 0.125f);
        Assert.False(zone.IsDestroyed);
        // This frame brings the count to exactly 0.5, which must not yet destroy anything.
        w.Step(1, 0.125f);
        Assert.False(zone.IsDestroyed);
        w.Step(1, 0.125f);
        Assert.True(zone.IsDestroyed);
        Assert.True(scare.IsDestroyed);
        Assert.False(w.Find("Player").IsDestroyed);

        // The zone is gone by now. Ten more frames give a countdown that had wrongly started again
        // time to run out and show up as an error or exception.
        MoveTo(w, "Player", new Vector3(0, 1, 0));
        MoveTo(w, "Player", Outside);
        w.Step(10, 0.125f);
        Assert.Empty(w.Errors);
        Assert.Equal(0, w.Host.ExceptionCount);
    }

    /// <summary>
    /// With a limit of 0 the 0.125 s counted in the exit frame is already past it, so no further
    /// step is needed after MoveTo.
    /// </summary>
    [Fact]
    public void With_no_time_to_wait_the_objects_go_in_the_frame_of_the_leaving()
    {
        using var w = ScareWorld(timeDestroy: 0f);
        var zone = w.Find("StairZone");
        var scare = w.Find("Scare");
        w.Step(1, 0.125f);
        MoveTo(w, "Player", new Vector3(0, 1, 0));
        MoveTo(w, "Player", Outside);
        Assert.True(zone.IsDestroyed);
        Assert.True(scare.IsDestroyed);
    }

    [Fact]
    public void Entering_again_during_the_countdown_neither_shows_anything_new_nor_restarts_it()
    {
        using var w = ScareWorld(timeDestroy: 0.5f);
        var scare = w.Find("Scare");
        w.Step(1, 0.125f);
        MoveTo(w, "Player", new Vector3(0, 1, 0));
        MoveTo(w, "Player", Outside);
        // Hiding the scare by hand makes a second activation visible: if entering again showed it,
        // ActiveSelf would be true at the next check.
        scare.SetActive(false);
        MoveTo(w, "Player", new Vector3(0, 1, 0));
        Assert.False(scare.ActiveSelf);
        // The count goes 0.125 at the first exit, 0.25 at the second entry and 0.375 here. A
        // countdown restarted by this exit would reach only 0.375 two frames later, and the final
        // assertion would fail.
        MoveTo(w, "Player", Outside);
        // Counted from the first leaving: 0.375 s now, past 0.5 s two frames on.
        w.Step(1, 0.125f);
        Assert.False(scare.IsDestroyed);
        w.Step(1, 0.125f);
        Assert.True(scare.IsDestroyed);
    }

    /// <summary>
    /// Both halves run well past the default 0.5 s after the exit: the exit frame plus ten steps
    /// make 1.375 s. An unwanted countdown would therefore have finished before the checks.
    /// </summary>
    [Fact]
    public void Another_zone_changes_nothing_and_a_switched_off_scare_never_fires()
    {
        using (var w = ScareWorld())
        {
            w.Step(1, 0.125f);
            // OtherZone lies here, ten units from the zone the scare refers to, so the player does
            // enter a trigger, just not the right one.
            MoveTo(w, "Player", new Vector3(0, 1, 10));
            MoveTo(w, "Player", Outside);
            w.Step(10, 0.125f);
            Assert.False(w.Find("Scare").ActiveSelf);
            Assert.False(w.Find("StairZone").IsDestroyed);
        }
        using (var w = ScareWorld(destroyYesNo: true))
        {
            w.Step(1, 0.125f);
            MoveTo(w, "Player", new Vector3(0, 1, 0));
            // With DestroyYesNo set to true, entering the correct zone shows nothing, and the
            // leaving below starts no countdown.
            Assert.False(w.Find("Scare").ActiveSelf);
            MoveTo(w, "Player", Outside);
            w.Step(10, 0.125f);
            Assert.False(w.Find("StairZone").IsDestroyed);
            Assert.False(w.Find("Scare").IsDestroyed);
        }
    }

    /// <summary>
    /// The visitor starts at z = 5, beyond the door's RayDistance of 2, and has no tag set here.
    /// Each test therefore has to set both tag and position before pressing Q. The door's collider,
    /// animation and audio source sit on the same object, and the Door component refers back to
    /// them through its id.
    /// </summary>
    private const string DoorScene = """
        name: Test
        objects:
          - name: ShedDoor
            position: [0, 1, 0]
            components:
              - { type: BoxCollider, size: [1, 2, 0.1] }
              - { type: LegacyAnimation, clips: [animations/shed_open, animations/shed_close], playAutomatically: false }
              - { type: AudioSource }
              - type: Door
                _AudioSource: { ref: ShedDoor, component: AudioSource }
                audioClipLock: sounds/latch
                _Animation: { ref: ShedDoor, component: LegacyAnimation }
                animationOpenClip: animations/shed_open
                animationCloseClip: animations/shed_close
                RayDistance: 2
                NameTagLock: Player
            id: ShedDoor
          - name: Visitor
            id: visitor
            position: [0, 1, 5]
            components: [ { type: BoxCollider, size: [0.6, 2, 0.6] } ]
        """;

    /// <summary>
    /// Supplies the clips and the sound as in-memory content under the paths the scene names. Both
    /// swings are made with 0.5, the length that the waits of 0.6 s in the tests must outlast.
    /// </summary>
    private static TestWorld DoorWorld(TestInput keys) => GameWorld.Create(DoorScene, new Dictionary<string, string>
    {
        ["animations/shed_open.yaml"] = GameWorld.Clip(0.5f),
        ["animations/shed_close.yaml"] = GameWorld.Clip(0.5f),
        ["sounds/latch.yaml"] = "length: 0.2\nlayers:\n  - noise: white\n",
    }, keys);

    /// <summary>
    /// Holds Q for one frame and releases it for another, so the next call is a new press and not a
    /// continued hold. A call costs two frames of swing time.
    /// </summary>
    private static void PressQ(TestWorld w, TestInput keys)
    {
        keys.Down(Key.Q);
        w.Step();
        keys.Up(Key.Q);
        w.Step();
    }

    [Fact]
    public void Q_in_front_of_the_door_plays_the_open_clip_then_the_close_clip_each_with_the_sound_and_ignores_presses_mid_swing()
    {
        var keys = new TestInput { MousePresent = true };
        using var w = DoorWorld(keys);
        var anim = w.Get<LegacyAnimation>("ShedDoor");
        var sound = w.Get<AudioSource>("ShedDoor");
        w.Find("Visitor").Tag = "Player";
        // The visitor's box is 0.3 deep on each side, so its near face is at z = 1.2, inside the
        // door's reach of 2.
        w.Find("Visitor").Transform.Position = new Vector3(0, 1, 1.5f);
        w.Step();

        PressQ(w, keys);
        Assert.True(anim.IsPlayingClip("shed_open"));
        Assert.True(sound.isPlaying);
        // Compares only the last path segment, so the check holds whether the clip's name includes
        // its folder or not.
        Assert.Equal("latch", sound.clip!.Name.Split('/')[^1]);

        // This press comes while the opening clip is still running. If it were accepted, the door
        // would change over to shed_close.
        PressQ(w, keys);
        Assert.True(anim.IsPlayingClip("shed_open"));
        w.Run(0.6f);
        PressQ(w, keys);
        Assert.True(anim.IsPlayingClip("shed_close"));
        w.Run(0.6f);
        PressQ(w, keys);
        Assert.True(anim.IsPlayingClip("shed_open"));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Each case breaks one condition and keeps the other. The untagged visitor stands within
    /// reach, while the tagged one is 2.5 away against a RayDistance of 2.
    /// </summary>
    [Theory]
    [InlineData("Untagged", 1.5f)]
    [InlineData("Player", 2.5f)]
    public void Q_does_nothing_when_the_door_ray_meets_another_tag_or_nothing_within_its_reach(string tag, float distance)
    {
        var keys = new TestInput { MousePresent = true };
        using var w = DoorWorld(keys);
        w.Find("Visitor").Tag = tag;
        // Adding 0.3, half the box's depth, puts the near face, which the ray would meet first, at
        // the given distance.
        w.Find("Visitor").Transform.Position = new Vector3(0, 1, distance + 0.3f);
        w.Step();
        PressQ(w, keys);
        Assert.False(w.Get<LegacyAnimation>("ShedDoor").IsPlaying);
        Assert.False(w.Get<AudioSource>("ShedDoor").isPlaying);
    }

    /// <summary>An indoor volume with the two ambiences, the falling planks, and a player and a crate outside.</summary>
    private static TestWorld ZoneWorld(string planks = "[plankA, plankB]") => GameWorld.Create($$"""
        name: Test
        objects:
          - name: Floor
            position: [0, -0.5, 0]
            components: [ { type: BoxCollider, size: [30, 1, 30] } ]
          - name: Indoors
            position: [0, 1, 0]
            components:
              - { type: BoxCollider, size: [4, 2, 4], isTrigger: true }
              - { type: OutsideAmbience, outDoorAS: { ref: outSound, component: AudioSource }, inDoorAS: { ref: inSound, component: AudioSource } }
          - name: Attic
            position: [0, 1, 10]
            components:
              - { type: BoxCollider, size: [4, 2, 4], isTrigger: true }
              - { type: FallingPlanksTrigger, planks: {{planks}} }
          - { name: OutSound, id: outSound, components: [ { type: AudioSource, clip: sounds/wind, loop: true, playOnAwake: true } ] }
          - { name: InSound, id: inSound, components: [ { type: AudioSource, clip: sounds/hum, loop: true } ] }
          - { name: PlankA, id: plankA, position: [0, 4, 10], components: [ { type: Rigidbody, isKinematic: true }, { type: BoxCollider, size: [2, 0.1, 0.3] } ] }
          - { name: PlankB, id: plankB, position: [1, 4, 10], components: [ { type: Rigidbody, isKinematic: true }, { type: BoxCollider, size: [2, 0.1, 0.3] } ] }
          - { name: Bare, id: bare, position: [2, 4, 10] }
          - name: Player
            tag: Player
            position: [8, 1, 0]
            components: [ { type: Rigidbody, isKinematic: true }, { type: BoxCollider, size: [0.5, 1.8, 0.5] } ]
          - name: Crate
            position: [8, 1, 4]
            components: [ { type: Rigidbody, isKinematic: true }, { type: BoxCollider, size: [0.5, 0.5, 0.5] } ]
        """, new Dictionary<string, string>
    {
        ["sounds/wind.yaml"] = "length: 1\nlayers:\n  - noise: brown\n",
        ["sounds/hum.yaml"] = "length: 1\nlayers:\n  - wave: sine\n    frequency: 60\n",
    });

    /// <summary>
    /// The crate goes in and out twice, once while the outdoor sound plays and once while the
    /// indoor one does. A single pass would miss a component that lets any exit switch back to the
    /// outdoor sound.
    /// </summary>
    [Fact]
    public void The_player_entering_the_house_switches_to_the_indoor_sound_and_leaving_switches_back_while_a_crate_changes_nothing()
    {
        using var w = ZoneWorld();
        var outSound = w.Get<AudioSource>("OutSound");
        var inSound = w.Get<AudioSource>("InSound");
        w.Step();
        Assert.True(outSound.isPlaying);

        MoveTo(w, "Crate", new Vector3(0, 1, 0));
        MoveTo(w, "Crate", new Vector3(8, 1, 4));
        Assert.True(outSound.isPlaying);
        Assert.False(inSound.isPlaying);

        MoveTo(w, "Player", new Vector3(0, 1, 0));
        Assert.True(inSound.isPlaying);
        Assert.False(outSound.isPlaying);
        MoveTo(w, "Crate", new Vector3(0, 1, 0));
        MoveTo(w, "Crate", new Vector3(8, 1, 4));
        Assert.True(inSound.isPlaying);

        MoveTo(w, "Player", new Vector3(8, 1, 0));
        Assert.False(inSound.isPlaying);
        Assert.True(outSound.isPlaying);
    }

    /// <summary>
    /// Falling is released by turning isKinematic off, so that flag shows the trigger's effect at
    /// once, before gravity has moved anything.
    /// </summary>
    [Fact]
    public void The_player_walking_into_the_attic_lets_every_plank_fall_and_a_crate_does_not()
    {
        using var w = ZoneWorld();
        var a = w.Get<Rigidbody>("PlankA");
        var b = w.Get<Rigidbody>("PlankB");
        w.Step();
        MoveTo(w, "Crate", new Vector3(0, 1, 10));
        Assert.True(a.isKinematic && b.isKinematic);

        // At z = 9 the player is inside the attic, which spans z = 8 to 12, but clear of the
        // planks above z = 10.
        MoveTo(w, "Player", new Vector3(0, 1, 9));
        Assert.False(a.isKinematic);
        Assert.False(b.isKinematic);
        w.Run(1f);
        // The crate is still standing under this plank with its top at 1.25. The bound of 2.5
        // therefore proves a real fall from height 4, whether the plank ends up on the crate or on
        // the floor.
        Assert.True(a.Transform.Position.Y < 2.5f);

        // Going out and in again checks that a second entry, with the planks already loose, raises
        // no error.
        MoveTo(w, "Player", new Vector3(8, 1, 0));
        MoveTo(w, "Player", new Vector3(0, 1, 9));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The object without a body is listed first on purpose: plankA can only come loose if the
    /// trigger carries on past it.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("[bare, plankA]")]
    public void An_attic_with_no_planks_or_a_plank_without_a_body_is_harmless(string planks)
    {
        using var w = ZoneWorld(planks);
        w.Step();
        MoveTo(w, "Player", new Vector3(0, 1, 9));
        Assert.Equal(0, w.Host.ExceptionCount);
        // Expects plankA to be released exactly when it is in the list. With the empty list it
        // must stay kinematic.
        Assert.Equal(planks != "[]", !w.Get<Rigidbody>("PlankA").isKinematic);
    }
}
