using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Base of the collision shapes. A disabled collider (or one on a hidden
/// object) takes no part in queries, contacts or triggers. A trigger collider
/// reports overlaps instead of blocking.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Overlaps are reported as trigger events; the collider does not block.</summary>
    public bool isTrigger;

    /// <summary>The object's layer.</summary>
    public int Layer => SceneObject.Layer;
}

/// <summary>What the character capsule touched during a move.</summary>
public readonly struct CapsuleHit(Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
{
    public Collider Collider { get; } = collider;
    public SceneObject SceneObject => Collider.SceneObject;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
    public Vector3 MoveDirection { get; } = moveDirection;
    public float MoveLength { get; } = moveLength;
}
