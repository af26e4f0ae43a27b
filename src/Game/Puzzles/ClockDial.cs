using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>The clock dial: turning it plays its clip, takes it out of the ray's reach, and a moment later reveals the car key.</summary>
public class ClockDial : Behaviour
{
    public SceneObject carKey;

    public void ClockBtn()
    {
        GetComponent<LegacyAnimation>()!.Play();
        GetComponent<Collider>()!.Enabled = false;
        Invoke(nameof(TurnOnCarKey), 1f);
    }

    public void TurnOnCarKey() => carKey.SetActive(true);
}
