using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lockhouse.Engine;

/// <summary>
/// Base of the collision shapes. A disabled collider (or one on a hidden
/// object) takes no part in queries, contacts or triggers. A trigger collider
/// reports overlaps instead of blocking. A collider belongs to the nearest
/// <see cref="Rigidbody"/> on its object or an ancestor (a compound body);
/// without one it is static and follows its transform when that moves.
/// </summary>
public abstract class Collider : Behaviour, ISceneValidation
{
    /// <summary>Overlaps are reported as trigger events; the collider does not block.</summary>
    public bool isTrigger;

    /// <summary>The object's layer.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body on this object or its nearest ancestor, or null.</summary>
    public Rigidbody? AttachedBody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>What the physics world keeps about this collider (it alone writes it).</summary>
    internal readonly ColliderState state = new();

    protected internal override void OnEnable() => Scene.Physics.Register(this);

    protected internal override void OnDisable() => state.World?.Unregister(this);

    protected internal override void OnComponentDestroyed()
    {
        base.OnComponentDestroyed();
        state.ParkedIn?.Sync.DropParked(this);
    }

    /// <summary>What the shape is made of now; a change rebuilds the shape.</summary>
    internal abstract ShapeSignature CurrentSignature();

    /// <summary>
    /// Builds the Jitter shapes in a frame whose origin is the collider's world
    /// centre pose given by <paramref name="offset"/> and <paramref name="rotation"/>
    /// (in the frame of the Jitter body), scaled by <paramref name="scale"/>.
    /// Returns false when the data cannot make a shape.
    /// </summary>
    internal abstract bool BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale);

    /// <summary>The collider's own centre offset, in its object's local space.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>Fills a debug description of the collider in world space.</summary>
    internal abstract void Describe(ref DebugShape shape);

    public abstract void Validate(SceneValidationContext ctx);

    internal static bool Positive(float f) => float.IsFinite(f) && f > 0f;

    internal static bool Positive(Vector3 v) => Positive(v.X) && Positive(v.Y) && Positive(v.Z);
}

/// <summary>The data a collider's shape is built from, compared to notice changes.</summary>
internal readonly record struct ShapeSignature(Vector3 A, Vector3 B, int C, bool Trigger, object? Ref, int RefVersion);

/// <summary>What the character capsule touched during a move.</summary>
public readonly struct CapsuleHit(Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
{
    public Collider Collider { get; } = collider;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The rigid body of the touched collider, or null.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedBody;

    /// <summary>The contact point on the touched collider.</summary>
    public Vector3 Point { get; } = point;

    /// <summary>The surface normal at the contact, pointing toward the capsule.</summary>
    public Vector3 Normal { get; } = normal;

    /// <summary>Direction of the requested move (unit length, or zero).</summary>
    public Vector3 MoveDirection { get; } = moveDirection;

    /// <summary>How far the capsule had travelled in this move when it touched the collider.</summary>
    public float MoveLength { get; } = moveLength;
}
