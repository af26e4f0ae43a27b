/*
 * Turns one physics ray per frame into the prompts on screen, and keeps the inventory flags those
 * prompts depend on. Start sets up the level and schedules the opening's steps by name; StartGame
 * is the last of them and gives the player the camera, arms and canvas. On a hit, Update compares
 * the object's tag with each known tag, stores the object in rayCastObj through Remember and
 * switches prompts directly or through Use and Item; on a miss, NothingHit clears them. The button
 * handlers then act on rayCastObj and change the flags, which the next Update reads, so a pick-up
 * relies on an earlier frame having remembered its object.
 */
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The level controller of the house: starts the level in enemy or ghost mode,
/// plays the opening, and every frame casts the interaction ray from the
/// player's camera to decide which prompt buttons and item labels are on
/// screen, what colour the screen pointer has and which object the door,
/// cabinet and lock components act on. Its button handlers pick up, drop and
/// use the items (one in hand at a time), shoot, and break glass and the camera.
/// </summary>
public partial class PlayerControllerScript : Behaviour
{
    private static readonly Color PointerRed = new(1f, 0f, 0f, 1f);
    private static readonly Color PointerWhite = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// The object stored by the latest Remember call. A miss or an unlisted tag leaves it in place,
    /// so it can be something the player no longer looks at. The pick-up handlers deactivate it as
    /// the item taken from the world.
    /// </summary>
    public SceneObject rayCastObj;
    /// <summary>
    /// Maximum ray distance: anything farther from the camera counts as a miss and clears the
    /// prompts.
    /// </summary>
    public int rayLength = 10;
    public LayerMask layerToInteract;
    public Image screenPointer;
    public Text openingTxt;
    public Text enemyOutText;
    public Text ghostModeText;
    public SceneObject fpsCam;

    /// <summary>
    /// Models shown in the player's hands. They are separate from the world objects: a pick-up
    /// hides the world object and shows the model, and a drop does the reverse.
    /// </summary>
    public SceneObject inHandGreenkey;
    public SceneObject inHandWireCutter;
    public SceneObject inHandGun;
    public SceneObject inHandRedkey;
    public SceneObject inHandBluekey;
    public SceneObject inHandThatLockkey;
    public SceneObject inHandHammer;
    public SceneObject inHandScrewDriver;
    public SceneObject inHandCode;
    public SceneObject inHandCarKey;

    public SceneObject breakDoorGlassBtn;
    public SceneObject breakBathroomGlassBtn;
    public SceneObject shootEnemyBtn;
    public SceneObject breakWindowBtn;
    public SceneObject DoorBtn;
    public SceneObject CabinBtn;
    public SceneObject drawerBtn;
    public SceneObject clockBtn;
    public SceneObject BDPlankBtn;
    public SceneObject ShedPlankBtn;

    public SceneObject greenKeyPickBtn;
    public SceneObject redKeyPickUpBtn;
    public SceneObject blueKeyPickUpBtn;
    public SceneObject hammerPickUpBtn;
    public SceneObject screwDriverPickUpBtn;
    public SceneObject codePickUpBtn;
    public SceneObject wireCutterPickUpBtn;
    public SceneObject gunPickUpBtn;
    public SceneObject thatLockKeyPickUpBtn;
    public SceneObject carKeyPickUpBtn;
    public SceneObject BulletsPickBtn;

    /// <summary>
    /// Shown by PickUp for the item just taken. They follow the item in hand and not the ray, so
    /// neither Update nor NothingHit touches them.
    /// </summary>
    public SceneObject greenKeyDropBtn;
    public SceneObject wireCutterDropBtn;
    public SceneObject redKeyDropBtn;
    public SceneObject blueKeyDropBtn;
    public SceneObject thatLockKeyDropBtn;
    public SceneObject hammerDropBtn;
    public SceneObject screwDriverDropBtn;
    public SceneObject GunDropBtn;
    public SceneObject CodeDropBtn;
    public SceneObject CarKeyDropBtn;

    public SceneObject GreenLockUnlockBtn;
    public SceneObject wireLockUnlockBtn;
    public SceneObject ScrewUnlockBtn;
    public SceneObject thatLockUnlockBtn;
    public SceneObject redLockUnlockBtn;
    public SceneObject blueLockUnlockBtn;
    public SceneObject codeUnlockBtn;
    public SceneObject carUnlockBtn;
    public SceneObject fridgeBaseBtn;
    public SceneObject breakCameraBtn;

    public SceneObject GreenKeyTxt;
    public SceneObject BlueKeyTxt;
    public SceneObject RedKeyTxt;
    public SceneObject MainLockKeyTxt;
    public SceneObject HammerTxt;
    public SceneObject ScrewDriverTxt;
    public SceneObject CodeTxt;
    public SceneObject CarTxt;
    public SceneObject GunTxt;
    public SceneObject WireCutterTxt;

    /// <summary>
    /// Set by every item pick-up, the gun included, and cleared by both drop paths; taking bullets
    /// leaves it alone.
    /// </summary>
    public bool keyInHand;
    /// <summary>
    /// Starts true while keyInHand starts false, so a gun held from the beginning shows only in
    /// this flag. That is why Item tests both.
    /// </summary>
    public bool hasGun = true;
    public bool hashammer;
    public bool hasGreenKey;
    public bool hasScrewDriver;
    public bool hasWireCutter;
    public bool hasThatLockKey;
    public bool hasBlueKey;
    public bool hasRedKey;
    public bool hasCode;
    public bool hasCarKey;
    /// <summary>
    /// One load is one shot: OnShootEnemy clears this and OnPickUpBullets sets it again.
    /// </summary>
    public bool hasBullets = true;

    public DoorScript doorRef;
    public CabinScript cabinRef;
    public UnLockScript unlockScriptRef;
    public SceneObject window;
    public SceneObject triangel;
    /// <summary>
    /// The gun has its own pair of hands; the other nine items share keyHands.
    /// </summary>
    public SceneObject gunHands;
    public SceneObject keyHands;
    /// <summary>
    /// After a shot it is deactivated at 2.5 s and reactivated 30 s after that, 32.5 s after the
    /// shot in all.
    /// </summary>
    public SceneObject enemy;
    /// <summary>
    /// Each needs a Rigidbody, because breaking the bathroom glass makes them non-kinematic so that
    /// they can move.
    /// </summary>
    public SceneObject[] triangels = [];
    public Animator fireAnimator;
    public bool hidden;
    public SceneObject workingCam;
    public SceneObject brokenCam;
    public SceneObject canvas;
    public SceneObject walkingCam;
    public SceneObject playerCam;
    public SceneObject playerArms;
    public LegacyAnimation GateAnim;
    public LegacyAnimation EntryAnim;
    /// <summary>
    /// Used as the drop point only when this object has no CharacterCapsule.
    /// </summary>
    public Transform dropPosition;

    /// <summary>
    /// Pointer colour for the current hit: cleared once the ray hits, set by Remember or by the
    /// enemy branch, and applied at the end of Update.
    /// </summary>
    private bool pointerRed;

    /// <summary>The game time at which the opening hands over to the player.</summary>
    public float OpeningEndsAt { get; private set; } = float.PositiveInfinity;

    /// <summary>Whether the opening has handed over to the player.</summary>
    public bool OpeningOver { get; private set; }

    protected override void Start()
    {
        hasBullets = true;
        // Only 0 and 1 change the enemy; any other stored value leaves it as the scene set it.
        if (Prefs.GetInt("EnemyOn") == 0) enemy.SetActive(false);
        if (Prefs.GetInt("EnemyOn") == 1) enemy.SetActive(true);
        canvas.SetActive(false);
        EntryAnim.Play();
        Invoke(nameof(PlayerCamOff), 0.1f);
        Invoke(nameof(MDAnimation), 16f);
        Invoke(nameof(StartGame), 22f);
        // Must equal the delay of the StartGame call above, or the announced end and the real
        // handover drift apart.
        OpeningEndsAt = Time.Time + 22f;
    }

    public void PlayerCamOff() => playerCam.SetActive(false);

    public void MDAnimation() => GateAnim.Play();

    /// <summary>
    /// Ends the opening. Both texts start fading here, so with the handover at 22 s the ghost mode
    /// text is gone at about 26 s and the opening text at about 28 s.
    /// </summary>
    public void StartGame()
    {
        OpeningOver = true;
        canvas.SetActive(true);
        EntryAnim.Stop();
        walkingCam.SetActive(false);
        playerCam.SetActive(true);
        playerArms.SetActive(true);
        openingTxt.CrossFadeAlpha(0f, 6f, false);
        ghostModeText.CrossFadeAlpha(0f, 4f, false);
        // An enemy switched off in Start gets no handover, and one without an EnemyController is
        // skipped.
        if (enemy.ActiveInHierarchy) enemy.GetComponent<EnemyController>()?.HandOver();
    }

    public void screenPointerChange() => screenPointer.color = PointerRed;

    public void screenPointerNormal() => screenPointer.color = PointerWhite;

    protected override void Update()
    {
        // Runs before the ray is cast, so the gun hands also go away in frames where nothing is
        // hit.
        if (!hasGun) gunHands.SetActive(false);
        var cam = fpsCam.Transform;
        if (!Scene.Physics.Raycast(cam.Position, cam.Forward, out var hit, rayLength, layerToInteract))
        {
            NothingHit();
            return;
        }
        // Cleared before the tag tests, so a hit on an object that none of them accepts ends with
        // a white pointer.
        pointerRed = false;
        var hitObject = hit.collider.SceneObject;
        var tag = hitObject.Tag;

        // 1 to 8: glass, doors, cabinets, drawers, clock dial, plank barriers.
        if (tag == "Glass") { if (hasGun) { Remember(hitObject); breakDoorGlassBtn.SetActive(true); } }
        else breakDoorGlassBtn.SetActive(false);
        // Has no else branch: once shown, this prompt stays while the ray moves over other
        // objects, until NothingHit hides it.
        if (tag == "WindowGlass" && hasGun) { Remember(hitObject); breakWindowBtn.SetActive(true); }
        // Remember has to come first, because the door component is handed rayCastObj; in the
        // other order it would get the previously remembered object. The cabinet and plank lines
        // depend on the same order.
        if (tag == "Door") { Remember(hitObject); doorRef.SetDoorObject(rayCastObj); DoorBtn.SetActive(true); }
        else DoorBtn.SetActive(false);
        if (tag == "Cabin") { Remember(hitObject); cabinRef.SetCabinObject(rayCastObj); CabinBtn.SetActive(true); }
        else CabinBtn.SetActive(false);
        // Drawers and the clock dial go through the cabinet component as cabinets do, while the
        // plank barriers below go through the door component.
        if (tag == "Drawer") { Remember(hitObject); cabinRef.SetCabinObject(rayCastObj); drawerBtn.SetActive(true); }
        else drawerBtn.SetActive(false);
        if (tag == "ClockDial") { Remember(hitObject); cabinRef.SetCabinObject(rayCastObj); clockBtn.SetActive(true); }
        else clockBtn.SetActive(false);
        if (tag == "BDPlank") { Remember(hitObject); doorRef.SetDoorObject(rayCastObj); BDPlankBtn.SetActive(true); }
        else BDPlankBtn.SetActive(false);
        if (tag == "ShedPlank") { Remember(hitObject); doorRef.SetDoorObject(rayCastObj); ShedPlankBtn.SetActive(true); }
        else ShedPlankBtn.SetActive(false);

        // 9 and 10: the hammer breaks the bathroom window and the security camera.
        if (tag == "BathroomGlass") Use(hitObject, hashammer, breakBathroomGlassBtn, tellTarget: false);
        if (tag == "Camera") Use(hitObject, hashammer, breakCameraBtn, tellTarget: false);

        // 11 to 18: locks, screws, the car and the safe.
        if (tag == "GreenLock") Use(hitObject, hasGreenKey, GreenLockUnlockBtn, tellTarget: true);
        if (tag == "RedLock") Use(hitObject, hasRedKey, redLockUnlockBtn, tellTarget: true);
        if (tag == "BlueLock") Use(hitObject, hasBlueKey, blueLockUnlockBtn, tellTarget: true);
        if (tag == "ThatLock") Use(hitObject, hasThatLockKey, thatLockUnlockBtn, tellTarget: true);
        if (tag == "WireLock") Use(hitObject, hasWireCutter, wireLockUnlockBtn, tellTarget: true);
        if (tag == "Screw") Use(hitObject, hasScrewDriver, ScrewUnlockBtn, tellTarget: true);
        if (tag == "CarLock") Use(hitObject, hasCarKey, carUnlockBtn, tellTarget: true);
        // The safe is remembered, but the unlock component is not told, so that component is not
        // given a new target here.
        if (tag == "Safe") Use(hitObject, hasCode, codeUnlockBtn, tellTarget: false);

        // 19 and 20: the loaded gun on the enemy; bullets for the empty gun.
        if (tag == "Enemy") { if (hasBullets && hasGun) { pointerRed = true; shootEnemyBtn.SetActive(true); } }
        else shootEnemyBtn.SetActive(false);
        // Bullets are remembered whether or not they can be taken, so the pointer turns red on
        // them even with a loaded gun.
        if (tag == "Bullet")
        {
            Remember(hitObject);
            if (hasGun && !hasBullets) BulletsPickBtn.SetActive(true);
        }
        else BulletsPickBtn.SetActive(false);

        // 21 to 30: items, offered only with empty hands.
        Item(tag, "GreenKey", hitObject, greenKeyPickBtn, GreenKeyTxt);
        // All ten Item calls run on each hit. With the tag "RedKey", this one may show its prompt
        // and label while the other nine hide theirs.
        Item(tag, "RedKey", hitObject, redKeyPickUpBtn, RedKeyTxt);
        Item(tag, "BlueKey", hitObject, blueKeyPickUpBtn, BlueKeyTxt);
        Item(tag, "Hammer", hitObject, hammerPickUpBtn, HammerTxt);
        Item(tag, "ScrewDriver", hitObject, screwDriverPickUpBtn, ScrewDriverTxt);
        Item(tag, "WireCutter", hitObject, wireCutterPickUpBtn, WireCutterTxt);
        Item(tag, "Code", hitObject, codePickUpBtn, CodeTxt);
        Item(tag, "Gun", hitObject, gunPickUpBtn, GunTxt);
        Item(tag, "ThatLockKey", hitObject, thatLockKeyPickUpBtn, MainLockKeyTxt);
        Item(tag, "CarKey", hitObject, carKeyPickUpBtn, CarTxt);

        // 31: the fridge base.
        if (tag == "FridgeBase") { Remember(hitObject); fridgeBaseBtn.SetActive(true); }
        else fridgeBaseBtn.SetActive(false);

        // Comes last because any test above may have set the flag.
        if (pointerRed) screenPointerChange();
        else screenPointerNormal();
    }

    /// <summary>
    /// Couples the two effects: whatever becomes the target of the handlers also turns the pointer
    /// red.
    /// </summary>
    private void Remember(SceneObject o)
    {
        rayCastObj = o;
        pointerRed = true;
    }

    /// <summary>A prompt that needs an item: offered while it is held, taken away when it is not; other tags leave it be.</summary>
    private void Use(SceneObject o, bool held, SceneObject prompt, bool tellTarget)
    {
        // Returns before Remember, so looking at the red lock without the red key hides its
        // prompt, keeps the earlier rayCastObj and leaves the pointer white.
        if (!held)
        {
            prompt.SetActive(false);
            return;
        }
        Remember(o);
        prompt.SetActive(true);
        if (tellTarget) unlockScriptRef.SetTargetObject(rayCastObj);
    }

    /// <summary>
    /// Shows or hides one item's prompt and label as a pair, by exact match of the tag.
    /// </summary>
    private void Item(string tag, string itemTag, SceneObject o, SceneObject prompt, SceneObject label)
    {
        if (tag != itemTag)
        {
            prompt.SetActive(false);
            label.SetActive(false);
            return;
        }
        // Remembered before the hands are checked, so the pointer turns red on an item even when
        // it cannot be taken.
        Remember(o);
        // With the default flags, hasGun is true and keyInHand false, so no item is offered until
        // the gun is put down.
        if (!keyInHand && !hasGun)
        {
            prompt.SetActive(true);
            label.SetActive(true);
        }
    }

    /// <summary>
    /// Hides every prompt and label that Update can show, and leaves rayCastObj as it was. It is
    /// also what removes a lock prompt whose item is still held, since Use ignores other tags. A
    /// new ray prompt has to be added here, or it stays on screen when the player looks at nothing.
    /// </summary>
    private void NothingHit()
    {
        screenPointerNormal();
        DoorBtn.SetActive(false);
        breakDoorGlassBtn.SetActive(false);
        breakBathroomGlassBtn.SetActive(false);
        shootEnemyBtn.SetActive(false);
        breakWindowBtn.SetActive(false);
        CabinBtn.SetActive(false);
        drawerBtn.SetActive(false);
        clockBtn.SetActive(false);
        BDPlankBtn.SetActive(false);
        ShedPlankBtn.SetActive(false);
        greenKeyPickBtn.SetActive(false);
        redKeyPickUpBtn.SetActive(false);
        blueKeyPickUpBtn.SetActive(false);
        hammerPickUpBtn.SetActive(false);
        screwDriverPickUpBtn.SetActive(false);
        codePickUpBtn.SetActive(false);
        wireCutterPickUpBtn.SetActive(false);
        gunPickUpBtn.SetActive(false);
        thatLockKeyPickUpBtn.SetActive(false);
        carKeyPickUpBtn.SetActive(false);
        BulletsPickBtn.SetActive(false);
        GreenLockUnlockBtn.SetActive(false);
        wireLockUnlockBtn.SetActive(false);
        ScrewUnlockBtn.SetActive(false);
        thatLockUnlockBtn.SetActive(false);
        redLockUnlockBtn.SetActive(false);
        blueLockUnlockBtn.SetActive(false);
        codeUnlockBtn.SetActive(false);
        carUnlockBtn.SetActive(false);
        fridgeBaseBtn.SetActive(false);
        breakCameraBtn.SetActive(false);
        GreenKeyTxt.SetActive(false);
        BlueKeyTxt.SetActive(false);
        RedKeyTxt.SetActive(false);
        MainLockKeyTxt.SetActive(false);
        HammerTxt.SetActive(false);
        ScrewDriverTxt.SetActive(false);
        CodeTxt.SetActive(false);
        CarTxt.SetActive(false);
        GunTxt.SetActive(false);
        WireCutterTxt.SetActive(false);
    }
}
