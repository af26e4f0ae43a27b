/*
 * Feeds mouse motion to MouseLookTouch.Report frame by frame and follows the one touch it adds to
 * the InputFrame: begun, moved, stationary at rest, ended once the mouse is let go, then absent.
 * StickMotion is tested apart, as a plain conversion of stick and frame time to pixels.
 */
using System.Numerics;
using Lockhouse.Desktop.Window;
using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

public class MouseLookTouchTests
{
    [Fact]
    public void A_long_steady_mouse_turn_arrives_as_the_same_movement_every_frame_over_the_right_half()
    {
        var look = new MouseLookTouch();
        var frame = new InputFrame();
        var phases = new List<TouchPhase>();
        // 200 frames of 12 pixels make 2400, far more than the 640 of the right half, so the
        // finger must be put back on the way without the jump showing in DeltaPosition.
        for (int i = 0; i < 200; i++)
        {
            frame.Touches.Clear();
            look.Report(frame, captured: true, new Vector2(12, -3), 1280, 720);
            var t = Assert.Single(frame.Touches);
            Assert.Equal(MouseLookTouch.FingerId, t.FingerId);
            Assert.InRange(t.Position.X, 640f, 1280f);
            Assert.InRange(t.Position.Y, 0f, 720f);
            if (i > 0) Assert.Equal(new Vector2(12, -3), t.DeltaPosition);
            phases.Add(t.Phase);
        }
        Assert.Equal(TouchPhase.Began, phases[0]);
        Assert.All(phases.Skip(1), p => Assert.Equal(TouchPhase.Moved, p));

        frame.Touches.Clear();
        look.Report(frame, captured: true, Vector2.Zero, 1280, 720);
        Assert.Equal(TouchPhase.Stationary, Assert.Single(frame.Touches).Phase);
        frame.Touches.Clear();
        look.Report(frame, captured: false, Vector2.Zero, 1280, 720);
        Assert.Equal(TouchPhase.Ended, Assert.Single(frame.Touches).Phase);
        frame.Touches.Clear();
        look.Report(frame, captured: false, Vector2.Zero, 1280, 720);
        Assert.Empty(frame.Touches);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 15f, 0f)]
    [InlineData(0f, -1f, 0f, 15f)]
    [InlineData(-0.5f, 0.5f, -7.5f, -7.5f)]
    public void The_right_stick_looks_at_900_pixels_a_second_outside_its_dead_zone(float x, float y, float dx, float dy)
    {
        // Full tilt gives 900 / 60 = 15 pixels, half gives 7.5, and y changes sign.
        var m = MouseLookTouch.StickMotion(x, y, 1f / 60f);
        Assert.Equal(dx, m.X, 3);
        Assert.Equal(dy, m.Y, 3);
    }
}
