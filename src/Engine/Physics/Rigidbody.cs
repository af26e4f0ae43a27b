using System.Numerics;
using Jitter2.LinearMath;

namespace Lockhouse.Engine;

/// <summary>How a force given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next physics step (uses the mass).</summary>
    Force,

    /// <summary>An instant push in newton-seconds (uses the mass).</summary>
    Impulse,

    /// <summary>An instant change of velocity (ignores the mass).</summary>
    VelocityChange,

    /// <summary>A continuous acceleration over the next physics step (ignores the mass).</summary>
    Acceleration,
}

/// <summary>
/// A simulated body. The colliders on its object and on child objects that
/// have no nearer body form its shape. A kinematic body is moved by its
/// transform (or <see cref="MovePosition"/>) and pushes simulated bodies; a
/// simulated body moves its object. Fields are read at every physics step, so
/// switching <see cref="isKinematic"/> at run time takes effect at the next one.
/// </summary>
public class Rigidbody : Behaviour, ISceneValidation
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;

    /// <summary>Linear drag: velocity is scaled by 1 / (1 + drag × dt) each step.</summary>
    public float drag;

    /// <summary>Angular drag, like <see cref="drag"/> for the spin.</summary>
    public float angularDrag = 0.05f;

    /// <summary>Velocity in units per second (world space); written after every physics step, and a value set here is taken up at the next one.</summary>
    public Vector3 velocity;

    /// <summary>Spin in radians per second about a world axis; like <see cref="velocity"/>.</summary>
    public Vector3 angularVelocity;

    /// <summary>What the physics world keeps about this body (it alone writes it).</summary>
    internal readonly BodyState state = new();

    // What this body's methods asked for, taken up (and cleared) by the next physics step.
    internal Vector3 pendingImpulse;
    internal Vector3 pendingAngularImpulse;
    internal bool hasMoveTarget;
    internal Vector3 moveTarget;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => state.Jitter is { } jb ? JX.V(jb.Position) : Transform.Position;

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => state.Jitter is { IsActive: false };

    /// <summary>Wakes a resting body.</summary>
    public void WakeUp() => state.Jitter?.SetActivationState(true);

    /// <summary>Applies a force, taken up at the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!MathUtil.IsFinite(force)) return;
        pendingImpulse += ToImpulse(force, mode);
    }

    /// <summary>Applies a force at a world point, which also makes the body spin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!MathUtil.IsFinite(force) || !MathUtil.IsFinite(point)) return;
        var impulse = ToImpulse(force, mode);
        pendingImpulse += impulse;
        pendingAngularImpulse += Vector3.Cross(point - WorldCenterOfMass, impulse);
    }

    /// <summary>
    /// Moves the body to a world position at the next physics step: a kinematic
    /// body travels there during the step (pushing what it meets), a simulated
    /// body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!MathUtil.IsFinite(position)) return;
        hasMoveTarget = true;
        moveTarget = position;
    }

    private Vector3 ToImpulse(Vector3 v, ForceMode mode)
    {
        float dt = Host.Clock.FixedDeltaTime;
        float m = Collider.Positive(mass) ? mass : 1f;
        return mode switch
        {
            ForceMode.Force => v * dt,
            ForceMode.Acceleration => v * (dt * m),
            ForceMode.VelocityChange => v * m,
            _ => v,
        };
    }

    protected internal override void OnEnable() => Scene.Physics.Register(this);

    protected internal override void OnDisable() => state.World?.Unregister(this);

    public void Validate(SceneValidationContext ctx)
    {
        if (!Collider.Positive(mass)) ctx.Error(nameof(mass), $"must be a positive number, found {Fmt.Of(mass)}");
        if (!float.IsFinite(drag) || drag < 0f) ctx.Error(nameof(drag), $"must be zero or a positive number, found {Fmt.Of(drag)}");
        if (!float.IsFinite(angularDrag) || angularDrag < 0f) ctx.Error(nameof(angularDrag), $"must be zero or a positive number, found {Fmt.Of(angularDrag)}");
    }
}
