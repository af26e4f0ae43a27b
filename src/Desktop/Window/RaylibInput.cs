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
/// pointer; its motion is reported as <see cref="InputFrame.MouseDelta"/>
/// and as a touch (finger <see cref="LookFingerId"/>) that moves over the
/// middle of the right half of the screen, the look area a thumb would swipe,
/// so looking with the mouse takes the same path as looking by touch (and so
/// does the gamepad's right stick while it is pushed).
/// </summary>
internal sealed class RaylibInput : IInputDevice
{
    /// <summary>The finger id of the look touch made from captured mouse motion.</summary>
    public const int LookFingerId = MouseLookTouch.FingerId;

    private static readonly (Key Key, KeyboardKey Rl)[] keyMap = BuildKeyMap();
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

    private readonly MouseLookTouch look = new();
    private Vector2 lookMotion;

    /// <summary>True while the window holds the cursor for mouse look.</summary>
    public bool Captured { get; set; }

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

        var m = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        frame.MouseWheel = Raylib.GetMouseWheelMove();
        if (Captured)
        {
            frame.MousePresent = false;
            frame.MouseButtons[0] = frame.MouseButtons[1] = frame.MouseButtons[2] = false;
            var d = new Vector2(delta.X, -delta.Y);
            frame.MouseDelta = d;
            lookMotion = d;
        }
        else
        {
            lookMotion = Vector2.Zero;
            frame.MousePresent = Raylib.IsCursorOnScreen() || Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            frame.MousePosition = new Vector2(m.X, h - m.Y);
            frame.MouseDelta = null;
            frame.MouseButtons[0] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            frame.MouseButtons[1] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
            frame.MouseButtons[2] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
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

        // The right stick looks through the same touch as the mouse.
        var stick = MouseLookTouch.StickMotion(frame.GamepadAxes[(int)GamepadAxis.RightX], frame.GamepadAxes[(int)GamepadAxis.RightY], Raylib.GetFrameTime());
        look.Report(frame, Captured || stick != Vector2.Zero, lookMotion + stick, w, h);
    }
}
