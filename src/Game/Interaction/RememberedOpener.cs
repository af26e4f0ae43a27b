using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Opens or closes what the outdoor level controller last remembered: a door
/// through the door component, a drawer or cabinet through the cabinet
/// component, each of which works the animator found on the object or above it.
/// The level's open buttons call it; a press with nothing openable remembered,
/// or with the remembered thing out of reach, does nothing.
/// </summary>
public class RememberedOpener : Behaviour, ISceneValidation
{
    public PlayerController controller;
    public DoorScript? doors;
    public CabinScript? cabinets;

    public void OpenDoor()
    {
        var o = Openable();
        if (o is null || doors is null) return;
        doors.SetDoorObject(o);
        doors.OnDoorBtn();
    }

    public void OpenCabinet()
    {
        var o = Openable();
        if (o is null || cabinets is null) return;
        cabinets.SetCabinObject(o);
        cabinets.OnCabinBtn();
    }

    private SceneObject? Openable()
    {
        var o = controller.rayCastObj;
        return o is not null && o.GetComponentInParent<Animator>() is not null && controller.InReach(o) ? o : null;
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (controller is null) ctx.Error(nameof(controller), "must name the level's PlayerController");
        if (doors is null && cabinets is null) ctx.Error(nameof(doors), "needs a DoorScript (doors) or a CabinScript (cabinets) to open things with");
    }
}
