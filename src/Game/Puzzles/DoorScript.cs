using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Opens and closes the door the interaction ray last passed in, and moves the
/// plank barriers of the blue double door and the stall door; moving a plank
/// aside the first time turns the doors behind it into ordinary doors.
/// </summary>
public class DoorScript : Behaviour
{
    private SceneObject? door;
    private Animator? doorAnim;
    private bool opened;
    private bool openedShedDoor;
    public SceneObject blueDoorLeft;
    public SceneObject blueDoorRight;
    public SceneObject stallDoor;

    public void SetDoorObject(SceneObject obj)
    {
        door = obj;
        doorAnim = obj.GetComponentInParent<Animator>();
    }

    public void OnDoorBtn()
    {
        bool open = doorAnim!.GetBool("Open");
        doorAnim.SetBool("Open", !open);
        // A door pulled shut is heard.
        if (open && door is not null) Scene.GetSystem<Noises>().Make(door.Transform.Position, Noises.DoorShut, "a door shut");
    }

    public void OnBDPlankBtn()
    {
        if (doorAnim!.GetBool("Open"))
        {
            doorAnim.SetBool("Open", false);
            if (!opened) return;
        }
        else
        {
            doorAnim.SetBool("Open", true);
            opened = true;
        }
        blueDoorLeft.Tag = "Door";
        blueDoorRight.Tag = "Door";
    }

    public void OnShedPlankBtn()
    {
        if (doorAnim!.GetBool("Open"))
        {
            doorAnim.SetBool("Open", false);
            if (!openedShedDoor) return;
        }
        else
        {
            doorAnim.SetBool("Open", true);
            openedShedDoor = true;
        }
        stallDoor.Tag = "Door";
    }
}
