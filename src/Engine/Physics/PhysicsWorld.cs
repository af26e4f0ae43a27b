using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lockhouse.Engine;

/// <summary>
/// The scene's 3D physics on Jitter2, as one system of the scene. Its parts:
/// <see cref="PhysicsSync"/> registers colliders and bodies and keeps
/// transforms and bodies in step both ways (before a query or a step,
/// whatever moved is brought to its transform; after a step, simulated bodies
/// move their objects); <see cref="PhysicsQueries"/> answers rays, sphere
/// casts and overlaps; <see cref="PhysicsTriggers"/> finds trigger overlaps
/// and sends their events. Colliders and bodies register themselves while
/// they are active and enabled.
/// </summary>
public sealed class PhysicsWorld : ISceneSystemFactory<PhysicsWorld>, IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly Scene scene;
    private readonly World world;
    private readonly TriangleEdgeCollisionFilter edgeFilter = new();

    private PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new World
        {
            BroadPhaseFilter = this,
            NarrowPhaseFilter = this,
            AllowDeactivation = true,
            // Contacts are solved in an order of their own rather than the order the broad
            // phase's hash set yields them in (its hashes are seeded per process): the same
            // input then gives the same motion in every run and in every world of a process.
            SolveMode = SolveMode.Deterministic,
        };
        world.Gravity = JX.J(scene.Settings.gravity);
        Sync = new PhysicsSync(this, scene, world);
        Queries = new PhysicsQueries(this, scene, world, Sync);
        Triggers = new PhysicsTriggers(this, scene, world, Sync);
    }

    public static PhysicsWorld Create(Scene scene) => new(scene);

    public int Order => 100;

    public Scene Scene => scene;

    /// <summary>Colliders taking part now (active, enabled, with a valid shape or waiting to be built).</summary>
    public int ColliderCount => Sync.Colliders.Count;

    /// <summary>Overlaps that involve a trigger volume and something that moves (a body or the character capsule).</summary>
    public int TriggerOverlapCount => Triggers.OverlapCount;

    internal World JitterWorld => world;

    internal PhysicsSync Sync { get; }

    internal PhysicsQueries Queries { get; }

    internal PhysicsTriggers Triggers { get; }

    // ---- Registration -----------------------------------------------------------------

    internal void Register(Collider c) => Sync.Register(c);

    internal void Unregister(Collider c) => Sync.Unregister(c);

    internal void Register(Rigidbody rb) => Sync.Register(rb);

    internal void Unregister(Rigidbody rb) => Sync.Unregister(rb);

    // ---- Queries ----------------------------------------------------------------------

    /// <summary>
    /// Casts a ray and reports the nearest collider it meets within
    /// <paramref name="maxDistance"/> on the layers of <paramref name="mask"/>.
    /// A ray that starts inside a collider does not meet that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Queries.Cast(origin, direction, out hit, maxDistance, mask, triggers, bringUpToDate: true);

    /// <summary>
    /// <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, LayerMask, QueryTriggers)"/> against the world
    /// as the last physics step left it: what moved since is not brought up to date first, so asking changes
    /// nothing in the simulation (a query that syncs mid-frame changes how kinematic bodies moved). For what
    /// may lag a step and must not touch play, such as how muffled a sound is.
    /// </summary>
    public bool RaycastAsStepped(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Queries.Cast(origin, direction, out hit, maxDistance, mask, triggers, bringUpToDate: false);

    /// <summary>A ray against the default layers (every layer but "Ignore Raycast").</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, LayerMask.DefaultRaycastLayers);

    /// <summary>Whether a ray meets anything.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, mask, triggers);

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and
    /// reports the nearest collider it meets; colliders it overlaps at the start are passed over.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Queries.SphereCast(origin, radius, direction, out hit, maxDistance, mask, triggers);

    /// <summary>A sphere cast against the default layers.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, LayerMask.DefaultRaycastLayers);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders that
    /// overlap the sphere, each once, and returns how many there are.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Queries.OverlapSphere(center, radius, results, mask, triggers);

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Queries.CheckSphere(center, radius, mask, triggers);

    // ---- Scene system phases ----------------------------------------------------------

    void ISceneSystem.EarlyUpdate()
    {
        if (Sync.IsDisposed) return;
        Sync.BeforeFrame();
    }

    void ISceneSystem.FixedStep(float dt)
    {
        if (Sync.IsDisposed || !(dt > 0f)) return;
        Sync.BeforeStep(dt);
        world.Gravity = JX.J(MathUtil.IsFinite(scene.Settings.gravity) ? scene.Settings.gravity : Vector3.Zero);
        world.Step(dt, false);
        Sync.AfterStep();
        Triggers.Update();
        Triggers.Dispatch();
    }

    void ISceneSystem.Dispose()
    {
        if (Sync.IsDisposed) return;
        Sync.Dispose();
        world.Dispose();
    }

    // ---- Contact filters --------------------------------------------------------------

    /// <summary>Trigger volumes and the character capsule's own motion never make contacts; two non-simulated bodies never touch.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        var ca = ShapeOwner.Of(a);
        var cb = ShapeOwner.Of(b);
        if (ca is null || cb is null || ca.isTrigger || cb.isTrigger) return false;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null || ReferenceEquals(ba, bb)) return false;
        return ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var ca = ShapeOwner.Of(shapeA);
        var cb = ShapeOwner.Of(shapeB);
        if (ca is null || cb is null || ca.isTrigger || cb.isTrigger) return false;
        return ((INarrowPhaseFilter)edgeFilter).Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    // ---- Debug drawing ----------------------------------------------------------------

    /// <summary>Adds every collider shape and trigger volume taking part now (world pose, kind, size) for a wireframe overlay.</summary>
    public void GetDebugShapes(List<DebugShape> results)
    {
        Sync.EnsureSynced();
        var colliders = Sync.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.state.Shapes.Count == 0) continue;
            var d = new DebugShape { Collider = c, IsTrigger = c.isTrigger, IsCharacter = c is CharacterCapsule, Rotation = Quaternion.Identity };
            c.Describe(ref d);
            results.Add(d);
        }
    }
}
