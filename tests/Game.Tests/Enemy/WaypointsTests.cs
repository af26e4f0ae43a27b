/*
 * Checks how a waypoint chooses its successor from three doors, and how passing through its
 * trigger shows the next point and hides the waypoint. Each test builds a scene through World,
 * sets the doors' Open flags where they matter, steps the world so that the components run, and
 * then reads the waypoint's fields or the objects' active flags. The waypoint's name is an input
 * like the doors: the same component with the same references routes differently under each name.
 * Both successor fields start at SceneNext, so that result means the scene's own successor was
 * kept.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Enemy;

public class WaypointsTests
{
    /// <summary>One waypoint of the given name with every candidate set, the three doors, and a scene successor "SceneNext".</summary>
    private static TestWorld World(string name, bool active = true) => TestWorld.Create(new Dictionary<string, string>(EnemyControllerTests.DoorFiles)
    {
        ["scenes/Test.yaml"] = $$"""
            objects:
              - { name: BlueDoor, id: blue, components: [ { type: Animator, controller: animators/door } ] }
              - { name: CameraDoor, id: camera, components: [ { type: Animator, controller: animators/door } ] }
              - { name: BasementDoor, id: basement, components: [ { type: Animator, controller: animators/door } ] }
              - { name: SceneNext, id: sceneNext, active: false, position: [0, 0, 20] }
              - { name: Target1, id: t1, active: false, position: [1, 0, 0] }
              - { name: Target6, id: t6, active: false, position: [6, 0, 0] }
              - { name: Target7, id: t7, active: false, position: [7, 0, 0] }
              - { name: Target8, id: t8, active: false, position: [8, 0, 0] }
              - { name: Target9, id: t9, active: false, position: [9, 0, 0] }
              - name: {{name}}
                id: wp
                tag: waypoint
                active: {{(active ? "true" : "false")}}
                components:
                  - { type: BoxCollider, isTrigger: true, size: [2.5, 2, 2.5], center: [0, 1, 0] }
                  - type: Waypoints
                    nextpoint: sceneNext
                    nxtpoint: sceneNext
                    Waypoint1: t1
                    Waypoint6: t6
                    Waypoint7: t7
                    Waypoint8: t8
                    Waypoint9: t9
                    WaypointObj1: t1
                    WaypointObj6: t6
                    Waypointobj7: t7
                    Waypointobj8: t8
                    Waypointobj9: t9
                    blueDoorAC: { ref: blue, component: Animator }
                    cameraDoorAC: { ref: camera, component: Animator }
                    basementDoorAC: { ref: basement, component: Animator }
              - name: Creature
                tag: Enemy
                position: [0, 0, -10]
                components:
                  - { type: Rigidbody, isKinematic: true, useGravity: false }
                  - { type: SphereCollider, isTrigger: true, radius: 1, center: [0, 1, 0] }
              - name: Player
                tag: Player
                position: [10, 0, -10]
                components: [ { type: CharacterCapsule, height: 1.8, radius: 0.4, center: [0, 0.9, 0] } ]
            """,
    }, "Test", EnemyWorld.Components);

    /// <summary>
    /// Sets the animators' Open parameters and nothing more. The waypoint reacts when the world is
    /// next stepped, so step before reading its successor.
    /// </summary>
    private static void Doors(TestWorld w, bool blue, bool camera, bool basement)
    {
        w.Get<Animator>("/BlueDoor").SetBool("Open", blue);
        w.Get<Animator>("/CameraDoor").SetBool("Open", camera);
        w.Get<Animator>("/BasementDoor").SetBool("Open", basement);
    }

    /// <summary>
    /// The flags are the blue, camera and basement doors in that order. Waypoint1 (8) shows how
    /// they combine: with the camera door alone it goes to Target6, with the basement door open too
    /// it goes to Target9, and with the camera door shut it keeps SceneNext although the other two
    /// are open. Waypoint1 (2) keeps SceneNext even with all three open.
    /// </summary>
    [Theory]
    [InlineData("Waypoint1 (5)", true, false, false, "Target6")]
    [InlineData("Waypoint1 (5)", false, true, true, "SceneNext")]
    [InlineData("Waypoint1 (6)", true, false, true, "Target7")]
    [InlineData("Waypoint1 (6)", false, true, false, "SceneNext")]
    [InlineData("Waypoint1 (7)", false, false, false, "Target1")]
    [InlineData("Waypoint1 (7)", false, true, false, "Target8")]
    [InlineData("Waypoint1 (8)", false, true, false, "Target6")]
    [InlineData("Waypoint1 (8)", false, true, true, "Target9")]
    [InlineData("Waypoint1 (8)", true, false, true, "SceneNext")]
    [InlineData("Waypoint1 (9)", false, true, true, "Target6")]
    [InlineData("Waypoint1 (9)", true, true, false, "SceneNext")]
    [InlineData("Waypoint1 (2)", true, true, true, "SceneNext")]
    public void Each_routing_waypoint_picks_its_successor_from_the_doors(string name, bool blue, bool camera, bool basement, string expected)
    {
        using var w = World(name);
        Doors(w, blue, camera, basement);
        w.Step();
        var wp = w.Get<Waypoints>("/" + name);
        Assert.Equal(expected, wp.nextpoint.Name);
        // The successor is held in two fields, and both must lead to the same object, or code
        // reading one would disagree with code reading the other.
        Assert.Same(wp.nextpoint.SceneObject, wp.nxtpoint);
    }

    [Fact]
    public void A_successor_holds_when_its_condition_stops_holding_and_a_hidden_waypoint_does_not_route()
    {
        using var w = World("Waypoint1 (5)");
        var wp = w.Get<Waypoints>("/Waypoint1 (5)");
        w.Step();
        Assert.Equal("SceneNext", wp.nextpoint.Name); // the blue door has never been open
        Doors(w, blue: true, camera: false, basement: false);
        w.Step();
        Assert.Equal("Target6", wp.nextpoint.Name);
        // With the blue door shut again the condition for Target6 is gone, yet the choice stays
        // instead of falling back to SceneNext.
        Doors(w, blue: false, camera: false, basement: false);
        w.Step();
        Assert.Equal("Target6", wp.nextpoint.Name);

        using var w9 = World("Waypoint1 (9)", active: false);
        var wp9 = w9.Get<Waypoints>("/Waypoint1 (9)");
        // These doors would send Waypoint1 (9) to Target6, so SceneNext after three steps can come
        // from nothing but the waypoint being inactive. Once it is activated, one step is enough
        // to route it.
        Doors(w9, blue: false, camera: true, basement: true);
        w9.Step(3);
        Assert.Equal("SceneNext", wp9.nextpoint.Name);
        wp9.SceneObject.SetActive(true);
        w9.Step();
        Assert.Equal("Target6", wp9.nextpoint.Name);
        Doors(w9, blue: false, camera: true, basement: false);
        w9.Step();
        Assert.Equal("Target6", wp9.nextpoint.Name);
    }

    [Fact]
    public void The_creature_arriving_shows_the_next_point_and_anything_leaving_hides_the_waypoint()
    {
        using var w = World("Waypoint1 (3)");
        var wp = w.Find("/Waypoint1 (3)");
        var next = w.Find("/SceneNext");
        var creature = w.Find("/Creature");
        var player = w.Find("/Player");
        // The creature and the player both start well outside the trigger, which reaches 1.25 m
        // from the origin along X and Z and from 0 to 2 m in height.
        w.Step(2);

        // The player walks through: the next point stays hidden, the waypoint goes off as the player leaves.
        player.Transform.Position = Vector3.Zero;
        // Setting a position does not by itself report a contact; the steps after each move give
        // the physics time to notice the entry or the exit.
        w.Step(3);
        Assert.False(next.ActiveSelf);
        Assert.True(wp.ActiveSelf);
        player.Transform.Position = new Vector3(10, 0, -10);
        w.Step(3);
        Assert.False(wp.ActiveSelf);

        // The player's exit switched the waypoint off, so it has to be switched on again before
        // the creature can trigger it.
        wp.SetActive(true);
        creature.Transform.Position = new Vector3(0.5f, 0, 0);
        w.Step(3);
        Assert.True(next.ActiveSelf);
        Assert.True(wp.ActiveSelf);
        // The creature's exit hides the waypoint just as the player's did; what differs between
        // them is the arrival, where the creature alone reveals the next point.
        creature.Transform.Position = new Vector3(0, 0, -10);
        w.Step(3);
        Assert.False(wp.ActiveSelf);
    }
}
