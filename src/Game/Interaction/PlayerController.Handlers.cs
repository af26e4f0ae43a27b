/*
 * Turns presses on the outdoor level's prompts into changes of what the player carries and what
 * lies in the world. Some pick-ups go through Take, which settles the object the prompt was
 * offered for, while others flip a counter in Toggle and act on whatever the ray last remembered.
 * Drops hide the held model and put the world object in front of the player with a noise. The
 * has-flags and keyInHand set here are read by Update, which decides from them what the ray offers
 * next.
 */
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

// The pick-up, drop and enemy-switch handlers of the outdoor level controller.
public partial class PlayerController
{
    /// <summary>
    /// What a press of <paramref name="prompt"/> takes: the object the prompt was shown for, while
    /// it is in reach. Nothing (and the press does nothing) when the prompt was never shown, or its
    /// object is gone or out of reach.
    /// </summary>
    private bool Take(SceneObject prompt)
    {
        // The ray may have moved on while the prompt stayed up, so rayCastObj is pointed back at
        // the offered object. On failure nothing has changed yet, which is why callers run this
        // first and return on false; after true, rayCastObj is not null.
        var target = OfferedTarget(prompt);
        if (target is null) return false;
        rayCastObj = target;
        return true;
    }

    public void OnPickUp()
    {
        if (!Take(pickUpBtn)) return;
        Log.Write("Interacted with the objet");
        rayCastObj!.SetActive(false);
        key.SetActive(true);
        hasKey1 = true;
        // While this is true, Update holds back the pick-up prompts of the green key, hammer, blue
        // key, golden lock key and gate key.
        keyInHand = true;
        goldkeydropbtn.SetActive(true);
    }

    public void OnPickUpHammer()
    {
        if (!Take(pickUpHammerBtn)) return;
        Log.Write("Interacted with the objet");
        rayCastObj!.SetActive(false);
        hammer1.SetActive(true);
        keyInHand = true;
        Log.Write($"Hammer playerpref = {Fmt.Inline(Prefs.GetInt("Hammer"))}");
        // This flag is separate from hashammer1, which OnPickUpHammer2 sets and which Update tests
        // for mirrors and planks.
        hasHammer = true;
        hammerdropbtn.SetActive(true);
    }

    public void OnPickUpGoldenLockKey()
    {
        if (!Take(pickUpGoldenLockkeyBtn)) return;
        Log.Write("Interacted with the objet");
        rayCastObj!.SetActive(false);
        GoldenLockkey.SetActive(true);
        hasGoldlockKey = true;
        GoldlockdropBtn.SetActive(true);
        keyInHand = true;
    }

    /// <summary>
    /// Leaves keyInHand alone, and Update offers this prompt whatever keyInHand says, so this key
    /// can be taken with another item in hand.
    /// </summary>
    public void OnPickUpKeyholekey()
    {
        if (!Take(pickUpkeyholekeyBtn)) return;
        Log.Write("Interacted with the objet");
        rayCastObj!.SetActive(false);
        keyholekey.SetActive(true);
        haskeyholekey = true;
    }

    public void OnPickUpGateKey()
    {
        if (!Take(pickupMainGatekeyBtn)) return;
        rayCastObj!.SetActive(false);
        mainGatekey.SetActive(true);
        hasGateKey = true;
        keyInHand = true;
        MainGatedropBtn.SetActive(true);
    }

    /// <summary>
    /// An odd count means held: the first press takes the counter from 0 to 1 and shows the model,
    /// the second makes it 2 and hides it. The flag follows the model.
    /// </summary>
    private void Toggle(ref int counter, string worldName, SceneObject model, ref bool flag)
    {
        counter++;
        // The remembered object can be something else by now, so it is hidden only when its name
        // matches exactly.
        if (rayCastObj is not null && rayCastObj.Name == worldName) rayCastObj.SetActive(false);
        bool held = counter % 2 == 1;
        model.SetActive(held);
        flag = held;
    }

    public void OnPickUpKey2MD() => Toggle(ref counterKey2MD, "key2 MD", silverKey, ref hasKey2);
    public void OnPickUpSafeKey() => Toggle(ref counterSafeKey, "SafeKey", SafeKey, ref hassafeKey);
    public void OnPickUpCodeFile() => Toggle(ref counterCode, "book", File, ref hasFile);
    public void OnPickUpHammer2() => Toggle(ref counterHammer, "Hammer", hammer2, ref hashammer1);
    public void OnPickUpPlunger() => Toggle(ref counterPlunger, "Plunger", plunger, ref hasplunger);
    public void OnPickScrewDriver() => Toggle(ref counterScrewDriver, "ScrewDriver", ScrewDriver, ref ScrewDriverBool);
    public void OnPickUpWireCutter() => Toggle(ref counterWireCutter, "WireCutter", wireCutter, ref hasWireCutter);

    public void OnPickUpGear()
    {
        Toggle(ref counterGear, "GearKey", Gear, ref hasGearbool);
        // Toggle has already raised the counter, so odd here means the gear was just taken out,
        // not put away.
        if (counterGear % 2 == 1) Log.Write("in pickup gear");
    }

    private void Drop(SceneObject model, SceneObject obj)
    {
        model.SetActive(false);
        // Worked out once, so that the object and its landing noise share one spot; the floor's
        // tag there selects the noise. The object is moved before it is activated, so it never
        // appears at its old place.
        var at = DropPoint();
        obj.Transform.Position = at;
        obj.SetActive(true);
        Scene.GetSystem<Noises>().Make(at, Noises.ItemLanding(PlayerControllerScript.FloorTag(Scene, at)), "an item dropped", Transform);
    }

    /// <summary>
    /// On the ground in front of the player, never inside or behind a wall or a fence; a player
    /// without a capsule puts it at its position plus one unit on each axis.
    /// </summary>
    private Vector3 DropPoint()
    {
        var capsule = GetComponent<CharacterCapsule>();
        // The fallback offset runs along the world axes, whichever way the player faces: from (2,
        // 0, 5) the object goes to (3, 1, 6).
        return capsule is null ? Transform.Position + new Vector3(1f, 1f, 1f) : DropPlacement.InFront(Scene.Physics, capsule, Transform.Forward);
    }

    public void OnGoldKeyDrop(SceneObject obj) { Drop(key, obj); keyInHand = false; hasKey1 = false; }

    /// <summary>Drops the safe key: puts away the safe-key model that the safe-key pick-up showed.</summary>
    public void OnKey3Drop(SceneObject obj)
    {
        Drop(silverKey1, obj);
        // Drop hides only silverKey1, whereas the pick-up showed SafeKey, so without this line the
        // key would stay in view after being dropped.
        SafeKey.SetActive(false);
        keyInHand = false;
        hassafeKey = false;
    }

    public void OnKey1Drop(SceneObject obj) { Drop(silverKey, obj); keyInHand = false; hasKey2 = false; }
    public void OnHammerDrop(SceneObject obj) { Drop(hammer1, obj); hasHammer = false; keyInHand = false; }
    public void OnCodeDrop(SceneObject obj) { Drop(File, obj); hasFile = false; keyInHand = false; }
    public void OnHammer2Drop(SceneObject obj) { Drop(hammer2, obj); hashammer1 = false; keyInHand = false; }
    public void onGoldenLockKeyDrop(SceneObject obj) { Drop(GoldenLockkey, obj); hasGoldlockKey = false; keyInHand = false; }
    public void OnKeyholeKeyDrop(SceneObject obj) { Drop(keyholekey, obj); haskeyholekey = false; keyInHand = false; }

    public void OnGateKeyDrop(SceneObject obj)
    {
        Drop(mainGatekey, obj);
        hasGateKey = false;
        keyInHand = false;
        MainGatedropBtn.SetActive(false);
    }

    public void OnWireCutterDrop(SceneObject obj)
    {
        Drop(wireCutter, obj);
        hasWireCutter = false;
        keyInHand = false;
        WireCutterdropBtn.SetActive(false);
    }

    public void OnPlanksUnlock()
    {
        // Update offers this prompt only while hashammer1 is set, so the hammer is not checked
        // again here; the offered plank is simply hidden.
        if (!Take(Unlockhamer1Btn)) return;
        rayCastObj!.SetActive(false);
    }

    public void Turnoffbunny()
    {
        enemy.SetActive(false);
        // TurnOnBunny is found by its name, so it must keep a signature that can be called without
        // arguments.
        Invoke(nameof(TurnOnBunny), 30f);
    }

    public void TurnOnBunny() => enemy.SetActive(true);
}
