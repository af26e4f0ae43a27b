/*
 * Walks NavAgents through small worlds and checks where they end up and what they report about
 * their path. Most tests build a TwoRooms, whose doorway at x = 0 can be passed while the door is
 * tagged Door or its animator says it is open; otherwise the path is incomplete and the agent
 * waits in front. A test sets a destination and then steps frames, 60 to the second.
 * WalkUntilStill returns once the agent has stood still for 30 frames or its time is up.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Engine.Tests.Physics;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Nav;

public class NavAgentTests
{
    [Fact]
    public void An_agent_walks_around_an_obstacle_to_its_destination()
    {
        using var r = new TwoRooms();
        // The strip left at the wall's other end is only 0.1 m wide, too narrow for the agent, so
        // the way round is the 2.1 m gap between z = 2.9 and the room's wall at 5.
        var wall = r.Wall(new Vector3(-5, 1.5f, -1f), new Vector3(0.3f, 3, 7.8f)); // from z = -4.9 to 2.9
        var a = r.Agent(new Vector3(-8, 0, 0));
        Assert.True(a.isOnNavMesh);
        Assert.True(a.SetDestination(new Vector3(-2, 0, 0)));
        Assert.True(a.pathComplete);
        // The straight line is 6 m. Round the wall's end at z = 2.9 it is already 2 × √(3² + 2.9²)
        // ≈ 8.3 m, before any clearance is added.
        Assert.True(a.remainingDistance > 9f, $"the path should go round the wall: {a.remainingDistance}");
        float minDistToWall = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            r.W.Step();
            var p = a.Transform.Position;
            // Distance is taken only while the agent is beside the wall; past its end, x may cross
            // -5 freely. Half the wall's thickness comes off, so x = -5.5 counts as 0.35 m.
            if (p.Z < 2.9f) minDistToWall = MathF.Min(minDistToWall, MathF.Abs(p.X + 5f) - 0.15f);
        }
        Assert.Equal(new Vector3(-2, 0, 0), a.Transform.Position, new Vec3Comparer(0.05f));
        Assert.True(minDistToWall >= 0.3f, $"came within {minDistToWall} of the wall");
        Assert.Equal(0f, a.remainingDistance, 2);
        Assert.Equal(Vector3.Zero, a.velocity, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void A_door_blocks_the_agent_until_it_is_tagged_Door_or_stands_open()
    {
        using var r = new TwoRooms();
        var a = r.Agent(new Vector3(-6, 0, 0));
        var goal = new Vector3(6, 0, 0);
        Assert.True(a.SetDestination(goal));
        Assert.False(a.pathComplete);
        r.WalkUntilStill(a);
        // -0.3 is the near face of the 0.6 m deep doorway volume, so the agent has to halt in
        // front of it and not inside.
        Assert.True(a.Transform.Position.X < -0.3f, $"went through a locked door: {Fmt.Of(a.Transform.Position)}");
        Assert.True(a.Transform.Position.X > -1.5f, "it should wait at the door");
        // The door gets the tag: the agent plans again and goes through.
        r.Door.Tag = "Door";
        r.WalkUntilStill(a);
        Assert.Equal(goal, a.Transform.Position, new Vec3Comparer(0.05f));
        // Back, with the door untagged again but standing open.
        r.Door.Tag = "Untagged";
        r.Animator.open = true;
        a.SetDestination(new Vector3(-6, 0, 2));
        Assert.True(a.pathComplete);
        r.WalkUntilStill(a);
        Assert.Equal(new Vector3(-6, 0, 2), a.Transform.Position, new Vec3Comparer(0.05f));
    }

    [Fact]
    public void A_door_that_closes_on_the_way_makes_the_agent_plan_again()
    {
        using var r = new TwoRooms();
        r.Animator.open = true;
        var a = r.Agent(new Vector3(-8, 0, 0));
        a.SetDestination(new Vector3(6, 0, 0));
        Assert.True(a.pathComplete);
        r.W.Run(0.5f);
        r.Animator.open = false;
        r.W.Step();
        Assert.False(a.pathComplete);
        r.WalkUntilStill(a);
        Assert.True(a.Transform.Position.X < -0.3f, Fmt.Of(a.Transform.Position));
        r.Animator.open = true;
        // No new destination is set: the agent keeps its goal and plans again when the door opens.
        r.WalkUntilStill(a);
        Assert.Equal(6f, a.Transform.Position.X, 1);
    }

    [Fact]
    public void A_wall_without_a_doorway_marker_blocks_like_any_wall()
    {
        using var r = new TwoRooms(withDoor: true);
        // A second wall closes the doorway for good.
        r.Wall(new Vector3(-0.5f, 1.5f, 0), new Vector3(0.2f, 3, 2f));
        // The tag opens the doorway, but the extra wall spans z from -1 to 1 and x from -0.6 to
        // -0.4, outside the doorway volume, so it still blocks.
        r.Door.Tag = "Door";
        var a = r.Agent(new Vector3(-6, 0, 0));
        a.SetDestination(new Vector3(6, 0, 0));
        Assert.False(a.pathComplete);
        r.WalkUntilStill(a);
        Assert.True(a.Transform.Position.X < -0.5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void The_agent_stops_at_the_stopping_distance_and_reports_what_remains(float stop)
    {
        using var r = new TwoRooms();
        var a = r.Agent(new Vector3(-9, 0, -4));
        a.stoppingDistance = stop;
        a.SetDestination(new Vector3(-1, 0, -4));
        Assert.Equal(8f, a.remainingDistance, 1);
        r.WalkUntilStill(a);
        // With a stop of 1.5 the agent halts at x = -2.5 with 1.5 m remaining. The path is kept,
        // so hasPath does not tell whether it has arrived.
        Assert.Equal(-1f - stop, a.Transform.Position.X, 1);
        Assert.Equal(stop, a.remainingDistance, 1);
        Assert.True(a.hasPath);
    }

    [Fact]
    public void Remaining_distance_is_measured_along_the_path()
    {
        using var r = new TwoRooms();
        r.Door.Tag = "Door";
        var a = r.Agent(new Vector3(-6, 0, 4));
        var goal = new Vector3(6, 0, 4);
        a.SetDestination(goal);
        // Through the doorway at z = 0: well over the straight 12 m.
        float along = a.remainingDistance;
        // Even hugging the doorway's edge at z = 0.7, the path is 2 × √(6² + 3.3²) ≈ 13.7 m.
        Assert.True(along > 13f, $"{along}");
        Assert.Equal(along, r.W.Scene.Navigation.PathLength(a.Transform.Position, goal), 2);
        r.W.Run(1f);
        float later = a.remainingDistance;
        // Reaching 3.5 m/s at 8 m/s² costs 3.5² / (2 × 8) ≈ 0.77 m, so the first second covers
        // about 2.7 m.
        Assert.InRange(along - later, 2.5f, 3.6f); // about a second at 3.5 m/s, after speeding up
    }

    [Fact]
    public void It_turns_toward_where_it_goes_and_speeds_up_with_its_acceleration()
    {
        using var r = new TwoRooms();
        var a = r.Agent(new Vector3(-8, 0, -3));
        // It starts facing directly away from its goal, so the turn is a full 180 degrees and
        // takes 1.5 s at 120 degrees per second.
        a.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitX);
        a.SetDestination(new Vector3(-2, 0, -3));
        r.W.Step(6); // 0.1 s
        Assert.Equal(0.8f, a.velocity.Length(), 1);   // 8 m/s² × 0.1 s
        var fwd = a.Transform.Forward;
        // Rounding can push the dot product just past 1, where Acos gives NaN; the clamp prevents
        // that.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(fwd, -Vector3.UnitX), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.Equal(12f, turned, 0); // 120 degrees per second for 0.1 s
        r.W.Run(2f);
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.True(a.velocity.Length() <= a.speed + 1e-3f);
    }

    [Fact]
    public void With_the_time_scale_at_zero_or_when_stopped_the_agent_stands_still()
    {
        using var r = new TwoRooms();
        var a = r.Agent(new Vector3(-8, 0, -3));
        a.SetDestination(new Vector3(-2, 0, -3));
        r.W.Run(0.5f);
        var p = a.Transform.Position;
        r.W.Host.Clock.TimeScale = 0f;
        r.W.Run(1f);
        Assert.Equal(p, a.Transform.Position);
        r.W.Host.Clock.TimeScale = 1f;
        r.W.Run(0.2f);
        Assert.NotEqual(p, a.Transform.Position);
        // Stopped, it brakes to a halt and keeps its path; resumed, it carries on.
        a.isStopped = true;
        r.W.Run(1f);
        var held = a.Transform.Position;
        r.W.Run(0.5f);
        Assert.Equal(held, a.Transform.Position);
        Assert.True(a.hasPath && a.remainingDistance > 1f);
        a.isStopped = false;
        r.W.Run(3f);
        Assert.Equal(new Vector3(-2, 0, -3), a.Transform.Position, new Vec3Comparer(0.05f));
    }

    [Fact]
    public void Switching_the_agent_off_and_on_places_it_on_the_mesh_where_its_object_is()
    {
        using var r = new TwoRooms();
        var a = r.Agent(new Vector3(-8, 0, -3));
        a.SetDestination(new Vector3(-2, 0, -3));
        r.W.Run(0.3f);
        a.Enabled = false;
        Assert.False(a.hasPath);
        a.Transform.Position = new Vector3(5, 3, 10.5f); // above and outside the far room
        r.W.Run(0.2f);
        Assert.Equal(new Vector3(5, 3, 10.5f), a.Transform.Position); // a switched-off agent moves nothing
        a.Enabled = true;
        // Read without a step in between: enabling the agent places it at once. The old
        // destination is not taken up again.
        var p = a.Transform.Position;
        Assert.Equal(0f, p.Y, 2);
        Assert.InRange(p.Z, 4.0f, 4.6f); // the far edge of the room, kept off the wall
        Assert.Equal(5f, p.X, 1);
        Assert.False(a.hasPath);
        // Moving the object of a working agent moves the agent too.
        a.SetDestination(new Vector3(8, 0, 0));
        a.Transform.Position = new Vector3(3, 0, -3);
        r.W.Step();
        // One frame of walking is at most 3.5 / 60 ≈ 0.06 m, so the agent must have gone on from
        // the new place and not pulled its object back.
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(3, 0, -3)) < 0.2f);
        Assert.True(a.hasPath);
    }

    [Fact]
    public void A_destination_off_the_mesh_leads_to_the_nearest_reachable_point_and_bad_input_is_refused()
    {
        using var r = new TwoRooms();
        var a = r.Agent(new Vector3(-8, 0, 0));
        Assert.True(a.SetDestination(new Vector3(-5, 2, 30))); // far beyond the wall at z = 5
        r.WalkUntilStill(a);
        var p = a.Transform.Position;
        Assert.InRange(p.Z, 4f, 4.6f);
        Assert.Equal(-5f, p.X, 1);
        // Non-finite input returns false, and the run that follows shows that nothing of it got
        // into the position or the remaining distance.
        Assert.False(a.SetDestination(new Vector3(float.NaN, 0, 0)));
        Assert.False(a.SetDestination(new Vector3(0, float.PositiveInfinity, 0)));
        Assert.False(a.Warp(new Vector3(float.NaN, 0, 0)));
        r.W.Run(0.5f);
        Assert.True(MathUtil.IsFinite(a.Transform.Position));
        Assert.True(float.IsFinite(a.remainingDistance));
        Assert.True(a.Warp(new Vector3(-2, 0, -2)));
        Assert.Equal(new Vector3(-2, 0, -2), a.Transform.Position, new Vec3Comparer(0.01f));
    }
}

public class NavDoorwayTests
{
    [Fact]
    public void A_double_door_behind_a_plank_opens_the_way_once_its_leaves_are_tagged_Door()
    {
        using var r = new TwoRooms(withDoor: false); // the single leaf is hidden; build a double door instead
        r.Door.SetActive(false);
        var hinge = r.W.Create("BlueDoor");
        hinge.AddComponent<FakeAnimator>();
        var left = Build.Box(r.W, "Left", new Vector3(0, 1.05f, -0.35f), new Vector3(0.08f, 2.1f, 0.69f), parent: hinge.Transform);
        var right = Build.Box(r.W, "Right", new Vector3(0, 1.05f, 0.35f), new Vector3(0.08f, 2.1f, 0.69f), parent: hinge.Transform);
        Build.Box(r.W, "Plank", new Vector3(-0.15f, 1.0f, 0), new Vector3(0.05f, 0.2f, 1.6f)); // nailed across the opening
        var marker = r.W.Create("BlueDoorway").AddComponent<NavDoor>();
        marker.door = left.SceneObject;
        marker.size = new Vector3(0.6f, 2.2f, 1.4f);
        var a = r.Agent(new Vector3(-6, 0, 0));
        a.SetDestination(new Vector3(6, 0, 0));
        Assert.False(a.pathComplete);
        r.WalkUntilStill(a);
        Assert.True(a.Transform.Position.X < -0.3f);
        // The plank is moved aside: the game tags both leaves.
        left.SceneObject.Tag = "Door";
        right.SceneObject.Tag = "Door";
        // The plank is still in place here. It lies within the marker's volume (x from -0.175 to
        // -0.125, inside ±0.3), and the path leads through it once the leaves are tagged.
        r.WalkUntilStill(a);
        Assert.Equal(6f, a.Transform.Position.X, 1);
    }
}

/// <summary>Sets its agent's destination to a target every frame, as a chasing enemy does.</summary>
public sealed class Chaser : Behaviour
{
    public Transform? target;
    private NavAgent? agent;

    /// <summary>
    /// The NavAgent has to sit on the same object; without one, agent stays null and Update throws.
    /// </summary>
    protected internal override void Start() => agent = GetComponent<NavAgent>();

    protected internal override void Update() => agent!.destination = target!.Position;
}

[Collection(AllocationCounts.Name)]
public class NavFrameTests
{
    [Fact]
    public void A_chase_with_a_walking_player_and_triggers_allocates_nothing_per_frame()
    {
        using var r = new TwoRooms();
        r.Door.Tag = "Door";
        var player = Build.Capsule(r.W, new Vector3(6, 0.05f, 0));
        var walk = player.SceneObject.AddComponent<Physics.Walker>();
        walk.walk = new Vector3(0, 0, 1.5f);
        walk.record = false;
        var enemy = r.Agent(new Vector3(-6, 0, 0));
        enemy.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
        var sense = enemy.SceneObject.AddComponent<SphereCollider>();
        sense.isTrigger = true;
        sense.radius = 1.5f;
        var counter = enemy.SceneObject.AddComponent<TriggerCounter>();
        enemy.SceneObject.AddComponent<Chaser>().target = player.Transform;
        r.W.Run(3f); // lists reach their working sizes
        // Three seconds at 1.5 m/s brought the player near the wall at z = 5; from -3 it has room
        // to keep walking through the measured second.
        player.Transform.Position = new Vector3(6, 0.05f, -3);
        // The counter covers this thread's allocations only, and the second reading is taken
        // before the message string is built, so that string is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.W.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 60 frames");
        // These last checks guard against an empty pass: an enemy that never moved, or triggers
        // that never fired, could allocate nothing either.
        Assert.True(enemy.Transform.Position.X > -4f, "the enemy should be on its way");
        Assert.True(counter.enters > 0 && walk.hitCount > 0);
    }
}

/// <summary>
/// Plain int counters, so counting adds no allocation to the frames being measured.
/// </summary>
public sealed class TriggerCounter : Behaviour
{
    public int enters, stays, exits;
    protected internal override void OnTriggerEnter(Collider other) => enters++;
    protected internal override void OnTriggerStay(Collider other) => stays++;
    protected internal override void OnTriggerExit(Collider other) => exits++;
}
