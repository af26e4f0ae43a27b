/*
 * Checks how rigid bodies and scene objects drive each other: falling, teleporting, forces,
 * compound shapes, kinematic pushing, and bodies or colliders that come and go. A test opens its
 * own empty TestWorld, places boxes through Build, adds a Rigidbody, then alternates changes with
 * Build.Steps, which advances the simulation. Results are read back from transforms, velocities
 * and raycasts. No state passes between tests, and the expected numbers rest on a physics step of
 * 0.02 s.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The kinematic flag is set before the caller runs a step, so a plank asked to be kinematic
    /// does not start out falling. The half sizes 1 and 0.05 are what the assertions depend on.
    /// </summary>
    private static Rigidbody Plank(TestWorld w, Vector3 position, bool kinematic)
    {
        var box = Build.Box(w, "Plank", position, new Vector3(2f, 0.1f, 0.3f));
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.mass = 4f;
        return rb;
    }

    [Fact]
    public void A_kinematic_plank_made_non_kinematic_falls_tumbles_and_comes_to_rest_on_the_floor()
    {
        using var w = TestWorld.Empty();
        Build.Floor(w);
        // A plank nailed across a doorway, tilted, its left end resting on a block.
        Build.Box(w, "Block", new Vector3(-0.9f, 0.25f, 0), new Vector3(0.3f, 0.5f, 0.6f));
        var rb = Plank(w, new Vector3(0, 1.2f, 0), kinematic: true);
        // A turn of 0.3 rad puts the left end about 0.3 below the centre, near x = -0.96 and y =
        // 0.9. The block spans x from -1.05 to -0.75 with its top at 0.5, so it lies under that
        // end.
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        Build.Steps(w, 30);
        Assert.Equal(1.2f, rb.Transform.Position.Y, 4); // held in place
        rb.isKinematic = false;
        float lowest = float.MaxValue;
        bool turned = false;
        for (int i = 0; i < 300; i++)
        {
            Build.Steps(w, 1);
            lowest = MathF.Min(lowest, rb.Transform.Position.Y);
            // Its long axis started rising to the right; tumbling over the block tips it the other way.
            var along = Vector3.Transform(Vector3.UnitX, rb.Transform.Rotation);
            // along.Y begins at sin 0.3, about 0.3, so a value under -0.1 needs a swing past
            // level. The flag latches because the plank may lie flat again at the end.
            if (along.Y < -0.1f) turned = true;
        }
        Assert.True(turned, "the plank should tumble on its way down");
        var p = rb.Transform.Position;
        // Flat on the floor, the centre sits at half the thickness, 0.05; the range allows for
        // slight sinking below that.
        Assert.InRange(p.Y, 0.03f, 0.45f); // lying on the floor (or leaning on the block)
        Assert.True(lowest > -0.05f, $"it went through the floor ({lowest})");
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {Fmt.Of(rb.velocity)}");
    }

    [Fact]
    public void A_body_moves_its_object_and_a_moved_object_moves_its_body()
    {
        using var w = TestWorld.Empty();
        Build.Floor(w);
        var crate = Build.Box(w, "Crate", new Vector3(0, 3, 0), Vector3.One);
        var rb = crate.SceneObject.AddComponent<Rigidbody>();
        Build.Steps(w, 100);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        // Teleport it: the body follows and falls from the new place.
        crate.Transform.Position = new Vector3(5, 2, 0);
        Build.Steps(w, 1);
        Assert.Equal(5f, crate.Transform.Position.X, 2);
        Assert.True(crate.Transform.Position.Y < 2f);
        Build.Steps(w, 100);
        Assert.Equal(new Vector3(5, 0.5f, 0), crate.Transform.Position, new Vec3Comparer(0.05f));
        // Rays see the body where its object is.
        Assert.True(w.Scene.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var h, 10f, LayerMask.Everything));
        Assert.Same(rb, h.body);
        Assert.Equal(1f, h.point.Y, 1);
    }

    [Fact]
    public void Colliders_on_child_objects_make_one_compound_body()
    {
        using var w = TestWorld.Empty();
        Build.Floor(w);
        var root = w.Create("Table");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<Rigidbody>();
        // Box positions are in world space even with a parent: 2.5 under a root at 2 becomes the
        // local 0.5 asserted below.
        var top = Build.Box(w, "Top", new Vector3(0, 2.5f, 0), new Vector3(2, 0.1f, 1), parent: root.Transform);
        var leg = Build.Box(w, "Leg", new Vector3(0.9f, 2.25f, 0), new Vector3(0.1f, 0.5f, 0.1f), parent: root.Transform);
        Assert.Same(rb, top.AttachedBody);
        Assert.Same(rb, leg.AttachedBody);
        Build.Steps(w, 150);
        // The body fell as one piece: the children kept their places relative to the root.
        Assert.Equal(0.5f, top.Transform.LocalPosition.Y, 3);
        Assert.True(root.Transform.Position.Y < 1.5f);
        // At x = -0.5 the ray misses the leg, which stands near x = 0.9, and meets the top. The
        // hit names the child's collider but the root's body.
        Assert.True(w.Scene.Physics.Raycast(new Vector3(-0.5f, 5, 0), -Vector3.UnitY, out var h, 10f, LayerMask.Everything));
        Assert.Same(top, h.collider);
        Assert.Same(rb, h.body);
    }

    /// <summary>
    /// Mass divides Impulse and Force but not the other two modes, which is why an amount of 2
    /// gives 1 m/s in one row and 2 m/s in the next.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]        // 2 N·s on 2 kg: 1 m/s
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 100f, 1f)]        // 100 N × 0.02 s on 2 kg: 1 m/s
    [InlineData(ForceMode.Acceleration, 50f, 1f)]  // 50 m/s² × 0.02 s
    public void Forces_change_the_velocity_by_their_mode(ForceMode mode, float amount, float expectedSpeed)
    {
        using var w = TestWorld.Empty();
        var box = Build.Box(w, "Puck", new Vector3(0, 5, 0), Vector3.One);
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        rb.mass = 2f;
        rb.useGravity = false;
        rb.angularDrag = 0f;
        Build.Steps(w, 1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Build.Steps(w, 1);
        Assert.Equal(expectedSpeed, rb.velocity.X, 2);
        // A push that stayed on would add 1 m/s per step in the Force and Acceleration rows, so an
        // unchanged speed shows that one call acts for one step.
        Build.Steps(w, 10);
        Assert.Equal(expectedSpeed, rb.velocity.X, 2); // no further push
    }

    [Fact]
    public void A_push_at_a_point_off_the_centre_spins_the_body()
    {
        using var w = TestWorld.Empty();
        var box = Build.Box(w, "Door", new Vector3(0, 5, 0), new Vector3(1, 2, 0.1f));
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        rb.useGravity = false;
        Build.Steps(w, 1);
        // The arm from the centre is (0.5, 0, 0) and the push is (0, 0, 1); their cross product is
        // (0, -0.5, 0), hence the negative spin about Y expected below.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 5, 0), ForceMode.Impulse);
        Build.Steps(w, 1);
        Assert.True(rb.angularVelocity.Y < -0.5f, Fmt.Of(rb.angularVelocity));
        Assert.True(rb.velocity.Z > 0.5f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_simulated_one()
    {
        using var w = TestWorld.Empty();
        Build.Floor(w);
        var pusher = Build.Box(w, "Pusher", new Vector3(-2, 0.5f, 0), Vector3.One);
        var kin = pusher.SceneObject.AddComponent<Rigidbody>();
        kin.isKinematic = true;
        var crate = Build.Box(w, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        crate.SceneObject.AddComponent<Rigidbody>();
        Build.Steps(w, 20);
        // A hundred moves of 0.03 take the pusher from -2 to 1. Unit cubes touch when their
        // centres are 1 apart, so the crate should finish near x = 2; the check at 1.8 leaves
        // slack.
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.03f, 0, 0);
            Build.Steps(w, 1);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.True(crate.Transform.Position.X > 1.8f, Fmt.Of(crate.Transform.Position));
        // MovePosition takes effect at the step.
        kin.MovePosition(new Vector3(-3, 0.5f, 0));
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Build.Steps(w, 1);
        Assert.Equal(-3f, pusher.Transform.Position.X, 3);
    }

    [Fact]
    public void Removing_the_body_leaves_its_colliders_static()
    {
        using var w = TestWorld.Empty();
        var box = Build.Box(w, "Crate", new Vector3(0, 5, 0), Vector3.One);
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        Build.Steps(w, 10);
        float y = box.Transform.Position.Y;
        Assert.True(y < 5f);
        // This removes the component alone. The object and its box collider stay, so the ray below
        // still hits, now with no body.
        w.Scene.DestroyImmediate(rb);
        Build.Steps(w, 10);
        Assert.Equal(y, box.Transform.Position.Y, 4);
        Assert.True(w.Scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h, 20f, LayerMask.Everything));
        Assert.Null(h.body);
    }

    [Fact]
    public void A_collider_moved_under_a_body_joins_it_and_leaves_it_when_moved_out()
    {
        using var w = TestWorld.Empty();
        var cart = Build.Box(w, "Cart", new Vector3(0, 5, 0), Vector3.One);
        var rb = cart.SceneObject.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var item = Build.Box(w, "Item", new Vector3(3, 5, 0), new Vector3(0.3f, 0.3f, 0.3f));
        Build.Steps(w, 1);
        Assert.Null(item.AttachedBody);
        // The item has no Rigidbody and joins through its parent. At local y 0.7 its underside is
        // at 0.55, clear of the cart's top at 0.5, so shapes need not touch to share a body.
        item.Transform.SetParent(cart.Transform);
        item.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        Build.Steps(w, 1);
        Assert.Same(rb, item.AttachedBody);
        rb.velocity = new Vector3(1, 0, 0);
        Build.Steps(w, 50);
        Assert.Equal(1f, item.Transform.Position.X, 1);
        Assert.True(w.Scene.Physics.Raycast(new Vector3(1, 8, 0), -Vector3.UnitY, out var h, 10f, LayerMask.Everything));
        Assert.Same(item, h.collider);
        Assert.Same(rb, h.body);
        item.Transform.SetParent(null);
        item.Transform.Position = new Vector3(-4, 5, 0);
        Build.Steps(w, 1);
        Assert.True(w.Scene.Physics.Raycast(new Vector3(-4, 8, 0), -Vector3.UnitY, out h, 10f, LayerMask.Everything));
        Assert.Same(item, h.collider);
        Assert.Null(h.body);
        // The cart is still close to x = 1, so this miss comes from the layer mask and not from an
        // empty spot.
        Assert.False(w.Scene.Physics.Raycast(new Vector3(1, 8, 0), -Vector3.UnitY, out h, 10f, LayerMask.FromLayers(5)));
        Assert.True(w.Scene.Physics.Raycast(new Vector3(rb.Transform.Position.X, 8, 0), -Vector3.UnitY, out h, 10f, LayerMask.Everything));
        Assert.Same(cart, h.collider);
    }
}
