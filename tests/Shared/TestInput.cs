using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Testing;

/// <summary>
/// The input device of the tests: keys, fingers, touches, look motion, the
/// mouse and the gamepad, each as the test sets it. Held things (keys,
/// fingers, mouse buttons, pad buttons, the stick) stay until the test lets
/// go; <see cref="Touches"/> and <see cref="Look"/> last one frame. Every poll
/// writes all of it, so a frame shows exactly what the test set.
/// </summary>
public sealed class TestInput : IInputDevice
{
    /// <summary>Keys held down.</summary>
    public readonly HashSet<Key> Held = new();

    /// <summary>Fingers on the screen (contacts: the host works out their phases).</summary>
    public readonly List<TouchContact> Fingers = new();

    /// <summary>Touches of the next frame only, phases as given.</summary>
    public readonly List<Touch> Touches = new();

    /// <summary>Look motion of the next frame only (pixels, y up).</summary>
    public Vector2 Look;

    /// <summary>Look motion every frame, as a captured mouse turning steadily reports it.</summary>
    public Vector2 SteadyLook;

    /// <summary>Whether a mouse is there (the frame's pointer and buttons below are its).</summary>
    public bool MousePresent;
    public Vector2 Mouse;
    public bool MouseLeft;
    public bool MouseRight;

    /// <summary>Gamepad buttons held; a pad counts as connected while <see cref="PadConnected"/> is set or the stick is pushed.</summary>
    public readonly HashSet<GamepadButton> PadButtons = new();
    public bool PadConnected;

    /// <summary>The gamepad's right stick as the pad reports it (y down).</summary>
    public Vector2 RightStick;

    /// <summary>A keyboard and a mouse resting at (x, y) with no button down.</summary>
    public static TestInput WithMouse(float x, float y) => new() { MousePresent = true, Mouse = new Vector2(x, y) };

    public void Down(Key k) => Held.Add(k);

    public void Up(Key k) => Held.Remove(k);

    /// <summary>Puts finger <paramref name="id"/> down at (x, y), or moves it there.</summary>
    public void Down(int id, float x, float y)
    {
        Fingers.RemoveAll(f => f.FingerId == id);
        Fingers.Add(new TouchContact(id, new Vector2(x, y)));
    }

    public void Up(int id) => Fingers.RemoveAll(f => f.FingerId == id);

    /// <summary>Finger 1 on <paramref name="at"/>, or lifted when null.</summary>
    public void Touch(Vector2? at)
    {
        if (at is { } p) Down(1, p.X, p.Y);
        else Up(1);
    }

    /// <summary>A touch of the next frame with the phase given.</summary>
    public void Touch(int finger, TouchPhase phase, float x, float y, float dx = 0, float dy = 0) =>
        Touches.Add(new Touch(finger, phase, new Vector2(x, y), new Vector2(dx, dy)));

    public void Poll(InputFrame frame, long frameNumber)
    {
        Array.Clear(frame.Keys);
        foreach (var k in Held) frame.Keys[(int)k] = true;
        frame.Contacts.AddRange(Fingers);
        frame.Touches.Clear();
        frame.Touches.AddRange(Touches);
        Touches.Clear();
        frame.LookMotion = Look + SteadyLook;
        Look = Vector2.Zero;
        frame.MousePresent = MousePresent;
        frame.MousePosition = Mouse;
        frame.MouseButtons[0] = MouseLeft;
        frame.MouseButtons[1] = MouseRight;
        frame.GamepadConnected = PadConnected || RightStick != Vector2.Zero;
        Array.Clear(frame.GamepadButtons);
        foreach (var b in PadButtons) frame.GamepadButtons[(int)b] = true;
        frame.GamepadAxes[(int)GamepadAxis.RightX] = RightStick.X;
        frame.GamepadAxes[(int)GamepadAxis.RightY] = RightStick.Y;
    }
}
