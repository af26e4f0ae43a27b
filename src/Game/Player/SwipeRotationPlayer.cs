using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Turns the player by swipes on the touch-look area, by the mouse and by the
/// gamepad's right stick. The touch that began on the area is followed, and
/// every move on the area turns by the followed touch's movement × the
/// sensitivity slider's speed / 60: the turn a swipe gave at 60 frames a
/// second, now the same at any frame rate. The mouse turns the same number
/// of degrees per pixel on both axes: <see cref="MouseDegreesPerPixel"/> at
/// the scene's own look speed (<see cref="mouseReferenceSpeed"/>), so it
/// feels the same in every scene while the slider still scales it, times the "MouseSensitivity"
/// preference (1 when never stored), with "InvertY" 1 turning the vertical
/// the other way; the right stick turns like the mouse moving 900 pixels a
/// second at full deflection (both as <see cref="PlayerSettings"/> reads the
/// preferences). Nothing turns while the game is paused.
/// </summary>
public class SwipeRotationPlayer : TouchLogic
{
    /// <summary>The frame time the slider's speeds were tuned at: a swipe turns by pixels × speed × this.</summary>
    public const float ReferenceFrameTime = 1f / 60f;

    /// <summary>Pixels of mouse motion a second that the right stick at full deflection stands for.</summary>
    public const float StickPixelsPerSecond = 900f;

    /// <summary>Degrees a pixel of mouse motion turns at the scene's own look speed (the house's 10 / 60).</summary>
    public const float MouseDegreesPerPixel = 1f / 6f;

    /// <summary>
    /// The slider's value at which the mouse turns <see cref="MouseDegreesPerPixel"/>: the scene's
    /// default look speed, since the scenes' sliders start at different speeds for their swipes.
    /// 0 turns the mouse by the slider's value / 60, as a swipe.
    /// </summary>
    public float mouseReferenceSpeed;

    public float rotateSpeed = 100.0f;
    public int invertPitch = 1;
    public Transform player;
    public Slider sensitivity;
    private float pitch;
    private float yaw;
    private Vector3 oRotation;

    protected override void Start()
    {
        oRotation = player.EulerAngles;
        // Angles are reported in 0..360; a slight upward tilt (355) is -5 degrees of pitch, not 355.
        pitch = MathUtil.Wrap180(oRotation.X);
        yaw = oRotation.Y;
    }

    protected override void Update()
    {
        CheckForTouches();
        LookWithMouseAndStick();
        rotateSpeed = sensitivity.value;
    }

    public override void OnTouchBegan() => touch2Watch = currTouch;

    public override void OnTouchMoved()
    {
        if (touch2Watch >= Input.TouchCount) return;
        var d = Input.GetTouch(touch2Watch).DeltaPosition;
        Turn(d.X * DegreesPerPixel, d.Y * DegreesPerPixel);
    }

    public override void OnTouchEndedAnywhere()
    {
        if (touch2Watch == currTouch) touch2Watch = 64;
    }

    /// <summary>Degrees of turn per pixel of swipe or mouse motion this frame; 0 while the game is paused.</summary>
    private float DegreesPerPixel => Time.DeltaTime > 0f ? ReferenceFrameTime * rotateSpeed * invertPitch : 0f;

    private void LookWithMouseAndStick()
    {
        float perPixel = mouseReferenceSpeed > 0f && Time.DeltaTime > 0f ? MouseDegreesPerPixel * sensitivity.value / mouseReferenceSpeed * invertPitch : DegreesPerPixel;
        if (perPixel == 0f) return;
        // The stick's pixels are per second of game time, so its turn is in degrees per second.
        var pixels = Input.LookMotion + new Vector2(Input.GetAxis("Look X"), Input.GetAxis("Look Y")) * (StickPixelsPerSecond * Time.DeltaTime);
        if (pixels == Vector2.Zero) return;
        // Read every frame, so a change in the options applies at once.
        var settings = Host.Settings;
        float k = perPixel * settings.MouseSensitivity;
        float vertical = settings.InvertY ? -pixels.Y : pixels.Y;
        Turn(pixels.X * k, vertical * k);
    }

    /// <summary>Turns right by <paramref name="right"/> and up by <paramref name="up"/> degrees, the pitch held within ±80.</summary>
    private void Turn(float right, float up)
    {
        pitch -= up;
        yaw += right;
        pitch = Math.Clamp(pitch, -80f, 80f);
        player.EulerAngles = new Vector3(pitch, yaw, 0f);
    }
}
