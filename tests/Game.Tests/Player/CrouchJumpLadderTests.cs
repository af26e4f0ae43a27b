/*
 * Checks how the player crouches, jumps across a gap and uses ladders, in scenes written as YAML
 * text and loaded afresh for each test. The tests call the button handlers directly or place the
 * player inside a trigger volume, then step the world until physics and timers have acted. Crouch,
 * jump and the ladder's refusals share one scene; real climbs use a second one, where each end's
 * arrival point lies inside that end's own volume. Positions are compared through Vec3Tolerance,
 * as physics may shift them slightly.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Player;

public class CrouchJumpLadderTests
{
    /// <summary>
    /// The trigger volumes are 2 wide and stand 5 or more apart, so a player placed in one touches
    /// no other. The ladder's points, at z 9 to 10, lie outside them all. The player starts turned
    /// by 37 degrees and the landing by 90, so the facing after a jump tells which was kept. Ladder
    /// Rung has the same component and references as the two ends and differs in its name and
    /// place.
    /// </summary>
    private const string Yaml = """
        objects:
          - name: Floor
            position: [0, -0.5, 0]
            components: [{ type: BoxCollider, size: [60, 1, 60] }]
          - name: Player
            tag: Player
            position: [0, 1.05, 0]
            rotation: [0, 37, 0]
            components:
              - { type: CharacterCapsule, height: 2, radius: 0.5 }
              - { type: Rigidbody, useGravity: false }
              - { type: Crouch, crouchBtn: crouchBtn, standBtn: standBtn }
          - name: Crate
            position: [-10, 0.5, 0]
            components: [{ type: BoxCollider }, { type: Rigidbody, isKinematic: true }]
          - { name: Crouch Button, id: crouchBtn }
          - { name: Stand Button, id: standBtn, active: false }
          - { name: Jump Button, id: jumpBtn, active: false }
          - { name: Landing, id: landing, position: [8, 1.05, 3], rotation: [0, 90, 0] }
          - name: Jump Camera
            id: jumpCam
            active: false
            components: [{ type: Animator, controller: animators/jump_camera }]
            children: [{ name: Eye, components: [{ type: Camera }] }]
          - name: Jump Point
            position: [5, 1, 0]
            components:
              - { type: BoxCollider, isTrigger: true, size: [2, 2, 2] }
              - { type: JumpTrigger, jumpBtn: jumpBtn, player: /Player, camAC: jumpCam, jumpPoint: landing }
          - { name: Bottom Point, id: bottom, position: [0, 1.05, 9] }
          - { name: Middle Point, id: middle, position: [0, 3, 9.5] }
          - { name: Top Point, id: top, position: [0, 6.05, 10] }
          - name: TriggerBottom
            position: [0, 1, -6]
            components:
              - { type: BoxCollider, isTrigger: true, size: [2, 2, 2] }
              - { type: LaderClimbing, topPoint: top, middlePoint: middle, bottomPoint: bottom, topTrigger: /TriggerTop, bottomTrigger: /TriggerBottom }
          - name: TriggerTop
            position: [-5, 1, -6]
            components:
              - { type: BoxCollider, isTrigger: true, size: [2, 2, 2] }
              - { type: LaderClimbing, topPoint: top, middlePoint: middle, bottomPoint: bottom, topTrigger: /TriggerTop, bottomTrigger: /TriggerBottom }
          - name: Ladder Rung
            position: [5, 1, -6]
            components:
              - { type: BoxCollider, isTrigger: true, size: [2, 2, 2] }
              - { type: LaderClimbing, topPoint: top, middlePoint: middle, bottomPoint: bottom, topTrigger: /TriggerTop, bottomTrigger: /TriggerBottom }
        """;

    /// <summary>
    /// The two named content files serve the jump camera: its animator controller and the clip
    /// whose length the jump test reads.
    /// </summary>
    private static TestWorld World() => GameWorld.Scene(Yaml, ["animators/jump_camera.yaml", "animations/jump_across.yaml"]);

    [Fact]
    public void Crouching_in_the_scenes_first_frame_before_any_start_shrinks_the_capsule()
    {
        // A shortcut key reaches its button in the frame's early step, before the components' Start.
        using var w = World();
        w.Get<Crouch>("/Player").OnCrouch();
        Assert.Equal(0.4f, w.Get<CharacterCapsule>("/Player").height);
        w.Step();
        // Getting 2 back shows that the full height was recorded before the first crouch shrank
        // the capsule. Had it been recorded in the step after, it would have been 0.4.
        w.Get<Crouch>("/Player").OnStand();
        Assert.Equal(2f, w.Get<CharacterCapsule>("/Player").height);
        Assert.Equal(0, w.Host.ExceptionCount);
    }

    /// <summary>
    /// Moves the object straight to the place, without crossing anything on the way, then steps
    /// three times so that physics notices which volumes it has entered or left.
    /// </summary>
    private static void Put(TestWorld w, string name, Vector3 at)
    {
        w.Find(name).Transform.Position = at;
        w.Step(3);
    }

    /// <summary>
    /// Each letter is one press, c for crouch and s for stand. "csc" takes the height from 2 to
    /// 0.4, to 2 and to 0.4 again; "s" alone must leave the starting height of 2. The button shown
    /// is the one for the opposite move.
    /// </summary>
    [Theory]
    [InlineData("c", 0.4f, false, true)]
    [InlineData("cs", 2f, true, false)]
    [InlineData("cc", 0.4f, false, true)]
    [InlineData("csc", 0.4f, false, true)]
    [InlineData("s", 2f, true, false)]
    public void Crouching_sets_the_crouch_height_and_standing_restores_the_height_it_started_with(string presses, float height, bool crouchShown, bool standShown)
    {
        using var w = World();
        w.Step(2);
        var crouch = w.Get<Crouch>("Player");
        foreach (char p in presses)
        {
            if (p == 'c') crouch.OnCrouch(); else crouch.OnStand();
            w.Step(2);
        }
        Assert.Equal(height, w.Get<CharacterCapsule>("Player").height);
        Assert.Equal(crouchShown, w.Find("Crouch Button").ActiveSelf);
        Assert.Equal(standShown, w.Find("Stand Button").ActiveSelf);
    }

    [Fact]
    public void The_jump_button_shows_only_while_the_player_stands_in_the_volume()
    {
        using var w = World();
        w.Step(2);
        // The volume spans x 4 to 6. The crate goes in first and is left there, so the button must
        // follow the player alone: it stays hidden for the crate and hides again while the crate
        // is still inside.
        Put(w, "Crate", new Vector3(5, 0.5f, 0));
        Assert.False(w.Find("Jump Button").ActiveSelf);
        Put(w, "Player", new Vector3(5, 1.05f, 0));
        Assert.True(w.Find("Jump Button").ActiveSelf);
        Put(w, "Player", new Vector3(0, 1.05f, 0));
        Assert.False(w.Find("Jump Button").ActiveSelf);
    }

    [Fact]
    public void A_jump_hands_the_view_to_its_camera_for_two_seconds_and_puts_the_player_down_at_the_landing_facing_as_before()
    {
        using var w = World();
        w.Step(2);
        var player = w.Find("Player");
        var rotation = player.Transform.Rotation;
        var jump = w.Get<JumpTrigger>("Jump Point");
        // The handler is called with the player at the origin, outside the jump volume, so the
        // jump itself does not depend on where the player stands.
        jump.OnJump();
        w.Step();
        var cam = w.Find("Jump Camera");
        Assert.True(cam.ActiveSelf);
        Assert.True(cam.GetComponent<Animator>()!.GetBool("Jump"));
        Assert.False(player.ActiveSelf);
        // One step and 1.9 s fall just short of the two seconds, and the 0.15 s below carries the
        // time past them. The pair brackets the moment of landing.
        w.Seconds(1.9f);
        Assert.False(player.ActiveSelf);
        w.Seconds(0.15f);
        Assert.True(player.ActiveSelf);
        Assert.False(cam.ActiveSelf);
        Assert.False(cam.GetComponent<Animator>()!.GetBool("Jump"));
        Assert.Equal(new Vector3(8, 1.05f, 3), player.Transform.Position, new Vec3Tolerance(0.05f));
        // The landing point gives the position only: the player keeps the 37 degrees it had and
        // does not take the landing's 90.
        Assert.Equal(rotation, player.Transform.Rotation);
        // The wait and the clip must both last two seconds; a clip of another length would be cut
        // off or leave the camera standing still.
        Assert.Equal(2f, w.Host.Content.Load<AnimationClip>("animations/jump_across")!.length);
    }

    [Fact]
    public void A_second_press_during_a_jump_puts_the_player_down_again_two_seconds_after_it()
    {
        using var w = World();
        w.Step(2);
        var player = w.Find("Player");
        var jump = w.Get<JumpTrigger>("Jump Point");
        jump.OnJump();
        w.Seconds(1f);
        // Each press runs its own two seconds. The first, at 0 s, ends at 2 s; this one, at 1 s,
        // ends at 3 s and is not cancelled by the first landing.
        jump.OnJump();
        w.Seconds(1.05f);                      // 2.05 s after the first press
        Assert.True(player.ActiveSelf);
        // Moved away by hand, so that the second landing can be told from the first.
        player.Transform.Position = new Vector3(0, 1.05f, 0);
        w.Seconds(1f);                         // 2.05 s after the second
        Assert.Equal(new Vector3(8, 1.05f, 3), player.Transform.Position, new Vec3Tolerance(0.05f));
    }

    // A ladder laid out like the house's: each end's point lies inside that end's volume.
    private const string LadderYaml = """
        objects:
          - name: Floor
            position: [0, -0.5, 0]
            components: [{ type: BoxCollider, size: [60, 1, 60] }]
          - name: Loft
            position: [0, 4.5, 10]
            components: [{ type: BoxCollider, size: [10, 1, 10] }]
          - name: Player
            tag: Player
            position: [0, 1.05, -12]
            components:
              - { type: CharacterCapsule, height: 2, radius: 0.5 }
              - { type: Rigidbody, useGravity: false }
          - { name: Bottom Point, id: bottom, position: [0, 1.05, -6] }
          - { name: Middle Point, id: middle, position: [0, 3, 2] }
          - { name: Top Point, id: top, position: [0, 6.05, 10] }
          - name: TriggerBottom
            id: foot
            position: [0, 1, -6.3]
            components:
              - { type: BoxCollider, isTrigger: true, size: [2, 2, 2] }
              - { type: LaderClimbing, topPoint: top, middlePoint: middle, bottomPoint: bottom, topTrigger: head, bottomTrigger: foot }
          - name: TriggerTop
            id: head
            position: [0, 6, 10.3]
            components:
              - { type: BoxCollider, isTrigger: true, size: [2, 2, 2] }
              - { type: LaderClimbing, topPoint: top, middlePoint: middle, bottomPoint: bottom, topTrigger: head, bottomTrigger: foot }
        """;

    /// <summary>
    /// These repeat the Bottom Point and Top Point of LadderYaml and must change with them. Foot
    /// lies in the lower volume, z -7.3 to -5.3, and Top in the upper one, z 9.3 to 11.3, so every
    /// climb arrives inside the other end's volume.
    /// </summary>
    private static readonly Vector3 Foot = new(0, 1.05f, -6), Top = new(0, 6.05f, 10);

    // Each step puts the player somewhere (F the foot's volume, T the top's, f and t beside them)
    // and names where the player is three physics steps later.
    [Theory]
    [InlineData("F>T")]                     // up, and the arrival inside the top volume does not carry it back down
    [InlineData("F>T t>t T>F")]             // down again by stepping back onto the top
    [InlineData("F>T t>t T>F f>f F>T")]     // and up a second time: the foot is never used up
    [InlineData("T>F f>f F>T")]             // the top works before the foot was ever used
    public void The_ladder_carries_the_player_up_from_the_foot_and_down_from_the_top_as_often_as_it_is_used(string walk)
    {
        using var w = GameWorld.Scene(LadderYaml);
        w.Step(2);
        var player = w.Find("Player");
        // A step such as "F>T" holds the starting place at index 0 and the expected one at index
        // 2. In "F>T t>t T>F" the player is put at z -6 and carried to z 10, stands 3 to the side
        // without moving, then steps back on the top and is carried down.
        foreach (var step in walk.Split(' '))
        {
            Put(w, "Player", Place(step[0]));
            // Put has already stepped three times; the further steps give a wrong carry back from
            // the arrival volume time to show.
            w.Step(3);
            Assert.Equal(Place(step[2]), player.Transform.Position, new Vec3Tolerance(0.05f));
        }
        // Both ends must still be active after any walk, since a switched off volume could not be
        // used again.
        Assert.True(w.Find("TriggerBottom").ActiveSelf);
        Assert.True(w.Find("TriggerTop").ActiveSelf);
        Assert.Equal(0, w.Host.ExceptionCount);

        // The small letters lie 4 and 3 to the side, clear of volumes that reach only 1 from their
        // centre. The last arm serves t.
        static Vector3 Place(char c) => c switch
        {
            'F' => Foot,
            'T' => Top,
            'f' => Foot + new Vector3(4, 0, 0),
            _ => Top + new Vector3(3, 0, 0),
        };
    }

    /// <summary>
    /// The numbers are z first and then x. At z -6, x 0 is the foot's volume, -5 the top's and 5
    /// the rung's.
    /// </summary>
    [Theory]
    [InlineData("Crate", -6f, 0f)]     // not the player, at the foot
    [InlineData("Crate", -6f, -5f)]    // not the player, at the top
    [InlineData("Player", -6f, 5f)]    // a ladder volume with another name
    public void Ladder_volumes_ignore_anything_but_the_player_and_names_other_than_the_foot_and_the_top(string who, float z, float x)
    {
        using var w = World();
        w.Step(2);
        // The height sets each body just on the floor: the capsule is 2 high, so its centre is at
        // about 1, and the crate's is at 0.5.
        var at = new Vector3(x, who == "Player" ? 1.05f : 0.5f, z);
        Put(w, who, at);
        // A carry would end at one of the ladder's points, many units away, so 0.1 leaves room for
        // settling without hiding one.
        Assert.Equal(at, w.Find(who).Transform.Position, new Vec3Tolerance(0.1f));
        Assert.True(w.Find("TriggerBottom").ActiveSelf);
    }
}

/// <summary>
/// Lets Assert.Equal accept two points no further apart than the tolerance, measured as a straight
/// distance and not per axis.
/// </summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points that count as equal must have equal hash codes, and with a tolerance any two codes
    /// made from coordinates could differ, so one constant serves for all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
