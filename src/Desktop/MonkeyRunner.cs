using System.Globalization;
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Game;

namespace Lockhouse.Desktop;

/// <summary>
/// Random play for robustness runs: the stick and the look area, taps on
/// whatever buttons and sliders are visible (prompts, drops, hiding, pause and
/// resume, menu entries), and keys, at game speed. After every frame it checks
/// what must always hold and keeps the first thing that broke, with the frame.
/// Buttons that quit the program are never pressed.
/// </summary>
public sealed class MonkeyRunner : IHostInputDevice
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

    // Calls that end the program: a button that makes one is never tapped, nor its shortcut pressed.
    private static readonly string[] quittingCalls = ["Menu.OnExit("];

    private static readonly Key[] keys =
    [
        Key.W, Key.A, Key.S, Key.D, Key.W, Key.W, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.LeftShift, Key.LeftControl,
        Key.Escape, Key.Enter, Key.Tab, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0,
        Key.B, Key.C, Key.E, Key.F, Key.G, Key.H, Key.I, Key.J, Key.K, Key.L, Key.M, Key.N, Key.O, Key.P, Key.Q, Key.R, Key.T, Key.U, Key.V, Key.X, Key.Z,
    ];

    private const int TapFinger = 7;
    private const int LookFinger = 3;

    private readonly Random random;
    private readonly long[] releaseAt = new long[(int)Key.Count];
    private readonly bool[] held = new bool[(int)Key.Count];
    private readonly bool[] quitKey = new bool[(int)Key.Count];
    private readonly List<Button> buttons = new();
    private readonly List<bool> leaving = new();
    private readonly List<Slider> sliders = new();
    private readonly List<bool> sliderLeaving = new();

    // A button that has just come up (a prompt, a panel) is what a player would press: half the taps go to one.
    private const int FreshFrames = 90;
    private readonly List<long> shownSince = new();
    private readonly List<UiControl> fresh = new();
    private readonly List<UiControl> candidates = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<NavAgent> agents = new();
    private readonly List<DebugShape> shapes = new();
    private readonly List<PromptWatch> watches = new();
    private readonly List<LookPrompts> lookPrompts = new();
    private GameHost? host;
    private Scene? preparedFor;
    private bool tapDown;
    private Vector2 tapAt;
    private Vector2 lookAt;
    private bool looking;
    private int exceptionsBefore;
    private bool haveBounds;
    private Vector3 boundsMin;
    private Vector3 boundsMax;
    private bool[][] lookStale = [];

    // What took the play out of the scene before: pressed one time in LeaveOdds, so most of the run stays in the scene.
    private const int LeaveOdds = 100;
    private const int BlameFrames = 180;
    private readonly HashSet<string> leavingControls = new(StringComparer.Ordinal);
    private readonly bool[] leavingKeys = new bool[(int)Key.Count];
    private readonly long[] pressedAt = new long[(int)Key.Count];
    private readonly UiControl?[] recentTaps = new UiControl?[8];
    private readonly long[] recentTapFrames = new long[8];
    private int nextTap;
    private int objectCount = -1;
    // Taps on the running scene's controls, folded into counts by path when the scene goes, so no old scene is kept alive.
    private readonly Dictionary<UiControl, int> tapsOn = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> tapsByPath = new(StringComparer.Ordinal);
    private long frameNow;

    public MonkeyRunner(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; }
    public long FramesChecked { get; private set; }
    public long Taps { get; private set; }
    public long KeyPresses { get; private set; }

    /// <summary>Frames in which a player was inside measured bounds to check, an enemy agent was on, a level controller's prompts were watched.</summary>
    public long PlayerFrames { get; private set; }
    public long EnemyFrames { get; private set; }
    public long PromptFrames { get; private set; }

    /// <summary>The broken invariant and what was seen, at the first violation.</summary>
    public string? Violation { get; private set; }

    /// <summary>The frame (counted from 1) at which <see cref="Violation"/> was seen.</summary>
    public long ViolationFrame { get; private set; }

    public void Attach(GameHost h)
    {
        host = h;
        exceptionsBefore = h.ExceptionCount;
    }

    public void Poll(InputFrame frame, long frameNumber)
    {
        frame.MousePresent = false;
        frame.MouseDelta = null;
        frame.Contacts.Clear();
        frameNow = frameNumber;
        if (host?.ActiveScene is not { } scene) return;
        frame.ScreenWidth = host.App.ScreenWidth;
        frame.ScreenHeight = host.App.ScreenHeight;
        if (!ReferenceEquals(scene, preparedFor)) Prepare(scene);
        else if (scene.AllObjects.Count != objectCount) GatherControls(scene);
        for (int i = 0; i < buttons.Count; i++)
        {
            bool shown = buttons[i].IsVisible;
            if (!shown) shownSince[i] = -1;
            else if (shownSince[i] < 0) shownSince[i] = frameNumber;
        }

        // The stick wanders: a new direction now and then, sometimes let go.
        if (random.Next(40) == 0)
        {
            bool still = random.Next(5) == 0;
            host.Input.SetVirtualAxis("Horizontal_M", still ? 0f : (float)(random.NextDouble() * 2 - 1));
            host.Input.SetVirtualAxis("Vertical_M", still ? 0f : (float)(random.NextDouble() * 2 - 1));
        }

        // Keys go down for a few frames, the odd one held for longer.
        for (int k = 0; k < held.Length; k++)
            if (held[k] && frameNumber >= releaseAt[k]) held[k] = false;
        if (random.Next(10) == 0)
        {
            var k = keys[random.Next(keys.Length)];
            if (!quitKey[(int)k] && !held[(int)k] && (!leavingKeys[(int)k] || random.Next(LeaveOdds) == 0))
            {
                pressedAt[(int)k] = frameNumber;
                held[(int)k] = true;
                releaseAt[(int)k] = frameNumber + (random.Next(6) == 0 ? 30 + random.Next(120) : 1 + random.Next(8));
                KeyPresses++;
            }
        }
        Array.Copy(held, frame.Keys, held.Length);

        // A tap is down one frame and lifted the next; a look drag moves over the right half of the screen.
        if (tapDown) tapDown = false;
        else if (random.Next(15) == 0 && PickControl(frame) is { } c)
        {
            var r = c.ScreenRect;
            tapAt = c is Slider
                ? new Vector2(r.X + (float)random.NextDouble() * r.Width, r.Center.Y)
                : r.Center;
            tapDown = true;
            Taps++;
            tapsOn[c] = tapsOn.GetValueOrDefault(c) + 1;
            recentTaps[nextTap] = c;
            recentTapFrames[nextTap] = frameNumber;
            nextTap = (nextTap + 1) % recentTaps.Length;
        }
        if (tapDown) frame.Contacts.Add(new TouchContact(TapFinger, tapAt));

        if (looking)
        {
            lookAt += new Vector2((float)(random.NextDouble() * 60 - 30), (float)(random.NextDouble() * 30 - 15));
            lookAt = Vector2.Clamp(lookAt, new Vector2(frame.ScreenWidth * 0.55f, 20), new Vector2(frame.ScreenWidth - 20, frame.ScreenHeight - 20));
            frame.Contacts.Add(new TouchContact(LookFinger, lookAt));
            if (random.Next(40) == 0) looking = false;
        }
        else if (random.Next(20) == 0)
        {
            looking = true;
            lookAt = new Vector2(frame.ScreenWidth * (0.6f + 0.35f * (float)random.NextDouble()), frame.ScreenHeight * (0.2f + 0.6f * (float)random.NextDouble()));
        }
    }

    private UiControl? PickControl(InputFrame frame)
    {
        candidates.Clear();
        fresh.Clear();
        bool leaveAllowed = random.Next(LeaveOdds) == 0;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.IsVisible || !b.interactable || Quits(b) || !OnScreen(b.ScreenRect, frame) || (!leaveAllowed && leaving[i])) continue;
            candidates.Add(b);
            if (shownSince[i] >= 0 && frameNow - shownSince[i] <= FreshFrames) fresh.Add(b);
        }
        if (fresh.Count > 0 && random.Next(2) == 0) return fresh[random.Next(fresh.Count)];
        for (int i = 0; i < sliders.Count; i++)
        {
            var s = sliders[i];
            if (s.IsActiveAndEnabled && s.interactable && OnScreen(s.ScreenRect, frame) && (leaveAllowed || !sliderLeaving[i])) candidates.Add(s);
        }
        return candidates.Count == 0 ? null : candidates[random.Next(candidates.Count)];
    }

    private static bool OnScreen(Rect r, InputFrame frame) =>
        r.Width > 0f && r.Height > 0f && r.Center.X >= 0f && r.Center.Y >= 0f && r.Center.X < frame.ScreenWidth && r.Center.Y < frame.ScreenHeight;

    private static bool Quits(Button b)
    {
        var calls = b.onClick.Descriptions;
        for (int i = 0; i < calls.Count; i++)
            for (int j = 0; j < quittingCalls.Length; j++)
                if (calls[i].StartsWith(quittingCalls[j], StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The controls tapped most, by object path, with their tap counts (reloaded scenes added up).</summary>
    public List<KeyValuePair<string, int>> MostTapped(int count)
    {
        FoldTaps();
        var list = tapsByPath.ToList();
        list.Sort((a, b) => b.Value != a.Value ? b.Value.CompareTo(a.Value) : string.CompareOrdinal(a.Key, b.Key));
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
        return list;
    }

    private void FoldTaps()
    {
        foreach (var (c, n) in tapsOn)
        {
            var path = c.SceneObject.Path;
            tapsByPath[path] = tapsByPath.GetValueOrDefault(path) + n;
        }
        tapsOn.Clear();
    }

    /// <summary>
    /// The play has just left the scene: the controls tapped in the last three
    /// seconds, or else the button shortcut pressed last in that time, are
    /// blamed and pressed rarely from then on. Returns what was blamed.
    /// </summary>
    public string LeftScene()
    {
        string? blamed = null;
        for (int i = 0; i < recentTaps.Length; i++)
        {
            if (recentTaps[i] is not { } c || frameNow - recentTapFrames[i] > BlameFrames) continue;
            var path = c.SceneObject.Path;
            leavingControls.Add(path);
            blamed = blamed is null ? path : blamed + ", " + path;
            recentTaps[i] = null;
        }
        if (blamed is not null) return "taps on " + blamed;
        int key = -1;
        foreach (var b in buttons)
        {
            int k = (int)b.shortcut;
            if (k == 0 || pressedAt[k] == 0 || frameNow - pressedAt[k] > BlameFrames) continue;
            if (key < 0 || pressedAt[k] > pressedAt[key]) key = k;
        }
        if (key < 0) return "nothing pressed lately";
        leavingKeys[key] = true;
        return $"the key {(Key)key}";
    }

    /// <summary>The buttons and sliders of the scene; again whenever objects come or go (an advertisement's overlay).</summary>
    private void GatherControls(Scene scene)
    {
        objectCount = scene.AllObjects.Count;
        buttons.Clear();
        scene.FindComponents(buttons);
        sliders.Clear();
        scene.FindComponents(sliders);
        Array.Clear(quitKey);
        leaving.Clear();
        foreach (var b in buttons)
        {
            if (b.shortcut != Key.None && Quits(b)) quitKey[(int)b.shortcut] = true;
            leaving.Add(leavingControls.Contains(b.SceneObject.Path));
        }
        shownSince.Clear();
        foreach (var _ in buttons) shownSince.Add(-1);
        sliderLeaving.Clear();
        foreach (var sl in sliders) sliderLeaving.Add(leavingControls.Contains(sl.SceneObject.Path));
    }

    /// <summary>Gathers what the input and the checks of a newly started scene look at.</summary>
    private void Prepare(Scene scene)
    {
        preparedFor = scene;
        FoldTaps();
        Array.Clear(recentTaps);
        GatherControls(scene);
        bodies.Clear();
        scene.FindComponents(bodies);
        agents.Clear();
        scene.FindComponents(agents);
        watches.Clear();
        var house = new List<PlayerControllerScript>();
        scene.FindComponents(house);
        foreach (var c in house) watches.Add(PromptWatch.For(c));
        var grounds = new List<PlayerController>();
        scene.FindComponents(grounds);
        foreach (var c in grounds) watches.Add(PromptWatch.For(c));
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
        if (!ReferenceEquals(scene, preparedFor)) Prepare(scene);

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

    /// <summary>The last error line of a log file (the report of what threw), or null.</summary>
    private static string? LastError(string logFile)
    {
        try
        {
            string? last = null;
            foreach (var line in File.ReadLines(logFile))
                if (line.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal)) last = line;
            return last;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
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

    /// <summary>
    /// The prompts that a level controller shows for the object its interaction
    /// ray remembers, by the tag the object had when it was remembered. A prompt
    /// on screen for a remembered object that has been hidden or destroyed since
    /// the last frame offers an action on something that is no longer there.
    /// </summary>
    private sealed class PromptWatch
    {
        private readonly Behaviour controller;
        private readonly Func<SceneObject?> remembered;
        private readonly IReadOnlyDictionary<string, IReadOnlyList<SceneObject>> byTag;
        private SceneObject? last;
        private string? tag;
        private bool goneBefore;

        private PromptWatch(Behaviour controller, Func<SceneObject?> remembered, IReadOnlyDictionary<string, IReadOnlyList<SceneObject>> byTag)
        {
            this.controller = controller;
            this.remembered = remembered;
            this.byTag = byTag;
        }

        public static PromptWatch For(PlayerControllerScript c) => new(c, () => c.rayCastObj, c.PromptsByTag());

        public static PromptWatch For(PlayerController c) => new(c, () => c.rayCastObj, c.PromptsByTag());

        /// <summary>A description of the stale prompt, or null when all is well.</summary>
        public string? Stale()
        {
            if (controller.IsDestroyed) return null;
            var o = remembered();
            if (!ReferenceEquals(o, last))
            {
                last = o;
                tag = o?.Tag;
                goneBefore = false;
            }
            if (o is null || tag is null) return null;
            bool gone = o.IsDestroyed || !o.ActiveInHierarchy;
            bool wasGone = goneBefore;
            goneBefore = gone;
            if (!gone || !wasGone || !byTag.TryGetValue(tag, out var prompts)) return null;
            foreach (var p in prompts)
                if (p is not null && !p.IsDestroyed && p.ActiveInHierarchy)
                    return $"{p.Path} is on for {o.Path} (\"{tag}\"), which {(o.IsDestroyed ? "was destroyed" : "is hidden")}";
            return null;
        }
    }

    // ---- The run ----------------------------------------------------------------------

    /// <summary>
    /// Plays <paramref name="frames"/> frames of random input in the options'
    /// scene at the fixed frame time, in enemy mode, checking every frame. A
    /// run that leaves the scene (a menu button, a panel that loads another
    /// scene) is put back into it at the end of that frame, and that is counted.
    /// Exit code 0 when nothing broke, 1 at the first violation (or when the
    /// scene cannot be loaded).
    /// </summary>
    internal static int Run(RunOptions o, long frames, TextWriter stdout, TextWriter stderr, ComponentRegistry registry)
    {
        if (DataPaths.Open(o, logToStdout: false, stderr, out int startCode) is not { } files) return startCode;
        var (content, dataDir) = (files.Content, files.DataDir);
        int seed = o.MonkeySeed ?? 0;
        float dt = o.FixedDt ?? HeadlessRunner.DefaultDt;
        var logFile = files.Log.FilePath!;
        using var log = files.Log;
        var monkey = new MonkeyRunner(seed);
        using var host = new GameHostBuilder(content).WithData(dataDir).WithComponents(registry).WithLog(log).WithInput(monkey).Build();
        if (o.NoAdFill) host.GetService<AdServices>().ForceNoFill = true;
        // Monkey runs play the enemy mode; the main menu's mode buttons may still change it.
        host.Prefs.SetInt("EnemyOn", 1);
        if (SceneStart.Unknown(host, o.Scene) is { } noScene)
        {
            stderr.WriteLine($"lockhouse: {noScene}");
            return CommandLine.BadArguments;
        }
        if (!SceneStart.Load(host, o.Scene))
        {
            log.Flush();
            stderr.WriteLine($"lockhouse: monkey seed {Fmt.Of(seed)}: the scene '{o.Scene}' could not be loaded (see {logFile})");
            return 1;
        }
        var sceneName = host.ActiveScene!.Name;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"monkey: seed {seed}, scene {sceneName}, {frames} frames of {dt:0.######} s ({frames * (double)dt / 60.0:0.##} minutes of game time), enemy mode"));
        stdout.WriteLine("monkey: checks after every frame:");
        foreach (var inv in Invariants) stdout.WriteLine($"  - {inv}");
        stdout.Flush();

        var stats = o.Bench ? new FrameStats() : null;
        long reloads = 0, restarts = 0;
        var running = host.ActiveScene;
        bool quit = false;
        for (long f = 0; f < frames; f++)
        {
            host.Step(dt);
            stats?.FrameDone();
            // Blamed before the checks, which turn to the scene now running.
            bool left = host.ActiveScene?.Name != sceneName;
            if (!left && !ReferenceEquals(host.ActiveScene, running)) restarts++;
            running = host.ActiveScene;
            string? blamed = left ? monkey.LeftScene() : null;
            if (!monkey.Check(host)) break;
            if (host.QuitRequested)
            {
                quit = true;
                break;
            }
            if (left)
            {
                // The play left the scene: start it again, before the next frame.
                reloads++;
                log.Write(string.Create(CultureInfo.InvariantCulture, $"monkey: left {sceneName} for {host.ActiveScene?.Name ?? "no scene"} at frame {f + 1} after {blamed}; loading {sceneName} again"));
                if (!SceneStart.Load(host, sceneName))
                {
                    log.Flush();
                    stderr.WriteLine($"lockhouse: monkey seed {Fmt.Of(seed)}, frame {Fmt.Of(f + 1)}: the scene {sceneName} could not be loaded again (see {logFile})");
                    return 1;
                }
                running = host.ActiveScene;
            }
        }
        if (o.EndStateFile is not null) EndState.Write(host, o.EndStateFile, log);
        log.Flush();
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"monkey: {monkey.FramesChecked} frames checked, {monkey.Taps} taps, {monkey.KeyPresses} key presses, {reloads} scene reloads (and {restarts} restarts by the game itself); the player was checked in {monkey.PlayerFrames} frames, the enemy in {monkey.EnemyFrames}, the prompts in {monkey.PromptFrames}"));
        var most = monkey.MostTapped(12);
        if (most.Count > 0)
        {
            stdout.WriteLine("monkey: taps by control (most first):");
            foreach (var (path, n) in most) stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {n,6}  {path}"));
        }
        if (stats is not null) stats.WriteReport(stdout);
        stdout.Flush();
        if (monkey.Violation is { } violation)
        {
            // What threw is in the log (read here rather than watched, so the run's frames log as they always do).
            if (monkey.BrokenInvariant == 0 && LastError(logFile) is { } error) violation = $"{Invariants[0]} failed: {error}";
            stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lockhouse: monkey seed {seed}, scene {sceneName}, frame {monkey.ViolationFrame}: {violation}"));
            stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lockhouse: the same run stops there with --headless --monkey {seed} --frames {monkey.ViolationFrame} --scene {sceneName}; the log is {logFile}"));
            return 1;
        }
        if (quit)
        {
            stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lockhouse: monkey seed {seed}, scene {sceneName}, frame {monkey.FramesChecked}: the game asked to quit, though no quitting button was pressed"));
            return 1;
        }
        stdout.WriteLine("monkey: no violation");
        return 0;
    }
}
