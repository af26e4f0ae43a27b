using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lockhouse.Engine;

/// <summary>Which sides of the character capsule touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright collision capsule moved by requested displacements. A move
/// collides with and slides along every non-trigger collider: it climbs steps
/// up to <see cref="stepOffset"/> and slopes up to <see cref="slopeLimit"/>
/// degrees, stops at steeper ones, and keeps <see cref="skinWidth"/> of room
/// around itself so that it never ends a move inside a collider. It does not
/// push bodies (the game does that from <c>OnCapsuleHit</c>). Standing on a
/// moving platform carries it along. The capsule is a collider for other
/// objects' rays and triggers, on its object's layer; its centre is the
/// object's position plus <see cref="center"/>, not rotated or scaled.
/// </summary>
public class CharacterCapsule : Collider
{
    public float height = 2f;
    public float radius = 0.5f;
    public Vector3 center;
    public float stepOffset = 0.3f;
    public float slopeLimit = 45f;
    public float skinWidth = 0.08f;

    private const float ContactEpsilon = 0.002f;
    private const int MaxSlides = 5;

    private CollisionFlags flags;
    private bool grounded;
    private Vector3 lastVelocity;

    // Moving ground under the capsule.
    private Collider? ground;
    private long groundVersion;
    private Vector3 groundLocalFoot;
    private long ownVersion = -1;

    // Move state, reused from move to move.
    // Room for a cluttered corner up front, so that walking into one makes no garbage.
    private readonly List<IDynamicTreeProxy> gathered = new(128);
    private readonly List<RigidBodyShape> nearby = new(64);
    private readonly List<Touch> touches = new(16);
    private SupportPrimitives.Capsule shape;
    private float inflatedRadius, halfSegment, halfHeight, cosSlope, footY;
    private Collider? landedOn;
    private bool landedSteep, landed, sideBlocked;
    private float overheadY;
    private CollisionFlags moveFlags;

    private struct Touch
    {
        public Collider Collider;
        public Vector3 Point, Normal;
        public float Travelled;
    }

    private struct SweepHit
    {
        public float Fraction;
        public Vector3 Point, Normal;
        public Collider Collider;
    }

    private enum Pass { Up, Side, Down }

    /// <summary>True when the last move touched something below the capsule.</summary>
    public bool isGrounded => grounded;

    /// <summary>The displacement actually made by the last move, divided by the frame (or step) time.</summary>
    public Vector3 velocity => lastVelocity;

    /// <summary>The flags the last move returned.</summary>
    public CollisionFlags collisionFlags => flags;

    internal override Vector3 LocalCenter => center;

    /// <summary>The capsule's centre in world space.</summary>
    public Vector3 WorldCenter => Transform.Position + center;

    internal override ShapeSignature CurrentSignature() => new(center, new Vector3(radius, height, 0), 0, false, null, 0);

    internal float SafeRadius => Positive(radius) ? radius : 0.01f;

    internal float SafeHeight => Positive(height) ? MathF.Max(height, 2f * SafeRadius) : 2f * SafeRadius;

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        float r = SafeRadius;
        var s = new PrimitiveCollisionShape(this) { Kind = PrimitiveKind.Capsule, Radius = r, HalfLength = MathF.Max(0f, SafeHeight * 0.5f - r) };
        s.SetPose(offset, Quaternion.Identity);
        into.Add(s);
        return true;
    }

    internal override void Describe(ref DebugShape shape)
    {
        shape.Kind = DebugShapeKind.Capsule;
        shape.Position = WorldCenter;
        shape.Rotation = Quaternion.Identity;
        shape.Radius = SafeRadius;
        shape.Height = SafeHeight;
        shape.Size = new Vector3(2f * SafeRadius, SafeHeight, 2f * SafeRadius);
    }

    internal void OnLeftWorld()
    {
        ground = null;
        ownVersion = -1;
    }

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/> (world units), colliding and
    /// sliding, and returns which sides touched something. Touched colliders are
    /// reported to this object's behaviours through OnCapsuleHit once the move is made.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var w = state.World;
        if (w is null || !IsActiveAndEnabled) return CollisionFlags.None;
        w.Sync.EnsureSynced();
        if (!MathUtil.IsFinite(motion)) motion = Vector3.Zero;
        var t = Transform;
        var start = t.Position + center;
        if (!MathUtil.IsFinite(start)) return CollisionFlags.None;
        float r = SafeRadius;
        float h = SafeHeight;
        float skin = float.IsFinite(skinWidth) ? Math.Clamp(skinWidth, 0.001f, r) : 0.08f;
        inflatedRadius = r + skin;
        halfSegment = MathF.Max(0f, h * 0.5f - r);
        halfHeight = halfSegment + inflatedRadius;
        shape = SupportPrimitives.CreateCapsule(inflatedRadius, halfSegment);
        float limit = float.IsFinite(slopeLimit) ? Math.Clamp(slopeLimit, 0f, 90f) : 45f;
        cosSlope = MathF.Cos(limit * MathUtil.Deg2Rad) - 1e-4f;
        float step = float.IsFinite(stepOffset) ? Math.Clamp(stepOffset, 0f, h) : 0f;
        footY = start.Y - h * 0.5f;

        // Ride along with moving ground.
        var carry = Vector3.Zero;
        if (ground is not null && ground.state.World == w && ground.IsActiveAndEnabled && t.Version == ownVersion && ground.Transform.Version != groundVersion)
        {
            var foot = start - new Vector3(0, h * 0.5f, 0);
            carry = ground.Transform.TransformPoint(groundLocalFoot) - foot;
            if (!MathUtil.IsFinite(carry) || carry.LengthSquared() > 4f) carry = Vector3.Zero;
        }

        touches.Clear();
        moveFlags = CollisionFlags.None;
        landed = landedSteep = false;
        landedOn = null;
        var side = new Vector3(motion.X, 0f, motion.Z);
        float lift = grounded && side.LengthSquared() > 1e-10f ? step : 0f;
        Gather(w, start, start + carry + motion, lift + 0.1f);

        var pos = start + carry;
        Depenetrate(ref pos);
        var afterDepen = pos;
        overheadY = pos.Y + halfHeight - 0.01f;
        int touchMark = touches.Count;
        var flagMark = moveFlags;
        float travelled = 0f;
        sideBlocked = false;
        Passes(ref pos, motion, side, lift, ref travelled);
        if (lift > 0f)
        {
            float rise = pos.Y - afterDepen.Y;
            float allowed = MathF.Max(motion.Y, 0f) + step + side.Length() * MathF.Tan(limit * MathUtil.Deg2Rad) + 0.01f;
            bool bad = (landed && landedSteep && rise > 1e-3f) || rise > allowed;
            if (bad || sideBlocked)
            {
                // The step up led onto something too steep or too high, or the raised capsule met
                // something (a low beam) that it would pass under: try the move without the step.
                var liftedPos = pos;
                var liftedFlags = moveFlags;
                var (liftedOn, liftedLanded, liftedSteep) = (landedOn, landed, landedSteep);
                int liftedEnd = touches.Count;
                float liftedTravelled = travelled;
                pos = afterDepen;
                moveFlags = flagMark;
                landed = landedSteep = false;
                landedOn = null;
                travelled = 0f;
                Passes(ref pos, motion, side, 0f, ref travelled);
                var dir = MathUtil.NormalizeSafe(side);
                bool keepLifted = !bad && Vector3.Dot(liftedPos - afterDepen, dir) > Vector3.Dot(pos - afterDepen, dir) + 1e-4f;
                if (keepLifted)
                {
                    touches.RemoveRange(liftedEnd, touches.Count - liftedEnd);
                    pos = liftedPos;
                    moveFlags = liftedFlags;
                    (landedOn, landed, landedSteep) = (liftedOn, liftedLanded, liftedSteep);
                    travelled = liftedTravelled;
                }
                else touches.RemoveRange(touchMark, liftedEnd - touchMark);
            }
        }
        Depenetrate(ref pos);

        // Commit.
        if (!MathUtil.IsFinite(pos)) pos = start;
        bool wasSynced = w.Sync.IsSynced;
        t.Position = pos - center;
        ownVersion = t.Version;
        w.Sync.PlaceCapsule(this);
        // Only this object moved: nothing else needs bringing up to date before the next query.
        if (wasSynced && !w.Sync.HasCollidersBelow(this)) w.Sync.MarkSynced();
        float dt = Host.Clock.DeltaTime;
        lastVelocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        flags = moveFlags;
        grounded = (flags & CollisionFlags.Below) != 0;
        if (landedOn is not null && !landedSteep)
        {
            ground = landedOn;
            groundVersion = ground.Transform.Version;
            groundLocalFoot = ground.Transform.InverseTransformPoint(pos - new Vector3(0, h * 0.5f, 0));
        }
        else if (!grounded) ground = null;

        if (touches.Count > 0)
        {
            var dir = MathUtil.NormalizeSafe(motion);
            for (int i = 0; i < touches.Count; i++)
            {
                var tc = touches[i];
                bool seen = false;
                for (int j = 0; j < i && !seen; j++) seen = ReferenceEquals(touches[j].Collider, tc.Collider);
                if (seen) continue;
                w.Triggers.DeliverCapsuleHit(SceneObject, new CapsuleHit(tc.Collider, tc.Point, tc.Normal, dir, tc.Travelled));
            }
            touches.Clear();
        }
        return flags;
    }

    private void Passes(ref Vector3 pos, Vector3 motion, Vector3 side, float lift, ref float travelled)
    {
        float up = MathF.Max(motion.Y, 0f);
        float before = pos.Y;
        if (up + lift > 0f) Slide(ref pos, new Vector3(0, up + lift, 0), Pass.Up, ref travelled);
        float liftDone = MathF.Max(0f, pos.Y - before - up);
        if (side.LengthSquared() > 0f) Slide(ref pos, side, Pass.Side, ref travelled);
        float down = MathF.Min(motion.Y, 0f) - liftDone;
        if (down < 0f) Slide(ref pos, new Vector3(0, down, 0), Pass.Down, ref travelled);
        else if (grounded && motion.Y <= 0f && side.LengthSquared() > 0f) Slide(ref pos, new Vector3(0, -1e-6f, 0), Pass.Down, ref travelled);
    }

    /// <summary>Collects the solid shapes near the whole move once.</summary>
    private void Gather(PhysicsWorld w, Vector3 from, Vector3 to, float margin)
    {
        nearby.Clear();
        gathered.Clear();
        var ext = new Vector3(inflatedRadius + margin, halfHeight + margin, inflatedRadius + margin);
        w.Queries.GatherBox(Vector3.Min(from, to) - ext, Vector3.Max(from, to) + ext, gathered);
        for (int i = 0; i < gathered.Count; i++)
        {
            if (gathered[i] is not RigidBodyShape s || s.RigidBody is null) continue;
            var c = ShapeOwner.Of(s);
            if (c is null || c.isTrigger || ReferenceEquals(c, this) || c.state.World != w) continue;
            if (ReferenceEquals(c.SceneObject, SceneObject) || c.Transform.IsChildOf(Transform)) continue;
            nearby.Add(s);
        }
        gathered.Clear();
    }

    private bool Sweep(Vector3 pos, Vector3 delta, out SweepHit hit)
    {
        hit = default;
        float best = 1f;
        bool found = false;
        var lo = Vector3.Min(pos, pos + delta) - new Vector3(inflatedRadius, halfHeight, inflatedRadius);
        var hi = Vector3.Max(pos, pos + delta) + new Vector3(inflatedRadius, halfHeight, inflatedRadius);
        var jp = JX.J(pos);
        var jd = JX.J(delta);
        var ident = JQuaternion.Identity;
        for (int i = 0; i < nearby.Count; i++)
        {
            var s = nearby[i];
            var box = s.WorldBoundingBox;
            if (box.Max.X < lo.X || box.Min.X > hi.X || box.Max.Y < lo.Y || box.Min.Y > hi.Y || box.Max.Z < lo.Z || box.Min.Z > hi.Z) continue;
            var b = s.RigidBody!;
            if (!NarrowPhase.Sweep(shape, s, ident, b.Orientation, jp, b.Position, jd, JVector.Zero, out _, out var pb, out var n, out float lambda)) continue;
            if (!(lambda <= best)) continue;
            Vector3 normal, point;
            if (lambda <= 0f)
            {
                // Already touching: only a move into the surface is stopped.
                if (!NarrowPhase.Collision(shape, s, ident, b.Orientation, jp, b.Position, out _, out var pb2, out var n2, out _)) continue;
                normal = MathUtil.NormalizeSafe(-JX.V(n2));
                if (Vector3.Dot(delta, normal) >= 0f) continue;
                point = JX.V(pb2);
                lambda = 0f;
            }
            else
            {
                normal = MathUtil.NormalizeSafe(-JX.V(n));
                point = JX.V(pb);
                if (normal == Vector3.Zero || Vector3.Dot(delta, normal) >= 0f) continue;
            }
            best = lambda;
            found = true;
            hit.Fraction = lambda;
            hit.Normal = normal;
            hit.Point = point;
            hit.Collider = ShapeOwner.Of(s)!;
        }
        return found;
    }

    private void Slide(ref Vector3 pos, Vector3 move, Pass pass, ref float travelled)
    {
        var wish = move;
        int planes = 0;
        var firstPlane = Vector3.Zero;
        for (int iter = 0; iter < MaxSlides; iter++)
        {
            float len = move.Length();
            if (len < (pass == Pass.Down ? 1e-7f : 1e-6f)) return;
            var dir = move / len;
            // Going down, look a little further so that ground just below counts as touched.
            float reach = pass == Pass.Down ? len + 2f * ContactEpsilon : len;
            if (!Sweep(pos, dir * reach, out var hit))
            {
                pos += move;
                travelled += len;
                return;
            }
            float travel = Math.Clamp(hit.Fraction * reach - ContactEpsilon, 0f, len);
            pos += dir * travel;
            travelled += travel;
            var n = hit.Normal;
            bool walkable = n.Y >= cosSlope;
            if (pass == Pass.Down && n.Y > 0.01f)
            {
                // Resting on the edge of a step: the surface there is walkable even if the contact is on the rim;
                // but a rim higher than a step above the feet is something the capsule should not stand on.
                if (!walkable && SurfaceBelow(hit.Point, pos) >= cosSlope) walkable = true;
                if (hit.Point.Y > footY + stepOffset + 1e-3f) walkable = false;
            }
            if (pass == Pass.Side && hit.Point.Y > overheadY) sideBlocked = true; // met from above: without the step it may pass under
            Record(hit, pass, walkable, travelled);
            if (pass == Pass.Up) return; // a ceiling stops the rise
            if (pass == Pass.Down)
            {
                if (n.Y > 0.01f)
                {
                    landed = true;
                    landedOn = hit.Collider;
                    landedSteep = !walkable;
                }
                if (walkable) return; // standing: no sliding down a walkable slope
            }
            var rest = move - dir * travel;
            if (pass == Pass.Side && (!walkable || hit.Point.Y > footY + stepOffset + 1e-3f))
            {
                // Walls and slopes too steep to walk are walls: slide sideways only.
                n.Y = 0f;
                n = MathUtil.NormalizeSafe(n);
                if (n == Vector3.Zero) return;
            }
            rest -= n * Vector3.Dot(rest, n);
            if (planes >= 1)
            {
                if (Vector3.Dot(rest, firstPlane) < -1e-6f)
                {
                    // In a corner: follow the crease of both surfaces, or stop.
                    var crease = MathUtil.NormalizeSafe(Vector3.Cross(firstPlane, n));
                    rest = crease * Vector3.Dot(rest, crease);
                }
                if (planes >= 2 && Vector3.Dot(rest, firstPlane) < -1e-6f) return;
            }
            else firstPlane = n;
            planes++;
            // Never turn back against the requested direction: that is what makes corners jitter.
            if (Vector3.Dot(rest, wish) <= 1e-9f) return;
            move = rest;
        }
    }

    /// <summary>The up component of the normal of the surface just under a contact point, found by a short ray.</summary>
    private float SurfaceBelow(Vector3 contact, Vector3 capsuleCentre)
    {
        var toAxis = new Vector3(capsuleCentre.X - contact.X, 0f, capsuleCentre.Z - contact.Z);
        var origin = contact - MathUtil.NormalizeSafe(toAxis) * 0.01f + new Vector3(0, 0.05f, 0);
        var o = JX.J(origin);
        var d = new JVector(0, -1, 0);
        float best = 0.1f;
        float up = -1f;
        for (int i = 0; i < nearby.Count; i++)
        {
            var s = nearby[i];
            var box = s.WorldBoundingBox;
            if (origin.X < box.Min.X || origin.X > box.Max.X || origin.Z < box.Min.Z || origin.Z > box.Max.Z) continue;
            if (s.RayCast(o, d, out var n, out float lambda) && lambda > 0f && lambda < best)
            {
                best = lambda;
                up = MathUtil.NormalizeSafe(JX.V(n)).Y;
            }
        }
        return up;
    }

    private void Record(in SweepHit hit, Pass pass, bool walkable, float travelled)
    {
        var f = pass switch
        {
            Pass.Up => hit.Normal.Y < -0.01f ? CollisionFlags.Above : CollisionFlags.Sides,
            Pass.Down => hit.Normal.Y > 0.01f ? CollisionFlags.Below : CollisionFlags.Sides,
            _ => walkable ? CollisionFlags.Below : hit.Normal.Y < -0.01f && MathF.Abs(hit.Normal.Y) > 0.7f ? CollisionFlags.Above : CollisionFlags.Sides,
        };
        moveFlags |= f;
        touches.Add(new Touch { Collider = hit.Collider, Point = hit.Point, Normal = hit.Normal, Travelled = travelled });
    }

    /// <summary>Pushes the capsule out of anything it overlaps (a platform that rose, a door that swung into it).</summary>
    private void Depenetrate(ref Vector3 pos)
    {
        var ident = JQuaternion.Identity;
        for (int iter = 0; iter < 4; iter++)
        {
            bool moved = false;
            var lo = pos - new Vector3(inflatedRadius, halfHeight, inflatedRadius);
            var hi = pos + new Vector3(inflatedRadius, halfHeight, inflatedRadius);
            for (int i = 0; i < nearby.Count; i++)
            {
                var s = nearby[i];
                var box = s.WorldBoundingBox;
                if (box.Max.X < lo.X || box.Min.X > hi.X || box.Max.Y < lo.Y || box.Min.Y > hi.Y || box.Max.Z < lo.Z || box.Min.Z > hi.Z) continue;
                var b = s.RigidBody!;
                if (!NarrowPhase.MprEpa(shape, s, ident, b.Orientation, JX.J(pos), b.Position, out _, out var pb, out var n, out float pen, 0.05f)) continue;
                if (!(pen > 1e-4f) || !float.IsFinite(pen)) continue;
                var outN = MathUtil.NormalizeSafe(-JX.V(n));
                if (outN == Vector3.Zero) continue;
                pos += outN * (pen + ContactEpsilon);
                moved = true;
                var f = outN.Y > 0.5f ? CollisionFlags.Below : outN.Y < -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
                moveFlags |= f;
                if (f == CollisionFlags.Below)
                {
                    landed = true;
                    landedOn = ShapeOwner.Of(s);
                    landedSteep = outN.Y < cosSlope;
                }
                touches.Add(new Touch { Collider = ShapeOwner.Of(s)!, Point = JX.V(pb), Normal = outN, Travelled = 0f });
            }
            if (!moved) return;
        }
    }

    public override void Validate(SceneValidationContext ctx)
    {
        if (!Positive(height)) ctx.Error(nameof(height), $"must be a positive number, found {Fmt.Of(height)}");
        if (!Positive(radius)) ctx.Error(nameof(radius), $"must be a positive number, found {Fmt.Of(radius)}");
        if (!float.IsFinite(stepOffset) || stepOffset < 0f) ctx.Error(nameof(stepOffset), $"must be zero or a positive number, found {Fmt.Of(stepOffset)}");
        if (!float.IsFinite(slopeLimit) || slopeLimit < 0f || slopeLimit > 90f) ctx.Error(nameof(slopeLimit), $"must be an angle from 0 to 90 degrees, found {Fmt.Of(slopeLimit)}");
        if (!float.IsFinite(skinWidth) || skinWidth <= 0f) ctx.Error(nameof(skinWidth), $"must be a positive number, found {Fmt.Of(skinWidth)}");
        if (!MathUtil.IsFinite(center)) ctx.Error(nameof(center), "must be a finite point");
    }
}
