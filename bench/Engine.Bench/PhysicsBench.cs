using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lockhouse.Engine;

namespace Lockhouse.Engine.Bench;

/// <summary>
/// A two-storey house of 30 rooms, 40 m × 30 m: floors, walls with doorways,
/// stairs, furniture, and (when asked) small clutter up to a collider count.
/// </summary>
public static class House
{
    public const float Width = 40f, Depth = 30f, Storey = 3f;
    public const int RoomsX = 5, RoomsZ = 3;

    public static void Build(Scene s, int totalColliders = 0)
    {
        var rng = new Random(12345);
        float rw = Width / RoomsX, rd = Depth / RoomsZ;
        int count = 0;
        void Box(string name, Vector3 centre, Vector3 size, Transform? parent = null)
        {
            var o = s.CreateObject(name, parent);
            o.Transform.Position = centre;
            o.AddComponent<BoxCollider>().size = size;
            count++;
        }
        // Ground slab, and the upper slab with a stairwell hole in room (0, 0) from x 2..8, z 1..3.
        Box("Ground", new Vector3(Width / 2, -0.15f, Depth / 2), new Vector3(Width, 0.3f, Depth));
        float y1 = Storey;
        Box("UpperA", new Vector3(Width / 2 + 4f, y1 - 0.1f, Depth / 2), new Vector3(Width - 8f, 0.2f, Depth));
        Box("UpperB", new Vector3(4f, y1 - 0.1f, (Depth + 3f) / 2), new Vector3(8f, 0.2f, Depth - 3f));
        Box("UpperC", new Vector3(1f, y1 - 0.1f, 1.5f), new Vector3(2f, 0.2f, 3f));
        Box("UpperD", new Vector3(8f, y1 - 0.1f, 0.5f), new Vector3(0.01f, 0.2f, 1f));
        Box("UpperE", new Vector3(5f, y1 - 0.1f, 0.5f), new Vector3(6f, 0.2f, 1f));
        // Stairs up along +x in the hole: 12 steps of 0.25 m over 6 m.
        for (int i = 0; i < 12; i++)
        {
            float top = (i + 1) * 0.25f;
            Box("Step" + i, new Vector3(2f + 0.5f * (i + 0.5f), top / 2f, 2f), new Vector3(0.5f, top, 2f));
        }
        for (int storey = 0; storey < 2; storey++)
        {
            float baseY = storey * Storey;
            float wallY = baseY + Storey / 2f - (storey == 0 ? 0.1f : 0f);
            // Outer walls.
            Box("N", new Vector3(Width / 2, wallY, Depth + 0.1f), new Vector3(Width + 0.4f, Storey, 0.2f));
            Box("S", new Vector3(Width / 2, wallY, -0.1f), new Vector3(Width + 0.4f, Storey, 0.2f));
            Box("W", new Vector3(-0.1f, wallY, Depth / 2), new Vector3(0.2f, Storey, Depth));
            Box("E", new Vector3(Width + 0.1f, wallY, Depth / 2), new Vector3(0.2f, Storey, Depth));
            // Inner walls between rooms, each with a 1.2 m doorway in the middle.
            for (int i = 1; i < RoomsX; i++)
                for (int j = 0; j < RoomsZ; j++)
                {
                    float x = i * rw, z0 = j * rd, z1 = z0 + rd, mid = (z0 + z1) / 2f;
                    Box("WallX", new Vector3(x, wallY, (z0 + mid - 0.6f) / 2f), new Vector3(0.2f, Storey, mid - 0.6f - z0));
                    Box("WallX", new Vector3(x, wallY, (mid + 0.6f + z1) / 2f), new Vector3(0.2f, Storey, z1 - mid - 0.6f));
                }
            for (int j = 1; j < RoomsZ; j++)
                for (int i = 0; i < RoomsX; i++)
                {
                    float z = j * rd, x0 = i * rw, x1 = x0 + rw, mid = (x0 + x1) / 2f;
                    Box("WallZ", new Vector3((x0 + mid - 0.6f) / 2f, wallY, z), new Vector3(mid - 0.6f - x0, Storey, 0.2f));
                    Box("WallZ", new Vector3((mid + 0.6f + x1) / 2f, wallY, z), new Vector3(x1 - mid - 0.6f, Storey, 0.2f));
                }
            // Furniture: a table and a cabinet against a wall in every room.
            for (int i = 0; i < RoomsX; i++)
                for (int j = 0; j < RoomsZ; j++)
                {
                    if (storey == 0 && i == 0 && j == 0) continue; // the stair room
                    float cx = (i + 0.5f) * rw, cz = (j + 0.5f) * rd;
                    Box("Table", new Vector3(cx + 1.5f, baseY + 0.4f, cz - 1f), new Vector3(1.6f, 0.8f, 0.9f));
                    Box("Cabinet", new Vector3(cx - rw / 2f + 0.5f, baseY + 1f, cz + 2.5f), new Vector3(0.6f, 2f, 1.6f));
                }
        }
        // Clutter: small things on the floors until the collider count is reached.
        while (count < totalColliders)
        {
            int storey = rng.Next(2);
            var p = new Vector3(0.5f + rng.NextSingle() * (Width - 1f), storey * Storey + 0.1f, 0.5f + rng.NextSingle() * (Depth - 1f));
            if (storey == 1 && p.X < 8.5f && p.Z < 3.5f) continue;
            Box("Clutter", p, new Vector3(0.1f + rng.NextSingle() * 0.3f, 0.2f, 0.1f + rng.NextSingle() * 0.3f));
        }
    }
}

/// <summary>Ray queries and capsule moves in a 500-collider level.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsQueryBench
{
    private BenchWorld world = null!;
    private PhysicsWorld physics = null!;
    private CharacterCapsule capsule = null!;
    private readonly (Vector3 Origin, Vector3 Dir)[] rays = new (Vector3, Vector3)[256];
    private int rayIndex;
    private int moveIndex;

    [GlobalSetup]
    public void Setup()
    {
        world = new BenchWorld();
        House.Build(world.Scene, 500);
        var rng = new Random(7);
        for (int i = 0; i < rays.Length; i++)
        {
            var o = new Vector3(1f + rng.NextSingle() * 38f, 0.5f + rng.NextSingle() * 4.5f, 1f + rng.NextSingle() * 28f);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() - 0.7f, rng.NextSingle() * 2 - 1));
            rays[i] = (o, d);
        }
        var player = world.Scene.CreateObject("Player");
        // Room (0, 1) on the ground floor, against the house's west wall, where a cabinet stands.
        player.Transform.Position = new Vector3(0.7f, 0.05f, 12f);
        capsule = player.AddComponent<CharacterCapsule>();
        capsule.center = new Vector3(0, 1, 0);
        physics = world.Scene.Physics;
        for (int i = 0; i < 120; i++) world.Host.Step(0.02f);
        int sides = 0, below = 0;
        for (int i = 0; i < 3000; i++)
        {
            var f = Move();
            if ((f & CollisionFlags.Sides) != 0) sides++;
            if ((f & CollisionFlags.Below) != 0) below++;
        }
        Console.WriteLine($"colliders: {physics.ColliderCount}; of 3000 moves {sides} touched a wall, {below} stood on the floor; capsule at {Fmt.Of(capsule.Transform.Position)}");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public bool Raycast()
    {
        var (o, d) = rays[rayIndex++ & 255];
        return physics.Raycast(o, d, out _, 10f, LayerMask.Everything);
    }

    /// <summary>
    /// One 0.02 s step of walking up and down along a wall while pressing into it (sliding
    /// along it and round the cabinet in the way), with gravity holding the capsule to the floor.
    /// </summary>
    [Benchmark]
    public CollisionFlags Move()
    {
        float along = (moveIndex++ / 120) % 2 == 0 ? 3f : -3f;
        return capsule.Move(new Vector3(-1f, -2f, along) * 0.02f);
    }
}

/// <summary>One physics step with 50 simulated bodies (kept awake) and 40 trigger volumes.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBench
{
    private BenchWorld world = null!;
    private ISceneSystem physics = null!;
    private readonly List<Rigidbody> bodies = new();

    [GlobalSetup]
    public void Setup()
    {
        world = new BenchWorld();
        var s = world.Scene;
        var floor = s.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        for (int i = 0; i < 40; i++)
        {
            var t = s.CreateObject("Zone" + i);
            t.Transform.Position = new Vector3(-15 + (i % 8) * 4f, 1f, -10 + (i / 8) * 4f);
            var c = t.AddComponent<BoxCollider>();
            c.size = new Vector3(3, 2, 3);
            c.isTrigger = true;
        }
        var rng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var b = s.CreateObject("Crate" + i);
            b.Transform.Position = new Vector3(-15 + (i % 10) * 3.2f + rng.NextSingle() * 0.2f, 0.5f + (i / 10) * 0.2f, -10 + (i / 10) * 4f);
            b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle());
            b.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
            var rb = b.AddComponent<Rigidbody>();
            rb.mass = 5f;
            bodies.Add(rb);
        }
        physics = s.Physics;
        for (int i = 0; i < 200; i++) world.Host.Step(0.02f);
        for (int i = 0; i < 200; i++) Step();
        Console.WriteLine($"trigger overlaps: {s.Physics.TriggerOverlapCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Step()
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].WakeUp();
        physics.FixedStep(0.02f);
    }
}
