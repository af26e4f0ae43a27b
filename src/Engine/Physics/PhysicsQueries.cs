/*
 * Finds what a ray, a moving sphere or a resting sphere meets in the physics world's tree, and
 * turns the Jitter shape found back into its collider. A query refuses bad arguments, has the sync
 * catch up (a plain ray only on request), stores its filter in two fields and then searches the
 * tree. The filter must be set before the search, because the callbacks given to the tree read
 * those fields. The sphere overlaps also share one candidate list, so two queries must not run on
 * the same instance at once.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lockhouse.Engine;

/// <summary>Whether a query meets trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>As the project decides (<see cref="ProjectSettings.queriesHitTriggers"/>).</summary>
    UseGlobal,
    Collide,
    Ignore,
}

/// <summary>The nearest thing a ray or sphere cast met.</summary>
public struct RaycastHit
{
    public Collider collider;
    public SceneObject SceneObject;
    public Transform Transform;

    /// <summary>The rigid body the collider belongs to, or null.</summary>
    public Rigidbody? body;

    /// <summary>Where the ray met the surface (a sphere cast: the contact point on the surface).</summary>
    public Vector3 point;

    /// <summary>The surface normal at <see cref="point"/>, pointing out of the collider.</summary>
    public Vector3 normal;

    /// <summary>How far along the direction the ray (or the sphere's centre) travelled.</summary>
    public float distance;

    internal RaycastHit(Collider c, Vector3 point, Vector3 normal, float distance)
    {
        collider = c;
        SceneObject = c.SceneObject;
        Transform = c.Transform;
        // The carrier whose Jitter body holds the shapes comes first; the ancestors are searched
        // only when there is none.
        body = c.state.Carrier ?? c.AttachedBody;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }
}

/// <summary>
/// The scene's physics queries: rays (brought up to date first, or as the last
/// step left them), sphere casts, sphere overlaps, and the box gathering the
/// character capsule moves through. Answers only; it changes no body.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld owner;
    private readonly Scene scene;
    private readonly World world;
    private readonly PhysicsSync sync;
    /// <summary>
    /// The four callbacks are made once in the constructor, because turning an instance method into
    /// a delegate for each cast would allocate.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    /// <summary>
    /// Scratch list of OverlapSphere and CheckSphere, filled by GatherSphere and emptied when they
    /// finish, so that it does not keep removed shapes alive.
    /// </summary>
    private readonly List<IDynamicTreeProxy> candidates = new();
    private int queryMask;
    private bool queryTriggers;

    public PhysicsQueries(PhysicsWorld owner, Scene scene, World world, PhysicsSync sync)
    {
        this.owner = owner;
        this.scene = scene;
        this.world = world;
        this.sync = sync;
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    /// <summary>
    /// UseGlobal reads the project setting at each query, so a changed setting counts from the next
    /// query on.
    /// </summary>
    private void SetFilter(LayerMask mask, QueryTriggers triggers)
    {
        queryMask = mask.Value;
        queryTriggers = triggers switch
        {
            QueryTriggers.Collide => true,
            QueryTriggers.Ignore => false,
            _ => scene.Host.Content.Project.queriesHitTriggers,
        };
    }

    /// <summary>
    /// Refuses shapes without an owner and colliders that are not registered in this world. The
    /// mask holds one bit per layer: mask 9 (binary 1001) lets layers 0 and 3 through. The shift
    /// uses only the low five bits of the layer, so layers must stay within 0 to 31.
    /// </summary>
    private bool Accept(Collider? c) =>
        c is not null && c.state.World == owner && (queryMask & (1 << c.SceneObject.Layer)) != 0 && (queryTriggers || !c.isTrigger);

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(ShapeOwner.Of(proxy));

    // A ray that starts inside a shape does not meet that shape.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(ShapeOwner.Of(proxy));

    // Nor does a sphere that starts overlapping it.
    private static bool SweepPost(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    /// <summary>
    /// Makes the direction unit length, so that the lambda the tree returns is a distance: (0, 0,
    /// 5) becomes (0, 0, 1). A NaN, zero or negative maximum distance fails.
    /// </summary>
    private static bool ValidCast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, out float max)
    {
        dir = default;
        max = 0f;
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        // Finite components can still overflow when squared, which makes the length infinite.
        if (!(len > 1e-8f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        // Only positive infinity gets here as a non-finite value; it becomes a large finite reach.
        max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        return true;
    }

    internal bool Cast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers, bool bringUpToDate)
    {
        hit = default;
        if (sync.IsDisposed || !ValidCast(origin, direction, maxDistance, out var dir, out float max)) return false;
        // Without this step the ray sees the shapes where the tree last had them, and transforms
        // moved since then are not noticed.
        if (bringUpToDate) sync.EnsureSynced();
        SetFilter(mask, triggers);
        if (!world.DynamicTree.RayCast(JX.J(origin), JX.J(dir), max, rayPre, rayPost, out var proxy, out var n, out float lambda)) return false;
        var c = ShapeOwner.Of(proxy);
        if (c is null) return false;
        // With a unit direction, origin (0, 1, 0), direction (0, 0, 1) and lambda 4 give the point
        // (0, 1, 4) at distance 4.
        hit = new RaycastHit(c, origin + dir * lambda, MathUtil.NormalizeSafe(JX.V(n)), lambda);
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        if (sync.IsDisposed || !Collider.Positive(radius) || !ValidCast(origin, direction, maxDistance, out var dir, out float max)) return false;
        sync.EnsureSynced();
        SetFilter(mask, triggers);
        var o = JX.J(origin);
        var d = JX.J(dir);
        if (!world.DynamicTree.SweepCastSphere(radius, o, d, max, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var n, out float lambda)) return false;
        var c = ShapeOwner.Of(proxy);
        if (c is null) return false;
        // Point B lies on the shape that was met, not on the sphere. The sweep's normal is turned
        // round so that it points out of the collider, as RaycastHit promises.
        hit = new RaycastHit(c, JX.V(pointB), MathUtil.NormalizeSafe(-JX.V(n)), lambda);
        return true;
    }

    /// <summary>
    /// Empties the caller's list even when the arguments are refused, so old results never remain.
    /// The tree gives candidates by bounds, and the narrow phase then decides on the exact shapes.
    /// </summary>
    internal int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        results.Clear();
        if (sync.IsDisposed || !MathUtil.IsFinite(center) || !Collider.Positive(radius)) return 0;
        sync.EnsureSynced();
        SetFilter(mask, triggers);
        GatherSphere(center, radius);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var pos = JX.J(center);
        var ident = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape s || s.RigidBody is not { } b) continue;
            var c = ShapeOwner.Of(s);
            // The tree query takes no filter, so it is applied here. A mesh collider has one shape
            // per triangle; the search in the results keeps it listed once and skips the exact
            // test for its other triangles.
            if (!Accept(c) || results.Contains(c!)) continue;
            // The body's pose is enough, because a shape's support points already include its
            // offset and rotation within the body.
            if (NarrowPhase.Overlap(sphere, s, ident, b.Orientation, pos, b.Position)) results.Add(c!);
        }
        candidates.Clear();
        return results.Count;
    }

    /// <summary>
    /// Works like OverlapSphere but stops at the first overlap and needs no result list.
    /// </summary>
    internal bool CheckSphere(Vector3 center, float radius, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (sync.IsDisposed || !MathUtil.IsFinite(center) || !Collider.Positive(radius)) return false;
        sync.EnsureSynced();
        SetFilter(mask, triggers);
        GatherSphere(center, radius);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var pos = JX.J(center);
        var ident = JQuaternion.Identity;
        bool found = false;
        for (int i = 0; i < candidates.Count && !found; i++)
        {
            if (candidates[i] is not RigidBodyShape s || s.RigidBody is not { } b) continue;
            if (!Accept(ShapeOwner.Of(s))) continue;
            found = NarrowPhase.Overlap(sphere, s, ident, b.Orientation, pos, b.Position);
        }
        candidates.Clear();
        return found;
    }

    private void GatherSphere(Vector3 center, float radius)
    {
        candidates.Clear();
        // The box reaches beyond the sphere at its corners. With radius 2 around the origin, a
        // small shape at (1.9, 1.9, 1.9) is a candidate although it is about 3.3 away, so callers
        // must still test exactly.
        var box = new JBoundingBox(JX.J(center - new Vector3(radius)), JX.J(center + new Vector3(radius)));
        world.DynamicTree.Query(candidates, box);
    }

    /// <summary>Candidate shapes whose bounds touch a box (for the character capsule).</summary>
    internal void GatherBox(Vector3 min, Vector3 max, List<IDynamicTreeProxy> into)
    {
        // Nothing is synced, filtered or cleared here, so the caller must see to a current tree,
        // an empty list, and the refusal of unwanted layers and triggers.
        var box = new JBoundingBox(JX.J(min), JX.J(max));
        world.DynamicTree.Query(into, box);
    }
}
