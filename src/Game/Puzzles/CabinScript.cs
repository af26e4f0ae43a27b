using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Opens and closes the cabinet or drawer the interaction ray last passed in.</summary>
public class CabinScript : Behaviour
{
    private SceneObject? cabin;
    private Animator? cabinAnim;

    public void SetCabinObject(SceneObject obj)
    {
        cabin = obj;
        cabinAnim = obj.GetComponentInParent<Animator>();
    }

    public void OnCabinBtn() => cabinAnim!.SetBool("Open", !cabinAnim.GetBool("Open"));
}
