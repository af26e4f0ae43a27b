using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Desktop.Window;

/// <summary>
/// The look touch made of a captured mouse's motion: finger <see cref="FingerId"/>
/// goes down in the middle of the right half of the screen when the capture
/// starts, moves by the mouse's motion every frame (its movement is the
/// motion itself, also in the frame where the finger is brought back into
/// the right half after drifting out of it), and lifts when the capture ends.
/// The gamepad's right stick drives it the same way while it is pushed.
/// </summary>
public sealed class MouseLookTouch
{
    public const int FingerId = 10;

    /// <summary>Pixels per second of look motion at a full deflection of the right stick.</summary>
    public const float StickPixelsPerSecond = 900f;

    private const float StickDeadZone = 0.15f;

    /// <summary>The look motion of a frame from the right stick (raw axes, y down as pads report it), nothing inside the dead zone.</summary>
    public static Vector2 StickMotion(float x, float y, float dt)
    {
        var v = new Vector2(x, -y);
        if (v.Length() <= StickDeadZone || !(dt > 0f) || !float.IsFinite(dt)) return Vector2.Zero;
        return v * (StickPixelsPerSecond * MathF.Min(dt, 0.1f));
    }

    private bool down;
    private Vector2 position;

    /// <summary>Adds this frame's look touch (if any) to <paramref name="frame"/>: <paramref name="motion"/> is the mouse's movement in pixels, y up.</summary>
    public void Report(InputFrame frame, bool captured, Vector2 motion, int width, int height)
    {
        var home = new Vector2(width * 0.75f, height * 0.5f);
        if (!captured)
        {
            if (down) frame.Touches.Add(new Touch(FingerId, TouchPhase.Ended, position, Vector2.Zero));
            down = false;
            return;
        }
        if (!down)
        {
            down = true;
            position = home;
            frame.Touches.Add(new Touch(FingerId, TouchPhase.Began, position, Vector2.Zero));
            return;
        }
        position += motion;
        // Keep the finger over the look area; what the game reads is the movement, reported as it was.
        if (position.X < width * 0.5f || position.X > width || position.Y < 0f || position.Y > height) position = home;
        frame.Touches.Add(new Touch(FingerId, motion == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, position, motion));
    }
}
