using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Opens and closes the cabinet or drawer the interaction ray last passed in.
/// Opening a drawer closes the other drawers of its chest, so the one just
/// opened is never hidden under an open drawer above it.
/// </summary>
public class CabinScript : Behaviour
{
    private SceneObject? cabin;
    private Animator? cabinAnim;

    public void SetCabinObject(SceneObject obj)
    {
        cabin = obj;
        cabinAnim = obj.GetComponentInParent<Animator>();
    }

    public void OnCabinBtn()
    {
        bool open = !cabinAnim!.GetBool("Open");
        cabinAnim.SetBool("Open", open);
        // A drawer hangs in a slot of its chest: the chest is the slot's parent.
        if (open && cabin is { } c && c.CompareTag("Drawer") && cabinAnim.Transform.Parent?.Parent is { } chest)
            CloseDrawers(chest);
    }

    private void CloseDrawers(Transform t)
    {
        foreach (var child in t.Children)
        {
            var o = child.SceneObject;
            if (o.CompareTag("Drawer") && o.GetComponentInParent<Animator>() is { } a && a != cabinAnim && a.GetBool("Open"))
                a.SetBool("Open", false);
            CloseDrawers(child);
        }
    }
}
