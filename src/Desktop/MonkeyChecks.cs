using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Game;

namespace Lockhouse.Desktop;

/// <summary>
/// What must always hold in a monkey run, checked after every frame: the
/// first thing that broke is kept, with the frame it was seen in.
/// </summary>
public sealed class MonkeyChecks
{
    /// <summary>What is checked after every frame, in the order of the checks.</summary>
    public static readonly string[] Invariants =
    [
        "no component threw",
        "the time scale is 0 or 1 (or faster while an opening is skipped)",
        "every transform holds finite numbers",
        "the player is inside the level's bounds and above its floors",
        "every rigid body is above the level's floors",
        "the enemy is on the navigation mesh or switched off",
        "no prompt stays on after the object it was shown for is gone",
    ];

    private readonly List<Rigidbody> bodies = new();
    private readonly List<NavAgent> agents = new();
    private readonly List<DebugShape> shapes = new();
    private readonly List<MonkeyPromptWatch> watches = new();
    private readonly List<LookPrompts> lookPrompts = new();
    private Scene? preparedFor;
    private int exceptionsBefore;
    private bool haveBounds;
    private Vector3 boundsMin;
    private Vector3 boundsMax;
    private bool[][] lookStale = [];

    public long FramesChecked { get; private set; }

    /// <summary>Frames in which a player was inside measured bounds to check, an enemy agent was on, a level controller's prompts were watched.</summary>
    public long PlayerFrames { get; private set; }
    public long EnemyFrames { get; private set; }
    public long PromptFrames { get; private set; }

    /// <summary>The broken invariant and what was seen, at the first violation.</summary>
    public string? Violation { get; private set; }

    /// <summary>The frame (counted from 1) at which <see cref="Violation"/> was seen.</summary>
    public long ViolationFrame { get; private set; }

    /// <summary>Raised when the checks turn to a newly started scene, before they gather it.</summary>
    public event Action<Scene>? SceneStarting;

    /// <summary>Checks the host from now on: component exceptions caught before this are not counted.</summary>
    public void Attach(GameHost h) => exceptionsBefore = h.ExceptionCount;

    /// <summary>Gathers what the checks of a newly started scene look at (nothing when it is the scene already gathered).</summary>
    public void Prepare(Scene scene)
    {
        if (ReferenceEquals(scene, preparedFor)) return;
        preparedFor = scene;
        SceneStarting?.Invoke(scene);
        bodies.Clear();
        scene.FindComponents(bodies);
        agents.Clear();
        scene.FindComponents(agents);
        watches.Clear();
        var house = new List<PlayerControllerScript>();
        scene.FindComponents(house);
        foreach (var c in house) watches.Add(MonkeyPromptWatch.For(c));
        var grounds = new List<PlayerController>();
        scene.FindComponents(grounds);
        foreach (var c in grounds) watches.Add(MonkeyPromptWatch.For(c));
        lookPrompts.Clear();
        scene.FindComponents(lookPrompts);
        lookStale = new bool[lookPrompts.Count][];
        for (int i = 0; i < lookPrompts.Count; i++) lookStale[i] = new bool[lookPrompts[i].prompts.Length];
        MeasureBounds(scene);
    }

    /// <summary>Checks the frame that just ran; false (with <see cref="Violation"/>) at the first broken rule.</summary>
    public bool Check(GameHost h)
    {
        FramesChecked++;
        if (Violation is not null) return false;
        var scene = h.ActiveScene;
        if (h.ExceptionCount > exceptionsBefore)
            return Fail(0, "see the log");
        float ts = h.Clock.TimeScale;
        if (ts != 0f && ts != 1f && !(ts > 1f && scene?.FindComponent<Game.OpeningSkip>() is { Skipping: true }))
            return Fail(1, $"the time scale is {Fmt.Of(ts)}");
        if (scene is null) return true;
        Prepare(scene);

        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed) continue;
            var t = o.Transform;
            if (!MathUtil.IsFinite(t.LocalPosition) || !MathUtil.IsFinite(t.LocalRotation) || !MathUtil.IsFinite(t.LocalScale))
                return Fail(2, $"{o.Path}: position {Fmt.Of(t.LocalPosition)}, rotation {t.LocalRotation}, scale {Fmt.Of(t.LocalScale)}");
        }

        if (haveBounds)
        {
            var player = scene.FindWithTag("Player");
            if (player is not null)
            {
                PlayerFrames++;
                var p = player.Transform.Position;
                if (p.X < boundsMin.X || p.Z < boundsMin.Z || p.X > boundsMax.X || p.Z > boundsMax.Z || p.Y > boundsMax.Y)
                    return Fail(3, $"{player.Path} at {Fmt.Of(p)} is outside {Fmt.Of(boundsMin)}..{Fmt.Of(boundsMax)}");
                if (p.Y < boundsMin.Y)
                    return Fail(3, $"{player.Path} at {Fmt.Of(p)} is below the lowest floor (y {Fmt.Of(boundsMin.Y + FloorMargin)})");
            }
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (!b.IsActiveAndEnabled) continue;
                var p = b.Transform.Position;
                if (p.Y < boundsMin.Y)
                    return Fail(4, $"{b.SceneObject.Path} at {Fmt.Of(p)} fell below the lowest floor (y {Fmt.Of(boundsMin.Y + FloorMargin)})");
            }
        }

        bool enemyOn = false;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.IsActiveAndEnabled) continue;
            if (!enemyOn) EnemyFrames++;
            enemyOn = true;
            var p = a.Transform.Position;
            if (!a.isOnNavMesh || !scene.Navigation.SamplePosition(p, out _, OffMeshDistance))
                return Fail(5, $"{a.SceneObject.Path} at {Fmt.Of(p)} is {(a.isOnNavMesh ? $"more than {Fmt.Of(OffMeshDistance)} m from" : "off")} the navigation mesh");
        }

        if (watches.Count + lookPrompts.Count > 0) PromptFrames++;
        for (int i = 0; i < watches.Count; i++)
            if (watches[i].Stale() is { } what) return Fail(6, what);
        for (int i = 0; i < lookPrompts.Count; i++)
            if (StaleLookPrompt(lookPrompts[i], lookStale[i]) is { } what) return Fail(6, what);
        return true;
    }

    /// <summary>How far the enemy may stand from the nearest point of the mesh (its feet are on it while it walks).</summary>
    private const float OffMeshDistance = 0.5f;

    /// <summary>How far below the lowest static collider the floors end.</summary>
    private const float FloorMargin = 1f;

    /// <summary>
    /// An entry's button, hint or label that is on while the entry's target has
    /// been gone since the last frame, and that no entry with a live target wants.
    /// </summary>
    private static string? StaleLookPrompt(LookPrompts lp, bool[] staleBefore)
    {
        if (lp.IsDestroyed) return null;
        var entries = lp.prompts;
        for (int i = 0; i < entries.Length && i < staleBefore.Length; i++)
        {
            var p = entries[i];
            bool gone = p?.target is { } t && (t.IsDestroyed || !t.ActiveInHierarchy);
            bool stale = gone && (Shown(p!.button, entries) || Shown(p.hint, entries) || Shown(p.blockedHint, entries) || Shown(p.label, entries));
            bool before = staleBefore[i];
            staleBefore[i] = stale;
            if (stale && before) return $"{lp.SceneObject.Path}: entry {Fmt.Of(i)} shows {ShownName(p!, entries)} while its target {p!.target!.Path} is gone";
        }
        return null;
    }

    private static bool Shown(SceneObject? o, LookPrompt[] entries)
    {
        if (o is null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        // An object that serves several entries may be on for one whose target is still there.
        for (int j = 0; j < entries.Length; j++)
        {
            var q = entries[j];
            if (q?.target is not { } t || t.IsDestroyed || !t.ActiveInHierarchy) continue;
            if (q.button == o || q.hint == o || q.blockedHint == o || q.label == o) return false;
        }
        return true;
    }

    private static string ShownName(LookPrompt p, LookPrompt[] entries) =>
        Shown(p.button, entries) ? p.button!.Path : Shown(p.hint, entries) ? p.hint!.Path : Shown(p.blockedHint, entries) ? p.blockedHint!.Path : p.label!.Path;

    private void MeasureBounds(Scene scene)
    {
        shapes.Clear();
        scene.Physics.GetDebugShapes(shapes);
        bool any = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in shapes)
        {
            if (s.IsTrigger || s.IsCharacter || s.Collider is null || s.Collider.AttachedBody is not null) continue;
            Vector3 lo, hi;
            if (s.Kind == DebugShapeKind.Mesh && s.Mesh is { } mesh)
            {
                var (bmin, bmax) = mesh.Bounds;
                lo = new Vector3(float.MaxValue);
                hi = new Vector3(float.MinValue);
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? bmin.X : bmax.X, (c & 2) == 0 ? bmin.Y : bmax.Y, (c & 4) == 0 ? bmin.Z : bmax.Z);
                    var w = Vector3.Transform(corner, s.MeshMatrix);
                    lo = Vector3.Min(lo, w);
                    hi = Vector3.Max(hi, w);
                }
            }
            else
            {
                // The box of the shape turned by its rotation: each world axis gathers the turned half extents.
                var half = s.Size * 0.5f;
                var m = Matrix4x4.CreateFromQuaternion(s.Rotation);
                var ext = new Vector3(
                    MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                    MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                    MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
                lo = s.Position - ext;
                hi = s.Position + ext;
            }
            if (!MathUtil.IsFinite(lo) || !MathUtil.IsFinite(hi)) continue;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            any = true;
        }
        haveBounds = any;
        if (!any) return;
        // A little room around the level; falling means going a metre below its lowest floor.
        boundsMin = min - new Vector3(2f, FloorMargin, 2f);
        boundsMax = max + new Vector3(2f, 50f, 2f);
    }

    /// <summary>Which of <see cref="Invariants"/> broke, or -1.</summary>
    public int BrokenInvariant { get; private set; } = -1;

    private bool Fail(int invariant, string detail)
    {
        BrokenInvariant = invariant;
        Violation = $"{Invariants[invariant]} failed: {detail}";
        ViolationFrame = FramesChecked;
        return false;
    }
}
