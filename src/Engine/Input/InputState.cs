using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// The input of the current frame: keys, mouse, touches, gamepad, and the
/// named virtual axes and buttons ("Horizontal_M", "Vertical_M", "Jump") that
/// on-screen controls, keys and the gamepad feed together.
/// </summary>
public sealed class InputState
{
    private readonly IInputDevice? device;
    private InputFrame current = new();
    private InputFrame previous = new();
    private readonly List<Touch> touches = new();
    private readonly List<TouchContact> lastContacts = new();
    private readonly Dictionary<string, float> virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> virtualPresses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisBinding> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonBinding> buttons = new(StringComparer.Ordinal);
    private readonly bool[] consumedKeys = new bool[(int)Key.Count];
    private readonly bool[] consumedPads = new bool[(int)GamepadButton.Count];
    private bool mouseTouchActive;
    private double now;
    private double desktopSince = double.NaN;
    private Vector2 mouseDelta;
    private long frame;

    public InputState(IInputDevice? device)
    {
        this.device = device;
        Bind(new AxisBinding("Horizontal_M", [Key.A, Key.Left], [Key.D, Key.Right], GamepadAxis.LeftX));
        Bind(new AxisBinding("Vertical_M", [Key.S, Key.Down], [Key.W, Key.Up], GamepadAxis.LeftY, invertPad: true));
        Bind(new AxisBinding("Horizontal", [Key.A, Key.Left], [Key.D, Key.Right], GamepadAxis.LeftX));
        Bind(new AxisBinding("Vertical", [Key.S, Key.Down], [Key.W, Key.Up], GamepadAxis.LeftY, invertPad: true));
        Bind(new AxisBinding("Look X", [], [], GamepadAxis.RightX));
        Bind(new AxisBinding("Look Y", [], [], GamepadAxis.RightY, invertPad: true));
        Bind(new ButtonBinding("Jump", [Key.Space], [GamepadButton.South]));
    }

    /// <summary>The mouse acts as one touch (left button down, move, up) when no touch screen reports touches.</summary>
    public bool MouseActsAsTouch { get; set; } = true;

    public IInputDevice? Device => device;

    public void Bind(AxisBinding b) => axes[b.Name] = b;
    public void Bind(ButtonBinding b) => buttons[b.Name] = b;

    /// <summary>The names of the bound axes and buttons (what scripts may set and press).</summary>
    public IEnumerable<string> AxisNames => axes.Keys;
    public IEnumerable<string> ButtonNames => buttons.Keys;

    /// <summary>Called by the frame loop at the start of every frame, with the real time of the frame.</summary>
    internal void BeginFrame(long frameNumber, double realTime)
    {
        now = realTime;
        frame = frameNumber;
        (previous, current) = (current, previous);
        previous.CopyTo(current);
        current.MouseWheel = 0f;
        current.MouseDelta = null;
        current.LookMotion = Vector2.Zero;
        current.Touches.Clear();
        current.Contacts.Clear();
        Array.Clear(consumedKeys);
        Array.Clear(consumedPads);
        device?.Poll(current, frameNumber);
        mouseDelta = current.MouseDelta ?? (current.MousePosition - previous.MousePosition);
        BuildTouches();
        TrackTouchControls();
    }

    private void BuildTouches()
    {
        TouchesFromMouse = false;
        touches.Clear();
        touches.AddRange(current.Touches);
        AddContactTouches();
        if (touches.Count == 0 && MouseActsAsTouch && current.MousePresent)
        {
            bool down = current.MouseButtons[0], was = previous.MouseButtons[0];
            TouchesFromMouse = down || was;
            if (down && !was)
            {
                touches.Add(new Touch(0, TouchPhase.Began, current.MousePosition, Vector2.Zero));
                mouseTouchActive = true;
            }
            else if (down && mouseTouchActive)
            {
                var d = current.MousePosition - previous.MousePosition;
                touches.Add(new Touch(0, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, current.MousePosition, d));
            }
            else if (!down && was && mouseTouchActive)
            {
                touches.Add(new Touch(0, TouchPhase.Ended, current.MousePosition, current.MousePosition - previous.MousePosition));
                mouseTouchActive = false;
            }
        }
    }

    /// <summary>Works out the phases of the device's finger contacts against the last frame's: new fingers begin, known ones move or stay, missing ones end where they were.</summary>
    private void AddContactTouches()
    {
        var now = current.Contacts;
        if (now.Count == 0 && lastContacts.Count == 0) return;
        for (int i = 0; i < now.Count; i++)
        {
            var c = now[i];
            int k = IndexOfContact(lastContacts, c.FingerId);
            if (k < 0) touches.Add(new Touch(c.FingerId, TouchPhase.Began, c.Position, Vector2.Zero));
            else
            {
                var d = c.Position - lastContacts[k].Position;
                touches.Add(new Touch(c.FingerId, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, c.Position, d));
            }
        }
        for (int k = 0; k < lastContacts.Count; k++)
        {
            var c = lastContacts[k];
            if (IndexOfContact(now, c.FingerId) < 0) touches.Add(new Touch(c.FingerId, TouchPhase.Ended, c.Position, Vector2.Zero));
        }
        lastContacts.Clear();
        lastContacts.AddRange(now);
    }

    private static int IndexOfContact(List<TouchContact> list, int finger)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].FingerId == finger) return i;
        return -1;
    }

    // ---- Touch controls or desktop play --------------------------------------------------

    /// <summary>Seconds of keyboard, mouse or gamepad play, with no touch, after which the on-screen touch controls hide.</summary>
    public const double TouchControlsHideSeconds = 3.0;

    /// <summary>This frame's touch is the mouse acting as a finger, not a touch screen.</summary>
    public bool TouchesFromMouse { get; private set; }

    /// <summary>
    /// False once the keyboard, the mouse or the gamepad have been played for
    /// <see cref="TouchControlsHideSeconds"/> without a touch (a touch screen,
    /// or the mouse pressed on a touch control); true again at the next touch.
    /// The value lasts from scene to scene.
    /// </summary>
    public bool TouchControlsShown => double.IsNaN(desktopSince) || now - desktopSince < TouchControlsHideSeconds;

    /// <summary>A touch control was used (the mouse pressed on one): the touch controls show.</summary>
    public void NoteTouchUse() => desktopSince = double.NaN;

    private void TrackTouchControls()
    {
        if (!TouchesFromMouse && touches.Count > 0)
        {
            NoteTouchUse();
            return;
        }
        if (!double.IsNaN(desktopSince) || !DesktopPlay()) return;
        desktopSince = now;
    }

    /// <summary>Keys, mouse look, a mouse button, or a gamepad's sticks or buttons in use this frame.</summary>
    private bool DesktopPlay()
    {
        if (AnyKey || current.LookMotion != Vector2.Zero) return true;
        foreach (var b in current.MouseButtons) if (b) return true;
        if (!current.GamepadConnected) return false;
        foreach (var b in current.GamepadButtons) if (b) return true;
        for (int i = 0; i < 4; i++) if (MathF.Abs(current.GamepadAxes[i]) > 0.3f) return true;
        return false;
    }

    public long Frame => frame;
    public bool MousePresent => current.MousePresent;
    public int ScreenWidth => current.ScreenWidth;
    public int ScreenHeight => current.ScreenHeight;
    public bool Focused => current.Focused;

    // ---- Keys and mouse -----------------------------------------------------------------

    public bool GetKey(Key k) => current.Keys[(int)k];
    public bool GetKeyDown(Key k) => current.Keys[(int)k] && !previous.Keys[(int)k] && !consumedKeys[(int)k];

    /// <summary>
    /// The press of a key in this frame has been used (a button's shortcut
    /// took it): <see cref="GetKeyDown"/> is false for it until the next frame,
    /// so one press acts once.
    /// </summary>
    public void ConsumeKeyDown(Key k)
    {
        if (k > Key.None && k < Key.Count) consumedKeys[(int)k] = true;
    }
    public bool GetKeyUp(Key k) => !current.Keys[(int)k] && previous.Keys[(int)k];

    public bool AnyKey
    {
        get
        {
            foreach (var k in current.Keys) if (k) return true;
            return false;
        }
    }

    public bool GetMouseButton(MouseButton b) => current.MouseButtons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => current.MouseButtons[(int)b] && !previous.MouseButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !current.MouseButtons[(int)b] && previous.MouseButtons[(int)b];

    /// <summary>Pointer position in pixels from the bottom-left corner, y up.</summary>
    public Vector2 MousePosition => current.MousePosition;
    public Vector2 MouseDelta => mouseDelta;

    /// <summary>Mouse-look motion of this frame in pixels, y up (a captured mouse, a script's <c>look</c>); zero otherwise.</summary>
    public Vector2 LookMotion => current.LookMotion;
    public float MouseWheel => current.MouseWheel;

    // ---- Touches ------------------------------------------------------------------------

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;

    // ---- Gamepad ------------------------------------------------------------------------

    public bool GamepadConnected => current.GamepadConnected;
    public bool GetGamepadButton(GamepadButton b) => current.GamepadButtons[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => current.GamepadButtons[(int)b] && !previous.GamepadButtons[(int)b] && !consumedPads[(int)b];

    /// <summary>As <see cref="ConsumeKeyDown"/>, for a gamepad button.</summary>
    public void ConsumeGamepadButtonDown(GamepadButton b)
    {
        if (b >= 0 && b < GamepadButton.Count) consumedPads[(int)b] = true;
    }

    // ---- Virtual axes and buttons -------------------------------------------------------

    /// <summary>The value an on-screen control (or a script) last set for a virtual axis, or 0.</summary>
    public float GetVirtualAxis(string name) => virtualAxes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>An on-screen control sets an axis value (-1..1); it holds until set again.</summary>
    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f);

    /// <summary>An on-screen control presses a virtual button in this frame.</summary>
    public void PressVirtualButton(string name) => virtualPresses[name] = frame;

    /// <summary>Scale of the "Mouse X" and "Mouse Y" axes: axis units per pixel of pointer movement.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>
    /// The axis value, -1..1: on-screen controls, keys and the gamepad
    /// together. "Mouse X" and "Mouse Y" are the pointer's movement this frame
    /// times <see cref="MouseAxisScale"/> (not limited to -1..1), "Mouse
    /// ScrollWheel" the wheel.
    /// </summary>
    public float GetAxis(string name)
    {
        if (name.StartsWith("Mouse ", StringComparison.Ordinal))
        {
            if (name == "Mouse X") return mouseDelta.X * MouseAxisScale;
            if (name == "Mouse Y") return mouseDelta.Y * MouseAxisScale;
            if (name == "Mouse ScrollWheel") return current.MouseWheel;
        }
        float v = virtualAxes.TryGetValue(name, out var va) ? va : 0f;
        if (axes.TryGetValue(name, out var b))
        {
            foreach (var k in b.Negative) if (current.Keys[(int)k]) { v -= 1f; break; }
            foreach (var k in b.Positive) if (current.Keys[(int)k]) { v += 1f; break; }
            if (b.Pad is { } pad && current.GamepadConnected)
            {
                float p = current.GamepadAxes[(int)pad];
                if (b.InvertPad) p = -p;
                if (MathF.Abs(p) > b.DeadZone) v += p;
            }
        }
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>True in the frame the button went down (a key, a gamepad button or an on-screen press).</summary>
    public bool GetButtonDown(string name)
    {
        if (virtualPresses.TryGetValue(name, out var f) && f == frame) return true;
        if (!buttons.TryGetValue(name, out var b)) return false;
        foreach (var k in b.Keys) if (GetKeyDown(k)) return true;
        if (current.GamepadConnected)
            foreach (var p in b.Pad) if (GetGamepadButtonDown(p)) return true;
        return false;
    }

    /// <summary>True while the button is held.</summary>
    public bool GetButton(string name)
    {
        if (virtualPresses.TryGetValue(name, out var f) && f == frame) return true;
        if (!buttons.TryGetValue(name, out var b)) return false;
        foreach (var k in b.Keys) if (GetKey(k)) return true;
        if (current.GamepadConnected)
            foreach (var p in b.Pad) if (GetGamepadButton(p)) return true;
        return false;
    }
}
