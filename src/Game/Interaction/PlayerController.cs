using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The level controller of the grounds outside the house. Every frame it casts
/// the interaction ray along its own forward axis from the camera; the tag of
/// what it hits adds prompt buttons, hint texts and item labels, remembers the
/// object for the pick-up handlers and turns the pointer red. Everything it
/// showed stays until a frame in which the ray hits nothing.
/// </summary>
public partial class PlayerController : Behaviour
{
    private static readonly Color PointerRed = new(1f, 0f, 0f, 1f);
    private static readonly Color PointerWhite = new(1f, 1f, 1f, 1f);

    public SceneObject? rayCastObj;
    public int rayLength = 10;
    public LayerMask layerToInteract;
    public Image screenPointer;

    public SceneObject pickUpBtn;
    public SceneObject pickUpKey2Btn;
    public SceneObject pickUpHammerBtn;
    public SceneObject pickUpFileBtn;
    public SceneObject pickUpkeyholekeyBtn;
    public SceneObject pickUphammer2Btn;
    public SceneObject pickUpGoldenLockkeyBtn;
    public SceneObject pickupMainGatekeyBtn;
    public SceneObject pickUpFlashBtn;
    public SceneObject BagPickUpBtn;
    public SceneObject pickUpNailBtn;

    public SceneObject UnlockBtn;
    public SceneObject UnlockKey2Btn;
    public SceneObject UnlockSafekeyBtn;
    public SceneObject UnlockHammerBtn;
    public SceneObject UnlockFileBtn;
    public SceneObject UnlockGoldlockBtn;
    public SceneObject Unlockhamer1Btn;
    public SceneObject UnlockkeyholeBtn;
    public SceneObject UnlockWireBtn;
    public SceneObject UnlockScrew;
    public SceneObject UnlockBlockageBtn;
    public SceneObject unlockGearBtn;

    public SceneObject breakMirrorBtn;
    public SceneObject breakGlassBtn;
    public SceneObject openBtn;
    public SceneObject openBtn1;
    public SceneObject openBtn2;
    public SceneObject openBtn3;
    public SceneObject openBtn4;
    public SceneObject openBtn5;
    public SceneObject openBtn6;
    public SceneObject openBtn7;
    public SceneObject openDrawerBtn;
    public SceneObject closeDrawerBtn;
    public SceneObject toiletLidBtn;
    public SceneObject H_DoorBtn;

    public SceneObject hammerdropbtn;
    public SceneObject goldkeydropbtn;
    public SceneObject GoldlockdropBtn;
    public SceneObject MainGatedropBtn;
    public SceneObject WireCutterdropBtn;

    public bool hasKey1;
    public bool hasKey2;
    public bool hassafeKey;
    public bool hasHammer;
    public bool hasFile;
    public bool hasGateKey;
    public bool hasWireCutter;
    public bool hasGoldlockKey;
    public bool hashammer1;
    public bool hasGun = true;
    public bool haskeyholekey;
    public bool keyInHand;
    public bool ScrewDriverBool;
    public bool hasGearbool;
    public bool hasplunger;
    public bool hasNailGun;

    public SceneObject key;
    public SceneObject silverKey;
    public SceneObject silverKey1;
    public SceneObject hammer1;
    public SceneObject File;
    public SceneObject hammer2;
    public SceneObject GoldenLockkey;
    public SceneObject keyholekey;
    public SceneObject mainGatekey;
    public SceneObject wireCutter;
    public SceneObject ScrewDriver;
    public SceneObject SafeKey;
    public SceneObject Gear;
    public SceneObject plunger;

    public SceneObject greenKeyTxt;
    public SceneObject safeKeyTxt;
    public SceneObject hammerTxt;
    public SceneObject batteryTxt;
    public SceneObject FileTxt;
    public SceneObject isLockedTxt;
    public SceneObject GoldenlockkeyText;
    public SceneObject hammer1Text;
    public SceneObject keyholeText;
    public SceneObject WireCutterText;
    public SceneObject fpsCam;
    public SceneObject flashTxt;
    public SceneObject mainDoorKeyTxt;
    public SceneObject ScrewTxt;
    public SceneObject missingGearTxt;
    public SceneObject blockageTxt;
    public SceneObject nailGunTxt;
    public SceneObject nailsTxt;
    public SceneObject enemy;

    public int counterHammer;
    public int counterScrewDriver;
    public int counterCode;
    public int counterSafeKey;
    public int counterGear;
    public int counterWireCutter;
    public int counterPlunger;
    public int counterKey2MD;

    public bool hidden;

    public void screenPointerChange() => screenPointer.color = PointerRed;

    public void screenPointerNormal() => screenPointer.color = PointerWhite;

    protected override void Update()
    {
        var dir = Transform.Forward;
        var origin = fpsCam.Transform.Position;
        if (!Scene.Physics.Raycast(origin, dir, out var hit, rayLength, layerToInteract))
        {
            NothingHit();
            return;
        }
        var o = hit.collider.SceneObject;
        var tag = o.Tag;

        if (tag == "GreenKey") { Remember(o); greenKeyTxt.SetActive(true); if (!keyInHand) Offer(pickUpBtn, o); }
        if (tag == "GreenLock" && hasKey1) { Remember(o); Show(UnlockBtn); }
        if (tag == "Hammer") { Remember(o); if (!keyInHand) Offer(pickUpHammerBtn, o); }
        if (tag == "Mirror") { if (hashammer1) { Remember(o); Show(breakMirrorBtn); } else hammer1Text.SetActive(true); }
        if (tag == "Glass" && hasGun) { Remember(o); Show(breakGlassBtn); }
        if (tag == "BlueKey") { Remember(o); if (!keyInHand) Show(pickUpKey2Btn); }
        if (tag == "Lock2") { if (hasKey2) { Remember(o); Show(UnlockKey2Btn); } else mainDoorKeyTxt.SetActive(true); }
        if (tag == "key2") rayCastObj = o;
        if (tag == "Plunger") rayCastObj = o;
        if (tag == "SafeLock") { if (hassafeKey) { Remember(o); Show(UnlockSafekeyBtn); } else safeKeyTxt.SetActive(true); }
        if (tag == "ToiletLid") Show(toiletLidBtn);
        if (tag == "goldenlock") { if (hasGoldlockKey) { Remember(o); Show(UnlockGoldlockBtn); } else GoldenlockkeyText.SetActive(true); }
        if (tag == "goldenkeylock") { Remember(o); if (!keyInHand) Offer(pickUpGoldenLockkeyBtn, o); }
        if (tag == "keyhole") { if (haskeyholekey) { Remember(o); Show(UnlockkeyholeBtn); } else keyholeText.SetActive(true); }
        if (tag == "keyholekey") { Remember(o); Offer(pickUpkeyholekeyBtn, o); }
        if (tag == "plank1") { if (hashammer1) { Remember(o); Offer(Unlockhamer1Btn, o); } else hammer1Text.SetActive(true); }
        if (tag == "Screw") { if (ScrewDriverBool) { Remember(o); Show(UnlockScrew); } else ScrewTxt.SetActive(true); }
        if (tag == "hammer2") rayCastObj = o;
        if (o.Name == "Nail Gun") rayCastObj = o;
        if (tag == "Nails") { if (hasNailGun) Show(pickUpNailBtn); else nailsTxt.SetActive(true); }
        if (tag == "File") rayCastObj = o;
        if (tag == "SafeKey") rayCastObj = o;
        if (tag == "Pannel") { if (hasFile) { Remember(o); Show(UnlockFileBtn); } else FileTxt.SetActive(true); }
        if (tag == "Door") { Remember(o); Show(openBtn); }
        if (tag == "Door5") { Remember(o); Show(openBtn4); }
        if (tag == "Door6") { Remember(o); Show(openBtn5); }
        if (tag == "Door2") { Remember(o); Show(openBtn1); }
        if (tag == "Door3") { Remember(o); Show(openBtn2); }
        if (tag == "Door4") { Remember(o); Show(openBtn3); }
        if (tag == "Door7") { Remember(o); Show(openBtn6); }
        if (tag == "Door9") { Remember(o); Show(openBtn7); }
        if (tag == "HouseDoor") { Remember(o); Show(H_DoorBtn); }
        isLockedTxt.SetActive(tag == "Door8");
        if (tag == "Drawer") rayCastObj = o;
        if (tag == "GateKey") { Remember(o); if (!keyInHand) Offer(pickupMainGatekeyBtn, o); }
        if (tag == "WireCutter") rayCastObj = o;
        if (tag == "ScrewDriver") rayCastObj = o;
        if (tag == "Gear") rayCastObj = o;
        if (tag == "Enemy") Remember(o);
        if (tag == "FuseBox") { if (hasWireCutter) { Remember(o); Show(UnlockWireBtn); } else WireCutterText.SetActive(true); }
        if (tag == "MissingGear")
        {
            screenPointerChange();
            if (hasGearbool) { rayCastObj = o; Show(unlockGearBtn); }
            else missingGearTxt.SetActive(true);
        }
        if (tag == "FlashLight") rayCastObj = o;
        if (tag == "Bag") { Remember(o); Show(BagPickUpBtn); }
        if (tag == "Blockage") { if (hasplunger) { Remember(o); Show(UnlockBlockageBtn); } else blockageTxt.SetActive(true); }
    }

    private void Remember(SceneObject o)
    {
        rayCastObj = o;
        screenPointerChange();
    }

    // The object each prompt that takes a thing out of the world was last shown for. A prompt
    // stays on screen while the ray moves on to other things, so its press must not act on
    // whatever the ray remembers by then (a left-over take prompt would hide the wrong item).
    private readonly List<(SceneObject Prompt, SceneObject Target)> offered = new();

    // A prompt shown for what the ray hits now is the one a press of its key goes to, when
    // prompts left on screen from things looked at before answer the same key.
    private static void Show(SceneObject prompt)
    {
        prompt.SetActive(true);
        prompt.GetComponent<Button>()?.Aim();
    }

    private void Offer(SceneObject prompt, SceneObject target)
    {
        Show(prompt);
        for (int i = 0; i < offered.Count; i++)
        {
            if (offered[i].Prompt != prompt) continue;
            offered[i] = (prompt, target);
            return;
        }
        offered.Add((prompt, target));
    }

    /// <summary>
    /// The object <paramref name="prompt"/> was shown for, if it is still in the world and in
    /// reach: the interaction ray cast from the eye toward its middle meets it first. Otherwise
    /// null, and the press does nothing.
    /// </summary>
    public SceneObject? OfferedTarget(SceneObject prompt)
    {
        foreach (var (p, target) in offered)
            if (p == prompt) return InReach(target) ? target : null;
        return null;
    }

    /// <summary>Whether the ray from the eye toward the object's middle meets it (or a part of it) within the ray's length.</summary>
    public bool InReach(SceneObject? o)
    {
        if (o is null || !o.ActiveInHierarchy) return false;
        var origin = fpsCam.Transform.Position;
        var to = Middle(o) - origin;
        if (to.LengthSquared() < 1e-8f) return true;
        if (!Scene.Physics.Raycast(origin, to, out var hit, rayLength, layerToInteract)) return false;
        for (var t = hit.collider.SceneObject; t is not null; t = t.Parent)
            if (t == o) return true;
        return false;
    }

    private static System.Numerics.Vector3 Middle(SceneObject o) => o.GetComponent<Collider>() switch
    {
        BoxCollider b => o.Transform.TransformPoint(b.center),
        SphereCollider s => o.Transform.TransformPoint(s.center),
        CapsuleCollider c => o.Transform.TransformPoint(c.center),
        _ => o.Transform.Position,
    };

    // Hidden together, in this order, in a frame in which the ray hits nothing.
    private SceneObject[] hiddenOnNothing = [];

    protected override void Start()
    {
        hiddenOnNothing =
        [
            pickUpBtn, pickUpKey2Btn, pickUpHammerBtn, pickUpFileBtn, pickUpGoldenLockkeyBtn, pickUpkeyholekeyBtn,
            pickUphammer2Btn, pickUpFlashBtn, BagPickUpBtn, pickupMainGatekeyBtn, pickUpNailBtn,
            UnlockBtn, UnlockKey2Btn, UnlockSafekeyBtn, UnlockScrew, UnlockFileBtn, UnlockHammerBtn, Unlockhamer1Btn,
            UnlockkeyholeBtn, UnlockGoldlockBtn, UnlockBlockageBtn, unlockGearBtn, breakMirrorBtn, breakGlassBtn,
            openBtn, openBtn1, openBtn2, openBtn3, openBtn4, openBtn5, openBtn6, openBtn7, H_DoorBtn,
            openDrawerBtn, closeDrawerBtn, toiletLidBtn, greenKeyTxt, safeKeyTxt, hammerTxt, batteryTxt, FileTxt,
            isLockedTxt, hammer1Text, GoldenlockkeyText, keyholeText, flashTxt, mainDoorKeyTxt, ScrewTxt,
            missingGearTxt, blockageTxt, nailGunTxt, nailsTxt, UnlockWireBtn, WireCutterText,
        ];
    }

    private void NothingHit()
    {
        screenPointerNormal();
        foreach (var o in hiddenOnNothing) o.SetActive(false);
    }
}
