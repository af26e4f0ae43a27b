using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>Keyboard keys the game can read.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Home, End, PageUp, PageDown, Minus, Equal, Comma, Period, Slash,
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

public enum GamepadButton
{
    South = 0, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

/// <summary>
/// One touch of a frame. Screen positions are pixels from the bottom-left
/// corner with y growing upward; the delta is the movement since the last frame.
/// </summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;

    public Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 delta)
    {
        FingerId = fingerId;
        Phase = phase;
        Position = position;
        DeltaPosition = delta;
    }

    public override readonly string ToString() => $"touch {FingerId} {Phase} at {Fmt.Of(Position)} moved {Fmt.Of(DeltaPosition)}";
}

/// <summary>A finger down on a touch screen at a position (pixels from the bottom-left corner, y up).</summary>
public readonly record struct TouchContact(int FingerId, Vector2 Position);

/// <summary>
/// The raw state a device reports for one frame. The device sets every
/// member it knows about on every poll (held keys, the pointer, touches).
/// </summary>
public sealed class InputFrame
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[3];
    public readonly float[] GamepadAxes = new float[6];
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];

    /// <summary>Touches of a touch screen (not the mouse), in the device's order, with phases the device worked out.</summary>
    public readonly List<Touch> Touches = new();

    /// <summary>
    /// Fingers on a touch screen that reports only which fingers are down and
    /// where (scripts, simple devices); the input state works out each touch's
    /// phase and movement from one frame to the next.
    /// </summary>
    public readonly List<TouchContact> Contacts = new();

    /// <summary>Pointer position in pixels from the bottom-left corner, y up.</summary>
    public Vector2 MousePosition;

    /// <summary>Pointer movement reported by the device (used when the cursor is captured); null derives it from positions.</summary>
    public Vector2? MouseDelta;

    /// <summary>
    /// Mouse-look motion of this frame in pixels, y up: a captured mouse's
    /// movement or a script's <c>look</c>. It turns the view by degrees per
    /// pixel, whatever the frame time.
    /// </summary>
    public Vector2 LookMotion;

    public float MouseWheel;
    public bool MousePresent = true;
    public bool GamepadConnected;
    public bool Focused = true;
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;

    internal void CopyTo(InputFrame other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        Array.Copy(GamepadAxes, other.GamepadAxes, GamepadAxes.Length);
        Array.Copy(GamepadButtons, other.GamepadButtons, GamepadButtons.Length);
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        other.Contacts.Clear();
        other.Contacts.AddRange(Contacts);
        other.MousePosition = MousePosition;
        other.MouseDelta = MouseDelta;
        other.LookMotion = LookMotion;
        other.MouseWheel = MouseWheel;
        other.MousePresent = MousePresent;
        other.GamepadConnected = GamepadConnected;
        other.Focused = Focused;
        other.ScreenWidth = ScreenWidth;
        other.ScreenHeight = ScreenHeight;
    }
}

/// <summary>A source of input: the window's keyboard, mouse and gamepad, a script, or a test.</summary>
public interface IInputDevice
{
    /// <summary>Fills <paramref name="frame"/> with the state of this frame.</summary>
    void Poll(InputFrame frame, long frameNumber);
}

/// <summary>A named axis fed by keys and a gamepad axis (besides what on-screen controls write).</summary>
public sealed class AxisBinding(string name, Key[] negative, Key[] positive, GamepadAxis? pad = null, bool invertPad = false)
{
    public string Name { get; } = name;
    public Key[] Negative { get; } = negative;
    public Key[] Positive { get; } = positive;
    public GamepadAxis? Pad { get; } = pad;
    public bool InvertPad { get; } = invertPad;
    public float DeadZone { get; init; } = 0.15f;
}

/// <summary>A named button fed by keys and gamepad buttons (besides presses from on-screen controls).</summary>
public sealed class ButtonBinding(string name, Key[] keys, GamepadButton[] pad)
{
    public string Name { get; } = name;
    public Key[] Keys { get; } = keys;
    public GamepadButton[] Pad { get; } = pad;
}
