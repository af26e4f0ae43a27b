using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Game;

namespace Lockhouse.Desktop.Autoplay;

/// <summary>
/// Plays a level through its route with a player's means only: it walks by
/// holding W and turning with the look thumb, along paths planned on a
/// navigation mesh of the player's own size, opens the doors on its way and
/// presses a prompt's key only while the prompt is on screen. What it knows of
/// the creature is what a player would: where it is while it is in view or
/// near enough to be heard. Each frame the runner calls <see cref="Frame"/>,
/// which sets the input for the frame the host is about to step.
/// </summary>
public sealed class Autopilot
{
    private const float TurnTolerance = 0.4f;     // degrees
    private const float ProgressWindow = 60f;     // seconds of game time without getting nearer
    private const float HearingRadius = 10f;
    private const float SightRadius = 14f;
    private const float SightHalfAngle = 50f;     // degrees either side of the view
    private const float StepLimit = 600f;        // seconds of game time one step may take, hiding and all

    // What a player learns of the creature on the chosen difficulty: it notices a player in its line
    // of sight within a few metres (all round), walks about as fast as a walking player, and hears a
    // dropped item a room or two away. The menu's table scales the level's figures.
    private const float CreatureSight = 5f, CreatureSpeed = 2f, CreatureHearing = 10f;
    private readonly float sight, creatureSpeed, hearing;
    private readonly float dangerRadius, closeRadius, seenRadius;
    private const float WalkSpeed = 2.6f;       // the player's own walk

    private readonly GameHost host;
    private readonly AutoplayRoute route;
    private readonly AutoplayInput input;
    private readonly Random rng;
    private readonly bool enemyMode;
    private readonly TextWriter output;
    private readonly List<Vector3> corners = new();
    private readonly IEnumerator<object?> play;
    private NavPlanner? planner;
    private int stepNumber;
    private string stepWhat = "waiting for the opening to end";
    private string trying = "";
    private float dt;
    private bool ended;
    private readonly Dictionary<SceneObject, float> passedDoors = new();
    private Vector3? lastAt;   // where the route last said to stand: a step without a place of its own is done from there

    public Autopilot(GameHost host, AutoplayRoute route, AutoplayInput input, int seed, bool enemyMode, TextWriter output)
    {
        this.host = host;
        this.route = route;
        this.input = input;
        this.enemyMode = enemyMode;
        this.output = output;
        rng = new Random(seed);
        var level = Difficulty.Of(Difficulty.Stored(host.Prefs, host.Log));
        sight = CreatureSight * level.Sight;
        creatureSpeed = CreatureSpeed * level.Speed;
        hearing = CreatureHearing * level.Hearing;
        closeRadius = sight + 0.5f;             // this near it may turn and see, wherever it goes
        seenRadius = sight + 2f;                // in view this near it is too near
        dangerRadius = Math.Max(10f, sight * 2f);  // coming this way from this far
        play = Play().GetEnumerator();
        // The level's chain tells the goal the route's steps work toward, and whether they got there.
        if (LevelChain.FileFor(host.Content.Root, route.Scene) is { } file && host.ActiveScene is { } scene)
        {
            var diags = new Diagnostics();
            if (LevelChain.Load(file, diags) is { } chain) chain_ = new ChainProgress(new ChainWorld(scene, chain));
            else output.WriteLine($"autoplay: {file}: the chain could not be read; playing by the route alone");
        }
    }

    private readonly ChainProgress? chain_;

    /// <summary>The chain's step the level is at, or null when it has no chain or every step is done.</summary>
    public ChainStep? Goal => chain_?.Current;

    /// <summary>The chain's steps that must be done and are not (after the level's end: none, if route and chain agree).</summary>
    public IEnumerable<ChainStep> ChainLeft() =>
        chain_ is null ? [] : chain_.Chain.Steps.Where(s => !s.Optional && !chain_.IsDone(s.Id));

    private void WatchChain()
    {
        if (chain_ is null || ended) return;
        if (chain_.Update() && chain_.Current is { } now) output.WriteLine($"  goal: {now.Goal} (the chain's step {now.Id}), at time {Now:0.0}");
    }

    public int Catches { get; private set; }
    public int Revives { get; private set; }

    /// <summary>How many times the player's mesh was baked, and the time it took.</summary>
    public int Bakes { get; private set; }
    public double BakeMilliseconds { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>Game seconds from the level's first frame to its end panel.</summary>
    public float FinishTime { get; private set; }

    private Engine.Scene Scene => host.ActiveScene ?? throw Stuck("the level is gone (no scene)");
    private float Now => host.Clock.Time;

    /// <summary>Decides this frame's input. False once the level is done.</summary>
    public bool Frame(float frameTime)
    {
        dt = frameTime;
        if (Finished) return false;
        if (host.ActiveScene?.Name != route.Scene) throw Stuck($"the scene changed to {host.ActiveScene?.Name ?? "nothing"} (expected {route.Scene})");
        WatchChain();
        if (!play.MoveNext()) Finished = true;
        return !Finished;
    }

    /// <summary>The stuck report for what is being done now.</summary>
    public AutoplayStuck Stuck(string why) => new(stepNumber, stepWhat, why, PlayerOrNull?.Transform.Position ?? default);

    // ---- The level ---------------------------------------------------------------------

    private IEnumerable<object?> Play()
    {
        float start = Now;
        trying = $"waiting for '{route.Ready}' (the controls)";
        foreach (var _ in Until(() => Shown(route.Ready), 120f)) yield return null;
        // The house's opening holds the player until it hands over (the grounds' controller has none).
        trying = "waiting for the opening to hand over";
        if (Scene.FindComponent<PlayerController>() is not { Enabled: true })
            foreach (var _ in Until(() => Scene.FindComponent<PlayerControllerScript>() is not { } pcs || pcs.OpeningOver, 120f)) yield return null;
        // A player takes a moment to get their bearings.
        foreach (var _ in Wait(0.5f + (float)rng.NextDouble())) yield return null;
        Bake();

        var steps = route.Steps.Where(s => s.Mode is null || s.Mode == (enemyMode ? "enemy" : "ghost")).ToList();
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step.At is { } a) lastAt = a;
            stepNumber = i + 1;
            stepWhat = step.What;
            foreach (var _ in Guarded(step)) yield return null;
            if (ended) break;
            output.WriteLine($"step {stepNumber}: {step.What}, at time {Now - start:0.0}");
            if (step.Press is not null)
            {
                // What was pressed may still be swinging open: plan on the floor as it will stand.
                if (step.Look is not null && Find(step.Look) is { } moved) foreach (var _ in Settle(moved)) yield return null;
                Bake();
            }
        }

        stepNumber = steps.Count + 1;
        stepWhat = "the end of the level";
        input.ReleaseAll();
        trying = $"waiting for '{route.End}'";
        foreach (var _ in GuardedWait(() => Shown(route.End), 90f)) yield return null;
        FinishTime = Now - start;
    }

    /// <summary>Plays a step; in enemy mode a catch or the creature coming near breaks in, and the step starts again.</summary>
    private IEnumerable<object?> Guarded(AutoplayStep step)
    {
        var done = new bool[1];
        float began = Now;
        for (int attempt = 0; ; attempt++)
        {
            if (Now - began > StepLimit) throw Stuck($"{trying}: kept away from the creature for {StepLimit / 60f:0} minutes without getting the step done");
            using (var e = Do(step, done, attempt).GetEnumerator())
            {
                bool broke = false;
                while (true)
                {
                    // The way out may be walked through before the step's point is reached.
                    if (Shown(route.End)) { ended = true; yield break; }
                    if (enemyMode && !done[0] && (Caught || (!waiting && Danger() is not null))) { broke = true; break; }
                    if (!e.MoveNext()) break;
                    yield return null;
                }
                if (!broke || done[0])
                {
                    // The rest of a step that was done (its wait) is not needed again.
                    yield break;
                }
            }
            input.ReleaseAll();
            foreach (var _ in Caught ? Revive() : Evade()) yield return null;
        }
    }

    private IEnumerable<object?> GuardedWait(Func<bool> until, float seconds)
    {
        for (float t = 0f; !until(); t += dt)
        {
            if (t > seconds) throw Stuck(trying + $" for {seconds:0} s");
            if (enemyMode && Caught)
            {
                foreach (var _ in Revive()) yield return null;
                continue;
            }
            yield return null;
        }
    }

    private IEnumerable<object?> Do(AutoplayStep step, bool[] done, int attempt)
    {
        // A step done where the creature comes by on its rounds: first wait in its hiding place
        // for the moment it has gone to another floor (unless already at the step's place).
        if (enemyMode && step.Hide is { } wait && !(lastAt is { } place && MathF.Abs(Feet.Y - place.Y) < 1.5f && Flat(Feet, place) < NearPlace))
            foreach (var _ in WaitHidden(wait)) yield return null;
        // Started again after keeping away from the creature: back to where the step is done from
        // when the thing to look at lies there (going straight up to it from afar may pick floor on
        // the far side of a wall, or on a roof above it); a thing put down elsewhere is gone up to.
        if (step.Climb)
        {
            foreach (var _ in Climb(step.At!.Value, step.Within)) yield return null;
            done[0] = true;
        }
        else if ((step.At ?? (attempt > 0 && BackToPlace(step.Look) ? lastAt : null)) is { } at)
        {
            var p = at;
            // Not quite the same spot every run.
            if (step.Within >= 0.3f) p += new Vector3((float)(rng.NextDouble() - 0.5) * 0.1f, 0f, (float)(rng.NextDouble() - 0.5) * 0.1f);
            foreach (var _ in GoTo(p, step.Within)) yield return null;
        }
        if (step.Look is not null)
        {
            var target = Find(step.Look) ?? throw Stuck($"there is no '{step.Look}' to look at");
            // A thing that was put down elsewhere, or one the route gives no place for: go up to it.
            if (!InReach(AimPoint(target)))
                foreach (var _ in Approach(target)) yield return null;
            foreach (var _ in Face(LookPoint(target), $"turning onto {step.Look}")) yield return null;
        }
        // A door the creature left standing open is walked through, not pressed shut.
        if (step.Press is not null && step.Press == route.DoorPrompt && step.Look is not null && Find(step.Look) is { } leaf && IsOpen(leaf))
            done[0] = true;
        else if (step.Press is not null)
        {
            // Once the press is sent the level acts on it in that frame: a creature that comes near in the
            // same frame must not start the step again, for the prompt it would wait for has gone with the press.
            var sent = step.Until is null && step.Reload is null ? done : null;
            foreach (var _ in PressWhenShown(step.Press, step.Look, sent)) yield return null;
            done[0] = true;
        }
        if (step.Reload is not null && Find(step.Reload) is { } reload)
        {
            for (float t = 0f; t < 0.5f && !reload.ActiveInHierarchy; t += dt) yield return null;
            if (reload.ActiveInHierarchy)
            {
                foreach (var _ in PressWhenShown(step.Reload, null)) yield return null;
                loaded = true;
            }
        }
        if (step.Until is not null)
        {
            trying = $"waiting for '{step.Until}' to show";
            foreach (var _ in Until(() => Shown(step.Until), 60f)) yield return null;
        }
        done[0] = true;
        if (step.Then > 0f) foreach (var _ in Wait(step.Then)) yield return null;
    }

    // ---- Walking -----------------------------------------------------------------------

    private void Bake()
    {
        var capsule = Player.GetComponent<CharacterCapsule>();
        var settings = new NavigationSettings
        {
            // A little under the capsule's radius: the capsule slides along a wall it brushes, and a door standing open leaves a narrow way past it.
            agentRadius = (capsule?.radius ?? 0.3f) * 0.75f,
            agentHeight = capsule?.height ?? 1.8f,
            stepHeight = Math.Min(capsule?.stepOffset ?? 0.35f, 0.4f) + 0.05f,
            maxSlope = capsule?.slopeLimit ?? 45f,
            cellSize = 0.1f,
            minIslandArea = 1f,
        };
        var sw = System.Diagnostics.Stopwatch.StartNew();
        planner = NavPlanner.Bake(Scene, settings);
        BakeMilliseconds += sw.Elapsed.TotalMilliseconds;
        Bakes++;
    }

    private Vector3 Feet
    {
        get
        {
            var p = Player.Transform.Position;
            var capsule = Player.GetComponent<CharacterCapsule>();
            return p - new Vector3(0f, (capsule?.height ?? 1.8f) * 0.5f + (capsule?.center.Y ?? 0f), 0f);
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Walks to a point on the floor (x, floor height, z) along a planned path.</summary>
    private IEnumerable<object?> GoTo(Vector3 goal, float within, Func<bool>? until = null)
    {
        trying = $"walking to {Fmt.Of(goal)}";
        if (planner is null) Bake();
        if (!planner!.Nearest(goal + new Vector3(0f, 0.2f, 0f), out var onMesh) || Flat(onMesh, goal) > 0.8f || MathF.Abs(onMesh.Y - goal.Y) > 1f)
            throw Stuck($"{trying}: that point is not on the floor a player can walk");
        // Close by a table or a wall the walkable floor ends short of the point: its edge will do.
        goal = onMesh;
        float best = float.PositiveInfinity, bestAt = Now;
        float replanAt = -1f;
        int next = 0;
        var last = Feet;
        float stillFor = 0f;
        int unstick = 0, blocked = 0;
        while ((Flat(Feet, goal) > within || MathF.Abs(Feet.Y - goal.Y) > 0.8f) && until?.Invoke() != true)
        {
            if (Now >= replanAt)
            {
                bool complete = planner.FindPath(Feet, goal, corners);
                var end = corners.Count > 0 ? corners[^1] : Feet;
                if (!complete && (Flat(end, goal) > within + 0.3f || MathF.Abs(end.Y - goal.Y) > 0.8f))
                {
                    // A door may still be swinging, a plank falling: look again a little later.
                    if (++blocked > 3) throw Stuck($"{trying}: no way there (the way on ends at {Fmt.Of(end)})");
                    input.Hold(Key.W, false);
                    foreach (var _ in Wait(1f)) yield return null;
                    Bake();
                    continue;
                }
                next = 0;
                replanAt = Now + 0.5f;
            }
            float remaining = PathLength();
            if (remaining < best - 0.3f) { best = remaining; bestAt = Now; }
            if (Now - bestAt > ProgressWindow) throw Stuck($"{trying}: no nearer in {ProgressWindow:0} s");

            while (next < corners.Count - 1 && Flat(Feet, corners[next]) < 0.35f) next++;
            var corner = next < corners.Count ? corners[next] : goal;

            if (DoorAhead() is { } door)
            {
                input.Hold(Key.W, false);
                foreach (var _ in OpenDoor(door)) yield return null;
                replanAt = -1f;
                continue;
            }

            var d = corner - Feet;
            float yawError = MathUtil.Wrap180(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg - Yaw);
            float pitchError = -Pitch;
            bool facing = MathF.Abs(yawError) < (Flat(Feet, corner) < 1f ? 15f : 30f);
            input.Hold(Key.W, facing);
            Turn(yawError, pitchError);
            yield return null;

            var now = Feet;
            stillFor = input.IsHeld(Key.W) && Flat(now, last) < 0.2f * dt ? stillFor + dt : 0f;
            last = now;
            if (stillFor > 1.5f)
            {
                // Caught on a corner: step back, to one side, and plan again.
                input.Hold(Key.W, false);
                var side = (unstick++ % 2 == 0) ? Key.A : Key.D;
                input.Hold(Key.S, true);
                input.Hold(side, true);
                foreach (var _ in Wait(0.4f)) yield return null;
                input.Hold(Key.S, false);
                input.Hold(side, false);
                stillFor = 0f;
                replanAt = -1f;
            }
        }
        input.Hold(Key.W, false);
        input.LiftLook();
    }

    /// <summary>Walks into a place that carries the player (a ladder's foot or top) and waits to be carried.</summary>
    private IEnumerable<object?> Climb(Vector3 at, float within)
    {
        float from = Feet.Y;
        bool Carried() => MathF.Abs(Feet.Y - from) > 1.5f;
        foreach (var _ in GoTo(at, within, Carried)) yield return null;
        // Standing on the spot: a step further in.
        for (float t = 0f; t < 1.5f && !Carried(); t += dt)
        {
            input.Hold(Key.W, true);
            yield return null;
        }
        input.Hold(Key.W, false);
        if (!Carried()) throw Stuck($"walking into {Fmt.Of(at)}: it did not carry the player up or down");
        // A moment to get the bearings on the new floor.
        foreach (var _ in Wait(0.5f)) yield return null;
        Bake();
    }

    /// <summary>How far the interaction ray reaches (the level controller's ray, at most 3.5 m: a player walks up to things).</summary>
    private float Reach
    {
        get
        {
            int ray = Player.GetComponent<PlayerControllerScript>() is { Enabled: true } pcs ? pcs.rayLength
                : Player.GetComponent<PlayerController>()?.rayLength ?? 3;
            return Math.Min(ray, 4f) - 0.2f;
        }
    }

    /// <summary>Near enough, with no wall between the eye and the point.</summary>
    private bool InReach(Vector3 point)
    {
        var eye = Eye.Position;
        var d = point - eye;
        float dist = d.Length();
        if (dist >= Reach) return false;
        if (dist < 0.3f) return true;
        var walls = host.Content.Project.Mask("Default", "Level");
        return !Scene.Physics.Raycast(eye, d / dist, out var hit, dist, walls) || hit.distance > dist - 0.25f;
    }

    /// <summary>
    /// Whether a step started again goes back to the last place the route gave first: it has
    /// nothing to look at, or the thing lies within a few metres of that place and is out of reach.
    /// </summary>
    private bool BackToPlace(string? look)
    {
        if (look is null) return true;
        if (lastAt is not { } place || Find(look) is not { } t) return false;
        var at = AimPoint(t);
        return Flat(at, place) < 3f && !InReach(at);
    }

    /// <summary>Walks up to a thing: to the floor nearest to it, or as near as the floor goes.</summary>
    private IEnumerable<object?> Approach(SceneObject target)
    {
        var at = AimPoint(target);
        if (!planner!.Nearest(at, out var spot)) throw Stuck($"there is no floor near {target.Path}");
        // Stop a step short of it, on the near side.
        var from = Feet;
        var d = new Vector2(spot.X - from.X, spot.Z - from.Z);
        float within = Math.Min(0.9f, Math.Max(0.3f, d.Length() - 0.1f));
        foreach (var _ in GoTo(spot, within, () => InReach(at) && Vector3.Distance(Eye.Position, at) < Reach - 0.4f)) yield return null;
        if (!InReach(at)) throw Stuck($"walking up to {target.Path} at {Fmt.Of(at)}: it is out of reach from the floor");
    }

    private float PathLength()
    {
        var p = Feet;
        float len = 0f;
        foreach (var c in corners) { len += Vector3.Distance(p, c); p = c; }
        return len;
    }

    /// <summary>A closed door the path goes through within the next few metres.</summary>
    private NavDoor? DoorAhead()
    {
        if (route.DoorPrompt is null || planner is null) return null;
        var feet = Feet;
        foreach (var nd in planner.Doors)
        {
            if (nd.door is not { } leaf || !nd.IsActiveAndEnabled || !leaf.CompareTag("Door")) continue;
            var centre = nd.Transform.TransformPoint(nd.center);
            if (MathF.Abs(centre.Y - 1.1f - feet.Y) > 1.2f) continue;
            float dist = Flat(feet, centre);
            if (dist > 2.2f || dist < 0.6f || IsOpen(leaf)) continue;
            if (passedDoors.TryGetValue(leaf, out float tried) && Now - tried < 8f) continue;
            // On the way: the path passes through the doorway within the next stretch.
            var a = feet;
            float along = 0f;
            bool through = false;
            foreach (var c in corners)
            {
                if (SegmentDistance(centre, a, c) < 0.6f) { through = true; break; }
                along += Flat(a, c);
                a = c;
                if (along > 4f) break;
            }
            // Once it is in plain view: a player opens a door they see, not one round a corner.
            if (through && InReach(AimPoint(leaf))) return nd;
        }
        return null;
    }

    private static bool IsOpen(SceneObject door)
    {
        var p = door.GetComponentInParent<IParameterSource>();
        return p is not null && p.TryGetBool("Open", out bool open) && open;
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var p2 = new Vector2(p.X, p.Z);
        var a2 = new Vector2(a.X, a.Z);
        var b2 = new Vector2(b.X, b.Z);
        var ab = b2 - a2;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p2 - a2, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p2, a2 + ab * t);
    }

    private IEnumerable<object?> OpenDoor(NavDoor nd)
    {
        var leaf = nd.door!;
        string was = trying;
        trying = $"opening the door {leaf.Path}";
        // Stand back from the swing of the leaf.
        var centre = nd.Transform.TransformPoint(nd.center);
        if (Flat(Feet, centre) < 1.3f)
        {
            input.Hold(Key.S, true);
            for (float t = 0f; t < 1f && Flat(Feet, centre) < 1.3f; t += dt) yield return null;
            input.Hold(Key.S, false);
        }
        var prompt = Find(route.DoorPrompt!) ?? throw Stuck($"there is no prompt '{route.DoorPrompt}' in {Scene.Name}");
        bool pressed = false;
        for (int attempt = 0; attempt < 4 && !pressed; attempt++)
        {
            foreach (var _ in Face(attempt == 0 ? AimPoint(leaf) : LookPoint(leaf), trying)) yield return null;
            for (float t = 0f; t < 0.4f && !(prompt.ActiveInHierarchy && Sees(leaf)); t += dt) yield return null;
            if (!prompt.ActiveInHierarchy || !Sees(leaf)) continue;
            var b = prompt.GetComponent<Button>();
            if (b is not null && b.shortcut != Key.None) input.Press(b.shortcut);
            yield return null;
            pressed = true;
        }
        // A door whose prompt does not come up (half open, or out of sight) is left to the walk:
        // the way may be open enough, and a way that is not shows as no progress.
        passedDoors[leaf] = Now;
        if (pressed)
        {
            foreach (var _ in Wait(0.3f)) yield return null;
            foreach (var _ in Settle(leaf)) yield return null;
        }
        Bake();
        trying = was;
    }

    /// <summary>Waits until the object has stopped turning (a door at the end of its swing), at most 4 s.</summary>
    private IEnumerable<object?> Settle(SceneObject o)
    {
        var last = o.Transform.Rotation;
        int still = 0;
        for (float t = 0f; t < 4f && still < 5; t += dt)
        {
            yield return null;
            var now = o.Transform.Rotation;
            still = MathF.Abs(Quaternion.Dot(now, last)) > 0.999999f ? still + 1 : 0;
            last = now;
        }
    }

    // ---- Looking -----------------------------------------------------------------------

    private Transform Eye
    {
        get
        {
            var cam = Player.GetComponentInChildren<Camera>();
            return cam?.Transform ?? Player.Transform;
        }
    }

    private Vector3 Forward => Eye.Forward;
    private float Yaw => MathF.Atan2(Player.Transform.Forward.X, Player.Transform.Forward.Z) * MathUtil.Rad2Deg;
    private float Pitch => MathUtil.Wrap180(Player.Transform.EulerAngles.X);

    private float DegreesPerPixel
    {
        get
        {
            var look = Scene.FindComponent<SwipeRotationPlayer>();
            float speed = look?.sensitivity?.value ?? look?.rotateSpeed ?? 10f;
            return Math.Max(1e-3f, dt * speed);
        }
    }

    /// <summary>One frame of turning by the look thumb toward the wanted yaw and pitch errors (degrees; pitch down positive).</summary>
    private void Turn(float yawError, float pitchError)
    {
        if (MathF.Abs(yawError) < 0.05f && MathF.Abs(pitchError) < 0.05f) return;
        float k = DegreesPerPixel;
        float dx = Math.Clamp(yawError / k, -150f, 150f);
        float dy = Math.Clamp(-pitchError / k, -110f, 110f);
        input.Look(dx, dy);
    }

    /// <summary>
    /// Turns the view (the camera's forward, which the interaction ray follows) onto a point.
    /// The look turns the whole player about its middle, with the camera above it, so the
    /// wanted yaw and pitch are worked out about the middle: the eye moves as the body pitches.
    /// </summary>
    private IEnumerable<object?> Face(Vector3 point, string what)
    {
        trying = what;
        for (float t = 0f; ; t += dt)
        {
            var (wantYaw, wantPitch) = Aim(point);
            float ey = MathUtil.Wrap180(wantYaw - Yaw), ep = wantPitch - Pitch;
            if (MathF.Abs(ey) < TurnTolerance && MathF.Abs(ep) < TurnTolerance) break;
            if (t > 5f) throw Stuck($"{what}: could not turn onto {Fmt.Of(point)} (yaw off by {ey:0.0}, pitch off by {ep:0.0})");
            Turn(ey, ep);
            yield return null;
        }
        // Then by what the view shows, in half steps (the eye swings a little as the body turns).
        for (int i = 0; i < 40; i++)
        {
            var d = point - Eye.Position;
            var f = Forward;
            float ey = MathUtil.Wrap180((MathF.Atan2(d.X, d.Z) - MathF.Atan2(f.X, f.Z)) * MathUtil.Rad2Deg);
            float ep = (-MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) + MathF.Asin(Math.Clamp(f.Y, -1f, 1f))) * MathUtil.Rad2Deg;
            if (MathF.Abs(ey) < 0.3f && MathF.Abs(ep) < 0.3f) break;
            Turn(ey * 0.5f, ep * 0.5f);
            yield return null;
        }
        yield return null;
        yield return null;
    }

    /// <summary>The body's yaw and pitch (degrees, pitch down positive) that put the view's centre on the point.</summary>
    private (float Yaw, float Pitch) Aim(Vector3 point)
    {
        var body = Player.Transform;
        var d = point - body.Position;
        float h = new Vector2(d.X, d.Z).Length(), v = d.Y;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float c = body.InverseTransformPoint(Eye.Position).Y;
        float r = MathF.Sqrt(h * h + v * v);
        if (r < 1e-3f) return (yaw, 0f);
        // The eye sits c above the middle, turned with the pitch p: h sin p + v cos p = c.
        float phi = MathF.Atan2(h, v), a = MathF.Acos(Math.Clamp(c / r, -1f, 1f));
        float pitch = phi - a;
        if (h * MathF.Cos(pitch) - v * MathF.Sin(pitch) <= 0f) pitch = phi + a;
        return (yaw, Math.Clamp(pitch * MathUtil.Rad2Deg, -79f, 79f));
    }

    /// <summary>
    /// The point of the thing a player looks at: for a box, a little inside the face turned to the
    /// eye (a screw's middle may sit inside the plank it holds), else the middle of its collider.
    /// </summary>
    private Vector3 LookPoint(SceneObject o)
    {
        var c = o.GetComponent<Collider>() ?? o.GetComponentInChildren<Collider>();
        if (c is not BoxCollider b) return AimPoint(o);
        var t = b.Transform;
        var local = t.InverseTransformPoint(Eye.Position) - b.center;
        var h = b.size * 0.5f * 0.6f;
        var p = b.center + Vector3.Clamp(local, -h, h);
        return t.TransformPoint(p);
    }

    /// <summary>The smallest edge of the thing's collider in the world (0.1 m when it has none).</summary>
    private static float Size(SceneObject o)
    {
        var c = o.GetComponent<Collider>() ?? o.GetComponentInChildren<Collider>();
        if (c is not BoxCollider b) return 0.1f;
        var e = Vector3.Abs(b.size * b.Transform.LossyScale);
        return MathF.Max(0.02f, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
    }

    /// <summary>The middle of the object's collider (or of its first child's), else its position.</summary>
    private static Vector3 AimPoint(SceneObject o)
    {
        var c = o.GetComponent<Collider>() ?? o.GetComponentInChildren<Collider>();
        return c switch
        {
            BoxCollider b => b.Transform.TransformPoint(b.center),
            SphereCollider s => s.Transform.TransformPoint(s.center),
            CapsuleCollider cap => cap.Transform.TransformPoint(cap.center),
            _ => o.Transform.Position,
        };
    }

    // ---- Prompts -----------------------------------------------------------------------

    /// <summary>Waits for the prompt to come up, then presses its key (or taps it when it has none).</summary>
    private IEnumerable<object?> PressWhenShown(string prompt, string? lookingAt, bool[]? sent = null)
    {
        var button = Find(prompt) ?? throw Stuck($"there is no prompt '{prompt}' in {Scene.Name}");
        trying = $"pressing '{prompt}'" + (lookingAt is null ? "" : $" while looking at {lookingAt}");
        var target = lookingAt is null ? null : Find(lookingAt);
        // A prompt may still be up from the last thing looked at: press only with the pointer on this one.
        for (int attempt = 0; !button.ActiveInHierarchy || (target is not null && !Sees(target)); attempt++)
        {
            for (float t = 0f; t < 0.5f && !button.ActiveInHierarchy; t += dt) yield return null;
            if (button.ActiveInHierarchy && (target is null || Sees(target))) break;
            if (target is not null && attempt == 3 && !InReach(AimPoint(target)))
                foreach (var _ in Approach(target)) yield return null;
            else if (target is not null && attempt is 2 or 4 && lastAt is { } from)
            {
                // Something stands in front of it from here: try from a step to one side.
                var side = new Vector3((float)(rng.NextDouble() - 0.5), 0f, (float)(rng.NextDouble() - 0.5)) * 0.8f;
                foreach (var _ in GoTo(from + side, 0.15f)) yield return null;
            }
            if (target is null || attempt >= 8) throw Stuck($"{trying}: the prompt did not show (the view meets {RayHit()})");
            // Look away for a moment (a prompt left over from the last thing goes with a look at nothing),
            // then again, a little off the middle: a rim or a handle may stand in front of it.
            var away = Eye.Position + Forward * 0.2f + new Vector3(0f, 3f, 0f);
            foreach (var _ in Face(away, trying)) yield return null;
            var jitter = new Vector3((float)(rng.NextDouble() - 0.5), (float)(rng.NextDouble() - 0.5), (float)(rng.NextDouble() - 0.5)) * Math.Min(0.12f, Size(target) * 0.6f);
            foreach (var _ in Face((attempt % 2 == 0 ? LookPoint(target) : AimPoint(target)) + jitter, trying)) yield return null;
        }
        var b = button.GetComponent<Button>();
        if (b is not null && b.shortcut != Key.None) input.Press(b.shortcut);
        else
        {
            var rect = button.GetComponent<RectTransform>() ?? throw Stuck($"'{prompt}' is not a button");
            input.Tap(button.Path, rect.ScreenRect.Center);
        }
        if (sent is not null) sent[0] = true;
        yield return null;
    }

    /// <summary>Whether the centre of the view rests on the thing (or on a part of it), as the level's ray sees it.</summary>
    private bool Sees(SceneObject target)
    {
        var mask = Player.GetComponent<PlayerControllerScript>() is { Enabled: true } pcs ? pcs.layerToInteract
            : Player.GetComponent<PlayerController>()?.layerToInteract ?? LayerMask.DefaultRaycastLayers;
        // What the prompt is for, as the pointer and the label show it: the thing the level last pointed at.
        var remembered = Player.GetComponent<PlayerControllerScript>() is { Enabled: true } p ? p.rayCastObj : Player.GetComponent<PlayerController>()?.rayCastObj;
        if (remembered is not null && Related(remembered.Transform, target.Transform)) return true;
        if (!Scene.Physics.Raycast(Eye.Position, Forward, out var hit, Reach + 0.3f, mask)) return false;
        return Related(hit.collider.Transform, target.Transform);
    }

    private static bool Related(Transform a, Transform b) => a == b || a.IsChildOf(b) || b.IsChildOf(a);

    /// <summary>What the centre of the view rests on, for messages.</summary>
    private string RayHit()
    {
        var eye = Eye.Position;
        return Scene.Physics.Raycast(eye, Forward, out var hit, 10f, LayerMask.DefaultRaycastLayers)
            ? $"{hit.collider.SceneObject.Path} [{hit.collider.SceneObject.Tag}] at {hit.distance:0.00} m, from {Fmt.Of(eye)}" : "nothing";
    }

    // ---- The creature ------------------------------------------------------------------

    private SceneObject? PlayerOrNull => host.ActiveScene?.FindWithTag("Player") ?? host.ActiveScene?.AllObjects.FirstOrDefault(o => o.CompareTag("Player") && !o.IsDestroyed);
    private SceneObject Player => PlayerOrNull ?? throw new AutoplayStuck(stepNumber, stepWhat, "there is no player", default);

    private bool Caught => Player.GetComponent<FirstPersonController>() is { isCaught: true };

    /// <summary>
    /// The creature, when a player who knows where it is (in view, or its steps heard) would
    /// keep away: it is close, or in view and near, or near and coming this way.
    /// </summary>
    private SceneObject? Danger()
    {
        if (route.Creature is null) return null;
        var c = Find(route.Creature);
        if (c is null || !c.ActiveInHierarchy || Falling(c)) return null;
        var feet = Feet;
        var pos = c.Transform.Position;
        float dist = Vector3.Distance(feet, pos);
        if (dist > SightRadius || MathF.Abs(pos.Y - feet.Y) > 2.5f) return null;
        bool seen = Seen(c), heard = dist < HearingRadius;
        if (!seen && !heard) return null;
        Sensed(pos);
        var toMe = feet - pos;
        toMe.Y = 0f;
        bool coming = toMe.LengthSquared() > 1e-4f && Vector3.Dot(Heading, Vector3.Normalize(toMe)) > 0.6f;
        // Walking behind it as it goes away is safe beyond the reach of its eyes.
        // Heard coming on the far side of a wall is as far away as the way round.
        if (dist < closeRadius || (seen && dist < seenRadius) || (coming && dist < (seen ? dangerRadius : dangerRadius * 0.8f) && (seen || WayNear(pos))))
        {
            dangerWhy = (seen ? "in view" : "heard") + (coming ? ", coming this way" : "");
            return c;
        }
        return null;
    }

    private float wayCheckedAt = float.NegativeInfinity;
    private bool wayNear;

    /// <summary>Whether the way on the floor from the creature to the player is short enough for danger (checked four times a second).</summary>
    private bool WayNear(Vector3 creature)
    {
        if (planner is null) return true;
        if (Now - wayCheckedAt < 0.25f) return wayNear;
        wayCheckedAt = Now;
        wayNear = WayLength(creature, Feet) < dangerRadius;
        return wayNear;
    }

    /// <summary>Whether the creature is in view: in front, within sight, and nothing in between.</summary>
    private bool Seen(SceneObject creature)
    {
        var eye = Eye.Position;
        var at = creature.Transform.Position + new Vector3(0f, 1.2f, 0f);
        var d = at - eye;
        float dist = d.Length();
        if (dist > SightRadius) return false;
        if (dist < 0.5f) return true;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(d / dist, Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        if (angle > SightHalfAngle) return false;
        var walls = host.Content.Project.Mask("Default", "Level");
        return !Scene.Physics.Raycast(eye, d / dist, out _, dist - 0.5f, walls);
    }

    /// <summary>How near the path just planned comes to a point (the creature), leaving out where it starts.</summary>
    private float Clearance(Vector3 danger)
    {
        var a = Feet;
        float near = float.PositiveInfinity;
        foreach (var c in corners)
        {
            var along = a + (c - a) * 0.05f;
            near = Math.Min(near, SegmentDistance(danger, along, c));
            a = c;
        }
        return near;
    }

    /// <summary>Whether the path just planned keeps clear of a point (the creature) by <paramref name="clearance"/>.</summary>
    private bool PathAvoids(Vector3 danger, float clearance)
    {
        var a = Feet;
        foreach (var c in corners)
        {
            if (SegmentDistance(danger, a, c) < clearance && Flat(a, danger) > 0.1f) return false;
            a = c;
        }
        return true;
    }

    /// <summary>
    /// Keeps away from the creature: shoots it with a loaded gun in hand when it is in the line of
    /// sight; else hides in the nearest hiding place it cannot cut off on the way there (where it
    /// is and how fast it walks), else walks to the reachable point it is farthest behind from;
    /// then waits hidden until it has gone. A way there that it comes into is given up for another.
    /// </summary>
    private IEnumerable<object?> Evade()
    {
        var creature = Danger();
        if (creature is null) yield break;
        if (Armed && InLine(creature))
        {
            bool shot = false;
            foreach (var _ in Shoot(creature, () => shot = true)) yield return null;
            if (shot || Caught) yield break;
        }
        string was = trying;
        var given = new List<Vector3>();
        for (int tries = 0; tries < 4; tries++)
        {
            var feet = Feet;
            var threat = creature.Transform.Position;
            Vector3? hide = null;
            float bestLen = HideReach, bestLead = float.NegativeInfinity;
            if (planner is not null && route.HideButton is not null && route.UnhideButton is not null)
                foreach (var h in route.HidingPlaces)
                {
                    if (given.Contains(h) || MathF.Abs(h.Y - feet.Y) > 3.5f || !planner.FindPath(feet, h, corners)) continue;
                    float pathLen = PathLength();
                    if (pathLen > HideReach) continue;
                    // Getting in takes a moment more than getting there.
                    float lead = Lead(threat) - 0.5f;
                    // Near the step's place, to be back at it soon after the creature has gone.
                    float len = pathLen + (lastAt is { } work ? Vector3.Distance(h, work) * 0.3f : 0f);
                    bool safe = lead >= SafeLead;
                    if (safe ? (bestLead < SafeLead || len < bestLen) : (bestLead < SafeLead && lead > bestLead))
                    {
                        bestLen = len;
                        bestLead = lead;
                        hide = h;
                    }
                }
            if (bestLead < SafeLead) hide = null;
            output.WriteLine($"  the creature at {Fmt.Of(threat)}, {Vector3.Distance(feet, threat):0.0} m away ({dangerWhy}), at time {Now:0.0}: " + (hide is { } h0 ? $"hiding at {Fmt.Of(h0)}" : "walking away"));
            if (hide is not { } spot) break;
            trying = $"going to the hiding place at {Fmt.Of(spot)}";
            bool cutOff = false;
            foreach (var _ in Interruptible(GoTo(spot, 0.35f, () => cutOff = CutOff()))) yield return null;
            if (Caught) yield break;
            if (cutOff)
            {
                // It came into the way: another hiding place, or away.
                given.Add(spot);
                creature = Danger() ?? creature;
                continue;
            }
            var hideBtn = Find(route.HideButton!);
            for (float t = 0f; t < 0.5f && hideBtn is { ActiveInHierarchy: false }; t += dt) yield return null;
            if (hideBtn is not { ActiveInHierarchy: true }) break;
            foreach (var _ in PressWhenShown(route.HideButton!, null)) yield return null;
            foreach (var _ in StayHidden(spot)) yield return null;
            trying = was;
            yield break;
        }
        // Nowhere to hide in time: walk to where it is farthest behind, by a way it cannot cut off.
        trying = "walking away from the creature";
        Vector3? away = null;
        float bestScore = float.NegativeInfinity;
        {
            var feet = Feet;
            var threat = creature.Transform.Position;
            for (int i = 0; i < 24 && planner is not null; i++)
            {
                float a = i * MathF.PI / 12f;
                var probe = feet + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (6f + (i % 3) * 2f);
                if (!planner.Nearest(probe, out var p) || MathF.Abs(p.Y - feet.Y) > 3.5f) continue;
                if (!planner.FindPath(feet, p, corners)) continue;
                float len = PathLength();
                if (len < 2f) continue;
                float lead = Lead(threat);
                float behind = WayLength(threat, p) / creatureSpeed - len / WalkSpeed;
                float score = Math.Min(lead, 3f) * 3f + Math.Min(behind, 6f);
                if (score > bestScore) { bestScore = score; away = p; }
            }
        }
        if (away is { } there)
        {
            var sawIt = Now;
            foreach (var _ in Interruptible(GoTo(there, 0.6f, () => (Danger() is null && Now - sawIt > 3f) || (Armed && Danger() is { } c && InLine(c))))) yield return null;
        }
        else foreach (var _ in Wait(0.5f)) yield return null;
        trying = was;
    }

    /// <summary>Hidden: out again once its steps have been fading away out of earshot for a moment.</summary>
    private IEnumerable<object?> StayHidden(Vector3 spot)
    {
        trying = "hiding until the creature has gone";
        input.ReleaseAll();
        float calm = 0f, calmFor = CalmFor + (float)rng.NextDouble() * 2f;
        float lastDist = float.NaN;
        for (float hidden = 0f; hidden < 180f; hidden += dt)
        {
            // Its steps: near, or out of earshot; growing louder or fading.
            var c = Find(route.Creature!);
            float dist = c is not null && c.ActiveInHierarchy ? Vector3.Distance(c.Transform.Position, spot) : float.PositiveInfinity;
            bool fading = !float.IsNaN(lastDist) && dist > lastDist + 1e-4f;
            bool still = !float.IsNaN(lastDist) && MathF.Abs(dist - lastDist) <= 1e-4f;
            // Heard going away, or gone quiet after that: the moment to follow it out, not when
            // it has been quiet a while (it may be on its way back by then).
            calm = dist > HearingRadius && (fading || ((still || dist > StepsHeard) && calm > 0f)) ? calm + dt : 0f;
            lastDist = dist;
            if (calm >= calmFor) break;
            yield return null;
        }
        foreach (var _ in PressWhenShown(route.UnhideButton!, null)) yield return null;
        foreach (var _ in Wait(0.5f)) yield return null;
    }

    /// <summary>Seconds ahead of the creature the player must stay at every point of a way (it walks on at once).</summary>
    private const float SafeLead = 0.6f;

    /// <summary>How near the creature comes before it has the player: its reach, the player's capsule and a little more.</summary>
    private const float CatchReach = 1.8f;

    /// <summary>
    /// Along the path just planned, the least time by which the player gets to a point before the
    /// creature could (walking its shortest way there from where it is, at its speed): negative
    /// where it can cut the player off. A shut door on the way costs the time to open it.
    /// </summary>
    private float Lead(Vector3 creature)
    {
        cornersCopy.Clear();
        cornersCopy.AddRange(corners);
        float worst = float.PositiveInfinity, walked = 0f, delay = 0f;
        var a = Feet;
        foreach (var c in cornersCopy)
        {
            float len = Vector3.Distance(a, c);
            int n = Math.Max(1, (int)MathF.Ceiling(len));
            for (int k = 1; k <= n; k++)
            {
                var q = Vector3.Lerp(a, c, k / (float)n);
                float s = walked + len * k / n;
                float tp = s / WalkSpeed + delay;
                float straight = (Vector3.Distance(q, creature) - CatchReach) / creatureSpeed - tp;
                if (straight >= worst) continue;
                float way = WayLength(creature, q);
                float lead = (float.IsPositiveInfinity(way) ? straight + 10f : (way - CatchReach) / creatureSpeed - tp);
                worst = Math.Min(worst, Math.Max(lead, straight));
            }
            delay += ShutDoorsOn(a, c) * 1.5f;
            walked += len;
            a = c;
        }
        corners.Clear();
        corners.AddRange(cornersCopy);
        return float.IsPositiveInfinity(worst) ? 10f : worst;
    }

    private readonly List<Vector3> cornersCopy = new();

    /// <summary>How many shut doors stand across a stretch of the way.</summary>
    private int ShutDoorsOn(Vector3 a, Vector3 b)
    {
        if (planner is null || route.DoorPrompt is null) return 0;
        int n = 0;
        foreach (var nd in planner.Doors)
        {
            if (nd.door is not { } leaf || !nd.IsActiveAndEnabled || !leaf.CompareTag("Door") || IsOpen(leaf)) continue;
            var centre = nd.Transform.TransformPoint(nd.center);
            if (MathF.Abs(centre.Y - 1.1f - a.Y) > 1.2f) continue;
            if (SegmentDistance(centre, a, b) < 0.6f) n++;
        }
        return n;
    }

    // ---- The gun -----------------------------------------------------------------------

    /// <summary>Whether the gun in hand still holds a shot, as far as the player knows (it comes loaded).</summary>
    private bool loaded = true;

    private bool Armed => route.ShootButton is not null && route.GunHeld is not null && loaded && Shown(route.GunHeld);

    /// <summary>Near enough for the gun's aim, with nothing solid between the eye and the creature.</summary>
    private bool InLine(SceneObject creature)
    {
        var eye = Eye.Position;
        var at = creature.Transform.Position + new Vector3(0f, 1.1f, 0f);
        var d = at - eye;
        float dist = d.Length();
        if (dist > ShotRange || dist < 0.3f) return dist <= ShotRange;
        var walls = host.Content.Project.Mask("Default", "Level");
        return !Scene.Physics.Raycast(eye, d / dist, out _, dist - 1f, walls);
    }

    /// <summary>How far off the autopilot turns the gun on the creature (the shoot prompt comes up farther).</summary>
    private const float ShotRange = 8f;

    /// <summary>Turns onto the creature and presses the shoot prompt once it shows; no prompt while on it: the gun is empty.</summary>
    private IEnumerable<object?> Shoot(SceneObject creature, Action shot)
    {
        string was = trying;
        trying = "shooting the creature";
        var button = Find(route.ShootButton!);
        for (float t = 0f; t < 1.2f && creature.ActiveInHierarchy && !Caught; t += dt)
        {
            if (button is { ActiveInHierarchy: true })
            {
                output.WriteLine($"  shot the creature {Vector3.Distance(Feet, creature.Transform.Position):0.0} m away, at time {Now:0.0}");
                foreach (var _ in PressWhenShown(route.ShootButton!, null)) yield return null;
                loaded = false;
                shot();
                trying = was;
                yield break;
            }
            var (wantYaw, wantPitch) = Aim(creature.Transform.Position + new Vector3(0f, 1.1f, 0f));
            Turn(MathUtil.Wrap180(wantYaw - Yaw), wantPitch - Pitch);
            yield return null;
        }
        input.LiftLook();
        if (!Caught && creature.ActiveInHierarchy && InLine(creature)) loaded = false;
        trying = was;
    }

    /// <summary>Whether the creature is falling, shot: a player sees it go down.</summary>
    private static bool Falling(SceneObject creature) => creature.GetComponent<Animator>() is { } a && a.GetBool("Dead");

    /// <summary>Whether the creature is on another floor than the step's place: gone down or up from there.</summary>
    private bool OffWorkFloor(Vector3 creature) => lastAt is not { } work || MathF.Abs(creature.Y - work.Y) > 1.5f;

    /// <summary>How near the step's place (on its floor) the player may be and still skip the wait in hiding.</summary>
    private const float NearPlace = 4.5f;

    /// <summary>Set while the autopilot waits hidden of its own accord: the creature coming near does not break in.</summary>
    private bool waiting;

    /// <summary>
    /// Goes to a hiding place, hides, and comes out once the creature has been heard on the step's
    /// floor and then going away from here on another: it has been there and gone, and the way
    /// up or down is clear for a while. Comes out after two minutes whatever it does.
    /// </summary>
    private IEnumerable<object?> WaitHidden(Vector3 spot)
    {
        if (route.HideButton is null || route.UnhideButton is null || route.Creature is null) yield break;
        foreach (var _ in GoTo(spot, 0.35f)) yield return null;
        var hideBtn = Find(route.HideButton);
        for (float t = 0f; t < 0.5f && hideBtn is { ActiveInHierarchy: false }; t += dt) yield return null;
        if (hideBtn is not { ActiveInHierarchy: true }) yield break;
        foreach (var _ in PressWhenShown(route.HideButton, null)) yield return null;
        input.ReleaseAll();
        trying = $"waiting hidden at {Fmt.Of(spot)} for the creature to go by";
        output.WriteLine($"  waiting hidden at {Fmt.Of(spot)}, at time {Now:0.0}");
        float calm = 0f, calmFor = 0.5f + (float)rng.NextDouble() * 0.5f;
        float lastDist = float.NaN;
        bool beenThere = false;
        waiting = true;
        try
        {
            for (float t = 0f; t < 120f; t += dt)
            {
                var c = Find(route.Creature);
                if (c is null || !c.ActiveInHierarchy) break;
                var at = c.Transform.Position;
                float dist = Vector3.Distance(at, spot);
                // Only what its steps tell: nothing while they are out of earshot.
                bool heard = dist <= StepsHeard;
                bool fading = heard && !float.IsNaN(lastDist) && dist > lastDist + 1e-4f;
                beenThere |= heard && !OffWorkFloor(at);
                // Heard on the step's floor, then going on away from here on another.
                calm = beenThere && fading && OffWorkFloor(at) ? calm + dt : 0f;
                lastDist = heard ? dist : float.NaN;
                if (calm >= calmFor) break;
                yield return null;
            }
        }
        finally { waiting = false; }
        foreach (var _ in PressWhenShown(route.UnhideButton, null)) yield return null;
        foreach (var _ in Wait(0.3f)) yield return null;
    }

    private readonly List<Vector3> probe = new();

    /// <summary>The length of the way on the player's mesh between two points (infinite when there is none).</summary>
    private float WayLength(Vector3 from, Vector3 to)
    {
        if (!planner!.FindPath(from, to, probe)) return float.PositiveInfinity;
        float len = 0f;
        var p = from;
        foreach (var c in probe) { len += Vector3.Distance(p, c); p = c; }
        return len;
    }

    /// <summary>How far a hiding place may be (the length of the way there).</summary>
    private const float HideReach = 40f;

    /// <summary>Seconds the creature's steps must have been far off before coming out of hiding.</summary>
    private const float CalmFor = 1f;


    /// <summary>How far off its steps can be heard at all (growing louder or fading).</summary>
    private const float StepsHeard = 16f;

    /// <summary>The creature, in sight or heard near, stands in the way ahead or is about to.</summary>
    private bool CutOff()
    {
        if (Danger() is not { } c) return false;
        var at = c.Transform.Position;
        if (Vector3.Distance(at, Feet) > 6f) return false;
        return !PathAvoids(at, 1.8f) || !PathAvoids(at + Heading * 1.5f, 1.5f);
    }

    private string dangerWhy = "";
    private Vector3? lastSensed;
    private float lastSensedAt;

    /// <summary>Which way and how fast the creature was last seen or heard going (flat, metres a second).</summary>
    private Vector3 Heading { get; set; }

    private void Sensed(Vector3 at)
    {
        if (lastSensed is not null && Now == lastSensedAt) return;
        if (lastSensed is { } before && Now - lastSensedAt is > 0f and < 1f)
        {
            var v = (at - before) / (Now - lastSensedAt);
            v.Y = 0f;
            Heading = Vector3.Lerp(Heading, v, 0.3f);
        }
        else Heading = Vector3.Zero;
        lastSensed = at;
        lastSensedAt = Now;
    }

    /// <summary>Plays an action until it ends or the player is caught.</summary>
    private IEnumerable<object?> Interruptible(IEnumerable<object?> action)
    {
        foreach (var x in action)
        {
            if (Caught) yield break;
            yield return x;
        }
    }

    private const string AdCloseButton = UiAdPresenter.OverlayName + "/Close";

    /// <summary>After a catch: waits for the offer of the video, watches it, and waits to be on the feet again.</summary>
    private IEnumerable<object?> Revive()
    {
        Catches++;
        output.WriteLine($"caught at time {Now:0.0}, at {Fmt.Of(Player.Transform.Position)}");
        string was = trying;
        input.ReleaseAll();
        if (route.CaughtPanel is null || route.WatchButton is null) throw Stuck("caught, and the route names no video to watch");
        trying = "waiting for the offer of the video";
        for (float t = 0f; !Shown(route.CaughtPanel); t += dt)
        {
            if (route.LostPanel is not null && Shown(route.LostPanel)) throw Stuck($"caught with no days left ('{route.LostPanel}' shows): the run is lost");
            if (t > 30f) throw Stuck($"{trying}: not after 30 s");
            yield return null;
        }
        foreach (var _ in Wait(0.3f + (float)rng.NextDouble() * 0.5f)) yield return null;
        foreach (var _ in PressWhenShown(route.WatchButton, null)) yield return null;
        trying = "watching the video";
        for (float t = 0f; Caught || Shown(route.CaughtPanel) || host.Clock.TimeScale == 0f; t += dt)
        {
            if (t > 120f) throw Stuck($"{trying}: not back on the feet after 120 s");
            // The video's close button comes up once it has run.
            if (Shown(AdCloseButton)) foreach (var _ in PressWhenShown(AdCloseButton, null)) yield return null;
            else yield return null;
        }
        Revives++;
        foreach (var _ in Until(() => Shown(route.Ready), 30f)) yield return null;
        foreach (var _ in Wait(2.5f)) yield return null;
        trying = was;
    }

    // ---- Waiting and finding -----------------------------------------------------------

    private IEnumerable<object?> Wait(float seconds)
    {
        float until = Now + seconds;
        while (Now < until) yield return null;
    }

    /// <summary>Waits (in real frames: the clock may stand still while a video plays) until the condition holds.</summary>
    private IEnumerable<object?> Until(Func<bool> done, float seconds)
    {
        for (float t = 0f; !done(); t += dt)
        {
            if (t > seconds) throw Stuck($"{trying}: not after {seconds:0} s");
            yield return null;
        }
    }

    private bool Shown(string what) => Find(what) is { ActiveInHierarchy: true };

    private readonly Dictionary<string, SceneObject?> found = new();

    /// <summary>An object by path from the root ("/A/B"), by scene id with inner ids or child names ("id/leaf"), or by name.</summary>
    public SceneObject? Find(string what)
    {
        if (found.TryGetValue(what, out var known) && known is { IsDestroyed: false }) return known;
        var o = Resolve(Scene, what);
        found[what] = o;
        return o;
    }

    public static SceneObject? Resolve(Engine.Scene scene, string what)
    {
        if (what.StartsWith('/')) return scene.FindByPath(what);
        var parts = what.Split('/');
        SceneObject? o = null;
        foreach (var c in scene.AllObjects)
            if (c.Id == parts[0] && !c.IsDestroyed) { o = c; break; }
        if (o is null)
            foreach (var c in scene.AllObjects)
                if (c.Name == parts[0] && !c.IsDestroyed) { o = c; break; }
        for (int i = 1; i < parts.Length && o is not null; i++) o = Inner(o.Transform, parts[i]);
        return o;
    }

    private static SceneObject? Inner(Transform t, string idOrName)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.Name == idOrName) return t.GetChild(i).SceneObject;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Id == idOrName) return c.SceneObject;
            if (Inner(c, idOrName) is { } deeper && deeper.Id == idOrName) return deeper;
        }
        return null;
    }
}
