using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A jump point in front of a gap: near it a jump button shows; the jump is a
/// canned camera animation, after which the player stands at the landing point.
/// </summary>
public class JumpTrigger : Behaviour
{
    public SceneObject jumpBtn;
    public SceneObject player;
    public SceneObject camAC;
    public Transform jumpPoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) jumpBtn.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) jumpBtn.SetActive(false);
    }

    public void OnJump()
    {
        camAC.SetActive(true);
        camAC.GetComponent<Animator>()!.SetBool("Jump", true);
        player.SetActive(false);
        Invoke(nameof(JumpAnimEnd), 2f);
    }

    /// <summary>Bound to an animation event of the jump clip.</summary>
    public void Jumping() => Log.Write("here");

    private void JumpAnimEnd()
    {
        player.Transform.Position = jumpPoint.Position;
        player.SetActive(true);
        camAC.SetActive(false);
        camAC.GetComponent<Animator>()!.SetBool("Jump", false);
    }
}
