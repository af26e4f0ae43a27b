using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Lets a set of planks fall under physics when the player walks into the volume.</summary>
public class FallingPlanksTrigger : Behaviour
{
    public SceneObject[] planks = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        if (planks.Length > 0) Scene.GetSystem<Noises>().Make(planks[0].Transform.Position, Noises.FallingPlanks, "planks falling");
        foreach (var p in planks)
        {
            var body = p.GetComponent<Rigidbody>();
            if (body is not null) body.isKinematic = false;
        }
    }
}
