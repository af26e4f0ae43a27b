using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Points the torch, held a little right of and below the eye, at what the
/// middle of the view meets, so the centre of the beam lies on the crosshair
/// near and far. When the view turns or the head bobs, the beam sways a
/// little behind it (never more than <see cref="maxLag"/> degrees) and
/// catches up within a few <see cref="catchUp"/> times, whatever the frame rate.
/// </summary>
public class TorchAim : Behaviour
{
    /// <summary>The view whose crosshair the beam follows; the torch's parent when not set.</summary>
    public Transform? view;
    /// <summary>How far the aim ray looks; past it (or when it meets nothing) the beam aims at this distance.</summary>
    public float aimDistance = 12f;
    /// <summary>The closest point the beam aims at, so a wall at the eye does not swing the torch sideways.</summary>
    public float nearest = 0.35f;
    /// <summary>Seconds in which the sway shrinks to about a third (the beam's time constant).</summary>
    public float catchUp = 0.03f;
    /// <summary>The most the beam may trail the view, degrees.</summary>
    public float maxLag = 4f;
    /// <summary>What the aim ray stops at (triggers are passed over).</summary>
    public LayerMask aimLayers = LayerMask.DefaultRaycastLayers;

    private Quaternion aim;
    private bool aimed;

    /// <summary>The rotation that puts the beam's centre on the point the view's centre meets now.</summary>
    public Quaternion Wanted
    {
        get
        {
            var v = View;
            var eye = v.Position;
            var forward = v.Forward;
            float d = aimDistance;
            if (Scene.Physics.Raycast(eye, forward, out var hit, aimDistance, aimLayers, QueryTriggers.Ignore))
                d = MathF.Max(hit.distance, nearest);
            var to = eye + forward * d - Transform.Position;
            return to.LengthSquared() < 1e-6f ? v.Rotation : MathUtil.LookRotation(to, v.Up);
        }
    }

    private Transform View => view ?? Transform.Parent ?? Transform;

    protected override void OnEnable() => aimed = false;

    protected override void LateUpdate()
    {
        var want = Wanted;
        if (!aimed || catchUp <= 0f)
        {
            aim = want;
            aimed = true;
        }
        else
        {
            float dt = Time.DeltaTime;
            if (dt > 0f) aim = MathUtil.Slerp(aim, want, 1f - MathF.Exp(-dt / catchUp));
            float lag = AngleBetween(aim, want);
            if (lag > maxLag) aim = MathUtil.Slerp(want, aim, maxLag / lag);
        }
        Transform.Rotation = aim;
    }

    /// <summary>The angle between two rotations, degrees.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
