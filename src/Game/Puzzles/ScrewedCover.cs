using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A cover held by screws: each press takes out the screw that the outdoor
/// level controller remembered (when it is one of this cover's), and when the
/// last one is out the cover comes off (it falls when it has a physics body,
/// otherwise it is hidden) and what it covered shows.
/// </summary>
public class ScrewedCover : Behaviour, ISceneValidation
{
    public PlayerController controller;
    public SceneObject[] screws = [];
    public SceneObject cover;
    public SceneObject[] reveal = [];
    public AudioSource? sound;
    public bool removed;

    public void Unscrew()
    {
        var o = controller.rayCastObj;
        if (removed || o is null || !o.ActiveSelf || Array.IndexOf(screws, o) < 0 || !controller.InReach(o)) return;
        o.SetActive(false);
        sound?.Play();
        foreach (var s in screws)
            if (s.ActiveSelf) return;
        removed = true;
        var body = cover.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.isKinematic = false;
            Invoke(nameof(Settle), UnlockDoor.SettleSeconds);
        }
        else cover.SetActive(false);
        foreach (var r in reveal) r.SetActive(true);
    }

    // The fallen cover lies still once it has landed.
    private void Settle() => cover.GetComponent<Rigidbody>()!.isKinematic = true;

    public void Validate(SceneValidationContext ctx)
    {
        if (controller is null) ctx.Error(nameof(controller), "must name the level's PlayerController");
        if (cover is null) ctx.Error(nameof(cover), "must name the cover the screws hold");
        if (screws.Length == 0) ctx.Error(nameof(screws), "must list the screws that hold the cover");
    }
}
