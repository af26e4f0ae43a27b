/*
 * Checks what follows when a player acts on what the ray has found: items go in and out of the
 * hand, the gun is fired, and breakable things are swapped for their broken versions. Each test
 * builds its own InteractionRig, runs a frame or two so that start-up is over, then prepares the
 * hand with Hold or the view with Look. It then calls the button's handler directly, with no click
 * involved. Immediate effects are asserted before another frame runs, while timed ones are read
 * just before and just after the moment they are due, on the game clock.
 */
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Interaction;

/// <summary>Picking up and dropping, the gun, the shot at the enemy, the bathroom window and the security camera.</summary>
public class HandlerTests
{
    /// <summary>
    /// Counts over the whole log so far, so a caller takes the count before and after an action and
    /// compares the two.
    /// </summary>
    private static int DestinationLines(InteractionRig rig) => rig.W.Lines.Count(l => l.Contains("destination = ", StringComparison.Ordinal));

    /// <summary>
    /// The order matters: one frame for start-up, one frame with the key under the ray so that its
    /// prompt comes up, then the handler.
    /// </summary>
    [Fact]
    public void Picking_up_the_green_key_hides_it_shows_the_model_hands_and_drop_button_and_the_prompt_goes_the_next_frame()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        var key = rig.Target("GreenKey");
        rig.Look(key);
        Assert.True(rig.Shown("greenKeyPickBtn"));

        // The handler is given no object, and the key was made at run time, outside the scene's
        // wiring, so it has to be looked at first.
        rig.Pcs.OnPickUpGreenKey();
        Assert.False(key.ActiveSelf);
        Assert.True(rig.Shown("inHandGreenkey"));
        Assert.True(rig.Shown("KeyHands"));
        Assert.True(rig.Shown("greenKeyDropBtn"));
        Assert.False(rig.Shown("GunHands"));
        Assert.True(rig.Pcs.hasGreenKey && rig.Pcs.keyInHand);
        // The handler leaves the prompt up. The hidden key no longer stops the ray, so the next
        // frame meets nothing and that clears the prompt.
        Assert.True(rig.Shown("greenKeyPickBtn"));

        rig.W.Step();
        Assert.Empty(rig.ShownPrompts());
    }

    // The drop is a noise: the creature comes when it is about and within earshot (10 on Normal).
    [Theory]
    [InlineData(1, -6f, true)]
    [InlineData(1, -20f, false)]
    [InlineData(0, -6f, false)]
    public void Dropping_a_key_puts_it_at_the_drop_point_and_calls_the_enemy_only_while_it_is_about_and_in_earshot(int enemyOn, float enemyZ, bool alerted)
    {
        using var rig = new InteractionRig(enemyOn);
        rig.W.Step(2);
        // The player stands at the origin, so z = -6 is 6 units away, inside the earshot of 10,
        // and z = -20 is outside it. The third row repeats the 6 units with the enemy switched
        // off, which leaves its absence as the sole difference from the first.
        rig.Enemy.Transform.Position = new Vector3(0f, 0f, enemyZ);
        var key = rig.Target("GreenKey");
        rig.Look(key);
        rig.Pcs.OnPickUpGreenKey();
        rig.W.Step();
        // No frame runs between this count and the one after the drop, so the difference holds
        // just what the drop itself logged.
        int before = DestinationLines(rig);

        rig.Pcs.OnDropGreenKey(key);

        Assert.True(key.ActiveSelf);
        Assert.Equal(rig.Obj("DropPoint").Transform.Position, key.Transform.Position);
        Assert.False(rig.Shown("inHandGreenkey"));
        Assert.False(rig.Shown("KeyHands"));
        Assert.False(rig.Pcs.keyInHand || rig.Pcs.hasGreenKey);
        Assert.Equal(alerted ? 1 : 0, DestinationLines(rig) - before);
        if (alerted)
        {
            var agent = rig.Enemy.GetComponent<NavAgent>()!;
            // The enemy is sent to the player, not to the key, which lies 1.5 in front. The
            // distance is rounded to one decimal, so a gap below 0.05 passes and one of 1.5 does
            // not.
            Assert.Equal(0f, Vector3.Distance(GameWorld.Flat(agent.destination), GameWorld.Flat(rig.Obj("Player").Transform.Position)), 1);
            Assert.Contains(rig.W.Lines, l => l.Contains("destination = Player", StringComparison.Ordinal));
        }
        Assert.Empty(rig.W.Errors);
    }

    /// <summary>
    /// Goes through a full cycle with two items: while the hammer is held the red key is not
    /// offered, and once the hammer is down both are. The hammer is then looked at where it was
    /// dropped, because Aim uses the object's current position.
    /// </summary>
    [Fact]
    public void A_dropped_item_can_be_picked_up_again_from_the_drop_point_and_another_item_is_offered_again()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        var hammer = rig.Target("Hammer");
        var key = rig.Target("RedKey");
        rig.Look(hammer);
        rig.Pcs.OnPickUpHammer();
        rig.Look(key);
        Assert.Empty(rig.ShownPrompts());

        rig.Pcs.OnDropHammer(hammer);
        rig.Look(key);
        // Ordinal order puts capitals before small letters, so the label RedKeyTxt comes ahead of
        // redKeyPickUpBtn.
        Assert.Equal(["RedKeyTxt", "redKeyPickUpBtn"], rig.ShownPrompts());
        rig.Look(hammer);
        Assert.Equal(["HammerTxt", "hammerPickUpBtn"], rig.ShownPrompts());
        rig.Pcs.OnPickUpHammer();
        Assert.False(hammer.ActiveSelf);
        Assert.True(rig.Pcs.hashammer);
    }

    [Fact]
    public void The_gun_is_held_in_the_gun_hands_and_dropping_it_does_not_call_the_enemy()
    {
        using var rig = new InteractionRig(enemyOn: 1);
        rig.W.Step(2);
        var gun = rig.Target("Gun");
        rig.Look(gun);
        Assert.Equal(["GunTxt", "gunPickUpBtn"], rig.ShownPrompts());

        rig.Pcs.OnPickUpGun();
        // keyInHand is set for the gun too: it tells that something is in the hand, whatever the
        // item is.
        Assert.True(rig.Pcs.hasGun && rig.Pcs.keyInHand);
        Assert.True(rig.Shown("inHandGun"));
        Assert.True(rig.Shown("GunHands"));
        Assert.False(rig.Shown("KeyHands"));
        Assert.True(rig.Shown("GunDropBtn"));
        rig.W.Step();
        int before = DestinationLines(rig);

        rig.Pcs.OnDropGun(gun);
        Assert.True(gun.ActiveSelf);
        Assert.Equal(rig.Obj("DropPoint").Transform.Position, gun.Transform.Position);
        Assert.False(rig.Shown("inHandGun"));
        Assert.False(rig.Shown("GunHands"));
        Assert.False(rig.Pcs.hasGun || rig.Pcs.keyInHand);
        Assert.Equal(before, DestinationLines(rig));
    }

    /// <summary>
    /// The controller takes GunHands down in each frame that hasGun is false, so showing them from
    /// outside lasts until the next step. With the flag set first, the same call survives the
    /// frame.
    /// </summary>
    [Fact]
    public void Without_the_gun_the_gun_hands_are_hidden_every_frame()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        rig.Obj("GunHands").SetActive(true);
        rig.W.Step();
        Assert.False(rig.Shown("GunHands"));
        rig.Hold("hasGun");
        rig.Obj("GunHands").SetActive(true);
        rig.W.Step();
        Assert.True(rig.Shown("GunHands"));
    }

    [Fact]
    public void Bullets_load_the_empty_gun()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        var bullets = rig.Target("Bullet");
        // The controller starts with bullets loaded, so they must be taken away first: the
        // bullets' prompt needs a held gun that is empty.
        rig.Hold("hasGun keyInHand !hasBullets");
        rig.Look(bullets);
        Assert.True(rig.Shown("BulletsPickBtn"));

        rig.Pcs.OnPickUpBullets();
        Assert.False(bullets.ActiveSelf);
        Assert.True(rig.Pcs.hasBullets);
        rig.W.Step();
        Assert.False(rig.Shown("BulletsPickBtn"));
    }

    /// <summary>
    /// Follows one shot along its whole timeline, counted from t0: the enemy goes at 2.5 s, the
    /// message lasts 2 s until 4.5 s, and the enemy returns 30 s after it went, at 32.5 s. Each
    /// change is bracketed by checks 0.05 s to either side.
    /// </summary>
    [Fact]
    public void Shooting_the_enemy_stops_it_takes_it_away_at_2_5_s_shows_the_message_to_4_5_s_and_brings_it_back_far_away_at_32_5_s()
    {
        using var rig = new InteractionRig(enemyOn: 1);
        var w = rig.W;
        w.Step(2);
        var enemy = rig.Enemy;
        var agent = enemy.GetComponent<NavAgent>()!;
        var enemyAnim = enemy.GetComponent<Animator>()!;
        var gunAnim = rig.Obj("GunHands").GetComponent<Animator>()!;
        var message = w.Get<Text>("EnemyOutText");
        // The scene's enemy has no collider and starts 20 units behind the player, beyond the
        // ray's 10. A box tagged Enemy, 4 units ahead, gives the ray something to meet.
        var body = rig.Target("Enemy", 4f, bearing: 0f);
        rig.Hold("hasGun keyInHand");
        rig.Look(body);
        Assert.True(rig.Shown("shootEnemyBtn"));
        // The opening hides the canvas until 22 s and the message sits under it, so the canvas is
        // shown by hand. Alpha is set to 0 to give the fade a known start.
        rig.Obj("Canvas").SetActive(true);
        message.SetAlpha(0f);

        float t0 = w.Host.Clock.Time;
        rig.Pcs.OnShootEnemy();
        Assert.False(rig.Pcs.hasBullets);
        Assert.False(rig.Shown("shootEnemyBtn"));
        Assert.True(gunAnim.GetBool("IsFiring"));
        Assert.True(enemyAnim.GetBool("Dead"));
        w.Step();
        Assert.Equal(0f, agent.speed);
        // The camera still points at the box, but the gun is now empty, so the ray does not bring
        // the prompt back.
        Assert.False(rig.Shown("shootEnemyBtn"));
        Assert.True(rig.PointerWhite);

        w.RunUntil(t0 + 2.45f);
        Assert.True(enemy.ActiveSelf);
        Assert.True(gunAnim.GetBool("IsFiring"));
        Assert.False(message.Enabled);
        w.RunUntil(t0 + 2.55f);
        Assert.False(enemy.ActiveSelf);
        Assert.False(gunAnim.GetBool("IsFiring"));
        Assert.True(message.Enabled);
        w.RunUntil(t0 + 3.5f);
        // One second into the message's two, alpha has climbed from 0 to about a half.
        Assert.InRange(message.Alpha, 0.4f, 0.6f);
        w.RunUntil(t0 + 4.45f);
        Assert.True(message.Enabled);
        w.RunUntil(t0 + 4.55f);
        Assert.False(message.Enabled);

        w.RunUntil(t0 + 32.45f);
        Assert.False(enemy.ActiveSelf);
        w.RunUntil(t0 + 32.55f);
        Assert.True(enemy.ActiveSelf);
        Assert.False(enemyAnim.GetBool("Dead"));
        // Seen from the player at the origin, the spawn points are about 14.1 and 35.4 away, and
        // the enemy comes back at the farther one. The tolerance of 0.6 is a little more than one
        // navigation cell of 0.5.
        Assert.Equal(new Vector3(-25, 0, -25), GameWorld.Flat(enemy.Transform.Position), new Vec3Tolerance(0.6f));
        Assert.Contains(w.Lines, l => l.Contains("here Enemy", StringComparison.Ordinal));

        // The enemy's return does not reload the gun: its prompt stays away until bullets have
        // been picked up.
        rig.Look(body);
        Assert.False(rig.Shown("shootEnemyBtn"));
        rig.Look(rig.Target("Bullet"));
        Assert.True(rig.Shown("BulletsPickBtn"));
        rig.Pcs.OnPickUpBullets();
        rig.Look(body);
        Assert.True(rig.Shown("shootEnemyBtn"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Breaking_the_bathroom_window_swaps_the_pane_for_the_broken_one_drops_every_shard_and_hides_the_prompt()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        // No ray is aimed at the window here, so the prompt is put up by hand to let the handler
        // take it down.
        rig.Obj("breakBathroomGlassBtn").SetActive(true);
        var shards = new[] { rig.Obj("Shard1"), rig.Obj("Shard2") };
        float y = shards[0].Transform.Position.Y;

        rig.Pcs.OnBreakBathroomGlass();
        Assert.False(rig.Shown("BathroomWindow"));
        Assert.True(rig.Shown("BrokenPane"));
        Assert.False(rig.Shown("breakBathroomGlassBtn"));
        // A kinematic body ignores gravity, so clearing the flag is what lets the shards fall. At
        // 9.81 m/s² a free fall of 0.3 s covers about 0.44, well over the 0.2 asked for below.
        Assert.All(shards, s => Assert.False(s.GetComponent<Rigidbody>()!.isKinematic));
        rig.W.Run(0.3f);
        Assert.True(shards[0].Transform.Position.Y < y - 0.2f);
    }

    [Fact]
    public void Breaking_the_camera_swaps_it_for_the_broken_one_with_its_animator_broken()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        rig.Pcs.OnCameraBreakPoint();
        Assert.False(rig.Shown("WorkingCam"));
        Assert.True(rig.Shown("BrokenCam"));
        rig.W.Step();
        Assert.True(rig.Obj("BrokenCam").GetComponent<Animator>()!.GetBool("Broken"));
    }
}

/// <summary>Vectors equal to within a distance.</summary>
public sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The limit itself counts as equal. With a tolerance of 0.6, an offset of 0.4 on both x and z
    /// (distance 0.57) passes and 0.5 on both (0.71) does not.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that compare equal must share a hash, and nearness gives no grouping to derive one
    /// from, so all of them get the same value.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>Shooting out a door's glass with the gun.</summary>
public class DoorGlassTests
{
    [Fact]
    public void The_shot_breaks_the_glass_with_its_sound_drops_the_shards_empties_the_gun_and_makes_the_door_a_door()
    {
        using var rig = new InteractionRig();
        var w = rig.W;
        w.Step();
        rig.Hold("hasGun keyInHand");
        // Hold must come first: without hasGun the next frame would hide these hands, and the Fire
        // component with them.
        rig.Obj("GunHands").SetActive(true);
        var fire = w.Get<Fire>("GunHands");
        var gunAnim = w.Get<Animator>("GunHands");
        var glass = rig.Obj("DoorGlass");
        var door = rig.Obj("ShotDoor");
        // The door starts without the Door tag, so the ray meets it and offers nothing. The shot
        // gives it the tag, and the same look then brings up DoorBtn.
        rig.Look(door);
        Assert.Empty(rig.ShownPrompts());
        rig.Look(glass);
        Assert.True(rig.Shown("breakDoorGlassBtn"));
        Assert.Same(glass, rig.Pcs.rayCastObj);

        float t0 = w.Host.Clock.Time;
        fire.OnFireDoor();
        Assert.True(gunAnim.GetBool("IsFiring"));
        Assert.False(glass.ActiveSelf);
        Assert.True(rig.Shown("BrokenDoorGlass"));
        Assert.True(rig.W.Get<AudioSource>("BrokenDoorGlass").isPlaying);
        Assert.False(rig.Obj("DoorShard1").GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(rig.Obj("DoorShard2").GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(rig.Shown("breakDoorGlassBtn"));
        Assert.True(rig.Shown("GunDropBtn"));
        Assert.False(rig.Pcs.hasBullets);
        Assert.Equal("Door", door.Tag);

        // The firing flag lasts about 0.1 s here, against 2.5 s for the shot at the enemy.
        w.RunUntil(t0 + 0.08f);
        Assert.True(gunAnim.GetBool("IsFiring"));
        w.RunUntil(t0 + 0.12f);
        Assert.False(gunAnim.GetBool("IsFiring"));

        rig.Look(door);
        Assert.True(rig.Shown("DoorBtn"));
        // OnDoorBtn takes no argument, so the look just before it is what picks the door to open.
        rig.W.Get<DoorScript>("Puzzles").OnDoorBtn();
        Assert.True(door.GetComponent<Animator>()!.GetBool("Open"));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Glass asks for a gun in the hand but not for bullets, unlike the enemy's prompt, which stays
    /// away while the gun is empty.
    /// </summary>
    [Fact]
    public void An_empty_gun_still_shoots_the_glass_out()
    {
        using var rig = new InteractionRig();
        rig.W.Step();
        rig.Hold("hasGun keyInHand !hasBullets");
        rig.Obj("GunHands").SetActive(true);
        rig.Look(rig.Obj("DoorGlass"));
        Assert.True(rig.Shown("breakDoorGlassBtn"));
        rig.W.Get<Fire>("GunHands").OnFireDoor();
        Assert.Equal("Door", rig.Obj("ShotDoor").Tag);
        Assert.False(rig.Pcs.hasBullets);
    }
}
