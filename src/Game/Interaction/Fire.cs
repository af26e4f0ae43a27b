/*
 * Plays out one shot at a door glass in a single call, swapping the pane for its shards and
 * retagging the door, then ends the firing animation from a delayed second call.
 */
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>One shootable door glass: the gun shoots it out, and the door it blocked becomes an ordinary door.</summary>
public class Fire : Behaviour
{
    public SceneObject doortriangle;
    public SceneObject doorwindowtoBeOff;
    public SceneObject doorShotBtn;
    public SceneObject gunDropBtn;
    public SceneObject player;
    public SceneObject[] doorTriangles = [];
    public SceneObject door;
    public AudioSource glassBreakAS;

    public void OnFireDoor()
    {
        GetComponent<Animator>()!.SetBool("IsFiring", true);
        doorwindowtoBeOff.SetActive(false);
        doortriangle.SetActive(true);
        glassBreakAS.Play();
        // Once no longer kinematic, the shards are moved by physics.
        foreach (var shard in doorTriangles) shard.GetComponent<Rigidbody>()!.isKinematic = false;
        doorShotBtn.SetActive(false);
        // A flag, not a count: one shot spends everything.
        player.GetComponent<PlayerControllerScript>()!.hasBullets = false;
        door.Tag = "Door";
        // Clearing the flag in this same call would leave the animator no update in which to see
        // it set.
        Invoke(nameof(FiringOff), 0.1f);
        gunDropBtn.SetActive(true);
    }

    public void FiringOff()
    {
        GetComponent<Animator>()!.SetBool("IsFiring", false);
        gunDropBtn.SetActive(true);
    }
}
