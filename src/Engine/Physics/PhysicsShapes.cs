/*
 * Gives Jitter the geometry of the engine's colliders: support points, bounds, mass and ray hits
 * for boxes, spheres and capsules, plus mesh triangles that remember their collider. A primitive
 * is computed in its own frame, centred on the origin; incoming directions and rays are turned
 * into that frame, and results are turned back into the body's frame. SetPose fixes that frame and
 * has to run before the shape is used. ShapeOwner leads from a shape found in the tree back to its
 * collider, which the queries rely on for filtering and for their results.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lockhouse.Engine;

/// <summary>Conversions between the engine's vectors and Jitter2's (same layout, same conventions).</summary>
internal static class JX
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// The switches below treat whatever is not Box or Sphere as a capsule, so a new kind needs its own
/// case in the support, bounds, mass and ray code.
/// </summary>
internal enum PrimitiveKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A box, sphere or Y-axis capsule placed in the frame of a Jitter body (an
/// offset and a rotation), owned by one collider. Ray casts are exact; a ray
/// that starts inside the shape does not hit it.
/// </summary>
internal sealed class PrimitiveCollisionShape : RigidBodyShape
{
    public readonly Collider Owner;
    /// <summary>
    /// Decides which of the size fields are read. The sizes already include the object's scale.
    /// </summary>
    public PrimitiveKind Kind;
    public JVector HalfExtents;   // box
    public float Radius;          // sphere, capsule
    public float HalfLength;      // capsule: half the straight segment
    public JVector Offset;        // shape centre in the body frame
    public JMatrix Rotation = JMatrix.Identity; // shape frame -> body frame
    /// <summary>
    /// False lets the conversions skip the matrix. It must agree with Rotation, so change both
    /// through SetPose.
    /// </summary>
    public bool Rotated;

    public PrimitiveCollisionShape(Collider owner) => Owner = owner;

    public void SetPose(Vector3 offset, Quaternion rotation)
    {
        Offset = JX.J(offset);
        var q = Quaternion.Normalize(rotation);
        // W is the cosine of half the angle, and its sign is ignored because q and -q are the same
        // rotation. Turns below about 0.16 degrees count as none.
        Rotated = MathF.Abs(q.W) < 0.999999f;
        Rotation = Rotated ? JMatrix.CreateFromQuaternion(JX.J(q)) : JMatrix.Identity;
    }

    /// <summary>
    /// The transpose of a rotation matrix is its inverse. Offset is not handled here, so points
    /// need it subtracted first.
    /// </summary>
    private JVector ToShape(in JVector bodyDir) => Rotated ? JVector.TransposedTransform(bodyDir, Rotation) : bodyDir;
    private JVector ToBody(in JVector shapeDir) => Rotated ? JVector.Transform(shapeDir, Rotation) : shapeDir;

    /// <summary>
    /// Returns the shape's farthest point along a direction of any length. An unrotated box with
    /// half extents (1, 2, 3) and no offset answers direction (1, -1, 0) with (1, -2, 3).
    /// </summary>
    public override void SupportMap(in JVector direction, out JVector result)
    {
        var d = ToShape(direction);
        JVector s;
        switch (Kind)
        {
            case PrimitiveKind.Box:
                s = new JVector(d.X >= 0 ? HalfExtents.X : -HalfExtents.X, d.Y >= 0 ? HalfExtents.Y : -HalfExtents.Y, d.Z >= 0 ? HalfExtents.Z : -HalfExtents.Z);
                break;
            case PrimitiveKind.Sphere:
            {
                float len = d.Length();
                // A direction of almost no length would divide by zero; any surface point will do
                // then, so +X is taken.
                s = len > 1e-12f ? d * (Radius / len) : new JVector(Radius, 0, 0);
                break;
            }
            default:
            {
                float len = d.Length();
                s = len > 1e-12f ? d * (Radius / len) : new JVector(Radius, 0, 0);
                // A capsule is a sphere swept along a segment, so the sphere's answer moves to the
                // end the direction favours. Radius 0.5 and half length 1 give (0, 1.5, 0) for
                // straight up.
                s.Y += d.Y >= 0 ? HalfLength : -HalfLength;
                break;
            }
        }
        result = ToBody(s) + Offset;
    }

    public override void GetCenter(out JVector point) => point = Offset;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JMatrix bodyRot = JMatrix.CreateFromQuaternion(orientation);
        // The shape's rotation applies first, then the body's; swapping the factors would give
        // wrong bounds for turned shapes.
        JMatrix w = Rotated ? bodyRot * Rotation : bodyRot;
        JVector centre = position + JVector.Transform(Offset, bodyRot);
        JVector ext;
        switch (Kind)
        {
            case PrimitiveKind.Box:
                // Each world axis adds up the absolute reach of the three box edges. A box with
                // half extents of 1, turned 45 degrees about Y, reaches about 1.41 along X and Z
                // and 1 along Y.
                ext = new JVector(
                    MathF.Abs(w.M11) * HalfExtents.X + MathF.Abs(w.M12) * HalfExtents.Y + MathF.Abs(w.M13) * HalfExtents.Z,
                    MathF.Abs(w.M21) * HalfExtents.X + MathF.Abs(w.M22) * HalfExtents.Y + MathF.Abs(w.M23) * HalfExtents.Z,
                    MathF.Abs(w.M31) * HalfExtents.X + MathF.Abs(w.M32) * HalfExtents.Y + MathF.Abs(w.M33) * HalfExtents.Z);
                break;
            case PrimitiveKind.Sphere:
                ext = new JVector(Radius, Radius, Radius);
                break;
            default:
                // The second matrix column is the capsule's axis in world space. Laid along X with
                // half length 1 and radius 0.5, it reaches (1.5, 0.5, 0.5).
                ext = new JVector(
                    MathF.Abs(w.M12) * HalfLength + Radius,
                    MathF.Abs(w.M22) * HalfLength + Radius,
                    MathF.Abs(w.M32) * HalfLength + Radius);
                break;
        }
        box = new JBoundingBox(centre - ext, centre + ext);
    }

    /// <summary>Volume and inertia at unit density, about the body origin.</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        float ixx, iyy, izz;
        switch (Kind)
        {
            case PrimitiveKind.Box:
            {
                float x = HalfExtents.X, y = HalfExtents.Y, z = HalfExtents.Z;
                mass = 8f * x * y * z;
                // The usual m/12 times the squared full edges becomes m/3 with half extents.
                ixx = mass / 3f * (y * y + z * z);
                iyy = mass / 3f * (x * x + z * z);
                izz = mass / 3f * (x * x + y * y);
                break;
            }
            case PrimitiveKind.Sphere:
                mass = 4f / 3f * MathF.PI * Radius * Radius * Radius;
                ixx = iyy = izz = 0.4f * mass * Radius * Radius;
                break;
            default:
            {
                float r = Radius, h = 2f * HalfLength;
                float mc = MathF.PI * r * r * h;
                float mh = 2f / 3f * MathF.PI * r * r * r; // one hemisphere
                mass = mc + 2f * mh;
                iyy = mc * r * r / 2f + 2f * mh * 0.4f * r * r;
                // Adds a cylinder of length h and two hemispheres. The term 3hr/8 comes from a
                // hemisphere's centre of mass lying 3r/8 beyond its flat face. With h = 0 the sum
                // is a sphere's inertia.
                ixx = izz = mc * (h * h / 12f + r * r / 4f) + 2f * mh * (0.4f * r * r + h * h / 4f + 3f * h * r / 8f);
                break;
            }
        }
        var local = new JSymmetricMatrix(ixx, 0, 0, iyy, 0, izz);
        if (Rotated) local = JSymmetricMatrix.Transform(local, Rotation);
        // Parallel axis shift to the body origin.
        var o = Offset;
        float oo = JVector.Dot(o, o);
        var shift = JSymmetricMatrix.CreateScale(oo, oo, oo) - JSymmetricMatrix.Outer(o);
        // Adds mass times (|o|² on the diagonal minus the outer product of o). Mass 3 at offset
        // (0, 2, 0) adds 12 about X and Z and nothing about Y.
        inertia = local + shift * mass;
        com = Offset;
    }

    /// <summary>
    /// Casts a ray given in the body's frame. Lambda counts multiples of the direction vector, and
    /// as rotation keeps lengths it needs no conversion; only the normal is turned back.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = ToShape(origin - Offset);
        var d = ToShape(direction);
        bool hit = Kind switch
        {
            PrimitiveKind.Box => RayBox(o, d, HalfExtents, out normal, out lambda),
            PrimitiveKind.Sphere => RaySphere(o, d, JVector.Zero, Radius, out normal, out lambda),
            _ => RayCapsule(o, d, HalfLength, Radius, out normal, out lambda),
        };
        if (hit) normal = ToBody(normal);
        return hit;
    }

    private static bool RayBox(in JVector o, in JVector d, in JVector h, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        // An origin inside the box or on its surface is no hit.
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        // Cuts the ray by the three pairs of faces in turn: tmin is the latest entry, tmax the
        // earliest exit, and the box is missed once entry comes after exit.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this pair of faces can hit only if it already runs between
                // them.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            // A swap means the ray travels toward the negative side and enters through the
            // positive face. From X = 5 with direction -1 and half extent 1, the values 6 and 4
            // are swapped: entry 4, normal +X.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // The origin is outside, so a negative entry means the box lies behind the ray.
        if (axis < 0 || tmin < 0f) return false;
        lambda = tmin;
        normal = axis == 0 ? new JVector(sign, 0, 0) : axis == 1 ? new JVector(0, sign, 0) : new JVector(0, 0, sign);
        return true;
    }

    /// <summary>
    /// Solves the quadratic for the nearer crossing. From (0, 0, -5) with direction (0, 0, 2) and
    /// radius 1 around the origin, a = 4, b = -10 and cc = 24 give lambda 2 and normal (0, 0, -1);
    /// the distance is 4, as the direction has length 2.
    /// </summary>
    private static bool RaySphere(in JVector o, in JVector d, in JVector c, float r, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var oc = o - c;
        float a = JVector.Dot(d, d);
        float b = JVector.Dot(oc, d);
        float cc = JVector.Dot(oc, oc) - r * r;
        if (cc <= 0f || a < 1e-20f) return false;
        float disc = b * b - a * cc;
        if (disc < 0f) return false;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f) return false;
        lambda = t;
        normal = (oc + d * t) * (1f / r);
        return true;
    }

    private static bool RayCapsule(in JVector o, in JVector d, float halfLen, float r, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        // The nearest point of the segment decides whether the origin is within the capsule.
        // Math.Clamp throws on a negative half length; CapsuleCollider.Dimensions keeps it at zero
        // or more.
        float cy = Math.Clamp(o.Y, -halfLen, halfLen);
        float dx = o.X, dy = o.Y - cy, dz = o.Z;
        if (dx * dx + dy * dy + dz * dz <= r * r) return false;
        float best = float.PositiveInfinity;
        JVector bestN = JVector.Zero;
        float a = d.X * d.X + d.Z * d.Z;
        // A ray along the axis cannot enter through the side wall, and a would be a zero divisor,
        // so only the ends are tested then.
        if (a > 1e-20f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + t * d.Y;
                // The quadratic describes an endless cylinder, so only crossings between the two
                // ends count.
                if (t >= 0f && y >= -halfLen && y <= halfLen)
                {
                    best = t;
                    bestN = new JVector((o.X + t * d.X) / r, 0, (o.Z + t * d.Z) / r);
                }
            }
        }
        for (int s = -1; s <= 1; s += 2)
        {
            var c = new JVector(0, s * halfLen, 0);
            if (RaySphereOutside(o, d, c, r, out var n, out var t) && t < best)
            {
                float y = o.Y + t * d.Y;
                // Only the outer half of each end sphere is surface; the inner half lies within
                // the cylinder. The small tolerance avoids a gap at the seam.
                if (s * (y - c.Y) >= -1e-6f) { best = t; bestN = n; }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        normal = bestN;
        return true;
    }

    /// <summary>
    /// Needs no inside test of its own: RayCapsule has already refused origins within the capsule,
    /// and both end spheres lie within it.
    /// </summary>
    private static bool RaySphereOutside(in JVector o, in JVector d, in JVector c, float r, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var oc = o - c;
        float a = JVector.Dot(d, d);
        float b = JVector.Dot(oc, d);
        float cc = JVector.Dot(oc, oc) - r * r;
        if (a < 1e-20f) return false;
        float disc = b * b - a * cc;
        if (disc < 0f) return false;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f) return false;
        lambda = t;
        normal = (oc + d * t) * (1f / r);
        return true;
    }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index)
{
    /// <summary>
    /// The triangles built from one mesh collider all name that collider, so a hit on any of them
    /// leads to it.
    /// </summary>
    public readonly Collider Owner = owner;
}

internal static class ShapeOwner
{
    /// <summary>
    /// Other proxies give null, which the query filter refuses; a new shape class must be added
    /// here before queries can find it.
    /// </summary>
    public static Collider? Of(object? proxy) => proxy switch
    {
        PrimitiveCollisionShape p => p.Owner,
        MeshTriangleShape m => m.Owner,
        _ => null,
    };
}
