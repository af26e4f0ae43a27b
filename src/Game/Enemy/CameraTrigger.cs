using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>A zone under the security camera: a player walking in calls the enemy to the zone.</summary>
public class CameraTrigger : Behaviour
{
    public EnemyController? Ec;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Player") && Ec != null) Ec.SetDestinationEnemy(Transform);
    }
}
