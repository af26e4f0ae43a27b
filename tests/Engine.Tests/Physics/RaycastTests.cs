/*
 * Checks the physics queries (rays, sphere casts and overlaps), the project setting they fall back
 * on, and the list of debug shapes. Tests place boxes with Build and query the scene, often
 * without a physics step in between, so changes to colliders and transforms have to be visible to
 * the next query. Expected distances follow from a box's centre minus half its size. Vec3Comparer
 * supplies the tolerance for comparing vectors.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Physics;

[Collection(AllocationCounts.Name)]
public class RaycastTests
{
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(9.999f, true)]
    [InlineData(10.001f, false)]
    [InlineData(10.1f, false)]
    public void A_ray_of_length_ten_reaches_a_surface_only_within_ten(float surfaceDistance, bool hits)
    {
        using var w = TestWorld.Empty();
        // The box's near face is surfaceDistance away from the origin along +Z.
        Build.Box(w, "Wall", new Vector3(0, 0, surfaceDistance + 0.5f), Vector3.One);
        // The length limit is tested within a millimetre on either side: a face at 9.999 is met,
        // one at 10.001 is not.
        bool hit = w.Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f, LayerMask.Everything);
        Assert.Equal(hits, hit);
        if (hits)
        {
            Assert.Equal(surfaceDistance, h.distance, 3);
            Assert.Equal(new Vector3(0, 0, surfaceDistance), h.point, new Vec3Comparer(1e-3f));
            Assert.Equal(-Vector3.UnitZ, h.normal, new Vec3Comparer(1e-4f));
            Assert.Equal("Wall", h.SceneObject.Name);
        }
        else Assert.Null(h.collider);
    }

    [Fact]
    public void Only_the_nearest_collider_on_a_layer_in_the_mask_is_reported()
    {
        using var w = TestWorld.Empty();
        Build.Box(w, "Near", new Vector3(0, 0, 3), Vector3.One, layer: 8);
        Build.Box(w, "Middle", new Vector3(0, 0, 5), Vector3.One, layer: 11);
        Build.Box(w, "Far", new Vector3(0, 0, 7), Vector3.One, layer: 8);
        var p = w.Scene.Physics;
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out var all, 20f, LayerMask.Everything));
        Assert.Equal("Near", all.SceneObject.Name);
        // The mask must skip the nearer box on layer 8, not merely reject it as the first hit. The
        // middle box's face is at 5 - 0.5 = 4.5.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out var level, 20f, LayerMask.FromLayers(11)));
        Assert.Equal("Middle", level.SceneObject.Name);
        Assert.Equal(4.5f, level.distance, 3);
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, LayerMask.FromLayers(9, 10)));
        // The default layers leave out "Ignore Raycast".
        Build.Box(w, "Ignored", new Vector3(0, 0, 1.5f), Vector3.One * 0.5f, layer: ProjectSettings.IgnoreRaycastLayer);
        // Without a mask argument the box at 1.25 is passed over, although it is nearer than
        // "Near" at 2.5.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out var def, 20f));
        Assert.Equal("Near", def.SceneObject.Name);
    }

    /// <summary>
    /// UseGlobal gives the same answer as Collide because the test project has queriesHitTriggers
    /// set to true.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggers.UseGlobal, "Volume")]
    [InlineData(QueryTriggers.Collide, "Volume")]
    [InlineData(QueryTriggers.Ignore, "Wall")]
    public void Trigger_volumes_are_met_as_the_query_or_the_project_decides(QueryTriggers triggers, string expected)
    {
        using var w = TestWorld.Empty();
        Build.Box(w, "Volume", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        Build.Box(w, "Wall", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(w.Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f, LayerMask.Everything, triggers));
        Assert.Equal(expected, h.SceneObject.Name);
    }

    [Fact]
    public void Disabled_hidden_destroyed_and_enclosing_colliders_are_not_met()
    {
        using var w = TestWorld.Empty();
        var a = Build.Box(w, "A", new Vector3(0, 0, 2), Vector3.One);
        var b = Build.Box(w, "B", new Vector3(0, 0, 4), Vector3.One);
        var c = Build.Box(w, "C", new Vector3(0, 0, 6), Vector3.One);
        // Its far side is at z = 1.5, right where A begins, yet it must not be reported at any
        // point, even when nothing else is left.
        Build.Box(w, "Around", Vector3.Zero, new Vector3(3, 3, 3)); // the ray starts inside it
        var p = w.Scene.Physics;
        // Casts anew at each call, so the checks follow the colliders as they are switched off one
        // after another.
        string? First() => p.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f, LayerMask.Everything) ? h.SceneObject.Name : null;
        Assert.Equal("A", First());
        a.Enabled = false;
        Assert.Equal("B", First());
        b.SceneObject.SetActive(false);
        // Disabling and hiding are expected to show at once, with no step in between.
        Assert.Equal("C", First());
        w.Scene.Destroy(c.SceneObject);
        // The destroyed object is given a step before the next query.
        w.Step();
        Assert.Null(First());
        b.SceneObject.SetActive(true);
        Assert.Equal("B", First());
    }

    [Fact]
    public void A_static_collider_follows_its_transform_when_it_moves()
    {
        using var w = TestWorld.Empty();
        var hinge = w.Create("Hinge");
        // The leaf reaches from the hinge at x = 0 to x = 1, so moving or turning the hinge
        // carries it along as a child.
        var leaf = Build.Box(w, "Leaf", new Vector3(0.5f, 0, 0), new Vector3(1, 2, 0.1f), parent: hinge.Transform);
        hinge.Transform.Position = new Vector3(0, 0, 3);
        var p = w.Scene.Physics;
        Assert.True(p.Raycast(new Vector3(0.5f, 0, 0), Vector3.UnitZ, out var h, 10f, LayerMask.Everything));
        Assert.Equal(2.95f, h.distance, 3);
        // Swing the door open by 90 degrees about its hinge: the ray now passes.
        hinge.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Assert.False(p.Raycast(new Vector3(0.5f, 0, 0), Vector3.UnitZ, out _, 10f, LayerMask.Everything));
        // After the turn the leaf points from z = 3 back to z = 2 and is 0.1 thick. A ray at x =
        // 0.02 therefore meets its end at distance 2, while the one at x = 0.5 passes.
        Assert.True(p.Raycast(new Vector3(0.02f, 0, 0), Vector3.UnitZ, out var side, 10f, LayerMask.Everything));
        Assert.Same(leaf, side.collider);
        Assert.Equal(2f, side.distance, 2);
    }

    [Fact]
    public void Sphere_casts_and_overlaps_find_what_a_sphere_meets()
    {
        using var w = TestWorld.Empty();
        Build.Floor(w);
        Build.Box(w, "Crate", new Vector3(3, 0.5f, 0), Vector3.One);
        Build.Box(w, "Zone", new Vector3(-3, 0.5f, 0), Vector3.One * 2f, trigger: true);
        var p = w.Scene.Physics;
        Assert.True(p.SphereCast(new Vector3(0, 2, 0), 0.5f, -Vector3.UnitY, out var down, 5f, LayerMask.Everything));
        Assert.Equal("Floor", down.SceneObject.Name);
        // The distance is how far the sphere's centre travels: from y = 2 down to 0.5, where the
        // sphere touches the floor. A cast of 1.4 falls just short.
        Assert.Equal(1.5f, down.distance, 2);
        Assert.Equal(Vector3.UnitY, down.normal, new Vec3Comparer(1e-3f));
        Assert.False(p.SphereCast(new Vector3(0, 2, 0), 0.5f, -Vector3.UnitY, out _, 1.4f, LayerMask.Everything));
        Assert.True(p.SphereCast(new Vector3(0, 0.5f, 0), 0.4f, Vector3.UnitX, out var side, 5f, LayerMask.Everything, QueryTriggers.Ignore));
        Assert.Equal("Crate", side.SceneObject.Name);
        // The crate's face is at x = 2.5, less the radius of 0.4.
        Assert.Equal(2.1f, side.distance, 2);

        var found = new List<Collider>();
        Assert.Equal(2, p.OverlapSphere(new Vector3(-2, 0.5f, 0), 0.6f, found, LayerMask.Everything));
        Assert.Contains(found, c => c.Name == "Zone");
        Assert.Contains(found, c => c.Name == "Floor");
        // The same list is passed again, and with triggers ignored only the floor is counted.
        Assert.Equal(1, p.OverlapSphere(new Vector3(-2, 0.5f, 0), 0.6f, found, LayerMask.Everything, QueryTriggers.Ignore));
        // The sphere reaches down to y = 0.9, which is below the crate's top at 1 but well above
        // the floor in the next check.
        Assert.True(p.CheckSphere(new Vector3(3, 1.2f, 0), 0.3f, LayerMask.Everything));
        Assert.False(p.CheckSphere(new Vector3(0, 1.2f, 0), 0.3f, LayerMask.Everything));
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        using var w = TestWorld.Empty();
        Build.Floor(w);
        // Lays out ten columns by five rows, 2 m apart; box 23 stands at x = 6, z = 4.
        for (int i = 0; i < 50; i++) Build.Box(w, "B" + i, new Vector3(i % 10 * 2, 0.5f, i / 10 * 2), Vector3.One);
        var p = w.Scene.Physics;
        // Room for more than the 51 colliders in the scene, so the list itself has no need to grow
        // during the measurement.
        var list = new List<Collider>(64);
        void Run()
        {
            p.Raycast(new Vector3(0.3f, 3, 0.2f), -Vector3.UnitY, out _, 10f, LayerMask.Everything);
            p.SphereCast(new Vector3(0.3f, 3, 0.2f), 0.3f, -Vector3.UnitY, out _, 10f, LayerMask.Everything);
            p.OverlapSphere(new Vector3(4, 0.5f, 4), 2f, list, LayerMask.Everything);
            p.CheckSphere(new Vector3(4, 0.5f, 4), 2f, LayerMask.Everything);
        }
        // One unmeasured round lets buffers and first-call costs settle before counting starts.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Treats two vectors as equal when they lie within the tolerance of each other, measured as a
/// distance and not per component.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance no useful hash
    /// guarantees that, so a constant is returned.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public class PhysicsSettingsTests
{
    [Fact]
    public void The_project_decides_whether_rays_meet_triggers_unless_the_query_says()
    {
        // Replace leaves the text unchanged if the setting is not found in exactly this form; the
        // first ray would then meet the volume and fail the test.
        var project = TestWorld.ProjectYaml.Replace("queriesHitTriggers: true", "queriesHitTriggers: false");
        using var w = TestWorld.Create(new Dictionary<string, string> { ["project.yaml"] = project }, null, []);
        Build.Box(w, "Volume", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        Build.Box(w, "Wall", new Vector3(0, 0, 5), Vector3.One);
        var p = w.Scene.Physics;
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f, LayerMask.Everything));
        Assert.Equal("Wall", h.SceneObject.Name);
        // Naming the trigger behaviour in the query overrides the project's setting.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 10f, LayerMask.Everything, QueryTriggers.Collide));
        Assert.Equal("Volume", h.SceneObject.Name);
    }

    [Fact]
    public void Debug_shapes_list_what_takes_part_with_world_pose_kind_and_size()
    {
        using var w = TestWorld.Empty();
        var box = Build.Box(w, "Crate", new Vector3(1, 2, 3), new Vector3(1, 2, 3));
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        Build.Box(w, "Zone", new Vector3(-5, 0, 0), Vector3.One, trigger: true);
        var s = w.Create("Ball").AddComponent<SphereCollider>();
        s.radius = 0.25f;
        s.Transform.Position = new Vector3(0, 5, 0);
        Build.Capsule(w, new Vector3(3, 0, 0));
        var hidden = Build.Box(w, "Hidden", Vector3.Zero, Vector3.One);
        hidden.SceneObject.SetActive(false);
        var shapes = new List<DebugShape>();
        w.Scene.Physics.GetDebugShapes(shapes);
        // Crate, zone, ball and player take part; the inactive box does not.
        Assert.Equal(4, shapes.Count);
        var crate = shapes.Single(d => d.Collider.Name == "Crate");
        Assert.Equal(DebugShapeKind.Box, crate.Kind);
        Assert.Equal(new Vector3(1, 2, 3), crate.Position);
        // The size is reported with the scale applied: (1, 2, 3) times (2, 1, 1).
        Assert.Equal(new Vector3(2, 2, 3), crate.Size);
        Assert.True(shapes.Single(d => d.Collider.Name == "Zone").IsTrigger);
        Assert.Equal(0.25f, shapes.Single(d => d.Kind == DebugShapeKind.Sphere).Radius);
        var player = shapes.Single(d => d.IsCharacter);
        Assert.Equal(DebugShapeKind.Capsule, player.Kind);
        // The position is the centre of the shape, 1 m above the object's own position.
        Assert.Equal(new Vector3(3, 1, 0), player.Position);
        Assert.Equal(2f, player.Height);
    }

    [Fact]
    public void Objects_put_at_no_real_place_do_not_break_the_world()
    {
        using var w = TestWorld.Empty();
        Build.Floor(w);
        var crate = Build.Box(w, "Crate", new Vector3(0, 2, 0), Vector3.One);
        crate.SceneObject.AddComponent<Rigidbody>();
        var wall = Build.Box(w, "Wall", new Vector3(3, 1, 0), Vector3.One);
        var player = Build.Capsule(w, new Vector3(-3, 0, 0));
        Build.Steps(w, 5);
        // A dynamic body, a static collider and a character each get a position that is not
        // finite, since these are different kinds of participants.
        crate.Transform.Position = new Vector3(float.NaN, 0, 0);
        wall.Transform.Position = new Vector3(0, float.PositiveInfinity, 0);
        player.Transform.Position = new Vector3(float.NaN, 1, 1);
        // A move from such a position must return with no contact instead of throwing.
        Assert.Equal(CollisionFlags.None, player.Move(new Vector3(1, 0, 0)));
        Build.Steps(w, 5);
        // The ray goes down at z = 5, away from where the objects stood, and shows that queries
        // still work after the steps.
        Assert.True(w.Scene.Physics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, out var h, 10f, LayerMask.Everything));
        Assert.Equal("Floor", h.SceneObject.Name);
        Assert.Empty(w.Errors);
    }
}
