using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A zone under the security camera: a player walking in calls the enemy to the zone.
/// An enemy that is away (ghost mode, or shot and not yet back) is not called, as a
/// dropped item does not call it either.
/// </summary>
public class CameraTrigger : Behaviour
{
    public EnemyController? Ec;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Player") && Ec != null && Ec.SceneObject.ActiveInHierarchy) Ec.SetDestinationEnemy(Transform);
    }
}
