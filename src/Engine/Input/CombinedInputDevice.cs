namespace Lockhouse.Engine;

/// <summary>
/// Two input devices played together, such as the window's keyboard and
/// mouse with a script: keys and buttons held by either are held, touches of
/// both are reported, look motion adds up. Once the second device moves the
/// pointer (a script's mouse move) it places it; the screen size and the
/// gamepad are the first device's. Either device that reads its host is
/// attached to it along with the pair.
/// </summary>
public sealed class CombinedInputDevice(IInputDevice first, IInputDevice second) : IHostInputDevice
{
    private readonly InputFrame other = new();
    private bool secondPoints;

    public void Attach(GameHost host)
    {
        (first as IHostInputDevice)?.Attach(host);
        (second as IHostInputDevice)?.Attach(host);
    }

    public void Poll(InputFrame frame, long frameNumber)
    {
        first.Poll(frame, frameNumber);
        other.Touches.Clear();
        other.MouseWheel = 0f;
        second.Poll(other, frameNumber);
        for (int i = 0; i < frame.Keys.Length; i++) frame.Keys[i] |= other.Keys[i];
        for (int i = 0; i < frame.MouseButtons.Length; i++) frame.MouseButtons[i] |= other.MouseButtons[i];
        secondPoints |= other.MousePresent && other.MousePosition != System.Numerics.Vector2.Zero;
        if (secondPoints)
        {
            frame.MousePresent = true;
            frame.MousePosition = other.MousePosition;
        }
        if (other.MouseDelta is { } d) frame.MouseDelta = (frame.MouseDelta ?? System.Numerics.Vector2.Zero) + d;
        frame.LookMotion += other.LookMotion;
        frame.MouseWheel += other.MouseWheel;
        frame.Touches.AddRange(other.Touches);
        frame.Contacts.AddRange(other.Contacts);
    }
}
