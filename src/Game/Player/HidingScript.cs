using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A hiding place: walking into its volume offers a hide button; hiding swaps
/// the player for a fixed camera inside the hiding place and marks the player as
/// hidden (the enemy leaves a hidden player alone); the unhide button swaps back.
/// </summary>
public class HidingScript : Behaviour
{
    public SceneObject hidingCam;
    public SceneObject hideBtn;
    public SceneObject unhideBtn;
    public SceneObject player;
    public SceneObject canvasBtn;
    public Transform hidingPoint1;
    public Transform hidingPoint2;
    public Transform hidingPoint3;
    public Transform hidingPoint4;
    public Transform hidingPoint5;
#pragma warning disable CS0169 // A declared field of the component that nothing reads.
    private SceneObject testObj;
#pragma warning restore CS0169

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        hideBtn.SetActive(true);
        var point = SceneObject.Name switch
        {
            "Trigger1" => hidingPoint1,
            "Trigger2" => hidingPoint2,
            "Trigger3" => hidingPoint3,
            "Trigger4" => hidingPoint4,
            "Trigger5" => hidingPoint5,
            _ => null,
        };
        if (point is null) return;
        hidingCam.Transform.Position = point.Position;
        hidingCam.Transform.EulerAngles = point.EulerAngles;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) hideBtn.SetActive(false);
    }

    public void OnHide()
    {
        hideBtn.SetActive(false);
        player.SetActive(false);
        player.GetComponent<PlayerControllerScript>()!.hidden = true;
        canvasBtn.SetActive(false);
        unhideBtn.SetActive(true);
        hidingCam.SetActive(true);
    }

    public void OnUnHide()
    {
        player.SetActive(true);
        canvasBtn.SetActive(true);
        unhideBtn.SetActive(false);
        hidingCam.SetActive(false);
        player.GetComponent<PlayerControllerScript>()!.hidden = false;
    }
}
