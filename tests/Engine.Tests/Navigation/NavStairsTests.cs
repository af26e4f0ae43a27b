using System.Numerics;
using Lockhouse.Engine.Tests.Physics;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Nav;

public class NavStairsTests
{
    /// <summary>
    /// A landing 3.2 m up reached by a flight of 16 steps from the ground, as in the house.
    /// The agent must get down and up again: where the path's corner lies at the foot of the
    /// flight a little below the floor the agent stands on, it still counts as reached.
    /// </summary>
    [Fact]
    public void An_agent_walks_down_a_flight_of_stairs_and_up_again()
    {
        using var w = TestWorld.FromScene("""
            settings: { navigation: { agentRadius: 0.3, agentHeight: 1.9, stepHeight: 0.4, cellSize: 0.15 } }
            objects:
              - { name: Ground, position: [0, -0.25, 0], components: [ { type: BoxCollider, size: [12, 0.5, 20] } ] }
              - { name: Landing, position: [0, 3.0, -6], components: [ { type: BoxCollider, size: [12, 0.4, 4] } ] }
              - name: Stairs
                position: [2.5, 0, 1]
                rotation: [0, 180, 0]
                components: [ { type: StairFlight, width: 1.85, rise: 3.2, run: 5, steps: 16, stepDepth: 0.35 } ]
            """);
        var o = w.Create("Walker");
        o.Transform.Position = new Vector3(-3, 3.2f, -6);
        var a = o.AddComponent<NavAgent>();
        a.speed = 2f;
        w.Step();
        var bottom = new Vector3(0.5f, 0, 4);
        Assert.True(a.SetDestination(bottom));
        Assert.True(a.pathComplete);
        Walk(w, a);
        Assert.Equal(bottom, o.Transform.Position, new Vec3Comparer(0.05f));

        var top = new Vector3(-3, 3.2f, -6);
        Assert.True(a.SetDestination(top));
        Walk(w, a);
        Assert.Equal(top, o.Transform.Position, new Vec3Comparer(0.05f));
    }

    private static void Walk(TestWorld w, NavAgent a)
    {
        for (int i = 0; i < 60 * 20 && a.remainingDistance > 0.01f; i++) w.Step();
    }
}
