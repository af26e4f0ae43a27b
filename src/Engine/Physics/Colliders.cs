using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lockhouse.Engine;

/// <summary>A box around <see cref="center"/> (object space) with edge lengths <see cref="size"/>, scaled with the object.</summary>
public class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override Vector3 LocalCenter => center;

    internal override ShapeSignature CurrentSignature() => new(center, size, 0, isTrigger, null, 0);

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var h = size * 0.5f * Vector3.Abs(scale);
        if (!Positive(h) || !MathUtil.IsFinite(center)) return false;
        var s = new PrimitiveCollisionShape(this) { Kind = PrimitiveKind.Box, HalfExtents = JX.J(h) };
        s.SetPose(offset, rotation);
        into.Add(s);
        return true;
    }

    internal override void Describe(ref DebugShape shape)
    {
        shape.Kind = DebugShapeKind.Box;
        shape.Position = Transform.TransformPoint(center);
        shape.Rotation = Transform.Rotation;
        shape.Size = size * Vector3.Abs(Transform.LossyScale);
    }

    public override void Validate(SceneValidationContext ctx)
    {
        if (!Positive(size)) ctx.Error(nameof(size), $"every edge must be a positive number, found {Fmt.Of(size)}");
        if (!MathUtil.IsFinite(center)) ctx.Error(nameof(center), "must be a finite point");
    }
}

/// <summary>A sphere around <see cref="center"/>; its radius grows with the largest axis of the object's scale.</summary>
public class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override Vector3 LocalCenter => center;

    internal override ShapeSignature CurrentSignature() => new(center, new Vector3(radius, 0, 0), 0, isTrigger, null, 0);

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        float r = radius * MaxAbs(scale);
        if (!Positive(r) || !MathUtil.IsFinite(center)) return false;
        var s = new PrimitiveCollisionShape(this) { Kind = PrimitiveKind.Sphere, Radius = r };
        s.SetPose(offset, rotation);
        into.Add(s);
        return true;
    }

    internal override void Describe(ref DebugShape shape)
    {
        shape.Kind = DebugShapeKind.Sphere;
        shape.Position = Transform.TransformPoint(center);
        shape.Rotation = Transform.Rotation;
        shape.Radius = radius * MaxAbs(Transform.LossyScale);
        shape.Size = new Vector3(shape.Radius * 2f);
    }

    public override void Validate(SceneValidationContext ctx)
    {
        if (!Positive(radius)) ctx.Error(nameof(radius), $"must be a positive number, found {Fmt.Of(radius)}");
        if (!MathUtil.IsFinite(center)) ctx.Error(nameof(center), "must be a finite point");
    }
}

/// <summary>
/// A capsule around <see cref="center"/> whose axis is the object's x (0), y (1)
/// or z (2) axis; <see cref="height"/> is the full length, ends included.
/// </summary>
public class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override Vector3 LocalCenter => center;

    internal override ShapeSignature CurrentSignature() => new(center, new Vector3(radius, height, 0), direction, isTrigger, null, 0);

    /// <summary>Turns the shape's Y axis onto the chosen object axis.</summary>
    internal static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal static (float Radius, float HalfLength) Dimensions(float radius, float height, int direction, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float axis = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float across = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = radius * across;
        return (r, MathF.Max(0f, height * axis * 0.5f - r));
    }

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (direction is < 0 or > 2 || !Positive(height) || !MathUtil.IsFinite(center)) return false;
        var (r, half) = Dimensions(radius, height, direction, scale);
        if (!Positive(r)) return false;
        var s = new PrimitiveCollisionShape(this) { Kind = PrimitiveKind.Capsule, Radius = r, HalfLength = half };
        s.SetPose(offset, rotation * AxisRotation(direction));
        into.Add(s);
        return true;
    }

    internal override void Describe(ref DebugShape shape)
    {
        var (r, half) = Dimensions(radius, height, direction, Transform.LossyScale);
        shape.Kind = DebugShapeKind.Capsule;
        shape.Position = Transform.TransformPoint(center);
        shape.Rotation = Transform.Rotation * AxisRotation(direction);
        shape.Radius = r;
        shape.Height = 2f * (half + r);
        shape.Size = new Vector3(2f * r, shape.Height, 2f * r);
    }

    public override void Validate(SceneValidationContext ctx)
    {
        if (!Positive(radius)) ctx.Error(nameof(radius), $"must be a positive number, found {Fmt.Of(radius)}");
        if (!Positive(height)) ctx.Error(nameof(height), $"must be a positive number, found {Fmt.Of(height)}");
        if (direction is < 0 or > 2) ctx.Error(nameof(direction), $"must be 0 (x), 1 (y) or 2 (z), found {direction}");
        if (!MathUtil.IsFinite(center)) ctx.Error(nameof(center), "must be a finite point");
    }
}

/// <summary>
/// A triangle mesh for level geometry: static, or carried by a kinematic body.
/// Without a <see cref="mesh"/> it uses the mesh of an <see cref="IMeshSource"/>
/// (a mesh renderer) on the same object. Its triangles have no inside: a mesh
/// trigger reports only what touches its surface.
/// </summary>
public class MeshCollider : Collider
{
    public Mesh? mesh;

    /// <summary>The mesh in use: the field, or the mesh source's on this object.</summary>
    public Mesh? SharedMesh
    {
        get
        {
            if (mesh is not null) return mesh;
            var comps = SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IMeshSource src && !comps[i].IsDestroyed && src.SourceMesh is { } m) return m;
            return null;
        }
    }

    internal override ShapeSignature CurrentSignature()
    {
        var m = SharedMesh;
        return new(Vector3.Zero, Vector3.Zero, 0, isTrigger, m, m?.Version ?? 0);
    }

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var m = SharedMesh;
        if (m is null || m.Triangles.Length < 3 || m.Vertices.Length < 3) return false;
        var verts = new JVector[m.Vertices.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var v = m.Vertices[i];
            if (!MathUtil.IsFinite(v)) return false;
            verts[i] = JX.J(offset + Vector3.Transform(v * scale, rotation));
        }
        var tris = m.Triangles;
        int count = tris.Length - tris.Length % 3;
        for (int i = 0; i < count; i++)
            if ((uint)tris[i] >= (uint)verts.Length) return false;
        TriangleMesh tm;
        try { tm = new TriangleMesh(verts, tris.AsSpan(0, count), true); }
        catch (ArgumentException) { return false; }
        int n = tm.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new MeshTriangleShape(tm, i, this));
        return n > 0;
    }

    internal override void Describe(ref DebugShape shape)
    {
        shape.Kind = DebugShapeKind.Mesh;
        shape.Position = Transform.Position;
        shape.Rotation = Transform.Rotation;
        shape.Size = Transform.LossyScale;
        shape.Mesh = SharedMesh;
        shape.MeshMatrix = Transform.LocalToWorld;
    }

    public override void Validate(SceneValidationContext ctx)
    {
        if (mesh is not null) return;
        foreach (var c in SceneObject.Components)
            if (c is IMeshSource) return;
        ctx.Error(nameof(mesh), "no mesh is set and the object has no mesh source (a mesh renderer) to take one from");
    }
}

/// <summary>What a debug shape draws.</summary>
public enum DebugShapeKind { Box, Sphere, Capsule, Mesh }

/// <summary>One collider shape or trigger volume for a wireframe overlay, in world space.</summary>
public struct DebugShape
{
    public DebugShapeKind Kind;
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>Box: edge lengths. Sphere and capsule: the size of their bounding box in the shape's frame (the capsule's axis is the frame's Y).</summary>
    public Vector3 Size;
    public float Radius;

    /// <summary>Capsule: full length, ends included.</summary>
    public float Height;
    public bool IsTrigger;

    /// <summary>The character capsule, drawn like a capsule collider.</summary>
    public bool IsCharacter;
    public Collider Collider;
    public Mesh? Mesh;
    public Matrix4x4 MeshMatrix;
}
