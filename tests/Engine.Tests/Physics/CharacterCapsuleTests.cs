/*
 * Drives a CharacterCapsule through scenes built from boxes and checks where it stops, what it
 * reports as touched and what it allocates. Some tests add a Walker, which calls Move in each
 * fixed update, so Build.Steps advances the capsule and the test reads the result afterwards.
 * Others leave the Walker out, or run no steps inside their loop, and call Move directly to judge
 * one displacement at a time. Positions are compared with box faces worked out from centre and
 * half size, with room left for the capsule's radius and skin width.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Physics;

/// <summary>Moves the capsule on its object every physics step, with gravity.</summary>
public sealed class Walker : Behaviour
{
    /// <summary>
    /// Metres per second, added to the fall speed and multiplied by the time step to give each
    /// displacement.
    /// </summary>
    public Vector3 walk;
    public float fall = -2f; // metres per second straight down (a stick to the ground)
    public CollisionFlags last;
    /// <summary>
    /// When false, hits stops growing while hitCount still counts.
    /// </summary>
    public bool record = true;
    public int hitCount;
    public readonly List<CapsuleHit> hits = new();
    private CharacterCapsule? capsule;

    /// <summary>
    /// The capsule is looked up once, so it has to sit on the same object before Start runs;
    /// FixedUpdate uses it without a null check.
    /// </summary>
    protected internal override void Start() => capsule = GetComponent<CharacterCapsule>();

    protected internal override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        last = capsule!.Move((walk + new Vector3(0, fall, 0)) * dt);
    }

    protected internal override void OnCapsuleHit(CapsuleHit hit)
    {
        hitCount++;
        if (record) hits.Add(hit);
    }
}

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other, which matters
/// to the test here that compares allocated bytes.
/// </summary>
[Collection(AllocationCounts.Name)]
public class CharacterCapsuleTests
{
    /// <summary>
    /// The returned tuple does not dispose the world. The caller owns it and binds it to a using
    /// variable, hence the recurring `using var _w = w`.
    /// </summary>
    private static (TestWorld W, CharacterCapsule C, Walker Walk) Setup(Vector3 feet)
    {
        var w = TestWorld.Empty();
        Build.Floor(w);
        var c = Build.Capsule(w, feet);
        var walk = c.SceneObject.AddComponent<Walker>();
        return (w, c, walk);
    }

    /// <summary>
    /// Height of the capsule's lowest point. With centre 1 and height 2 it equals the object's own
    /// Y, and after crouching to centre 0.5 and height 1 it still does.
    /// </summary>
    private static float Bottom(CharacterCapsule c) => c.Transform.Position.Y + c.center.Y - c.height / 2f;

    [Fact]
    public void Standing_on_the_floor_it_is_grounded_one_skin_above_it()
    {
        // The fall of 2 m/s covers 0.04 m per step, so the 1 m drop takes about 25 of the 60 steps
        // and the rest are spent standing.
        var (w, c, _) = Setup(new Vector3(0, 1, 0));
        using var _w = w;
        Build.Steps(w, 60);
        Assert.True(c.isGrounded);
        Assert.Equal(CollisionFlags.Below, c.collisionFlags);
        Assert.InRange(Bottom(c), 0f, c.skinWidth + 0.01f);
        // The Walker keeps asking for 2 m/s downwards, so a zero here shows that velocity reports
        // the motion achieved, not the motion requested.
        Assert.Equal(Vector3.Zero, c.velocity, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        var (w, c, walk) = Setup(new Vector3(0, 0.05f, 0));
        using var _w = w;
        Build.Box(w, "Wall", new Vector3(0, 1.5f, 2f), new Vector3(20, 3, 0.2f)); // face at z = 1.9
        walk.walk = new Vector3(1, 0, 1) * 3f;
        Build.Steps(w, 100);
        var p = c.Transform.Position;
        // The capsule's axis must stay at least a radius from the face, and the next check allows
        // a gap of no more than the skin width plus 2 cm.
        Assert.True(p.Z <= 1.9f - c.radius + 1e-3f, $"inside the wall: {Fmt.Of(p)}");
        Assert.True(p.Z > 1.9f - c.radius - c.skinWidth - 0.02f, $"not touching the wall: {Fmt.Of(p)}");
        Assert.True(p.X > 5.5f, $"did not slide: {Fmt.Of(p)}"); // 2 s at 3 m/s sideways, minus the approach
        // The steady fall presses the capsule on the floor while it slides, so both flags belong
        // to the same move.
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, walk.last);
        Assert.Contains(walk.hits, h => h.Collider.Name == "Wall" && h.Normal.Z < -0.99f);
        Assert.Equal(3f, c.velocity.X, 1);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.45f, false)]
    [InlineData(0.8f, false)]
    public void It_climbs_a_step_within_the_step_offset_and_no_higher(float stepHeight, bool climbs)
    {
        var (w, c, walk) = Setup(new Vector3(0, 0.05f, 0));
        using var _w = w;
        // Half the height as centre puts the top exactly at stepHeight. The walk covers at most 2
        // m/s × 2 s = 4 m, so a capsule that climbs is still over the box when its bottom is
        // measured.
        Build.Box(w, "Step", new Vector3(0, stepHeight / 2f, 3f), new Vector3(4, stepHeight, 2)); // from z = 2 to 4
        walk.walk = new Vector3(0, 0, 2f);
        Build.Steps(w, 100);
        var p = c.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, Fmt.Of(p));
            Assert.InRange(Bottom(c), stepHeight - 0.01f, stepHeight + c.skinWidth + 0.02f);
            Assert.True(c.isGrounded);
        }
        else
        {
            // A blocked capsule stops a radius short of the step's face at z = 2 and stays at
            // floor level.
            Assert.True(p.Z < 2f - c.radius + 0.01f, Fmt.Of(p));
            Assert.True(Bottom(c) < 0.1f, Fmt.Of(p));
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void It_walks_up_slopes_within_the_limit_and_stops_at_steeper_ones(float degrees, bool climbs)
    {
        var (w, c, walk) = Setup(new Vector3(0, 0.05f, -1));
        using var _w = w;
        // A ramp rising along +Z from z = 0.
        var ramp = Build.Box(w, "Ramp", Vector3.Zero, new Vector3(4, 0.4f, 12));
        float a = degrees * MathUtil.Deg2Rad;
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        // Places the upper near edge of the tilted box at the origin, so the slope starts at floor
        // level without a lip. The local point (y 0.2, z -6) turns into y = 0.2 cos a - 6 sin a
        // and z = -6 cos a - 0.2 sin a, and this position cancels both. At 30 degrees it is about
        // (0, 2.83, 5.30).
        ramp.Transform.Position = new Vector3(0, 6f * MathF.Sin(a) - 0.2f * MathF.Cos(a), 6f * MathF.Cos(a) + 0.2f * MathF.Sin(a));
        walk.walk = new Vector3(0, 0, 2f);
        Build.Steps(w, 150);
        var p = c.Transform.Position;
        if (climbs) Assert.True(Bottom(c) > 1.5f, $"did not climb: {Fmt.Of(p)}");
        else Assert.True(Bottom(c) < 0.45f, $"climbed a {degrees} degree slope: {Fmt.Of(p)}");
    }

    [Fact]
    public void Standing_on_a_moving_kinematic_platform_it_rides_along()
    {
        var (w, c, walk) = Setup(new Vector3(0, 1.2f, 0));
        using var _w = w;
        var plat = Build.Box(w, "Platform", new Vector3(0, 0.5f, 0), new Vector3(3, 0.2f, 3));
        plat.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
        var lift = plat.SceneObject.AddComponent<PlatformDriver>();
        // The platform rests during these steps so that the capsule can land on its top at y = 0.6
        // before the ride starts.
        Build.Steps(w, 30);
        Assert.True(c.isGrounded);
        lift.speed = new Vector3(1f, 0.3f, 0);
        Build.Steps(w, 100); // 2 s
        var p = c.Transform.Position;
        Assert.Equal(2f, plat.Transform.Position.X, 2);
        // The Walker's own walk is zero, so the 2 m sideways can only come from being carried.
        Assert.Equal(plat.Transform.Position.X, p.X, 1);
        Assert.InRange(Bottom(c), 1.2f - 0.01f, 1.2f + c.skinWidth + 0.03f); // on the platform top (0.6 + 0.6 risen)
        Assert.True(c.isGrounded);
    }

    public sealed class PlatformDriver : Behaviour
    {
        public Vector3 speed;
        /// <summary>
        /// Moves the transform directly in the fixed update, and stands still until a test sets
        /// speed.
        /// </summary>
        protected internal override void FixedUpdate() => Transform.Position += speed * Time.DeltaTime;
    }

    [Theory]
    [InlineData("floor", 0f, -1f, 0f, CollisionFlags.Below)]
    [InlineData("air", 1f, 0f, 0f, CollisionFlags.None)]
    [InlineData("air", 0f, -0.1f, 0f, CollisionFlags.None)]
    [InlineData("floor", 0f, 0.5f, 0f, CollisionFlags.None)]
    [InlineData("wall", 1f, -1f, 0f, CollisionFlags.Sides | CollisionFlags.Below)]
    [InlineData("wall", 1f, 0f, 0f, CollisionFlags.Sides | CollisionFlags.Below)]
    [InlineData("ceiling", 0f, 1f, 0f, CollisionFlags.Above)]
    [InlineData("ceiling", 1f, 1f, 0f, CollisionFlags.Above | CollisionFlags.Sides)]
    [InlineData("wall", 0f, 0f, 1f, CollisionFlags.Below)]
    public void The_collision_flags_say_which_sides_touched(string place, float x, float y, float z, CollisionFlags expected)
    {
        using var w = TestWorld.Empty();
        Build.Floor(w);
        Build.Box(w, "Wall", new Vector3(1.5f, 1.5f, 0), new Vector3(1, 3, 10));                    // face at x = 1
        Build.Box(w, "Ceiling", new Vector3(-10, 3.5f, 0), new Vector3(4, 1, 4));                  // underside at y = 3, above x = -10
        Build.Box(w, "CeilingWall", new Vector3(-7.5f, 1.5f, 0), new Vector3(1, 3, 4));           // face at x = -8
        // The wall start leaves 0.63 m between the capsule's axis and the face at x = 1, and the
        // ceiling start leaves the same to the face at x = -8. At 0.9 m up, a capsule 2 m tall has
        // its head 0.1 m under the ceiling.
        var start = place switch
        {
            "floor" => new Vector3(-3, 0, 0),
            "air" => new Vector3(-3, 3, 0),
            "wall" => new Vector3(1 - 0.58f - 0.05f, 0, 0),
            _ => new Vector3(-8 - 0.58f - 0.05f, 0.9f, 0),
        };
        // No Walker is added, so the capsule is moved only by the Move calls below.
        var c = Build.Capsule(w, start);
        Build.Steps(w, 1);
        if (place is "floor" or "wall")
        {
            c.Move(new Vector3(0, -0.5f, 0)); // settle on the floor
            Assert.True(c.isGrounded);
        }
        // The flags describe this move alone. After settling on the floor, a move of 0.5 upwards
        // gives None, so Below is not carried over. Moving along the wall without pressing into it
        // gives no Sides.
        var flags = c.Move(new Vector3(x, y, z));
        Assert.Equal(expected, flags);
        Assert.Equal(expected, c.collisionFlags);
        Assert.Equal((expected & CollisionFlags.Below) != 0, c.isGrounded);
    }

    [Theory]
    [InlineData(0f, -60f, 0f)]   // falling fast onto a thin floor
    [InlineData(40f, -1f, 0f)]   // running fast into a thin wall
    [InlineData(30f, -1f, 30f)]
    public void It_never_tunnels_through_thin_geometry(float vx, float vy, float vz)
    {
        using var w = TestWorld.Empty();
        Build.Box(w, "ThinFloor", new Vector3(0, -0.01f, 0), new Vector3(60, 0.02f, 60));
        Build.Box(w, "ThinWallX", new Vector3(3, 1.5f, 0), new Vector3(0.02f, 3, 60));
        Build.Box(w, "ThinWallZ", new Vector3(0, 1.5f, 3), new Vector3(60, 3, 0.02f));
        // The falling case starts 10 m up to arrive at full speed; the running cases start just
        // above the floor.
        var c = Build.Capsule(w, new Vector3(0, vy < -10f ? 10f : 0.1f, 0));
        Build.Steps(w, 1);
        for (int i = 0; i < 60; i++)
        {
            // One move covers 60 × 0.02 = 1.2 m down or 40 × 0.02 = 0.8 m sideways, many times the
            // 0.02 m thickness, so testing only the end position of a move would miss the
            // geometry.
            c.Move(new Vector3(vx, vy, vz) * Build.Step);
            var p = c.Transform.Position;
            Assert.True(p.Y > -0.01f && p.X < 3f && p.Z < 3f, $"passed through at {Fmt.Of(p)}");
        }
    }

    [Fact]
    public void Pushing_into_a_corner_comes_to_rest_without_jitter()
    {
        var (w, c, walk) = Setup(new Vector3(0, 0.05f, 0));
        using var _w = w;
        Build.Box(w, "WallX", new Vector3(2.5f, 1.5f, 0), new Vector3(1, 3, 10));
        Build.Box(w, "WallZ", new Vector3(0, 1.5f, 2.5f), new Vector3(10, 3, 1));
        // A corner of two walls at 60 degrees: a slanted third wall.
        var slant = Build.Box(w, "Slant", new Vector3(1.6f, 1.5f, 1.6f), new Vector3(1.5f, 3, 0.2f));
        slant.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // The push is uneven in x and z, so the capsule is not simply held by symmetry.
        walk.walk = new Vector3(3, 0, 3.3f);
        Build.Steps(w, 100);
        var positions = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            Build.Steps(w, 1);
            positions.Add(c.Transform.Position);
        }
        // Largest distance from the first of the 30 samples, taken after 100 steps of approach.
        // Back and forth movement would show here even if it averaged out.
        float spread = positions.Max(p => Vector3.Distance(p, positions[0]));
        Assert.True(spread < 1e-3f, $"moved {spread} while pushing into the corner");
        Assert.True(c.velocity.Length() < 0.05f);
    }

    [Fact]
    public void It_never_ends_a_move_inside_a_collider()
    {
        var (w, c, _) = Setup(new Vector3(0, 0.05f, 0));
        using var _w = w;
        // The fixed seed repeats the same boxes and moves in each run on the same runtime, so a
        // failing move number can be reproduced.
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            var b = Build.Box(w, "Clutter" + i, new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 0.6f, rng.NextSingle() * 16 - 8),
                new Vector3(0.2f + rng.NextSingle(), 0.1f + rng.NextSingle() * 1.5f, 0.2f + rng.NextSingle()));
            b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 3f);
            // Hides boxes centred near the origin so that the capsule starts in free space.
            if (Vector3.Distance(b.Transform.Position, Vector3.Zero) < 1.5f) b.SceneObject.SetActive(false);
        }
        Build.Box(w, "Border", new Vector3(0, 1, 9), new Vector3(20, 2, 1));
        var physics = w.Scene.Physics;
        c.SceneObject.Layer = 9;
        // The overlap checks leave out layer 9, or they would find the capsule itself.
        var notPlayer = new LayerMask(~(1 << 9));
        Build.Steps(w, 1);
        for (int i = 0; i < 600; i++)
        {
            // Sideways parts lie within 0.3 m and the vertical part between -0.12 and 0.06 m, so
            // the capsule sinks on average and keeps meeting floor and boxes.
            var m = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 0.6f - 0.4f, rng.NextSingle() * 2 - 1) * 0.3f;
            c.Move(m);
            var centre = c.WorldCenter;
            // The probe is 5 mm thinner than the capsule, so mere contact does not count as
            // overlap.
            float r = c.radius - 0.005f;
            float half = c.height / 2f - c.radius;
            // Checks five spheres along the axis, from the centre of one rounded end to the other.
            // The small margin keeps rounding from dropping the last one.
            for (float s = -half; s <= half + 1e-4f; s += half / 2f)
                Assert.False(physics.CheckSphere(centre + new Vector3(0, s, 0), r, notPlayer, QueryTriggers.Ignore),
                    $"move {i} ended inside a collider at {Fmt.Of(centre)}");
        }
    }

    [Fact]
    public void Each_touched_collider_is_reported_once_per_move_and_a_shorter_capsule_fits_under_a_beam()
    {
        var (w, c, walk) = Setup(new Vector3(0, 0.05f, 0));
        using var _w = w;
        Build.Box(w, "Beam", new Vector3(0, 1.65f, 2), new Vector3(4, 0.5f, 0.5f)); // underside at 1.4
        walk.walk = new Vector3(0, 0, 2);
        Build.Steps(w, 60);
        // The beam's near face is at z = 2 - 0.25 = 1.75, and its underside at 1.4 is too low for
        // the standing capsule.
        Assert.True(c.Transform.Position.Z < 1.75f - c.radius, Fmt.Of(c.Transform.Position));
        int beamHits = walk.hits.Count(h => h.Collider.Name == "Beam");
        Assert.InRange(beamHits, 1, 60); // at most once per move
        Assert.All(walk.hits, h => Assert.Equal(1f, h.MoveDirection.Length(), 3));
        // Crouch: the change takes effect at the next move.
        c.height = 1f;
        // Lowered together with the height: 0.5 - 1 / 2 = 0 keeps the feet at the object's
        // position. Changing the height alone would lift them off the floor.
        c.center = new Vector3(0, 0.5f, 0);
        Build.Steps(w, 60);
        Assert.True(c.Transform.Position.Z > 3f, Fmt.Of(c.Transform.Position));
        // And rays meet the shorter capsule.
        Assert.False(w.Scene.Physics.Raycast(c.Transform.Position + new Vector3(0, 1.3f, -2), Vector3.UnitZ, out _, 4f, LayerMask.Everything));
        // The ray 1.3 above the feet passes over a capsule 1 m tall, while this one at half its
        // height must hit it.
        Assert.True(w.Scene.Physics.Raycast(c.Transform.Position + new Vector3(0, 0.5f, -2), Vector3.UnitZ, out var h, 4f, LayerMask.Everything));
        Assert.Same(c, h.collider);
    }

    [Fact]
    public void Moves_into_a_cluttered_corner_make_no_garbage_from_the_first_touch_on()
    {
        using var w = TestWorld.Empty();
        Build.Floor(w);
        // Crates piled against two walls: a dozen shapes around the capsule at once.
        Build.Box(w, "WallX", new Vector3(3.5f, 1.5f, 0), new Vector3(1, 3, 10));
        Build.Box(w, "WallZ", new Vector3(0, 1.5f, 3.5f), new Vector3(10, 3, 1));
        // Stacks three by two crates in two layers. Crate 10, for example, gets x = 1.6 + 0.45, y
        // = 0.2 + 0.4 and z = 1.6 + 0.45.
        for (int i = 0; i < 12; i++)
            Build.Box(w, "Crate" + i, new Vector3(1.6f + i % 3 * 0.45f, 0.2f + i / 6 * 0.4f, 1.6f + i / 3 % 2 * 0.45f), new Vector3(0.4f, 0.4f, 0.4f));
        var c = Build.Capsule(w, new Vector3(-3, 0, -3));
        Build.Steps(w, 1);
        c.Move(new Vector3(0, -0.5f, 0));
        long moves = 0;
        for (int i = 0; i < 120; i++)
        {
            // Only Move is measured, since the physics step runs after the difference is taken.
            // There is no warming up against the crates, so buffers that grow at first contact
            // would fail the test.
            long before = GC.GetAllocatedBytesForCurrentThread();
            c.Move(new Vector3(0.05f, -0.01f, 0.05f));
            moves += GC.GetAllocatedBytesForCurrentThread() - before;
            Build.Steps(w, 1);
        }
        Assert.Equal(0, moves);
        // Unhindered, 120 moves of 0.05 would end at x = 3. Stopping in this range shows that the
        // capsule did reach the crates, so the zero above covers real contacts.
        Assert.True(c.Transform.Position.X > 0.5f && c.Transform.Position.X < 2.2f, $"the capsule stopped at {c.Transform.Position}");
    }
}
