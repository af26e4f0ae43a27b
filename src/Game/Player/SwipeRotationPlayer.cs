using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Turns the player by swipes on the touch-look area: the touch that began on
/// the area is followed, and every move on the area turns by the followed
/// touch's movement × frame time × the sensitivity slider's speed.
/// </summary>
public class SwipeRotationPlayer : TouchLogic
{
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
        rotateSpeed = sensitivity.value;
    }

    public override void OnTouchBegan() => touch2Watch = currTouch;

    public override void OnTouchMoved()
    {
        if (touch2Watch >= Input.TouchCount) return;
        var d = Input.GetTouch(touch2Watch).DeltaPosition;
        float t = Time.DeltaTime;
        float k = rotateSpeed * invertPitch;
        pitch -= t * d.Y * k;
        yaw += t * d.X * k;
        pitch = Math.Clamp(pitch, -80f, 80f);
        player.EulerAngles = new Vector3(pitch, yaw, 0f);
    }

    public override void OnTouchEndedAnywhere()
    {
        if (touch2Watch == currTouch) touch2Watch = 64;
    }
}
