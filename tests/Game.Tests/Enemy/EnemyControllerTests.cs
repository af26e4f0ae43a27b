/*
 * Drives one creature through a small yard and checks its decisions: whom it chases, when it
 * strikes, where it respawns, how it patrols, and how hiding places, camera zones and doors affect
 * it. A test places the creature and the player, steps the world frame by frame, and reads the
 * decision from the agent's destination, the animator's flags and the log. Because the creature
 * decides once a frame, a change made by a test shows after the next step. The point comparer at
 * the end serves the other enemy tests too.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Enemy;

public class EnemyControllerTests
{
    /// <summary>
    /// Ignores height, since the agent's position on the ground need not match the height of a
    /// marker.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// The first frame decides on the distances as the scene places them: the
    /// creature at the origin, the player <paramref name="distance"/> along x.
    /// </summary>
    [Theory]
    [InlineData(5.0f, 0f, 4f, "chase")]      // exactly lookRadius counts as inside
    [InlineData(5.01f, 0f, 4f, "none")]
    [InlineData(3.3f, 3f, 4f, "attack")]     // exactly stopping distance + 0.3
    [InlineData(3.31f, 3f, 4f, "chase")]
    [InlineData(3.2f, 3f, 4f, "attack")]
    [InlineData(3.2f, 3f, 3.1f, "close")]    // close enough to stop, too far to catch
    [InlineData(3.0f, 3f, 3f, "attack")]     // exactly attackRadius
    [InlineData(3.5f, 3f, 4f, "chase")]
    public void Detection_chase_and_attack_follow_the_radii_at_their_boundaries(float distance, float stopping, float attackRadius, string expected)
    {
        // A strike needs both limits: within stopping distance + 0.3 and within the attack radius.
        // At 3.2 with a stopping distance of 3, a radius of 4 gives an attack and 3.1 merely a
        // stop; at 3.5 the radius of 4 does not help, because 3.5 is above 3.3.
        using var y = new EnemyWorld(new EnemyWorld.Setup { Player = new Vector3(distance, 0, 0), StoppingDistance = stopping, AttackRadius = attackRadius });
        // The rows sit exactly on their limits, so the start positions are compared without
        // tolerance; a small shift before the first frame would turn 5.0 from chase into none.
        Assert.Equal(Vector3.Zero, y.Enemy.Transform.Position);
        Assert.Equal(distance, y.Distance);
        y.W.Step();

        // The destination may differ from the player's position by up to 0.3, so that placing it
        // on the walkable ground does not count as a miss.
        bool chased = Vector3.Distance(y.Agent.destination, y.Player.Position) < 0.3f;
        Assert.Equal(expected != "none", chased);
        Assert.Equal(expected == "none", y.Anim.GetBool("IsNotInRange"));
        // Close and attack share this flag; what tells them apart is the catch and the animator's
        // IsPlayerInRange.
        Assert.Equal(expected is "close" or "attack", y.Anim.GetBool("PlayerDetected"));
        Assert.Equal(expected == "attack", y.Fpc.isCaught);
        Assert.Equal(expected == "attack", y.Enemy.gameOver);
        Assert.Equal(expected == "attack", y.Anim.GetBool("IsPlayerInRange"));
        Assert.Equal(expected == "attack", y.W.Get<Image>("/Canvas/Caught").Enabled);
        // An attack sets the stopping distance to 2; the other outcomes leave it as the row
        // configured it.
        Assert.Equal(expected == "attack" ? 2f : stopping, y.Agent.stoppingDistance);
        // With nobody in range the first frame already sends the creature to the first waypoint.
        if (expected == "none") Assert.Equal(y.Waypoint(1).Transform.Position, y.Agent.destination, new Vec3(0.05f));
        if (expected != "none") Assert.Equal(1.55f, y.Anim.GetFloat("WalkSpeed"));
    }

    [Fact]
    public void After_an_attack_no_second_attack_starts_until_a_revive()
    {
        using var y = new EnemyWorld(new EnemyWorld.Setup { Player = new Vector3(2, 0, 0), StoppingDistance = 3f });
        y.W.Step();
        Assert.True(y.Fpc.isCaught);
        Assert.True(y.Enemy.IsInvoking("AttackComplete"));

        // The player stays within reach; the creature does not strike again.
        y.Fpc.isCaught = false;
        // Six seconds at 60 frames a second, which takes the run past the offer that comes five
        // seconds after the attack.
        for (int i = 0; i < 60 * 6; i++)
        {
            y.W.Step();
            Assert.False(y.Fpc.isCaught, $"a second attack at frame {i}");
            Assert.True(y.Distance < 3.3f);
        }
        Assert.True(y.Panel("WatchVideo").ActiveSelf);

        y.Enemy.OnWatchVideo();
        Assert.False(y.Enemy.gameOver);
        y.W.Step();
        // Placed beside the creature again because the revive has moved both of them apart.
        y.Player.Position = y.Enemy.Transform.Position + new Vector3(1.5f, 0, 0);
        Assert.True(y.StepUntil(() => y.Fpc.isCaught, 3f), "after the revive the creature catches again");
    }

    [Fact]
    public void A_hiding_player_is_not_chased_and_the_detected_flag_keeps_its_value_until_the_player_is_out_of_range()
    {
        // The "close" case of the radii: near enough to set PlayerDetected, too far to be caught,
        // so the flag is true before the player hides.
        using var y = new EnemyWorld(new EnemyWorld.Setup { Player = new Vector3(3.2f, 0, 0), StoppingDistance = 3f, AttackRadius = 3.1f });
        y.W.Step();
        Assert.True(y.Anim.GetBool("PlayerDetected"));

        y.Pcs.hidden = true;
        // About 2.1 units from the origin and so within reach; a player who was not hidden would
        // be caught here.
        y.Player.Position = new Vector3(1.5f, 0, 1.5f);
        y.Enemy.BackToPath();
        for (int i = 0; i < 30; i++) y.W.Step();
        Assert.True(y.Enemy.hidden);
        Assert.False(y.Fpc.isCaught);
        Assert.True(Vector3.Distance(y.Agent.destination, y.Player.Position) > 3f, "the creature went for a hiding player");
        // Hiding ends the chase but does not reset the flag. That happens in the next block, once
        // the player is far outside the look radius.
        Assert.True(y.Anim.GetBool("PlayerDetected"));

        y.Player.Position = new Vector3(12, 0, -12);
        y.W.Step();
        Assert.False(y.Anim.GetBool("PlayerDetected"));
        Assert.True(y.Anim.GetBool("IsNotInRange"));
    }

    [Fact]
    public void The_spawn_point_is_the_one_farthest_from_the_player_at_every_call_the_earliest_winning_a_tie()
    {
        // Distances from the player at the origin: 10.9, 10.2 and 7, truncated to 10, 10 and 7.
        using var y = new EnemyWorld(new EnemyWorld.Setup
        {
            Enemy = new Vector3(-6, 0, 6),
            Player = Vector3.Zero,
            SpawnPoints = [new(10.9f, 0, 0), new(0, 0, 10.2f), new(-7, 0, 0)],
        });
        // Hides the player so that the creature does not go for them while its respawning is
        // tested.
        y.Pcs.hidden = true;
        y.W.Step();
        // Distances are compared as whole numbers, so 10.9 and 10.2 tie at 10 and the earlier
        // point in the list wins.
        y.Enemy.RelocateBunny();
        Assert.Equal(new Vector3(10.9f, 0, 0), y.Enemy.Transform.Position, new Vec3(0.05f));
        Assert.Contains("position: (10.90, 0.00, 0.00)", y.W.Lines);
        Assert.Contains("here Creature", y.W.Lines);

        // Now 6, 9 and 8: the second point, though 9 is below the 10 of the first call.
        y.W.Find("/SpawnPoints/Spawn0").Transform.Position = new Vector3(6, 0, 0);
        y.W.Find("/SpawnPoints/Spawn1").Transform.Position = new Vector3(0, 0, 9);
        y.W.Find("/SpawnPoints/Spawn2").Transform.Position = new Vector3(-8, 0, 0);
        // The best distance has to start afresh in this call: if the 10 of the first call were
        // kept, none of 6, 9 and 8 would beat it.
        y.Enemy.RelocateBunny();
        Assert.Equal(new Vector3(0, 0, 9), y.Enemy.Transform.Position, new Vec3(0.05f));
        // And it goes back to its path from there.
        Assert.Equal(y.Waypoint(1).Transform.Position, y.Agent.destination, new Vec3(0.05f));
    }

    [Fact]
    public void Dead_stops_the_creature_in_the_same_frame_whatever_its_destination()
    {
        using var y = new EnemyWorld(new EnemyWorld.Setup { Player = new Vector3(12, 0, -12) });
        y.W.Step();
        y.Enemy.SetDestinationEnemy(y.W.Find("/Waypoints/Waypoint1 (2)").Transform);
        y.W.Run(1f);
        // Makes sure the creature is walking at nearly its full pace of 2, since stopping a
        // creature that stood still would prove nothing.
        Assert.True(y.Agent.velocity.Length() > 1.9f);
        y.Anim.SetBool("Dead", true);
        // Taken after the flag is set and before the next step; the comparison is exact, so even
        // one frame of further movement fails.
        var at = y.Enemy.Transform.Position;
        y.W.Step();
        Assert.Equal(at, y.Enemy.Transform.Position);
        y.W.Run(2f);
        Assert.Equal(at, y.Enemy.Transform.Position);
        Assert.Equal(0f, y.Agent.speed);
        // Shown again after being taken away, it starts alive and walks on.
        y.EnemyObject.SetActive(false);
        y.EnemyObject.SetActive(true);
        // Gives the creature a spawn point and its path again, so that the speed and movement
        // below come from a fresh start.
        y.Enemy.RelocateBunny();
        y.W.Run(0.5f);
        Assert.False(y.Anim.GetBool("Dead"));
        Assert.Equal(2f, y.Agent.speed);
        Assert.True(y.Agent.velocity.Length() > 1f);
    }

    [Fact]
    public void Sent_to_a_dropped_item_it_walks_there_and_goes_back_to_its_path_on_arrival()
    {
        using var y = new EnemyWorld(new EnemyWorld.Setup { Player = new Vector3(12, 0, -12) });
        y.W.Step();
        var drop = y.W.Find("/SpawnPoints/Spawn2").Transform; // (0, 0, -13)
        y.Enemy.SetDestinationEnemy(drop);
        // Being sent somewhere sets the animation's walk speed to 1, in contrast to the 1.55 of a
        // chase.
        Assert.Equal(1f, y.Anim.GetFloat("WalkSpeed"));
        Assert.Contains("destination = Spawn2 (Transform)", y.W.Lines);
        Assert.Contains(y.W.Lines, l => l.StartsWith("Agent = ", StringComparison.Ordinal));
        y.W.Step();
        Assert.Equal(2f, y.Agent.speed); // the walking pace holds only until the next frame
        // Arrival is taken as just over one unit from the item, measured on the ground. The two
        // steps after it let the creature notice this and turn back.
        Assert.True(y.StepUntil(() => Vector3.Distance(Flat(y.Enemy.Transform.Position), drop.Position) < 1.05f, 10f));
        y.W.Step(2);
        // The return leads to the first waypoint of the path.
        Assert.Equal(y.Waypoint(1).Transform.Position, y.Agent.destination, new Vec3(0.05f));
    }

    [Fact]
    public void The_creature_patrols_its_waypoints_in_order_showing_each_next_one_and_hiding_the_one_it_left()
    {
        using var y = new EnemyWorld(new EnemyWorld.Setup { Player = new Vector3(14, 0, -14) });
        // Collects the waypoints in the order the creature heads for them; a waypoint is added
        // when it differs from the last one, so the many frames spent walking to it count once.
        var heading = new List<int>();
        for (int f = 0; f < 60 * 45; f++)
        {
            y.W.Step();
            for (int i = 1; i <= 4; i++)
                if (Vector3.Distance(y.Agent.destination, y.Waypoint(i).Transform.Position) < 0.05f && (heading.Count == 0 || heading[^1] != i)) heading.Add(i);
        }
        // Six entries take the list past the fourth waypoint, so the wrap back to the first is
        // covered as well.
        Assert.True(heading.Count >= 6, string.Join(",", heading));
        // The expected number repeats in fours: index 0 gives 1, index 3 gives 4 and index 4 gives
        // 1 again.
        for (int i = 0; i < heading.Count; i++) Assert.Equal(i % 4 + 1, heading[i]);
        // One return to the path at the start; after that each point hands over to the next.
        Assert.Single(y.W.Lines, l => l.StartsWith("back to path", StringComparison.Ordinal));
        int shown = 0;
        for (int i = 1; i <= 4; i++) if (y.Waypoint(i).SceneObject.ActiveSelf) shown++;
        // Two may be visible at once, the one just reached and the next; more would mean that a
        // waypoint left behind was not hidden.
        Assert.True(shown <= 2, $"{shown} waypoints are shown");
    }

    [Fact]
    public void A_hiding_player_in_the_trigger_sends_a_creature_on_its_rounds_back_to_its_path_and_coming_out_there_is_a_catch()
    {
        using var y = new EnemyWorld(new EnemyWorld.Setup { Player = new Vector3(12, 0, -12), TriggerRadius = 1.5f });
        y.Pcs.hidden = true;
        // Waits until the creature has passed its first waypoint, so that it is on its way to the
        // second when the player enters the trigger.
        Assert.True(y.StepUntil(() => y.Enemy.goAway, 10f), "the creature reached its first waypoint");
        y.W.Run(1f);
        Assert.Equal(y.Waypoint(2).Transform.Position, y.Agent.destination, new Vec3(0.05f));

        // One unit away lies inside the trigger radius of 1.5, so the hidden player sets off the
        // trigger without being caught.
        y.Player.Position = y.Enemy.Transform.Position + new Vector3(1f, 0, 0);
        y.W.Step(2);
        // It stopped three away on the player's entry, then turned back to its path (stopping distance 0).
        Assert.Equal(0f, y.Agent.stoppingDistance);
        // The return has already happened within the two steps, so no delayed call to it may still
        // be waiting.
        Assert.False(y.Enemy.IsInvoking("BackToPath"));
        // The creature was heading for waypoint 2, so waypoint 1 as destination shows that it took
        // up the path from its beginning.
        Assert.Equal(y.Waypoint(1).Transform.Position, y.Agent.destination, new Vec3(0.05f));
        Assert.Contains(y.W.Lines, l => l == "back to path wapoint Waypoint1 (1) (Transform)");
        Assert.False(y.Fpc.isCaught);

        // Hidden as a hiding place hides the player (the object and its capsule are away): coming out within reach is a catch.
        y.PlayerObject.SetActive(false);
        // Lets the world run with the player's object gone before it comes back 1.2 units from the
        // creature; the hidden flag is cleared in the same frame.
        y.W.Step(2);
        y.Player.Position = y.Enemy.Transform.Position + new Vector3(1.2f, 0, 0);
        y.PlayerObject.SetActive(true);
        y.Pcs.hidden = false;
        y.W.Step(2);
        Assert.True(y.Fpc.isCaught);
    }

    [Fact]
    public void A_camera_zone_sends_the_creature_to_the_zone_when_the_player_walks_in_and_an_empty_zone_does_nothing()
    {
        // Two equal trigger boxes: the first is wired to the creature, the second has no creature
        // assigned and so has nobody to send.
        const string zones = """
              - name: Zone
                position: [-10, 0, 0]
                components:
                  - { type: BoxCollider, isTrigger: true, size: [2, 2, 2], center: [0, 1, 0] }
                  - { type: CameraTrigger, Ec: { ref: enemy, component: EnemyController } }
              - name: EmptyZone
                position: [10, 0, -10]
                components:
                  - { type: BoxCollider, isTrigger: true, size: [2, 2, 2], center: [0, 1, 0] }
                  - { type: CameraTrigger }
            """;
        using var y = new EnemyWorld(new EnemyWorld.Setup { Player = new Vector3(12, 0, 12), ExtraObjects = zones });
        y.W.Step(5);
        var before = y.Agent.destination;
        y.Player.Position = new Vector3(10, 0, -10);
        y.W.Step(2);
        // The unwired zone must neither change the destination nor raise an error, although it has
        // no creature to call.
        Assert.Equal(before, y.Agent.destination);
        Assert.Empty(y.W.Errors);

        y.Player.Position = new Vector3(-10, 0, 0);
        y.W.Step(2);
        Assert.Equal(new Vector3(-10, 0, 0), y.Agent.destination, new Vec3(0.05f));
        Assert.Contains("destination = Zone (Transform)", y.W.Lines);
        Assert.Empty(y.W.Errors);
    }

    [Fact]
    public void A_camera_zone_leaves_a_creature_that_is_away_alone()
    {
        const string zone = """
              - name: Zone
                position: [-10, 0, 0]
                components:
                  - { type: BoxCollider, isTrigger: true, size: [2, 2, 2], center: [0, 1, 0] }
                  - { type: CameraTrigger, Ec: { ref: enemy, component: EnemyController } }
            """;
        // Away from the start (ghost mode): it has never started.
        using var y = new EnemyWorld(new EnemyWorld.Setup { Player = new Vector3(12, 0, 12), ExtraObjects = zone });
        // Switched off before the first step, so the creature's start code has not run when the
        // zone is entered.
        y.EnemyObject.SetActive(false);
        y.W.Step(2);
        y.Player.Position = new Vector3(-10, 0, 0);
        y.W.Step(3);
        Assert.Empty(y.W.Errors);
        Assert.DoesNotContain("destination = Zone (Transform)", y.W.Lines);
    }

    [Fact]
    public void Doors_open_as_the_creature_passes_through_and_close_behind_it_even_one_the_player_opened()
    {
        // A wall across the yard at x = 4 with a doorway from z = -0.7 to 0.7; the leaf hangs on a hinge at z = -0.7.
        const string door = """
              - name: WallA
                position: [4, 1.5, -8]
                components: [ { type: BoxCollider, size: [0.2, 3, 14.6] } ]
              - name: WallB
                position: [4, 1.5, 8]
                components: [ { type: BoxCollider, size: [0.2, 3, 14.6] } ]
              - name: Door
                position: [4, 0, -0.7]
                components: [ { type: Animator, controller: animators/door } ]
                children:
                  - name: Leaf
                    id: leaf
                    tag: Door
                    components: [ { type: BoxCollider, size: [0.06, 2.1, 1.36], center: [0, 1.05, 0.7] } ]
              - name: Doorway
                position: [4, 0, 0]
                components: [ { type: NavDoor, door: leaf, size: [0.6, 2.2, 1.4] } ]
            """;
        // Patrol is off and the player stands far away, so the creature goes just where the test
        // sends it. The two walls leave the doorway as the way across.
        using var y = new EnemyWorld(new EnemyWorld.Setup { Player = new Vector3(-12, 0, -12), TriggerRadius = 0.9f, ExtraObjects = door, Patrol = false },
            files: DoorFiles);
        var doorAnim = y.W.Get<Animator>("/Door");
        y.W.Step();
        var there = y.W.Create("There");
        there.Transform.Position = new Vector3(9, 0, 0);
        var back = y.W.Create("Back");
        back.Transform.Position = new Vector3(-1, 0, 0);

        Assert.False(doorAnim.GetBool("Open"));
        // The pair reads: open in the doorway, shut afterwards. Arrival at x > 7, or x < 1 on the
        // way back, is three units past the door, which gives it room to close.
        Assert.Equal((true, false), Walk(there.Transform, x => x > 7f));
        // The door is open before the creature sets out, so the second walk proves that it closes
        // a door it did not open itself.
        doorAnim.SetBool("Open", true); // the player opens it
        Assert.Equal((true, false), Walk(back.Transform, x => x < 1f));

        // Open as the creature crosses the doorway, shut once it is well past.
        (bool AtDoorway, bool After) Walk(Transform to, Func<float, bool> arrived)
        {
            y.Enemy.SetDestinationEnemy(to);
            bool? atDoorway = null;
            // Gives up after eight seconds; the assertion after the loop then reports where the
            // creature got stuck.
            for (int i = 0; i < 60 * 8 && !arrived(y.Enemy.Transform.Position.X); i++)
            {
                y.W.Step();
                // Samples the door once, on the first frame within 0.1 of the doorway. At 2 units
                // a second a frame covers about 0.03, so the window cannot be stepped over.
                if (atDoorway is null && MathF.Abs(y.Enemy.Transform.Position.X - 4f) < 0.1f) atDoorway = doorAnim.GetBool("Open");
            }
            Assert.True(arrived(y.Enemy.Transform.Position.X), Fmt.Of(y.Enemy.Transform.Position));
            // A creature that was not seen in the doorway counts as a closed door, which fails the
            // expected pair.
            return (atDoorway ?? false, doorAnim.GetBool("Open"));
        }
    }

    /// <summary>
    /// Read from the repository's content folder, so the door test runs on the same animator and
    /// clips as the content there, and a change to them can break it.
    /// </summary>
    internal static readonly Dictionary<string, string> DoorFiles = new()
    {
        ["animators/door.yaml"] = File.ReadAllText(Path.Combine(TestWorld.RepoContent(), "animators", "door.yaml")),
        ["animations/door_open.yaml"] = File.ReadAllText(Path.Combine(TestWorld.RepoContent(), "animations", "door_open.yaml")),
        ["animations/door_close.yaml"] = File.ReadAllText(Path.Combine(TestWorld.RepoContent(), "animations", "door_close.yaml")),
    };
}

/// <summary>Compares points to a tolerance.</summary>
public sealed class Vec3(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The tolerance is a straight-line distance with the limit included, not a margin per axis.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points within the tolerance count as equal, and equal points must share a hash code; a
    /// constant is a simple way to guarantee that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
