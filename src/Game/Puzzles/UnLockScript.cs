/*
 * Turns the player's work on locks, screws and wire into flags, and lets a per-frame check act on
 * combinations of them. SetTargetObject has to run before the handlers that use targetRef or its
 * animator. Those handlers move the object at once, while Update reads the flags, so the parts of
 * a combination may be finished in any order. The last combination starts a timed chain from
 * LastAnimation through ChangeGirls and ChangeLastCamPosition to GameComplete.
 */
using System.Collections;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The house's locks: unlock handlers act on the lock, screw or car lock the
/// interaction ray last passed in. Every frame the progress check drops a plank
/// once both of its screws are out, releases the wire-lock door once the wire
/// is cut and its two planks are down, and opens the last door and plays the
/// ending once its red, blue and main locks are open.
/// </summary>
public class UnLockScript : Behaviour
{
    public SceneObject targetRef;
    public SceneObject player;
    public SceneObject gameCompletePanel;
    public SceneObject enemy;
    public SceneObject girlLying;
    public SceneObject girlInHands;
    public SceneObject canvasRef;
    public SceneObject LastCam;
    /// <summary>
    /// Looked up by SetTargetObject together with targetRef; null when neither the object nor its
    /// parents carry an Animator.
    /// </summary>
    private Animator? targetRefAnim;
    public LegacyAnimation safe;
    public LegacyAnimation wireLockBox;
    public LegacyAnimation redLockAnim;
    public LegacyAnimation lastDoorAnim;
    public LegacyAnimation lastAnim;
    public Animator doorAnimator;
    public SceneObject plank;
    public SceneObject plank1;
    public SceneObject plank2;
    public SceneObject plank3;
    public SceneObject wireLockDoor;
    public SceneObject fridgeBase;
    /// <summary>
    /// Two flags for each plank, one per screw: the pair without a digit after "plank" belongs to
    /// plank, the plank1 pair to plank1, and so on.
    /// </summary>
    public bool plankUnlocked;
    public bool plankUnlocked1;
    public bool plank1Unlocked;
    public bool plank1Unlocked1;
    public bool plank2Unlocked;
    public bool plank2Unlocked1;
    public bool plank3Unlocked;
    public bool plank3Unlocked1;
    public bool plank1done;
    public bool plankdone;
    public bool plank2done;
    public bool plank3done;
    public bool wireLockDone;
    public bool redLockDone;
    public bool blueLockDone;
    public bool thatLockDone;
    public bool lastDoorUnlocked;
    /// <summary>
    /// Setting this starts the ending on the next Update without consulting the locks; Update
    /// clears it again, so one setting gives one start.
    /// </summary>
    public bool playLastAnimation;
    public Animator blackScreenNew;
    public Transform lastCamNewPosition;
    public SceneObject[] disableControls = [];

    public void SetTargetObject(SceneObject obj)
    {
        targetRef = obj;
        targetRefAnim = obj.GetComponentInParent<Animator>();
    }

    /// <summary>
    /// Hands the object over to physics. It must have a Rigidbody, or the call throws.
    /// </summary>
    private static void Falls(SceneObject o) => o.GetComponent<Rigidbody>()!.isKinematic = false;

    public void OnOpenGreenLock()
    {
        Falls(targetRef);
        doorAnimator.SetBool("Unlocked", true);
        doorAnimator.SceneObject.Tag = "Door";
    }

    /// <summary>
    /// The flag is set at once, without waiting for the lock's clip to finish.
    /// </summary>
    public void OnRedLockUnlock()
    {
        Falls(targetRef);
        redLockAnim.Play();
        redLockDone = true;
    }

    public void OnBlueLockUnlock()
    {
        Falls(targetRef);
        blueLockDone = true;
    }

    public void OnThatLockUnlock()
    {
        Falls(targetRef);
        thatLockDone = true;
    }

    /// <summary>
    /// The wire counts as cut only when PlayLockAnim runs a second later, so the door cannot be
    /// released before the lock box starts to move.
    /// </summary>
    public void OnCutOffWire()
    {
        targetRef.GetComponent<LegacyAnimation>()!.Play();
        targetRef.Tag = "Untagged";
        Invoke(nameof(PlayLockAnim), 1f);
    }

    public void PlayLockAnim()
    {
        wireLockBox.Play();
        wireLockDone = true;
    }

    /// <summary>
    /// Matches by object name, so renaming a screw in the scene disconnects it; other names do
    /// nothing. Example: Screw5 and Screw6 set plank2Unlocked and plank2Unlocked1, and the next
    /// Update drops plank2.
    /// </summary>
    public void OnScrewUnlock()
    {
        switch (targetRef.Name)
        {
            case "Screw1": Falls(targetRef); plankUnlocked = true; break;
            case "Screw2": Falls(targetRef); plankUnlocked1 = true; break;
            case "Screw3": Falls(targetRef); plank1Unlocked = true; break;
            case "Screw4": Falls(targetRef); plank1Unlocked1 = true; break;
            case "Screw5": Falls(targetRef); plank2Unlocked = true; break;
            case "Screw6": Falls(targetRef); plank2Unlocked1 = true; break;
            case "Screw7": Falls(targetRef); plank3Unlocked = true; break;
            case "Screw8": Falls(targetRef); plank3Unlocked1 = true; break;
        }
    }

    public void OnCarunlockBtn()
    {
        if (targetRefAnim!.GetBool("Open")) return;
        targetRefAnim.SetBool("Open", true);
        SceneObject.Tag = "Untagged";
    }

    public void OnOpenSafe()
    {
        safe.Play();
        safe.SceneObject.Tag = "Untagged";
    }

    public void OnFridgeBase()
    {
        Falls(fridgeBase);
        fridgeBase.GetComponent<Collider>()!.Enabled = false;
    }

    protected override void Update()
    {
        if (playLastAnimation)
        {
            LastAnimation();
            playLastAnimation = false;
        }
        if (plankUnlocked && plankUnlocked1 && !plankdone) { Falls(plank); plankdone = true; }
        if (plank1Unlocked && plank1Unlocked1 && !plank1done) { Falls(plank1); plank1done = true; }
        if (plank2Unlocked && plank2Unlocked1 && !plank2done) { Falls(plank2); plank2done = true; }
        if (plank3Unlocked && plank3Unlocked1 && !plank3done) { Falls(plank3); plank3done = true; }
        // Clearing wireLockDone uses up the cut, so the tag is set once and not every frame;
        // afterwards false no longer means that the wire is whole.
        if (plank2done && plank3done && wireLockDone)
        {
            wireLockDoor.Tag = "Door";
            wireLockDone = false;
        }
        // The three lock flags stay true, so lastDoorUnlocked alone keeps the door clip and the
        // delayed ending from starting again each frame.
        if (redLockDone && blueLockDone && thatLockDone && !lastDoorUnlocked)
        {
            lastDoorAnim.Play();
            lastDoorUnlocked = true;
            enemy.SetActive(false);
            Invoke(nameof(LastAnimation), 1.5f);
        }
    }

    public void LastAnimation()
    {
        foreach (var control in disableControls)
        {
            var img = control.GetComponent<Image>();
            if (img is not null) img.Enabled = false;
            control.SetActive(false);
        }
        player.SetActive(false);
        canvasRef.SetActive(false);
        LastCam.SetActive(true);
        lastAnim.Play();
        StartRoutine(ChangeGirls());
    }

    /// <summary>
    /// Counted from LastAnimation, the girls swap at 2 s and the camera routine starts at 12 s.
    /// </summary>
    private IEnumerator ChangeGirls()
    {
        yield return Wait.Seconds(2f);
        girlLying.SetActive(false);
        girlInHands.SetActive(true);
        yield return Wait.Seconds(10f);
        StartRoutine(ChangeLastCamPosition());
    }

    private IEnumerator ChangeLastCamPosition()
    {
        yield return Wait.Seconds(2f);
        // Stopped first, since a clip still moving the camera would overwrite the pose set below.
        LastCam.GetComponent<LegacyAnimation>()!.Enabled = false;
        blackScreenNew.SetBool("Fade", true);
        yield return Wait.Seconds(2f);
        // The fade is lifted in the same step as the camera jumps, after 2 s for the black to
        // build up, which hides the cut.
        blackScreenNew.SetBool("Fade", false);
        LastCam.Transform.Position = lastCamNewPosition.Position;
        LastCam.Transform.Rotation = lastCamNewPosition.Rotation;
        if (lastCamNewPosition.ChildCount > 0) lastCamNewPosition.GetChild(0).SceneObject.SetActive(true);
        yield return Wait.Seconds(8f);
        GameComplete();
    }

    /// <summary>
    /// Reached 24 s after LastAnimation (2 + 10 + 2 + 2 + 8); it brings back the canvas hidden
    /// there.
    /// </summary>
    public void GameComplete()
    {
        canvasRef.SetActive(true);
        gameCompletePanel.SetActive(true);
    }
}
