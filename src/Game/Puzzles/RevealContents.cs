using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A container that is opened once and shows what it holds: a safe, a toilet
/// cistern, a bag, a blocked sink, a fuse box. Opening sets its animator's
/// "Open" (the door or lid swings), hides what covered the contents, shows the
/// contents and plays the sound. Opening twice does nothing more.
/// </summary>
public class RevealContents : Behaviour
{
    public Animator? animator;
    public SceneObject[] hide = [];
    public SceneObject[] show = [];
    public AudioSource? sound;
    public bool revealed;

    public void Reveal()
    {
        if (revealed) return;
        revealed = true;
        animator?.SetBool("Open", true);
        foreach (var o in hide) o.SetActive(false);
        foreach (var o in show) o.SetActive(true);
        sound?.Play();
    }
}
