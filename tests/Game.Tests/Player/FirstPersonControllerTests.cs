/*
 * Tests the first-person controller in a small simulated world: being caught and revived, jumping,
 * landing, walking, falling and pushing. A test builds the scene with PlayerScene.Create, lets
 * frames pass with Step or Seconds, then reads the components back. Catch and Revive only set
 * flags on the controller, so their effects show after the next step. The catch tests are
 * timelines: black starts about 1.5 s after a catch and a revive's delayed calls land about 5 s
 * after it, so changing one wait shifts the checks that follow.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Player;

public class FirstPersonControllerTests
{
    /// <summary>
    /// Reads the field by its name in a string, so renaming m_MoveDir breaks this when the tests
    /// run, not when they compile.
    /// </summary>
    private static float MoveY(FirstPersonController c) => TestWorld.Field<Vector3>(c, "m_MoveDir").Y;

    private static void Catch(TestWorld w) => w.Get<FirstPersonController>("Player").isCaught = true;

    /// <summary>What the enemy does at a revive: clears the catch and grants the revive.</summary>
    private static void Revive(TestWorld w)
    {
        var c = w.Get<FirstPersonController>("Player");
        c.isCaught = false;
        c.revived = true;
    }

    /// <summary>
    /// Zero and below share the "Last Day" text, and 1 keeps the plural "Days".
    /// </summary>
    [Theory]
    [InlineData(2, "You Have 2 Days Left")]
    [InlineData(1, "You Have 1 Days Left")]
    [InlineData(0, "Last Day")]
    [InlineData(-1, "Last Day")]
    public void A_revive_shows_the_days_left_or_the_last_day(int deadCount, string message)
    {
        using var w = PlayerScene.Create();
        // Stored before the first step, so the count is in place whenever the controller reads it.
        w.Host.Prefs.SetInt("DeadCount", deadCount);
        w.Step(2);
        Catch(w);
        w.Seconds(2f);
        Revive(w);
        // A single step must both show the message and clear the revived flag, which is what the
        // last two checks look at.
        w.Step();
        Assert.Equal(message, w.Get<Text>("Days").text);
        Assert.True(w.Find("Days").ActiveSelf);
        Assert.Contains("revived is False", w.Lines);
        Assert.False(w.Get<FirstPersonController>("Player").revived);
    }

    [Fact]
    public void A_catch_bloodies_the_screen_goes_black_by_five_seconds_and_a_revive_hands_the_controls_back_in_their_time()
    {
        using var w = PlayerScene.Create();
        w.Host.Prefs.SetInt("DeadCount", 2);
        // The player starts 0.05 m above the floor, so this lets it settle before the catch.
        w.Seconds(0.5f);
        var cam = w.Get<Animator>("Cam");
        var enemy = w.Get<Animator>("Enemy");
        var blood = w.Get<Image>("Blood");
        var black = w.Get<Image>("Black");
        var days = w.Get<Text>("Days");
        var joystick = w.Get<Image>("Joystick");
        // The scene starts with the gun switched off. It has to be on here, or the catch would
        // have nothing to hide and the revive nothing to bring back.
        w.Find("Gun").SetActive(true);

        Catch(w);
        w.Step();
        Assert.True(blood.Enabled);
        Assert.False(joystick.Enabled);
        Assert.False(w.Find("Look").ActiveSelf);
        Assert.False(w.Find("Gun").ActiveSelf);
        Assert.True(cam.GetBool("HasDied"));
        Assert.False(cam.GetBool("ReadyToDie"));
        Assert.True(enemy.GetBool("IsCameraFacing"));

        w.Seconds(1.35f);                      // 1.37 s after the catch
        Assert.False(black.Enabled);
        Assert.True(blood.Enabled);
        w.Seconds(0.25f);                      // 1.62 s: the first "FadeOut" has run
        Assert.True(black.Enabled);
        Assert.False(blood.Enabled);
        Assert.InRange(black.Alpha, 0.01f, 0.2f);
        // One "FadeOut" was scheduled for every frame of the first 1.5 s, and each starts the fade again.
        w.Seconds(2.9f);                       // 4.5 s
        // The last restart comes near 3 s and the fade takes about 2 s, so alpha is near (4.5 - 3)
        // / 2 = 0.75. A fade counted from the first start at 1.5 s would already be complete by
        // 3.5 s.
        Assert.InRange(black.Alpha, 0.7f, 0.99f);
        w.Seconds(0.6f);                       // 5.1 s
        Assert.Equal(1f, black.Alpha);

        w.Seconds(0.9f);                       // 6 s: revived
        Revive(w);
        w.Step();
        Assert.True(cam.GetBool("HasWatchedVideo"));
        Assert.False(cam.GetBool("HasDied"));
        Assert.False(enemy.GetBool("IsCameraFacing"));
        Assert.True(joystick.Enabled);
        Assert.True(w.Find("Look").ActiveSelf);
        Assert.True(w.Find("Gun").ActiveSelf);
        Assert.Equal("You Have 2 Days Left", days.text);
        Assert.InRange(days.Alpha, 0.98f, 1f);

        // Two fades of different length run from the revive: black clears in about 2 s and the
        // text in about 4 s, so after 1 s they stand near 0.5 and 0.75.
        w.Seconds(1f);
        Assert.InRange(black.Alpha, 0.4f, 0.6f);
        Assert.InRange(days.Alpha, 0.7f, 0.8f);
        w.Seconds(1.1f);                       // 2.1 s after the revive
        Assert.Equal(0f, black.Alpha);
        w.Seconds(2f);                         // 4.1 s
        Assert.Equal(0f, days.Alpha);
        w.Seconds(0.8f);                       // 4.9 s: the overlay is still switched on, only see-through
        Assert.True(black.Enabled);
        Assert.False(cam.GetBool("ReadyToDie"));
        w.Seconds(0.25f);                      // 5.15 s: "ReadyToDie" and "ReadyToWatchVideo" have run
        Assert.False(black.Enabled);
        Assert.True(cam.GetBool("ReadyToDie"));
        Assert.False(cam.GetBool("HasWatchedVideo"));
        Assert.True(w.Get<FirstPersonController>("Player").isHit);
    }

    [Fact]
    public void The_gun_arms_come_back_at_every_later_revive_once_a_catch_has_hidden_them()
    {
        using var w = PlayerScene.Create();
        w.Seconds(0.5f);
        var gun = w.Find("Gun");
        gun.SetActive(true);
        Catch(w);
        w.Seconds(2f);
        Assert.False(gun.ActiveSelf);
        Revive(w);
        w.Step();
        Assert.True(gun.ActiveSelf);

        // Shows that the revive does not look at whether the gun was out at the second catch:
        // having been hidden by the first one is enough.
        gun.SetActive(false);                  // the gun is put down
        // Six seconds outlast the calls that the revive schedules for 5 s later. With a shorter
        // wait they would land in the middle of the second catch.
        w.Seconds(6f);
        Catch(w);
        w.Seconds(2f);
        Revive(w);
        w.Step();
        Assert.True(gun.ActiveSelf);
        // The key arms were not out at either catch, so neither revive may switch them on.
        Assert.False(w.Find("Key").ActiveSelf);
    }

    [Fact]
    public void Without_the_blood_overlay_a_catch_still_fades_to_black()
    {
        using var w = PlayerScene.Create();
        w.Seconds(0.5f);
        // Switches off only the blood. The joystick must still vanish and the fade must still
        // start on time, here checked 1.7 s after the catch.
        w.Get<FirstPersonController>("Player").bloodImgBool = false;
        Catch(w);
        w.Seconds(1f);
        Assert.False(w.Get<Image>("Blood").Enabled);
        Assert.False(w.Get<Image>("Joystick").Enabled);
        w.Seconds(0.7f);
        Assert.True(w.Get<Image>("Black").Enabled);
    }

    [Fact]
    public void A_new_catch_within_five_seconds_of_a_revive_starts_the_caught_effects_again_when_the_old_ReadyToDie_arrives()
    {
        using var w = PlayerScene.Create();
        w.Seconds(0.5f);
        Catch(w);
        w.Seconds(3f);
        Revive(w);
        w.Step();                              // revive at R
        w.Seconds(1f);
        Catch(w);                              // caught again at R + 1
        w.Seconds(2f);                         // R + 3: blood gone, fading to black
        var black = w.Get<Image>("Black");
        Assert.True(black.Enabled);
        Assert.False(w.Get<Image>("Blood").Enabled);
        // The new catch is still in force when the effects are armed again, so the blood returns
        // without a further call to Catch.
        w.Seconds(2.2f);                       // R + 5.2: the revive's ReadyToDie switched the overlay off and armed the effects again
        Assert.False(black.Enabled);
        Assert.True(w.Get<Image>("Blood").Enabled);
        w.Seconds(1.6f);                       // a second fade to black 1.5 s later
        Assert.True(black.Enabled);
    }

    /// <summary>
    /// The false row is the control: it proves that the rise in the true row comes from the press
    /// and not from a bounce on landing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jump_pressed_in_the_air_waits_for_the_ground(bool pressInAir)
    {
        var input = new TestInput();
        using var w = PlayerScene.Create(input);
        var player = w.Find("Player");
        // The capsule is 2 m high, so its lower end hangs 3 m above the floor and five frames are
        // far too few to land.
        player.Transform.Position = new Vector3(0, 4, 0);
        w.Step(5);
        Assert.False(player.GetComponent<CharacterCapsule>()!.isGrounded);
        if (pressInAir) input.Held.Add(Key.Space);
        w.Step();
        // The key was down for one airborne frame only, so a jump after landing can come only from
        // a remembered press.
        input.Held.Clear();
        // Fall to the floor, then watch for a take-off that no further press asked for.
        float highest = 0f;
        bool landed = false;
        // 120 frames are 2 s: about 0.55 s to fall 3 m at twice gravity, then about 0.5 s for a
        // jump at 5 m/s, which rises some 0.64 m.
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            var c = player.GetComponent<CharacterCapsule>()!;
            if (c.isGrounded) landed = true;
            // Subtracting half the capsule's height turns its centre into the height of its feet
            // above the floor. Heights before the landing are left out, as the drop itself starts
            // at 3 m.
            if (landed) highest = MathF.Max(highest, player.Transform.Position.Y - 1f);
        }
        Assert.True(landed);
        if (pressInAir) Assert.True(highest > 0.3f, $"no jump after landing (rose {Fmt.Of(highest)})");
        else Assert.True(highest < 0.1f, $"jumped without a press (rose {Fmt.Of(highest)})");
    }

    [Fact]
    public void The_first_grounded_frame_after_the_start_counts_as_a_landing()
    {
        using var w = PlayerScene.Create();
        var audio = w.Get<AudioSource>("Player");
        // The player starts just above the floor without having jumped, so the landing sound here
        // comes from the first contact alone.
        w.Step(3);
        Assert.Equal("sounds/land", audio.clip?.Name);
        Assert.True(audio.isPlaying);
    }

    /// <summary>
    /// Only the direction of the stick matters: (0, 0.05) and (-1, 1) have lengths 0.05 and 1.41,
    /// yet both must cover 2 m in a second. No row has a positive h, which keeps the walk clear of
    /// the crate at x = 3.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f, 2f)]
    [InlineData(0f, 0.05f, 2f)]
    [InlineData(-0.6f, -0.8f, 2f)]
    [InlineData(-1f, 1f, 2f)]
    [InlineData(0f, 0f, 0f)]
    public void Any_stick_deflection_walks_at_the_full_walking_speed(float h, float v, float speed)
    {
        using var w = PlayerScene.Create();
        w.Seconds(0.3f);
        w.Host.Input.SetVirtualAxis("Horizontal_M", h);
        w.Host.Input.SetVirtualAxis("Vertical_M", v);
        // Leaves the start of the walk out of the measured second.
        w.Seconds(0.5f);
        var from = w.Find("Player").Transform.Position;
        w.Seconds(1f);
        var moved = w.Find("Player").Transform.Position - from;
        Assert.Equal(speed, new Vector2(moved.X, moved.Z).Length(), 1);
        // Skipped for the centred stick, because normalising a zero vector gives NaN and no
        // direction to compare.
        if (speed > 0f) Assert.Equal(Vector2.Normalize(new Vector2(h, v)), Vector2.Normalize(new Vector2(moved.X, moved.Z)), new Vec2Comparer(0.02f));
    }

    [Fact]
    public void Walking_off_a_ledge_falls_from_rest_and_landing_stops_the_fall()
    {
        using var w = PlayerScene.Create();
        var player = w.Find("Player");
        var fpc = player.GetComponent<FirstPersonController>()!;
        var capsule = player.GetComponent<CharacterCapsule>()!;
        // The ledge's top is at y = 3 and its edge at z = 23, so the player stands on it 1.5 m
        // from the drop.
        player.Transform.Position = new Vector3(0, 4.05f, 21.5f);
        w.Seconds(0.3f);
        Assert.True(capsule.isGrounded);
        Assert.Equal(-10f, MoveY(fpc));        // the stick to the ground
        w.Host.Input.SetVirtualAxis("Vertical_M", 1f);
        while (capsule.isGrounded) w.Step();
        // The frame that finds the capsule off the edge drops the stick force: the fall starts at 0.
        Assert.Equal(0f, MoveY(fpc));
        float airborne = 0f;
        float firstFall = float.NaN;
        // The 2 s limit ends the loop even if no landing comes; the range check on airborne then
        // fails instead of the test hanging.
        while (!capsule.isGrounded && airborne < 2f)
        {
            w.Step();
            airborne += TestWorld.Dt;
            // Keeps only the first downward speed. One frame of doubled gravity adds 2 * 9.81 / 60
            // = 0.33 m/s, so a leftover stick force of 10 would stand out at once.
            if (float.IsNaN(firstFall) && MoveY(fpc) < 0f) firstFall = MoveY(fpc);
        }
        Assert.InRange(firstFall, -0.8f, -0.3f);   // one or two steps of doubled gravity, not -10 and more
        Assert.InRange(airborne, 0.45f, 0.7f);     // 3 m from rest at twice gravity is 0.55 s
        Assert.Equal("sounds/land", w.Get<AudioSource>("Player").clip?.Name);
        // The stick force is back one frame after the landing, hence the extra step.
        w.Step();
        Assert.Equal(-10f, MoveY(fpc));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Walking_into_a_loose_body_pushes_it_but_walking_on_top_of_it_or_meeting_a_kinematic_one_does_not(bool kinematic, bool onTop, bool pushed)
    {
        using var w = PlayerScene.Create();
        var crate = w.Find("Crate");
        crate.GetComponent<Rigidbody>()!.isKinematic = kinematic;
        var player = w.Find("Player");
        // Puts the lower end of the capsule at y = 1.06, just above the crate.
        if (onTop) player.Transform.Position = new Vector3(3, 2.06f, 0);
        // Both bodies settle first, so that later movement is not mistaken for a push.
        w.Seconds(0.5f);
        var before = crate.Transform.Position;
        // On top the player walks too, but only a step, so that it stays on the crate:
        // only touching it from below the capsule tells standing on it from walking into it.
        w.Host.Input.SetVirtualAxis("Horizontal_M", 1f);
        if (onTop)
        {
            w.Seconds(0.2f);
            Assert.Equal(CollisionFlags.Below, player.GetComponent<CharacterCapsule>()!.collisionFlags);
            w.Host.Input.SetVirtualAxis("Horizontal_M", 0f);
        }
        // From the ground, the capsule's front at x = 0.5 needs about 1 s at 2 m/s to reach the
        // crate's near side at 2.5, which leaves half a second of pushing.
        w.Seconds(onTop ? 1.3f : 1.5f);
        float moved = Vector3.Distance(before, crate.Transform.Position);
        if (pushed) Assert.True(crate.Transform.Position.X > before.X + 0.05f, $"the crate was not pushed ({Fmt.Of(crate.Transform.Position)})");
        else Assert.True(moved < 0.01f, $"the crate moved {Fmt.Of(moved)}");
    }
}

/// <summary>
/// Treats two vectors as equal when they lie no further apart than the tolerance, for results that
/// carry simulation error.
/// </summary>
internal sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash, and nearness offers no better one than a
    /// constant.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
