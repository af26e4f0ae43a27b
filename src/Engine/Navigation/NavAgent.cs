using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Walks its object over the scene's navigation mesh toward a destination:
/// along the shortest path through the doorways it can pass, speeding up and
/// braking with <see cref="acceleration"/>, turning toward where it goes at
/// <see cref="angularSpeed"/>, and stopping <see cref="stoppingDistance"/> short
/// of the end. It moves in game time after the behaviours' Update (so it stands
/// still while the time scale is 0). The object's position is the agent's feet.
/// Switching the agent on places it on the nearest point of the mesh.
/// </summary>
public class NavAgent : Behaviour, ISceneValidation
{
    /// <summary>Top speed in units per second; lowering it takes effect at once (0 stops the agent where it stands).</summary>
    public float speed = 3.5f;
    public float acceleration = 8f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float angularSpeed = 120f;
    public float stoppingDistance;

    /// <summary>The agent's size (the mesh is baked for the scene's navigation settings).</summary>
    public float radius = 0.4f;
    public float height = 2f;

    /// <summary>Slow down before the end of the path so as to stop at the stopping distance.</summary>
    public bool autoBraking = true;

    private Navigation? nav;
    private readonly List<Vector3> corners = new();
    private int next;
    private Vector3 position;
    private Vector3 requested;
    private bool hasDestination;
    private bool onMesh;
    private bool stopped;
    private float currentSpeed;
    private Vector3 lastVelocity;
    private long writtenVersion = -1;
    private int doorVersion;

    /// <summary>True when the agent has a path to follow (until <see cref="ResetPath"/> or switching off).</summary>
    public bool hasPath => hasDestination && onMesh;

    /// <summary>True while the agent stands on the navigation mesh.</summary>
    public bool isOnNavMesh => onMesh;

    /// <summary>Stops (with braking) or resumes following the path; the path is kept.</summary>
    public bool isStopped
    {
        get => stopped;
        set => stopped = value;
    }

    /// <summary>Where the path ends (the reachable point nearest to what was asked), or where the agent is when it has none.</summary>
    public Vector3 destination
    {
        get => hasPath && corners.Count > 0 ? corners[^1] : hasDestination ? requested : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>Distance left along the path (not in a straight line); 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            float d = 0f;
            var p = position;
            for (int i = next; i < corners.Count; i++)
            {
                d += Vector3.Distance(p, corners[i]);
                p = corners[i];
            }
            return d;
        }
    }

    /// <summary>True when the path reaches the point asked for (not only the nearest reachable one).</summary>
    public bool pathComplete { get; private set; }

    /// <summary>The agent's velocity in the last update, in units per second.</summary>
    public Vector3 velocity => lastVelocity;

    /// <summary>The point the agent walks toward now (the next corner of its path).</summary>
    public Vector3 steeringTarget => hasPath && next < corners.Count ? corners[next] : position;

    /// <summary>Asks for a path to <paramref name="target"/>. False when the agent is not on the mesh or the point is not finite.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!MathUtil.IsFinite(target) || !IsActiveAndEnabled) return false;
        var n = Nav;
        if (n is null) return false;
        SyncFromTransform();
        if (!onMesh && !Place(Transform.Position)) return false;
        requested = target;
        hasDestination = true;
        return Plan();
    }

    /// <summary>Drops the path; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        corners.Clear();
        next = 0;
        pathComplete = false;
    }

    /// <summary>Moves the agent to the point of the mesh nearest to <paramref name="position"/> (planning again to its destination).</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!MathUtil.IsFinite(newPosition) || Nav is null) return false;
        if (!Place(newPosition)) return false;
        currentSpeed = 0f;
        lastVelocity = Vector3.Zero;
        if (hasDestination) Plan();
        return true;
    }

    private Navigation? Nav => nav ??= IsAttached && !Scene.IsUnloaded ? Scene.Navigation : null;

    protected internal override void OnEnable()
    {
        var n = Nav;
        if (n is null) return;
        n.Register(this);
        hasDestination = false;
        corners.Clear();
        currentSpeed = 0f;
        lastVelocity = Vector3.Zero;
        stopped = false;
        Place(Transform.Position);
    }

    protected internal override void OnDisable()
    {
        nav?.Unregister(this);
        ResetPath();
        currentSpeed = 0f;
        lastVelocity = Vector3.Zero;
        onMesh = false;
    }

    internal void OnMeshChanged()
    {
        if (!IsActiveAndEnabled) return;
        Place(Transform.Position);
        if (hasDestination) Plan();
    }

    /// <summary>Puts the agent on the mesh point nearest to <paramref name="p"/>.</summary>
    private bool Place(Vector3 p)
    {
        var n = Nav;
        if (n is null || !MathUtil.IsFinite(p)) return false;
        if (n.Mesh.Nearest(p, out var on) < 0)
        {
            onMesh = false;
            return false;
        }
        onMesh = true;
        position = on;
        Transform.Position = on;
        writtenVersion = Transform.Version;
        return true;
    }

    /// <summary>An object moved from outside (a teleport) takes the agent with it.</summary>
    private void SyncFromTransform()
    {
        if (writtenVersion == Transform.Version || !onMesh) return;
        var t = Transform.Position;
        if (Vector3.DistanceSquared(t, position) < 1e-8f) { writtenVersion = Transform.Version; return; }
        Place(t);
        if (hasDestination) Plan();
    }

    private bool Plan()
    {
        var n = Nav!;
        doorVersion = n.DoorVersion;
        next = 0;
        if (!n.Finder.Find(position, requested, n.DoorOpen, corners, out bool complete))
        {
            corners.Clear();
            pathComplete = false;
            return false;
        }
        pathComplete = complete;
        return true;
    }

    /// <summary>One update of the agent, run by the navigation system after the behaviours' Update.</summary>
    internal void Tick(float dt)
    {
        if (!IsActiveAndEnabled) return;
        if (!onMesh)
        {
            if (!Place(Transform.Position)) return;
        }
        SyncFromTransform();
        var n = Nav!;
        if (hasDestination && doorVersion != n.DoorVersion) Plan();
        if (!(dt > 0f)) return;
        float accel = Collider.Positive(acceleration) ? acceleration : 0f;
        float top = float.IsFinite(speed) && speed > 0f ? speed : 0f;
        float stop = float.IsFinite(stoppingDistance) && stoppingDistance > 0f ? stoppingDistance : 0f;
        float remaining = remainingDistance;
        float free = hasPath ? MathF.Max(0f, remaining - stop) : 0f;
        float wanted = hasPath && !stopped && free > 1e-4f ? top : 0f;
        if (autoBraking && hasPath && accel > 0f) wanted = MathF.Min(wanted, MathF.Sqrt(2f * accel * free));
        if (hasPath && free <= 1e-4f) currentSpeed = 0f;
        // A lowered speed holds at once: the agent never goes faster than it is allowed to.
        if (currentSpeed > top) currentSpeed = top;
        currentSpeed = accel > 0f ? MoveTowards(currentSpeed, wanted, accel * dt) : wanted;
        float stepLen = currentSpeed * dt;
        if (hasPath) stepLen = MathF.Min(stepLen, free);
        var before = position;
        var heading = Vector3.Zero;
        if (stepLen > 0f && hasPath)
        {
            float left = stepLen;
            // Progress is measured across the floor: the height follows the floor under the agent,
            // which on stairs need not be the height of the path's corner above or below it.
            while (left > 1e-6f && next < corners.Count)
            {
                var target = corners[next];
                var to = target - position;
                to.Y = 0f;
                float d = to.Length();
                if (d <= left)
                {
                    position = target;
                    left -= d;
                    next++;
                    if (d > 1e-5f) heading = to / d;
                }
                else
                {
                    heading = to / d;
                    float f = left / d;
                    position += heading * left;
                    position.Y += (target.Y - position.Y) * f;
                    left = 0f;
                }
            }
            // Stand on the floor under the new point (stairs, ramps).
            float guess = position.Y;
            var mesh = n.Mesh;
            int cell = mesh.CellUnder(position, guess, mesh.Settings.stepHeight + 0.5f);
            if (cell >= 0) position.Y = mesh.Floor[cell];
        }
        if (!MathUtil.IsFinite(position)) position = before;
        lastVelocity = (position - before) / dt;
        var t = Transform;
        if (position != before) t.Position = position;
        // Turn toward where it goes.
        var flat = new Vector3(heading.X, 0f, heading.Z);
        if (flat.LengthSquared() < 1e-8f && hasPath && next < corners.Count)
        {
            var to = corners[next] - position;
            flat = new Vector3(to.X, 0f, to.Z);
        }
        if (flat.LengthSquared() > 1e-8f && stepLen > 0f)
        {
            var want = MathUtil.LookRotation(flat);
            float maxDeg = (float.IsFinite(angularSpeed) ? MathF.Max(0f, angularSpeed) : 0f) * dt;
            t.Rotation = RotateTowards(t.Rotation, want, maxDeg);
        }
        writtenVersion = t.Version;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (!float.IsFinite(speed) || speed < 0f) ctx.Error(nameof(speed), $"must be zero or a positive number, found {Fmt.Of(speed)}");
        if (!Collider.Positive(acceleration)) ctx.Error(nameof(acceleration), $"must be a positive number, found {Fmt.Of(acceleration)}");
        if (!float.IsFinite(angularSpeed) || angularSpeed < 0f) ctx.Error(nameof(angularSpeed), $"must be zero or a positive number, found {Fmt.Of(angularSpeed)}");
        if (!float.IsFinite(stoppingDistance) || stoppingDistance < 0f) ctx.Error(nameof(stoppingDistance), $"must be zero or a positive number, found {Fmt.Of(stoppingDistance)}");
        if (!Collider.Positive(radius)) ctx.Error(nameof(radius), $"must be a positive number, found {Fmt.Of(radius)}");
        if (!Collider.Positive(height)) ctx.Error(nameof(height), $"must be a positive number, found {Fmt.Of(height)}");
    }
}

/// <summary>
/// Marks a doorway for the navigation mesh: the box (<see cref="center"/>,
/// <see cref="size"/>, in this object's space, its bottom at the floor) is cut
/// out of the obstacles (the leaf, a plank across it), and agents walk through
/// it only while <see cref="door"/> is one they can open: tagged "Door", or
/// standing open (its animator's bool "Open", on the door or its nearest
/// ancestor, is true). A missing door, or a switched-off marker, leaves the
/// doorway open. Agents plan again when that changes.
/// </summary>
public class NavDoor : Behaviour, ISceneValidation
{
    /// <summary>The door that decides (the object tagged "Door", or the one whose animator has "Open").</summary>
    public SceneObject? door;
    public Vector3 center = new(0f, 1.1f, 0f);
    public Vector3 size = new(1.2f, 2.2f, 0.6f);

    private IParameterSource? parameters;

    /// <summary>Whether agents may walk through the doorway now.</summary>
    public bool IsPassable
    {
        get
        {
            if (!IsAttached || IsDestroyed || !IsActiveAndEnabled) return true;
            var d = door;
            if (d is null || d.IsDestroyed) return true;
            if (d.CompareTag("Door")) return true;
            if (parameters is null || parameters is Component { IsDestroyed: true }) parameters = d.GetComponentInParent<IParameterSource>();
            return parameters is not null && parameters.TryGetBool("Open", out bool open) && open;
        }
    }

    /// <summary>Whether the door stands open (its animator's "Open"), whatever its tag.</summary>
    internal bool StandsOpen
    {
        get
        {
            var d = door;
            if (d is null || d.IsDestroyed) return false;
            if (parameters is null || parameters is Component { IsDestroyed: true }) parameters = d.GetComponentInParent<IParameterSource>();
            return parameters is not null && parameters.TryGetBool("Open", out bool open) && open;
        }
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (door is null) ctx.Error(nameof(door), "must name the door that opens and closes this doorway");
        if (!Collider.Positive(size)) ctx.Error(nameof(size), $"every edge must be a positive number, found {Fmt.Of(size)}");
        if (!MathUtil.IsFinite(center)) ctx.Error(nameof(center), "must be a finite point");
    }
}
