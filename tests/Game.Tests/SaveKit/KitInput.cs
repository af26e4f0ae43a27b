/*
 * Copies the keys, mouse buttons and pointer position that a test has set into the engine's input
 * frame at each poll, with a mouse reported as present.
 */
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.SaveKit;

/// <summary>Keys and mouse buttons held as a test sets them.</summary>
public sealed class KitInput : IInputDevice
{
    public readonly HashSet<Key> Keys = new();
    public bool MouseRight;
    public bool MouseLeft;
    public Vector2 Mouse = new(640f, 360f);

    public void Poll(InputFrame frame, long frameNumber)
    {
        // Without clearing first, a key taken out of the set would stay pressed.
        Array.Clear(frame.Keys);
        foreach (var k in Keys) frame.Keys[(int)k] = true;
        frame.MousePresent = true;
        frame.MousePosition = Mouse;
        frame.MouseButtons[0] = MouseLeft;
        frame.MouseButtons[1] = MouseRight;
    }
}
