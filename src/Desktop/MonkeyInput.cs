using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Desktop;

/// <summary>
/// The random input of a monkey run: the stick and the look area, taps on
/// whatever buttons and sliders are visible (prompts, drops, hiding, pause and
/// resume, menu entries), and keys, at game speed, all drawn from one seed.
/// Buttons that quit the program are never pressed, and what took the play
/// out of the scene before is pressed rarely from then on.
/// </summary>
public sealed class MonkeyInput(int seed) : IHostInputDevice
{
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

    private readonly Random random = new(seed);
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
    private GameHost? host;
    private Scene? preparedFor;
    private bool tapDown;
    private Vector2 tapAt;
    private Vector2 lookAt;
    private bool looking;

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

    public int Seed { get; } = seed;
    public long Taps { get; private set; }
    public long KeyPresses { get; private set; }

    /// <summary>Raised once the input has gathered a newly started scene's controls.</summary>
    public event Action<Scene>? SceneStarted;

    public void Attach(GameHost h) => host = h;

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

    /// <summary>Gathers the controls of a newly started scene (nothing when it is the scene already gathered).</summary>
    public void Prepare(Scene scene)
    {
        if (ReferenceEquals(scene, preparedFor)) return;
        preparedFor = scene;
        FoldTaps();
        Array.Clear(recentTaps);
        GatherControls(scene);
        SceneStarted?.Invoke(scene);
    }
}
