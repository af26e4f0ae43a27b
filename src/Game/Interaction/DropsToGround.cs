using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A world item that was carried and is put back into the world (a drop shows
/// it again beside the player) falls to the ground under physics, rather than
/// hanging where it was put, and then lies still. Until then it stays where the
/// level placed it: on a hook, a shelf, in a drawer.
/// </summary>
public class DropsToGround : Behaviour
{
    private bool shown;
    private bool carried;

    protected override void OnEnable()
    {
        if (carried)
        {
            var body = GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.isKinematic = false;
                Invoke(nameof(Settle), UnlockDoor.SettleSeconds);
            }
        }
        shown = true;
    }

    // Landed: it lies still where it fell, so the player never kicks it along.
    private void Settle()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null) body.isKinematic = true;
    }

    protected override void OnDisable()
    {
        // Hidden while it was out in the world: picked up (a scene closing also ends here, harmlessly).
        if (shown && !SceneObject.ActiveSelf) carried = true;
    }
}
