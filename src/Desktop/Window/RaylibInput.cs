using System.Numerics;
using Lockhouse.Engine;
using Raylib_cs;
using GamepadAxis = Lockhouse.Engine.GamepadAxis;
using GamepadButton = Lockhouse.Engine.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Lockhouse.Desktop.Window;

/// <summary>
/// Keyboard, mouse and the first gamepad, read from the window each frame.
/// Positions are pixels from the bottom-left, y up. While the cursor is
/// captured (first-person play) the mouse stops acting as a touch at the
/// pointer; its motion is reported as <see cref="InputFrame.LookMotion"/>
/// (and <see cref="InputFrame.MouseDelta"/>), which the game turns into
/// degrees per pixel. A key pressed and released between two polls counts
/// as held for one frame, so a tap shorter than a frame is never lost.
/// </summary>
internal sealed class RaylibInput : IInputDevice
{
    private static readonly (Key Key, KeyboardKey Rl)[] keyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> keyOf = keyMap.ToDictionary(p => p.Rl, p => p.Key);
    private static readonly (GamepadButton Ours, RlButton Rl)[] padMap =
    [
        (GamepadButton.South, RlButton.RightFaceDown), (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft), (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.LeftBumper, RlButton.LeftTrigger1), (GamepadButton.RightBumper, RlButton.RightTrigger1),
        (GamepadButton.Back, RlButton.MiddleLeft), (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb), (GamepadButton.RightStick, RlButton.RightThumb),
        (GamepadButton.DpadUp, RlButton.LeftFaceUp), (GamepadButton.DpadDown, RlButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlButton.LeftFaceLeft), (GamepadButton.DpadRight, RlButton.LeftFaceRight),
    ];

    /// <summary>True while the window holds the cursor for mouse look.</summary>
    public bool Captured { get; set; }

    /// <summary>Mouse presses seen on the display since the last poll, also those already let go; null where none can be seen.</summary>
    public X11ClickWatch? Clicks { get; set; }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        ]);
        return list.ToArray();
    }

    public void Poll(InputFrame frame, long frameNumber)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        frame.ScreenWidth = w;
        frame.ScreenHeight = h;
        frame.Focused = Raylib.IsWindowFocused();
        foreach (var (key, rl) in keyMap) frame.Keys[(int)key] = Raylib.IsKeyDown(rl);
        // Raylib queues every key pressed since the last poll: a key pressed and already let go is down this frame, up the next.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (keyOf.TryGetValue(k, out var pressed)) frame.Keys[(int)pressed] = true;

        var m = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        frame.MouseWheel = Raylib.GetMouseWheelMove();
        if (Captured)
        {
            Clicks?.Forget();
            frame.MousePresent = false;
            frame.MouseButtons[0] = frame.MouseButtons[1] = frame.MouseButtons[2] = false;
            var d = new Vector2(delta.X, -delta.Y);
            frame.MouseDelta = d;
            frame.LookMotion = d;
        }
        else
        {
            frame.MousePresent = Raylib.IsCursorOnScreen() || Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            frame.MousePosition = new Vector2(m.X, h - m.Y);
            frame.MouseDelta = null;
            frame.MouseButtons[0] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            frame.MouseButtons[1] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
            frame.MouseButtons[2] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
            // A click shorter than a frame is down this frame and up the next.
            if (Raylib.IsCursorOnScreen()) Clicks?.TakePresses(frame.MouseButtons);
            else Clicks?.Forget();
        }

        frame.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (frame.GamepadConnected)
        {
            frame.GamepadAxes[(int)GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX);
            frame.GamepadAxes[(int)GamepadAxis.LeftY] = Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY);
            frame.GamepadAxes[(int)GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, RlAxis.RightX);
            frame.GamepadAxes[(int)GamepadAxis.RightY] = Raylib.GetGamepadAxisMovement(0, RlAxis.RightY);
            frame.GamepadAxes[(int)GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger) + 1f) * 0.5f;
            frame.GamepadAxes[(int)GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger) + 1f) * 0.5f;
            foreach (var (ours, rl) in padMap) frame.GamepadButtons[(int)ours] = Raylib.IsGamepadButtonDown(0, rl);
        }
        else
        {
            Array.Clear(frame.GamepadAxes);
            Array.Clear(frame.GamepadButtons);
        }
    }
}
