using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lockhouse.Engine;

/// <summary>
/// What the physics world keeps about one collider: where its shapes live in the
/// simulation and what they were built from. Only the world's parts
/// (<see cref="PhysicsWorld"/>, its sync, queries and triggers) write it; the
/// collider holds it as <see cref="Collider.state"/> for its whole life, so a
/// collider switched off and on keeps what it parked and what it reported.
/// </summary>
internal sealed class ColliderState
{
    /// <summary>The world the collider takes part in now, or null.</summary>
    public PhysicsWorld? World;

    /// <summary>Registration number: the order of trigger events.</summary>
    public int Id;

    /// <summary>The body whose Jitter body carries the shapes; null when static.</summary>
    public Rigidbody? Carrier;

    /// <summary>The Jitter body of a static collider (or the character capsule).</summary>
    public Jitter2.Dynamics.RigidBody? OwnBody;

    public readonly List<RigidBodyShape> Shapes = new();

    /// <summary>Waits for the world to (re)build its shapes.</summary>
    public bool Pending;

    public bool InvalidReported;
    public long SyncedVersion = -1;
    public Vector3 BuiltScale;
    public ShapeSignature Signature;

    /// <summary>Pose relative to the carrier's object (compound members).</summary>
    public Vector3 RelPosition;
    public Quaternion RelRotation = Quaternion.Identity;

    // A static collider that was switched off keeps its Jitter body and shapes out of the world's
    // tree, so that switching it on again (waypoints, prompts' zones) makes nothing new.
    public PhysicsWorld? ParkedIn;
    public Jitter2.Dynamics.RigidBody? ParkedBody;
    public readonly List<RigidBodyShape> ParkedShapes = new();
    public ShapeSignature ParkedSignature;

    // The character capsule's cached answer to whether colliders lie below its object.
    public int MembershipStamp = -1;
    public bool CollidersBelow;
}
