using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// On the trigger volumes at the foot ("TriggerBottom") and the top ("TriggerTop")
/// of a ladder: touching the foot carries the player to the top (once), touching
/// the top puts the player at the top point.
/// </summary>
public class LaderClimbing : Behaviour
{
    public Transform topPoint;
    public Transform middlePoint;
    public Transform bottomPoint;
    public SceneObject topTrigger;
    public SceneObject bottomTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        var climber = other.SceneObject;
        if (SceneObject.Name == "TriggerBottom")
        {
            var body = climber.GetComponent<Rigidbody>();
            if (body is not null) body.isKinematic = true;
            climber.Transform.Position = bottomPoint.Position;
            climber.Transform.Position = middlePoint.Position;
            climber.Transform.Position = topPoint.Position;
            SceneObject.SetActive(false);
        }
        if (SceneObject.Name == "TriggerTop")
            climber.Transform.Position = topPoint.Position;
    }
}
