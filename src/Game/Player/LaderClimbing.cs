using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// On the trigger volumes at the foot ("TriggerBottom") and the top ("TriggerTop")
/// of a ladder: stepping into the foot carries the player to the top point, and
/// stepping into the top carries the player down to the foot, as often as the
/// player likes, so nothing left up there is out of reach. The volume the player
/// is carried into pays no heed to that arrival (the points may lie inside the
/// volumes); only walking out and back in again uses the ladder.
/// </summary>
public class LaderClimbing : Behaviour
{

    public Transform topPoint;
    public Transform middlePoint;
    public Transform bottomPoint;
    public SceneObject topTrigger;
    public SceneObject bottomTrigger;

    private double arrivedAt = double.NegativeInfinity;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        // The physics step right after a carry reports the arrival as an entry: that is not a step onto the ladder.
        if (Time.FixedTime - arrivedAt <= 2.5 * Time.FixedDeltaTime) return;
        var climber = other.SceneObject;
        if (SceneObject.Name == "TriggerBottom")
        {
            var body = climber.GetComponent<Rigidbody>();
            if (body is not null) body.isKinematic = true;
            climber.Transform.Position = bottomPoint.Position;
            climber.Transform.Position = middlePoint.Position;
            climber.Transform.Position = topPoint.Position;
            Arrive(topTrigger);
        }
        else if (SceneObject.Name == "TriggerTop")
        {
            climber.Transform.Position = middlePoint.Position;
            climber.Transform.Position = bottomPoint.Position;
            Arrive(bottomTrigger);
        }
    }

    private void Arrive(SceneObject? end)
    {
        var ladder = end?.GetComponent<LaderClimbing>();
        if (ladder is not null) ladder.arrivedAt = Time.FixedTime;
    }
}
