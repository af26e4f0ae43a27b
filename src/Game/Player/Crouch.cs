using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>Shrinks the player's capsule to the crouch height and restores it, from two buttons.</summary>
public class Crouch : Behaviour
{
    private CharacterCapsule charController;
    private float originalHeight;
    private float charHeight = 0.4f;
    public SceneObject crouchBtn;
    public SceneObject standBtn;

    // Taken when the scene comes alive rather than at Start: a crouch key pressed in the scene's first
    // frame reaches the button before any Start has run.
    protected override void Awake()
    {
        charController = GetComponent<CharacterCapsule>()!;
        originalHeight = charController.height;
    }

    /// <summary>The capsule is at the crouch height.</summary>
    public bool IsCrouched => charController is not null && charController.height < originalHeight;

    public void OnCrouch()
    {
        charController.height = charHeight;
        crouchBtn.SetActive(false);
        standBtn.SetActive(true);
    }

    public void OnStand()
    {
        charController.height = originalHeight;
        crouchBtn.SetActive(true);
        standBtn.SetActive(false);
    }
}
