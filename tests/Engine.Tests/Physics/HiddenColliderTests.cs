/*
 * Checks that static colliders leave the physics world while their object is inactive and come
 * back with their current pose and size. Each test changes an object, runs physics steps so the
 * change can take effect, then looks at the result through a ray or through trigger events. The
 * zone test also counts allocated bytes over repeated showing and hiding.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Physics;

/// <summary>Static colliders on objects that are hidden and shown again (a level's waypoints and zones).</summary>
[Collection(AllocationCounts.Name)]
public class HiddenColliderTests
{
    /// <summary>
    /// Counts in plain integers, because a growing list of events would itself allocate during the
    /// measured cycles.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int enters;
        public int exits;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
        protected internal override void OnTriggerExit(Collider other) => exits++;
    }

    /// <summary>
    /// Shoots along +Z from z = -10 at the given x, so a wall centred at z = 0 is met at 10 minus
    /// half its depth. The distance has a meaning only when the result is true.
    /// </summary>
    private static bool Hits(TestWorld w, float x, out float distance)
    {
        bool hit = w.Scene.Physics.Raycast(new Vector3(x, 0f, -10f), Vector3.UnitZ, out var h, 30f, LayerMask.Everything);
        distance = h.distance;
        return hit;
    }

    [Theory]
    [InlineData(true, "none")]
    [InlineData(false, "none")]
    [InlineData(true, "size")]
    [InlineData(false, "size")]
    [InlineData(true, "move")]
    [InlineData(false, "move")]
    [InlineData(false, "scale")]
    public void A_wall_shown_again_stands_where_and_as_it_is_then(bool hiddenFromTheStart, string change)
    {
        using var w = TestWorld.Empty();
        var wall = Build.Box(w, "Wall", Vector3.Zero, new Vector3(1, 1, 1));
        // A wall hidden before the first step has not yet been through a step while active, unlike
        // one hidden later; both must come back the same way.
        if (hiddenFromTheStart) wall.SceneObject.SetActive(false);
        Build.Steps(w, 1);
        Assert.Equal(!hiddenFromTheStart, Hits(w, 0f, out _));
        wall.SceneObject.SetActive(false);
        Build.Steps(w, 1);
        Assert.False(Hits(w, 0f, out _));
        // The change is made while the wall is hidden, so it must be picked up when the wall is
        // shown. "none" falls through and leaves it as it was.
        switch (change)
        {
            case "size": wall.size = new Vector3(1, 1, 3); break;
            case "move": wall.Transform.Position = new Vector3(4, 0, 0); break;
            case "scale": wall.Transform.LocalScale = new Vector3(1, 1, 5); break;
        }
        wall.SceneObject.SetActive(true);
        Build.Steps(w, 1);
        float x = change == "move" ? 4f : 0f;
        Assert.True(Hits(w, x, out float d));
        float halfDepth = change switch { "size" => 1.5f, "scale" => 2.5f, _ => 0.5f };
        // Expected distances are 8.5 for the size change, 7.5 for the scale and 9.5 otherwise.
        Assert.Equal(10f - halfDepth, d, 3);
        // A moved wall must also have left its old place.
        Assert.Equal(change == "move", !Hits(w, 0f, out _));
    }

    [Fact]
    public void A_zone_shown_and_hidden_over_and_over_meets_the_body_in_it_each_time_and_makes_no_garbage()
    {
        using var w = TestWorld.Empty();
        var zone = Build.Box(w, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var counter = zone.SceneObject.AddComponent<Counter>();
        zone.SceneObject.SetActive(false);
        // The mover rests inside the zone throughout, so an enter event comes from showing the
        // zone, not from motion.
        var mover = Build.Box(w, "Mover", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        mover.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
        Build.Steps(w, 2);
        void Cycle()
        {
            zone.SceneObject.SetActive(true);
            Build.Steps(w, 2);
            zone.SceneObject.SetActive(false);
            Build.Steps(w, 2);
        }
        // The first cycle stays outside the measurement so that one-time allocations do not count.
        // With the 20 that follow it makes the 21 enters expected below.
        Cycle();
        Assert.Equal(1, counter.enters);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(21, counter.enters);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_destroyed_hidden_wall_is_gone_for_good()
    {
        using var w = TestWorld.Empty();
        var wall = Build.Box(w, "Wall", Vector3.Zero, new Vector3(1, 1, 1));
        wall.SceneObject.SetActive(false);
        Build.Steps(w, 1);
        w.Scene.Destroy(wall.SceneObject);
        Build.Steps(w, 1);
        Assert.False(Hits(w, 0f, out _));
        var again = Build.Box(w, "Wall", Vector3.Zero, new Vector3(1, 1, 1));
        Build.Steps(w, 1);
        Assert.True(Hits(w, 0f, out float d));
        Assert.Equal(9.5f, d, 3);
        // Compares the instance, since both walls share name and place and a leftover of the
        // destroyed one would look alike.
        Assert.Same(again, w.Scene.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var h, 30f, LayerMask.Everything) ? h.collider : null);
    }
}
