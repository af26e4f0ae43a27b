using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Switches between the indoor and the outdoor ambience as the player enters or leaves the indoor volume.</summary>
public class OutsideAmbience : Behaviour
{
    public AudioSource outDoorAS;
    public AudioSource inDoorAS;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        inDoorAS.Play();
        outDoorAS.Stop();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        inDoorAS.Stop();
        outDoorAS.Play();
    }
}
