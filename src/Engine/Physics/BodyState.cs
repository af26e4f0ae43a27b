using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// What the physics world keeps about one rigid body: its Jitter body, the
/// colliders it carries, what was last applied to it and the pose and
/// velocities it last saw. Only the world's parts write it; the body holds it
/// as <see cref="Rigidbody.state"/>. What the body's own methods ask for
/// (forces, a move target) stays on <see cref="Rigidbody"/> until the next step
/// takes it up.
/// </summary>
internal sealed class BodyState
{
    /// <summary>The world the body takes part in now, or null.</summary>
    public PhysicsWorld? World;

    public Jitter2.Dynamics.RigidBody? Jitter;

    /// <summary>The colliders whose shapes the Jitter body carries (its compound).</summary>
    public readonly List<Collider> Colliders = new();

    public bool ShapesDirty = true;
    public bool AppliedKinematic;
    public float AppliedMass = -1f;

    /// <summary>Centre of mass in the object's rotated frame (world units).</summary>
    public Vector3 Com;

    public long SyncedVersion = -1;

    /// <summary>Kinematic pose at the end of the last step.</summary>
    public Vector3 KinFromPos;
    public Quaternion KinFromRot = Quaternion.Identity;

    /// <summary>What the last step wrote into the body's velocity fields (a different value there was set by the game).</summary>
    public Vector3 WrittenVelocity;
    public Vector3 WrittenAngularVelocity;
}
