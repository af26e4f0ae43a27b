using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lockhouse.Engine;

/// <summary>
/// Keeps the simulation in step with the scene: registers colliders and
/// bodies, builds their shapes (compounds, parked static bodies, the character
/// capsule), brings what moved to its transform before a query or a step, and
/// after a step moves simulated objects to their bodies. It is the one writer
/// of <see cref="ColliderState"/> and <see cref="BodyState"/>.
/// </summary>
internal sealed class PhysicsSync
{
    private readonly PhysicsWorld owner;
    private readonly Scene scene;
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> pending = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<Collider> colliderScratch = new();
    private bool structureDirty;
    private long syncedEpoch = -1;
    private int nextId = 1;
    private bool disposed;

    public PhysicsSync(PhysicsWorld owner, Scene scene, World world)
    {
        this.owner = owner;
        this.scene = scene;
        this.world = world;
    }

    /// <summary>The colliders taking part now, in registration order.</summary>
    public List<Collider> Colliders => colliders;

    public bool IsDisposed => disposed;


    internal void Register(Collider c)
    {
        if (disposed || c.state.World == owner) return;
        c.state.World = owner;
        c.state.Id = nextId++;
        colliders.Add(c);
        membershipStamp++;
        MarkPending(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.state.World != owner) return;
        Detach(c);
        colliders.Remove(c);
        membershipStamp++;
        c.state.World = null;
        if (c is CharacterCapsule cap) cap.OnLeftWorld();
    }

    internal void Register(Rigidbody rb)
    {
        if (disposed || rb.state.World == owner) return;
        rb.state.World = owner;
        bodies.Add(rb);
        var jb = NewBody(rb);
        rb.state.Jitter = jb;
        rb.state.AppliedKinematic = rb.isKinematic;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var t = rb.Transform;
        rb.state.Com = Vector3.Zero;
        jb.Position = Safe(t.Position);
        jb.Orientation = Safe(t.Rotation);
        rb.state.KinFromPos = t.Position;
        rb.state.KinFromRot = t.Rotation;
        rb.state.SyncedVersion = t.Version;
        if (!rb.isKinematic && MathUtil.IsFinite(rb.velocity) && MathUtil.IsFinite(rb.angularVelocity))
        {
            jb.Velocity = JX.J(rb.velocity);
            jb.AngularVelocity = JX.J(rb.angularVelocity);
        }
        rb.state.WrittenVelocity = rb.velocity;
        rb.state.WrittenAngularVelocity = rb.angularVelocity;
        rb.state.ShapesDirty = true;
        structureDirty = true;
        // Colliders below that were static (or on a farther body) now belong to this one.
        colliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(colliderScratch);
        foreach (var c in colliderScratch)
            if (c.state.World == owner) MarkPending(c);
        colliderScratch.Clear();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.state.World != owner) return;
        var jb = rb.state.Jitter;
        foreach (var c in rb.state.Colliders)
        {
            c.state.Shapes.Clear();
            c.state.Carrier = null;
            if (c.state.World == owner) MarkPending(c);
        }
        rb.state.Colliders.Clear();
        if (jb is not null && !disposed) world.Remove(jb);
        rb.state.Jitter = null;
        bodies.Remove(rb);
        rb.state.World = null;
    }

    private void MarkPending(Collider c)
    {
        if (!c.state.Pending)
        {
            c.state.Pending = true;
            pending.Add(c);
        }
        structureDirty = true;
    }

    /// <summary>Takes a collider's shapes out of the simulation.</summary>
    private void Detach(Collider c)
    {
        if (c.state.Carrier is { } rb)
        {
            rb.state.Colliders.Remove(c);
            if (rb.state.Jitter is { } jb)
                foreach (var s in c.state.Shapes)
                    if (ReferenceEquals(s.RigidBody, jb)) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            rb.state.ShapesDirty = true;
            structureDirty = true;
            c.state.Carrier = null;
        }
        if (c.state.OwnBody is { } own)
        {
            if (!disposed) Park(c, own);
            c.state.OwnBody = null;
        }
        c.state.Shapes.Clear();
    }

    private bool prepared;

    /// <summary>
    /// Builds, once, the shapes and bodies of the static colliders on hidden
    /// objects and parks them (see <see cref="Park"/>), so that showing such an
    /// object later in the scene (a waypoint, a zone) makes nothing new.
    /// Shapes that cannot be built are left for the object's first showing,
    /// which reports them as before.
    /// </summary>
    private void PrepareHidden()
    {
        prepared = true;
        WarmNarrowPhase();
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Collider c || c is CharacterCapsule || c.state.World is not null || c.state.ParkedBody is not null) continue;
                if (UnderAnyBody(c)) continue;
                var scale = c.Transform.LossyScale;
                shapeScratch.Clear();
                if (!c.BuildShapes(shapeScratch, Vector3.Zero, Quaternion.Identity, scale))
                {
                    shapeScratch.Clear();
                    continue;
                }
                var jb = NewBody(c);
                jb.MotionType = MotionType.Static;
                c.state.ParkedShapes.AddRange(shapeScratch);
                if (c.state.Shapes.Capacity < shapeScratch.Count) c.state.Shapes.Capacity = shapeScratch.Count;
                shapeScratch.Clear();
                c.state.ParkedBody = jb;
                c.state.ParkedSignature = c.CurrentSignature();
                c.state.BuiltScale = scale;
                c.state.ParkedIn = owner;
            }
        }
    }

    /// <summary>
    /// Runs each narrow-phase test once on two touching spheres: the solvers
    /// they use are made on a thread's first call, which would otherwise be
    /// the frame in which the player first presses against something.
    /// </summary>
    private static void WarmNarrowPhase()
    {
        var a = SupportPrimitives.CreateSphere(0.5f);
        var b = SupportPrimitives.CreateCapsule(0.3f, 0.5f);
        var q = JQuaternion.Identity;
        var pa = JVector.Zero;
        var pb = new JVector(0.6f, 0f, 0f);
        NarrowPhase.Collision(a, b, q, q, pa, pb, out _, out _, out _, out _);
        NarrowPhase.Sweep(a, b, q, q, pa, new JVector(3f, 0f, 0f), new JVector(-4f, 0f, 0f), JVector.Zero, out _, out _, out _, out _);
        NarrowPhase.Overlap(a, b, q, q, pa, pb);
        NarrowPhase.Distance(a, b, q, q, pa, new JVector(3f, 0f, 0f), out _, out _, out _, out _);
    }

    /// <summary>Whether a rigid body (registered or not) sits on the collider's object or above it.</summary>
    private static bool UnderAnyBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is not null) return true;
        return false;
    }

    /// <summary>Takes a static collider's shapes out of the world but keeps them, with its body, for when it comes back unchanged.</summary>
    private void Park(Collider c, RigidBody own)
    {
        DropParked(c);
        if (c is CharacterCapsule || c.state.Shapes.Count == 0)
        {
            world.Remove(own);
            return;
        }
        foreach (var s in c.state.Shapes) own.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.state.ParkedShapes.AddRange(c.state.Shapes);
        c.state.ParkedBody = own;
        c.state.ParkedSignature = c.state.Signature;
        c.state.ParkedIn = owner;
    }

    /// <summary>Puts a parked body back when the collider is as it was parked (shape and scale); false otherwise.</summary>
    private bool Unpark(Collider c, Vector3 scale)
    {
        if (c.state.ParkedBody is not { } jb || !ReferenceEquals(c.state.ParkedIn, owner)) return false;
        if (!c.state.ParkedSignature.Equals(c.state.Signature) || scale != c.state.BuiltScale)
        {
            DropParked(c);
            return false;
        }
        c.state.ParkedBody = null;
        c.state.ParkedIn = null;
        foreach (var s in c.state.ParkedShapes)
        {
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.state.Shapes.Add(s);
        }
        c.state.ParkedShapes.Clear();
        return true;
    }

    /// <summary>Lets a parked body go for good (the collider changed, was destroyed, or the world ends).</summary>
    internal void DropParked(Collider c)
    {
        if (c.state.ParkedBody is { } jb && ReferenceEquals(c.state.ParkedIn, owner) && !disposed) world.Remove(jb);
        c.state.ParkedBody = null;
        c.state.ParkedIn = null;
        c.state.ParkedShapes.Clear();
    }

    /// <summary>The registered body that carries the collider: the nearest rigid body on its object or above.</summary>
    private Rigidbody? CarrierOf(Collider c)
    {
        if (c is CharacterCapsule) return null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb.state.World == owner ? rb : null;
        }
        return null;
    }

    // ---- Building shapes --------------------------------------------------------------

    /// <summary>Builds what was registered or changed since the last call.</summary>
    private void Flush()
    {
        structureDirty = false;
        if (!prepared) PrepareHidden();
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            c.state.Pending = false;
            if (c.state.World == owner) Build(c);
        }
        pending.Clear();
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].state.ShapesDirty) RebuildBody(bodies[i]);
    }

    private void Build(Collider c)
    {
        Detach(c);
        c.state.Signature = c.CurrentSignature();
        var t = c.Transform;
        c.state.SyncedVersion = t.Version;
        if (c is CharacterCapsule cap)
        {
            BuildCapsule(cap);
            return;
        }
        var rb = CarrierOf(c);
        if (rb is not null)
        {
            DropParked(c);
            ComputeRelativePose(c, rb, out c.state.RelPosition, out c.state.RelRotation);
            c.state.Carrier = rb;
            rb.state.Colliders.Add(c);
            rb.state.ShapesDirty = true;
            return;
        }
        if (c.state.ParkedBody is { } back && Unpark(c, t.LossyScale))
        {
            back.Position = Safe(t.TransformPoint(c.LocalCenter));
            back.Orientation = Safe(t.Rotation);
            c.state.OwnBody = back;
            UpdateTree(c);
            return;
        }
        shapeScratch.Clear();
        c.state.BuiltScale = t.LossyScale;
        if (!c.BuildShapes(shapeScratch, Vector3.Zero, Quaternion.Identity, c.state.BuiltScale))
        {
            ReportInvalid(c);
            shapeScratch.Clear();
            return;
        }
        var jb = NewBody(c);
        foreach (var s in shapeScratch)
        {
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.state.Shapes.Add(s);
        }
        shapeScratch.Clear();
        jb.MotionType = MotionType.Static;
        jb.Position = Safe(t.TransformPoint(c.LocalCenter));
        jb.Orientation = Safe(t.Rotation);
        c.state.OwnBody = jb;
        UpdateTree(c);
    }

    /// <summary>A Jitter body for <paramref name="tag"/> with the surface every collider has: some friction, no bounce.</summary>
    private RigidBody NewBody(object tag)
    {
        var jb = world.CreateRigidBody();
        jb.Tag = tag;
        jb.Friction = 0.5f;
        jb.Restitution = 0f;
        return jb;
    }

    private void BuildCapsule(CharacterCapsule cap)
    {
        shapeScratch.Clear();
        cap.BuildShapes(shapeScratch, Vector3.Zero, Quaternion.Identity, Vector3.One);
        var jb = world.CreateRigidBody();
        jb.Tag = cap;
        foreach (var s in shapeScratch)
        {
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            cap.state.Shapes.Add(s);
        }
        shapeScratch.Clear();
        jb.MotionType = MotionType.Kinematic;
        jb.Position = Safe(cap.WorldCenter);
        cap.state.OwnBody = jb;
        cap.state.SyncedVersion = cap.Transform.Version;
        UpdateTree(cap);
    }

    /// <summary>Puts the capsule's shape where its object is (after a move, a teleport or a change of size).</summary>
    internal void PlaceCapsule(CharacterCapsule cap)
    {
        if (cap.state.World != owner || cap.state.Pending) return;
        if (cap.state.OwnBody is null || cap.CurrentSignature() != cap.state.Signature)
        {
            Build(cap);
            return;
        }
        cap.state.SyncedVersion = cap.Transform.Version;
        var at = cap.WorldCenter;
        if (!MathUtil.IsFinite(at)) return;
        cap.state.OwnBody.Position = JX.J(at);
        cap.state.OwnBody.Velocity = JVector.Zero;
        UpdateTree(cap);
    }

    private void ReportInvalid(Collider c)
    {
        if (c.state.InvalidReported) return;
        c.state.InvalidReported = true;
        scene.Host.Log.Error($"{c.GetType().Name} on {c.SceneObject.Path} has no valid shape (check its size and mesh); it takes no part in physics.");
    }

    private static void ComputeRelativePose(Collider c, Rigidbody rb, out Vector3 pos, out Quaternion rot)
    {
        var bt = rb.Transform;
        var t = c.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        pos = Vector3.Transform(t.TransformPoint(c.LocalCenter) - bt.Position, inv);
        rot = Quaternion.Normalize(inv * t.Rotation);
    }

    /// <summary>Rebuilds a body's compound shape: centre of mass, shape offsets, mass and inertia.</summary>
    private void RebuildBody(Rigidbody rb)
    {
        rb.state.ShapesDirty = false;
        var jb = rb.state.Jitter;
        if (jb is null) return;
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        // Centre of mass of the solid primitives.
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in rb.state.Colliders)
        {
            c.state.Shapes.Clear();
            c.state.Signature = c.CurrentSignature();
            shapeScratch.Clear();
            if (!c.BuildShapes(shapeScratch, c.state.RelPosition, c.state.RelRotation, c.Transform.LossyScale))
            {
                ReportInvalid(c);
                continue;
            }
            c.state.Shapes.AddRange(shapeScratch);
            if (c.isTrigger) continue;
            foreach (var s in shapeScratch)
            {
                if (s is not PrimitiveCollisionShape p) continue;
                p.CalculateMassInertia(out _, out var com, out float m);
                volume += m;
                weighted += JX.V(com) * m;
            }
        }
        shapeScratch.Clear();
        var centre = volume > 0f ? weighted / volume : Vector3.Zero;
        rb.state.Com = centre;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in rb.state.Colliders)
        {
            if (c.state.Shapes.Count == 0) continue;
            if (c is MeshCollider && centre != Vector3.Zero)
            {
                // Triangles cannot be shifted in place: build them again around the centre of mass.
                c.state.Shapes.Clear();
                c.BuildShapes(c.state.Shapes, c.state.RelPosition - centre, c.state.RelRotation, c.Transform.LossyScale);
            }
            foreach (var s in c.state.Shapes)
            {
                if (s is PrimitiveCollisionShape p)
                {
                    p.Offset -= JX.J(centre);
                    if (!c.isTrigger)
                    {
                        p.CalculateMassInertia(out var inr, out _, out _);
                        inertia += inr;
                    }
                }
                jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        float mass = Collider.Positive(rb.mass) ? rb.mass : 1f;
        if (volume > 1e-9f) inertia *= mass / volume;
        else inertia = JSymmetricMatrix.Identity * (mass * 0.1f);
        try { jb.SetMassInertia(inertia, mass, false); }
        catch (ArgumentException) { jb.SetMassInertia(JSymmetricMatrix.Identity * (mass * 0.1f), mass, false); }
        rb.state.AppliedMass = rb.mass;
        var t = rb.Transform;
        var rot = t.Rotation;
        jb.Position = Safe(t.Position + Vector3.Transform(centre, rot));
        jb.Orientation = Safe(rot);
        rb.state.SyncedVersion = t.Version;
        if (rb.state.AppliedKinematic)
        {
            rb.state.KinFromPos = t.Position;
            rb.state.KinFromRot = rot;
        }
        foreach (var c in rb.state.Colliders) UpdateTree(c);
    }

    private static JVector Safe(Vector3 v) => MathUtil.IsFinite(v) ? JX.J(v) : JVector.Zero;

    private static JQuaternion Safe(Quaternion q) => MathUtil.IsFinite(q) && q.LengthSquared() > 1e-12f ? JX.J(Quaternion.Normalize(q)) : JQuaternion.Identity;

    private void UpdateTree(Collider c)
    {
        var tree = world.DynamicTree;
        foreach (var s in c.state.Shapes)
            if (s.RigidBody is not null) tree.Update(s);
    }

    // ---- Keeping transforms and bodies in step ----------------------------------------

    /// <summary>Brings the simulation up to date with the transforms before a query.</summary>
    internal void EnsureSynced()
    {
        if (disposed) return;
        if (structureDirty) Flush();
        if (scene.transformEpoch != syncedEpoch) Sync(step: false, 0f);
    }

    internal bool IsSynced => !structureDirty && scene.transformEpoch == syncedEpoch;

    internal void MarkSynced() => syncedEpoch = scene.transformEpoch;

    private int membershipStamp;

    /// <summary>Whether any collider lies on a child of the capsule's object (and so moved with it).</summary>
    internal bool HasCollidersBelow(CharacterCapsule cap)
    {
        if (cap.state.MembershipStamp != membershipStamp)
        {
            cap.state.MembershipStamp = membershipStamp;
            cap.state.CollidersBelow = false;
            var t = cap.Transform;
            for (int i = 0; i < colliders.Count && !cap.state.CollidersBelow; i++)
            {
                var c = colliders[i];
                if (!ReferenceEquals(c, cap) && !ReferenceEquals(c.Transform, t) && c.Transform.IsChildOf(t)) cap.state.CollidersBelow = true;
            }
        }
        return cap.state.CollidersBelow;
    }

    private void Sync(bool step, float dt)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.state.Carrier is not null || c.state.Pending) continue;
            var t = c.Transform;
            if (c is CharacterCapsule cap)
            {
                if (t.Version != c.state.SyncedVersion || cap.CurrentSignature() != cap.state.Signature) PlaceCapsule(cap);
                continue;
            }
            if (t.Version != c.state.SyncedVersion)
            {
                if (CarrierOf(c) is not null || t.LossyScale != c.state.BuiltScale) { MarkPending(c); continue; }
                c.state.SyncedVersion = t.Version;
                var at = t.TransformPoint(c.LocalCenter);
                var rot = t.Rotation;
                if (c.state.OwnBody is { } own && MathUtil.IsFinite(at) && MathUtil.IsFinite(rot))
                {
                    own.Position = JX.J(at);
                    own.Orientation = JX.J(rot);
                    UpdateTree(c);
                }
            }
            else if (c.CurrentSignature() != c.state.Signature) MarkPending(c);
        }
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i], step, dt);
        if (structureDirty) Flush();
        syncedEpoch = scene.transformEpoch;
    }

    /// <summary>Brings one body up to date: its compound, its motion type, then its pose and what the game asked of it.</summary>
    private void SyncBody(Rigidbody rb, bool step, float dt)
    {
        var jb = rb.state.Jitter;
        if (jb is null) return;
        SyncCompound(rb);
        if (rb.state.ShapesDirty || !rb.state.AppliedMass.Equals(rb.mass)) RebuildBody(rb);
        if (step && rb.isKinematic != rb.state.AppliedKinematic) SwitchMotion(rb);
        if (rb.state.AppliedKinematic) SyncKinematic(rb, jb, step, dt);
        else SyncSimulated(rb, jb, step, dt);
    }

    /// <summary>Marks the body's shapes for a rebuild when a collider it carries changed shape or moved on the body.</summary>
    private void SyncCompound(Rigidbody rb)
    {
        var s = rb.state;
        var t = rb.Transform;
        for (int i = 0; i < s.Colliders.Count; i++)
        {
            var c = s.Colliders[i];
            if (c.CurrentSignature() != c.state.Signature) { s.ShapesDirty = true; break; }
            if (ReferenceEquals(c.Transform, t)) continue;
            ComputeRelativePose(c, rb, out var p, out var q);
            if (Vector3.DistanceSquared(p, c.state.RelPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(q, c.state.RelRotation)) < 0.999999f)
            {
                if (!ReferenceEquals(CarrierOf(c), rb))
                {
                    // Moved out from under this body (an item put down elsewhere): it finds its new place.
                    MarkPending(c);
                    s.ShapesDirty = true;
                    continue;
                }
                c.state.RelPosition = p;
                c.state.RelRotation = q;
                s.ShapesDirty = true;
            }
        }
    }

    /// <summary>
    /// A kinematic body: outside a step it is placed where its object is; in a
    /// step it travels from where the last step left it to its target (the
    /// object, or the move target), so that it pushes what lies on its way.
    /// </summary>
    private void SyncKinematic(Rigidbody rb, RigidBody jb, bool step, float dt)
    {
        var s = rb.state;
        var t = rb.Transform;
        var rot = t.Rotation;
        if (!(MathUtil.IsFinite(t.Position) && MathUtil.IsFinite(rot)))
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            s.SyncedVersion = t.Version;
            return;
        }
        if (!step)
        {
            if (t.Version != s.SyncedVersion)
            {
                s.SyncedVersion = t.Version;
                jb.Position = JX.J(t.Position + Vector3.Transform(s.Com, rot));
                jb.Orientation = JX.J(rot);
                UpdateBodyTree(rb);
            }
            return;
        }
        var targetPos = rb.hasMoveTarget ? rb.moveTarget : t.Position;
        var targetRot = rot;
        var d = targetPos - s.KinFromPos;
        var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(s.KinFromRot));
        if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        if (d.LengthSquared() < 1e-14f && angle < 1e-6f)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        if (d.Length() > 2f || angle > MathF.PI / 3f || dt <= 0f)
        {
            // A jump rather than a motion: place it without sweeping what lies between.
            jb.Position = JX.J(targetPos + Vector3.Transform(s.Com, targetRot));
            jb.Orientation = JX.J(targetRot);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            s.KinFromPos = targetPos;
            s.KinFromRot = targetRot;
            return;
        }
        jb.Position = JX.J(s.KinFromPos + Vector3.Transform(s.Com, s.KinFromRot));
        jb.Orientation = JX.J(s.KinFromRot);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float len = axis.Length();
        jb.AngularVelocity = len > 1e-9f ? JX.J(axis / len * (angle / dt)) : JVector.Zero;
        // The centre of mass travels on the arc of the rotation as well as with the move.
        var comFrom = Vector3.Transform(s.Com, s.KinFromRot);
        var comTo = Vector3.Transform(s.Com, targetRot);
        jb.Velocity = JX.J((d + comTo - comFrom) / dt);
    }

    /// <summary>
    /// A simulated body: an object moved from outside takes its body along (a
    /// teleport); in a step, velocities the game set, a move target, gravity,
    /// drag and the forces added since the last step are handed to the body.
    /// </summary>
    private void SyncSimulated(Rigidbody rb, RigidBody jb, bool step, float dt)
    {
        var s = rb.state;
        var t = rb.Transform;
        var rot = t.Rotation;
        if (t.Version != s.SyncedVersion && (!MathUtil.IsFinite(t.Position) || !MathUtil.IsFinite(rot)))
        {
            // An object put at no real place keeps its body where it was.
            s.SyncedVersion = t.Version;
        }
        if (t.Version != s.SyncedVersion)
        {
            // Moved from outside: a teleport.
            s.SyncedVersion = t.Version;
            jb.Position = JX.J(t.Position + Vector3.Transform(s.Com, rot));
            jb.Orientation = JX.J(rot);
            jb.SetActivationState(true);
            UpdateBodyTree(rb);
        }
        if (!step) return;
        if (rb.velocity != s.WrittenVelocity && MathUtil.IsFinite(rb.velocity))
        {
            jb.Velocity = JX.J(rb.velocity);
            jb.SetActivationState(true);
        }
        if (rb.angularVelocity != s.WrittenAngularVelocity && MathUtil.IsFinite(rb.angularVelocity))
        {
            jb.AngularVelocity = JX.J(rb.angularVelocity);
            jb.SetActivationState(true);
        }
        if (rb.hasMoveTarget)
        {
            jb.Position = JX.J(rb.moveTarget + Vector3.Transform(s.Com, rot));
            jb.Orientation = JX.J(rot);
            jb.SetActivationState(true);
            rb.hasMoveTarget = false;
        }
        jb.AffectedByGravity = rb.useGravity;
        float lin = float.IsFinite(rb.drag) && rb.drag > 0f ? rb.drag * dt / (1f + rb.drag * dt) : 0f;
        float ang = float.IsFinite(rb.angularDrag) && rb.angularDrag > 0f ? rb.angularDrag * dt / (1f + rb.angularDrag * dt) : 0f;
        jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
        if (rb.pendingImpulse != Vector3.Zero || rb.pendingAngularImpulse != Vector3.Zero)
        {
            if (rb.pendingImpulse != Vector3.Zero) jb.ApplyImpulse(JX.J(rb.pendingImpulse), true);
            if (rb.pendingAngularImpulse != Vector3.Zero)
            {
                var ori = JMatrix.CreateFromQuaternion(jb.Orientation);
                var local = JVector.TransposedTransform(JX.J(rb.pendingAngularImpulse), ori);
                var dw = JVector.Transform(JVector.Transform(local, jb.InverseInertia), ori);
                jb.AngularVelocity += dw;
                jb.SetActivationState(true);
            }
            rb.pendingImpulse = Vector3.Zero;
            rb.pendingAngularImpulse = Vector3.Zero;
        }
    }

    private void SwitchMotion(Rigidbody rb)
    {
        var jb = rb.state.Jitter!;
        rb.state.AppliedKinematic = rb.isKinematic;
        if (rb.isKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            rb.state.KinFromPos = rb.Transform.Position;
            rb.state.KinFromRot = rb.Transform.Rotation;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.Velocity = MathUtil.IsFinite(rb.velocity) ? JX.J(rb.velocity) : JVector.Zero;
            jb.AngularVelocity = MathUtil.IsFinite(rb.angularVelocity) ? JX.J(rb.angularVelocity) : JVector.Zero;
            rb.state.WrittenVelocity = rb.velocity;
            rb.state.WrittenAngularVelocity = rb.angularVelocity;
            jb.SetActivationState(true);
        }
    }

    private void UpdateBodyTree(Rigidbody rb)
    {
        for (int i = 0; i < rb.state.Colliders.Count; i++) UpdateTree(rb.state.Colliders[i]);
    }

    /// <summary>After a step: simulated bodies move their objects; kinematic bodies settle at their targets.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.state.Jitter;
            if (jb is null) continue;
            var t = rb.Transform;
            if (rb.state.AppliedKinematic)
            {
                var targetPos = rb.hasMoveTarget ? rb.moveTarget : t.Position;
                var targetRot = t.Rotation;
                if (rb.hasMoveTarget) t.SetPositionAndRotation(targetPos, targetRot);
                rb.hasMoveTarget = false;
                var want = JX.J(targetPos + Vector3.Transform(rb.state.Com, targetRot));
                if ((jb.Position - want).LengthSquared() > 1e-10f) jb.Position = want;
                var wantRot = JX.J(targetRot);
                if (MathF.Abs(JQuaternion.Dot(jb.Orientation, wantRot)) < 0.9999999f) jb.Orientation = wantRot;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                rb.state.KinFromPos = targetPos;
                rb.state.KinFromRot = targetRot;
                rb.state.SyncedVersion = t.Version;
                rb.velocity = rb.state.WrittenVelocity = Vector3.Zero;
                rb.angularVelocity = rb.state.WrittenAngularVelocity = Vector3.Zero;
                continue;
            }
            rb.velocity = rb.state.WrittenVelocity = JX.V(jb.Velocity);
            rb.angularVelocity = rb.state.WrittenAngularVelocity = JX.V(jb.AngularVelocity);
            if (!jb.IsActive) continue;
            var q = Quaternion.Normalize(JX.Q(jb.Orientation));
            var p = JX.V(jb.Position) - Vector3.Transform(rb.state.Com, q);
            if (!MathUtil.IsFinite(p) || !MathUtil.IsFinite(q))
            {
                // A blown-up body is put back where its object is, at rest.
                jb.Position = JX.J(t.Position + Vector3.Transform(rb.state.Com, t.Rotation));
                jb.Orientation = JX.J(t.Rotation);
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                continue;
            }
            t.SetPositionAndRotation(p, q);
            rb.state.SyncedVersion = t.Version;
        }
    }

    /// <summary>Before a step: builds what changed and hands the bodies what the game asked of them.</summary>
    internal void BeforeStep(float dt)
    {
        if (structureDirty) Flush();
        Sync(step: true, dt);
    }

    /// <summary>Outside a step (the frame's early phase): builds what changed and brings moved objects' bodies to them.</summary>
    internal void BeforeFrame()
    {
        if (structureDirty) Flush();
        Sync(step: false, 0f);
    }

    /// <summary>After a step: simulated bodies move their objects, and the world counts as in step with the transforms.</summary>
    internal void AfterStep()
    {
        WriteBack();
        syncedEpoch = scene.transformEpoch;
    }

    /// <summary>The world ends: every collider and body lets go of it.</summary>
    internal void Dispose()
    {
        disposed = true;
        foreach (var c in colliders) { c.state.World = null; c.state.OwnBody = null; c.state.Carrier = null; c.state.Shapes.Clear(); }
        foreach (var rb in bodies) { rb.state.World = null; rb.state.Jitter = null; rb.state.Colliders.Clear(); }
        colliders.Clear();
        bodies.Clear();
        pending.Clear();
    }
}
