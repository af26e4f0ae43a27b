using System.Globalization;
using System.Numerics;
using System.Text;
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Game;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Outdoor;

/// <summary>
/// Plays the outdoor level the way a player on a phone does: the stick (the
/// "Vertical_M" axis), swipes on the touch-look area, taps on buttons. It steers
/// by what it sees each frame (where the player stands and looks), and writes
/// everything it did as an input script, frame by frame, so that the same run
/// can be played again by `lockhouse --headless --script`.
/// </summary>
internal sealed class OutdoorPilot : IInputDevice, IDisposable
{
    public const float Dt = 1f / 60f;
    private const int LookFinger = 1;
    private static readonly Vector2 LookHome = new(960f, 430f);

    private readonly string root;
    private readonly List<TouchContact> contacts = new();
    private readonly List<string> pending = new();
    private readonly StringBuilder script = new();
    private int releaseTap = -1;
    private float vertical;
    private Vector2? lookAt;     // where the look finger is, while it is down
    private int waits;

    public GameHost Host { get; }
    public string DataDir => Path.Combine(root, "data");

    private OutdoorPilot(string root, GameHost host)
    {
        this.root = root;
        Host = host;
    }

    /// <summary>A host on the repository's content; <paramref name="prefs"/> are stored before it starts.</summary>
    public static OutdoorPilot Create(IReadOnlyDictionary<string, int>? prefs = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-pilot-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        if (prefs is not null) WritePrefs(data, prefs);
        OutdoorPilot? pilot = null;
        var host = new GameHostBuilder(TestWorld.RepoContent()).WithData(data).WithComponents(GameAssemblies.Registry()).WithLog(new DebugLog(capture: true)).WithInput(new Relay(() => pilot!)).Build();
        pilot = new OutdoorPilot(root, host);
        return pilot;
    }

    /// <summary>Stores preferences in a data folder the way the game keeps them.</summary>
    public static void WritePrefs(string dataDir, IReadOnlyDictionary<string, int> prefs)
    {
        using var h = new GameHostBuilder(TestWorld.RepoContent()).WithData(dataDir).WithComponents(GameAssemblies.Registry()).WithLog(new DebugLog(capture: true)).Build();
        foreach (var (k, v) in prefs) h.Prefs.SetInt(k, v);
        h.Prefs.Flush();
    }

    // The host asks for input before the pilot exists; this hands the call on.
    private sealed class Relay(Func<OutdoorPilot> pilot) : IInputDevice
    {
        public void Poll(InputFrame frame, long frameNumber) => pilot().Poll(frame, frameNumber);
    }

    public Scene Scene => Host.ActiveScene ?? throw new InvalidOperationException("no active scene");
    public SceneObject Player => Scene.Find("Player") ?? throw new InvalidOperationException("no player in " + Scene.Name);
    public PlayerController Controller => Player.GetComponent<PlayerController>()!;
    public IReadOnlyList<string> Lines => Host.Log.Lines;

    /// <summary>Starts the script afresh from the next frame (nothing held, no finger down).</summary>
    public void StartScript()
    {
        if (lookAt is not null || vertical != 0f || releaseTap >= 0)
            throw new InvalidOperationException("the script can only start with nothing held");
        pending.Clear();
        script.Clear();
        waits = 0;
        scriptFrames = 0;
        Checkpoints.Clear();
    }

    /// <summary>The input script of everything played since the start (or <see cref="StartScript"/>).</summary>
    public string Script
    {
        get
        {
            FlushWaits();
            return script.ToString();
        }
    }

    /// <summary>Keys held down (not written to the script).</summary>
    public readonly HashSet<Key> Held = new();

    /// <summary>A key down for a frame, then up for a frame.</summary>
    public void Press(Key key)
    {
        Held.Add(key);
        Frame();
        Held.Remove(key);
        Frame();
    }

    public void Poll(InputFrame frame, long frameNumber)
    {
        Array.Clear(frame.Keys);
        foreach (var k in Held) frame.Keys[(int)k] = true;
        frame.Contacts.Clear();
        frame.Contacts.AddRange(contacts);
        frame.MousePresent = false;
        frame.ScreenWidth = Host.App.ScreenWidth;
        frame.ScreenHeight = Host.App.ScreenHeight;
    }

    /// <summary>Runs one frame with the commands queued for it, writing them (and the frame's wait) to the script.</summary>
    public void Frame()
    {
        bool moved = false;
        if (pending.Count > 0)
        {
            FlushWaits();
            foreach (var c in pending)
            {
                script.Append(c).Append('\n');
                moved |= c.StartsWith("touch move", StringComparison.Ordinal);
            }
            pending.Clear();
        }
        // A "touch move" takes the rest of its frame in a script; any other frame ends with a wait.
        if (!moved) waits++;
        scriptFrames++;
        Host.Step(Dt);
        EachFrame?.Invoke();
        if (releaseTap >= 0)
        {
            RemoveContact(releaseTap);
            releaseTap = -1;
        }
        if (CheckShortcuts) FindShortcutClashes();
    }

    /// <summary>
    /// After every frame, look for two buttons on screen with one key, one of them a toggle, where
    /// no one of them was aimed at last: the press would fall to whichever is drawn on top rather
    /// than to the prompt for what the pointer is on.
    /// </summary>
    public bool CheckShortcuts;

    /// <summary>Called after every frame (a check that follows the play).</summary>
    public Action? EachFrame { get; set; }

    /// <summary>What <see cref="CheckShortcuts"/> found: the key and the buttons on screen together.</summary>
    public readonly HashSet<string> ShortcutClashes = new();

    // Opening toggles the one remembered door; a toggle pick-up flips its item: pressed twice at once, nothing happens.
    private static readonly string[] Undoing =
    [
        "RememberedOpener.", "OnPickUpKey2MD", "OnPickUpSafeKey", "OnPickUpCodeFile", "OnPickUpHammer2", "OnPickUpPlunger",
        "OnPickScrewDriver", "OnPickUpGear", "OnPickUpWireCutter", "GPUI.",
    ];

    private readonly List<Button> buttons = new();

    private void FindShortcutClashes()
    {
        buttons.Clear();
        Scene.FindComponents(buttons);
        foreach (var group in buttons.Where(b => b.SceneObject.ActiveInHierarchy && b.shortcut != Key.None).GroupBy(b => b.shortcut))
        {
            var on = group.ToList();
            if (on.Count < 2) continue;
            if (!on.Any(b => b.onClick.Descriptions.Any(d => Undoing.Any(d.Contains)))) continue;
            long last = on.Max(b => b.AimOrder);
            if (last >= 0 && on.Count(b => b.AimOrder == last) == 1) continue;
            ShortcutClashes.Add($"{group.Key}: {string.Join(", ", on.Select(b => b.SceneObject.Name).Order(StringComparer.Ordinal))}");
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    private void FlushWaits()
    {
        if (waits == 0) return;
        script.Append("wait ").Append(waits.ToString(CultureInfo.InvariantCulture)).Append('\n');
        waits = 0;
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static float Exact(float v) => float.Parse(F(v), CultureInfo.InvariantCulture);

    private void SetVertical(float v)
    {
        if (v == vertical) return;
        vertical = v;
        Host.Input.SetVirtualAxis("Vertical_M", v);
        pending.Add("axis Vertical_M " + F(v));
    }

    private void RemoveContact(int finger)
    {
        for (int i = contacts.Count - 1; i >= 0; i--)
            if (contacts[i].FingerId == finger) contacts.RemoveAt(i);
    }

    private void LiftLook()
    {
        if (lookAt is null) return;
        RemoveContact(LookFinger);
        lookAt = null;
        pending.Add("touch up " + LookFinger);
    }

    private float LookSpeed => Scene.Find("LookArea")!.GetComponent<SwipeRotationPlayer>()!.sensitivity.value;

    /// <summary>One frame of turning toward the wanted yaw and pitch (degrees), by a swipe on the look area.</summary>
    private void Turn(float yawError, float pitchError)
    {
        if (lookAt is null)
        {
            contacts.Add(new TouchContact(LookFinger, LookHome));
            lookAt = LookHome;
            pending.Add($"touch down {LookFinger} {F(LookHome.X)} {F(LookHome.Y)}");
            return;
        }
        float perPixel = Dt * LookSpeed;
        float dx = Math.Clamp(yawError / perPixel, -160f, 160f);
        float dy = Math.Clamp(-pitchError / perPixel, -120f, 120f);
        // The script keeps three decimals: move to exactly what it will say.
        var p = new Vector2(Exact(lookAt.Value.X + dx), Exact(lookAt.Value.Y + dy));
        if (p.X is < 700f or > 1260f || p.Y is < 300f or > 620f)
        {
            LiftLook();
            return;
        }
        for (int i = 0; i < contacts.Count; i++)
            if (contacts[i].FingerId == LookFinger) contacts[i] = new TouchContact(LookFinger, p);
        lookAt = p;
        pending.Add($"touch move {LookFinger} {F(p.X)} {F(p.Y)}");
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }

    private float Yaw => Player.Transform.EulerAngles.Y;
    private float Pitch => Wrap(Player.Transform.EulerAngles.X);
    private Vector3 Eye => Controller.fpsCam.Transform.Position;

    /// <summary>Walks to (x, z) on the ground: turns toward it and pushes the stick, and stops within <paramref name="within"/>.</summary>
    public void WalkTo(float x, float z, float within = 0.25f, Func<bool>? until = null)
    {
        var start = Player.Transform.Position;
        float limit = Vector2.Distance(new(start.X, start.Z), new(x, z)) / 2f + 4f;
        for (float t = 0f; ; t += Dt)
        {
            var p = Player.Transform.Position;
            var d = new Vector2(x - p.X, z - p.Z);
            if (d.Length() <= within || (until is not null && until())) break;
            if (t > limit)
                throw new InvalidOperationException($"stuck at ({F(p.X)}, {F(p.Y)}, {F(p.Z)}) on the way to ({F(x)}, {F(z)})");
            float yawError = Wrap(MathF.Atan2(d.X, d.Y) * 180f / MathF.PI - Yaw);
            SetVertical(MathF.Abs(yawError) < 25f ? 1f : 0f);
            if (MathF.Abs(yawError) > 0.5f || MathF.Abs(Pitch) > 2f) Turn(yawError, -Pitch);
            else LiftLook();
            Frame();
        }
        SetVertical(0f);
        LiftLook();
        Frame();
    }

    /// <summary>Walks a route of (x, z) points.</summary>
    public void Route(params (float X, float Z)[] points)
    {
        foreach (var (x, z) in points) WalkTo(x, z);
    }

    /// <summary>Turns the view onto a world point (the interaction ray's origin and direction are the view's).</summary>
    public void Face(Vector3 point)
    {
        for (float t = 0f; ; t += Dt)
        {
            var d = point - Eye;
            float wantYaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            float wantPitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
            float ey = Wrap(wantYaw - Yaw), ep = wantPitch - Pitch;
            if (MathF.Abs(ey) < 0.3f && MathF.Abs(ep) < 0.3f) break;
            if (t > 4f) throw new InvalidOperationException($"could not turn onto {point} from {Eye}: yaw off by {F(ey)}, pitch off by {F(ep)} (yaw {F(Yaw)}, pitch {F(Pitch)}, finger {lookAt})");
            Turn(ey, ep);
            Frame();
        }
        LiftLook();
        Frames(2);
    }

    /// <summary>Turns onto an object: the centre of its collider, or its position.</summary>
    public void Face(string name) => Face(CentreOf(Object(name)));

    public SceneObject Object(string nameOrPath) =>
        (nameOrPath.Contains('/') ? Scene.FindByPath(nameOrPath) : Scene.FindIncludingInactive(nameOrPath))
        ?? throw new InvalidOperationException($"no object '{nameOrPath}' in {Scene.Name}");

    public static Vector3 CentreOf(SceneObject o)
    {
        var box = o.GetComponent<BoxCollider>();
        if (box is not null) return o.Transform.TransformPoint(box.center);
        var sphere = o.GetComponent<SphereCollider>();
        if (sphere is not null) return o.Transform.TransformPoint(sphere.center);
        return o.Transform.Position;
    }

    /// <summary>Taps a button by name (or path): down this frame, up the next. The button must be on screen.</summary>
    /// <summary>Frame (since the script started) and player position at each tap.</summary>
    public readonly List<(int Frame, Vector3 Position, string What)> Checkpoints = new();
    private int scriptFrames;

    public void Tap(string nameOrPath) => Tap(nameOrPath, () => false);

    /// <summary>Taps, then runs frames until <paramref name="done"/> holds (a scene switch, say) or two have passed.</summary>
    public void Tap(string nameOrPath, Func<bool> done)
    {
        Checkpoints.Add((scriptFrames, Scene.Find("Player")?.Transform.Position ?? default, nameOrPath));
        var o = Object(nameOrPath);
        if (!o.ActiveInHierarchy)
            throw new InvalidOperationException($"'{nameOrPath}' is not on screen; showing: {string.Join(", ", Showing())}; the ray hits {RayHit()}");
        var rect = o.GetComponent<RectTransform>()!.ScreenRect;
        const int finger = 900;
        contacts.Add(new TouchContact(finger, rect.Center));
        releaseTap = finger;
        pending.Add("tap " + o.Path);
        Frame();
        for (int i = 0; i < 2 && !done(); i++) Frame();
    }

    /// <summary>The prompts, hints and slots on screen now (for messages).</summary>
    public IEnumerable<string> Showing()
    {
        foreach (var group in new[] { "/HUD/Controls/Prompts", "/HUD/Controls/Hints", "/HUD/Controls/Labels" })
        {
            var g = Scene.FindByPath(group);
            if (g is null) continue;
            foreach (var c in g.Transform.Children)
                if (c.SceneObject.ActiveSelf) yield return c.SceneObject.Name;
        }
    }

    /// <summary>What the interaction ray hits now (for messages).</summary>
    public string RayHit()
    {
        var c = Controller;
        return Scene.Physics.Raycast(c.fpsCam.Transform.Position, c.Transform.Forward, out var hit, c.rayLength, c.layerToInteract)
            ? $"{hit.collider.SceneObject.Path} at {hit.point} (eye {Eye})" : "nothing";
    }

    public bool IsShown(string name) => Object(name).ActiveInHierarchy;

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/>.</summary>
    public void WaitUntil(Func<bool> done, float seconds, string what)
    {
        for (float t = 0f; !done(); t += Dt)
        {
            if (t > seconds) throw new InvalidOperationException("gave up waiting: " + what);
            Frame();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
