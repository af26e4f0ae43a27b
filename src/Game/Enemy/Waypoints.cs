/*
 * Chains patrol points by activating one scene object from another. Update picks a successor from
 * this object's name and the door animators, Route stores it, and the enter trigger activates
 * whichever was stored last. Points whose name has no case keep the successor assigned from
 * outside.
 */
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// One patrol point. Reaching it switches on the next point; leaving it
/// switches it off. A few points choose their successor every frame from
/// whether the blue, camera and basement doors are open.
/// </summary>
public class Waypoints : Behaviour
{
    public Transform nextpoint;
    public Transform Waypoint1;
    public Transform Waypoint6;
    public Transform Waypoint7;
    public Transform Waypoint8;
    public Transform Waypoint9;
    public SceneObject nxtpoint;
    public SceneObject WaypointObj1;
    public SceneObject WaypointObj6;
    public SceneObject Waypointobj7;
    public SceneObject Waypointobj8;
    public SceneObject Waypointobj9;
    public Animator blueDoorAC;
    public Animator cameraDoorAC;
    public Animator basementDoorAC;

    protected override void Update()
    {
        // Matches the exact object name, so renaming a point in the scene silently ends its
        // rerouting.
        switch (SceneObject.Name)
        {
            case "Waypoint1 (5)":
                // A shut door assigns nothing, so an earlier switch to Waypoint6 outlasts the door
                // closing again.
                if (blueDoorAC.GetBool("Open")) Route(Waypoint6, WaypointObj6);
                break;
            case "Waypoint1 (6)":
                if (!cameraDoorAC.GetBool("Open")) Route(Waypoint7, Waypointobj7);
                break;
            case "Waypoint1 (7)":
                if (!cameraDoorAC.GetBool("Open")) Route(Waypoint1, WaypointObj1);
                else Route(Waypoint8, Waypointobj8);
                break;
            case "Waypoint1 (8)":
                // Camera open with basement shut gives Waypoint6, both open gives Waypoint9; with
                // the camera door shut, the last successor stands.
                if (cameraDoorAC.GetBool("Open") && !basementDoorAC.GetBool("Open")) Route(Waypoint6, WaypointObj6);
                else if (cameraDoorAC.GetBool("Open") && basementDoorAC.GetBool("Open")) Route(Waypoint9, Waypointobj9);
                break;
            case "Waypoint1 (9)":
                if (cameraDoorAC.GetBool("Open") && basementDoorAC.GetBool("Open")) Route(Waypoint6, WaypointObj6);
                break;
        }
    }

    /// <summary>
    /// Changes both fields together, keeping the transform in step with the object that entry
    /// activates.
    /// </summary>
    private void Route(Transform point, SceneObject obj)
    {
        nextpoint = point;
        nxtpoint = obj;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Enemy")) nxtpoint.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other) => SceneObject.SetActive(false);
}
