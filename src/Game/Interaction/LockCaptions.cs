using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Short captions for what is shut: while the view rests (within reach) on a
/// lock, screw, plank, safe or door of the table, its caption shows under
/// the pointer ("Locked with a green padlock") unless the item that fits is
/// in hand, when the level's own prompt offers it. Pressing the use key with
/// another item in hand says that item does not fit. A lock that fell, and a
/// door that became an ordinary door, need nothing any more and show nothing.
/// One ray per frame, cast after the level controller's, along the same line.
/// </summary>
public class LockCaptions : Behaviour, ISceneValidation
{
    /// <summary>Where the ray starts (the player's camera).</summary>
    public SceneObject eye;
    /// <summary>Whose forward axis the ray follows: the camera's in the house, the body's on the grounds; the eye when not set.</summary>
    public SceneObject? facing;
    public float reach = 3f;
    public LayerMask layers;
    public Text caption;
    /// <summary>What is shown and hidden with the caption (its backing); the caption's own object when not set.</summary>
    public SceneObject? captionBox;
    /// <summary>The key map's action of the use key ("Use" in the house, which follows a rebinding); empty uses <see cref="useKey"/>.</summary>
    public string useAction = "";
    public Key useKey = Key.F;
    public float wrongSeconds = 2.5f;
    public LockCaption[] locks = [];
    public HeldItemName[] held = [];

    private LockCaption? current;
    private float wrongLeft;
    private string? shownText;

    /// <summary>The caption on screen, or null.</summary>
    public string? Shown => shownText;

    protected override void LateUpdate()
    {
        current = null;
        SceneObject? hitObject = null;
        var dir = (facing ?? eye).Transform.Forward;
        if (Scene.Physics.Raycast(eye.Transform.Position, dir, out var hit, reach, layers))
        {
            hitObject = hit.collider.SceneObject;
            current = Match(hitObject);
        }

        var inHand = HeldName();
        bool fits = current?.fits is { ActiveInHierarchy: true };
        if (current is not null && !fits && inHand is not null && !string.IsNullOrEmpty(current.wrong) && UsePressed())
        {
            wrongLeft = wrongSeconds;
            shownText = Wrong(current, inHand);
            Show(shownText);
            return;
        }
        if (wrongLeft > 0f)
        {
            wrongLeft -= Time.UnscaledDeltaTime;
            if (wrongLeft > 0f && current is not null && !fits) return;
            wrongLeft = 0f;
        }
        string? text = current is not null && !fits && !string.IsNullOrEmpty(current.text) ? current.text : null;
        if (text != shownText || (text is not null && !(captionBox ?? caption.SceneObject).ActiveSelf))
        {
            shownText = text;
            if (text is null) Hide();
            else Show(text);
        }
    }

    private bool UsePressed() =>
        useAction.Length > 0 ? Host.KeyMap.Down(useAction) : !Host.KeyMap.Suspended && Input.GetKeyDown(useKey);

    /// <summary>The table's entry for a hit object that still needs something, or null.</summary>
    private LockCaption? Match(SceneObject hitObject)
    {
        foreach (var l in locks)
        {
            SceneObject? subject = null;
            if (l.target is not null && IsUnder(hitObject, l.target)) subject = hitObject;
            else if (!string.IsNullOrEmpty(l.tag) && hitObject.Tag == l.tag) subject = hitObject;
            if (subject is null) continue;
            if (subject.GetComponent<Rigidbody>() is { isKinematic: false }) return null;   // it fell: opened, unscrewed
            if (!string.IsNullOrEmpty(l.untilTag) && subject.Tag == l.untilTag) return null;
            return l;
        }
        return null;
    }

    private string? HeldName()
    {
        foreach (var h in held)
            if (h.model is { ActiveInHierarchy: true }) return h.name;
        return null;
    }

    /// <summary>The entry's "wrong item" line with {Item} (capitalised) or {item} replaced by the held item's name.</summary>
    public static string Wrong(LockCaption l, string itemName)
    {
        var capital = itemName.Length > 0 ? char.ToUpperInvariant(itemName[0]) + itemName[1..] : itemName;
        return l.wrong.Replace("{Item}", capital, StringComparison.Ordinal).Replace("{item}", itemName, StringComparison.Ordinal);
    }

    private void Show(string text)
    {
        caption.text = text;
        caption.SceneObject.SetActive(true);
        captionBox?.SetActive(true);
    }

    private void Hide() => (captionBox ?? caption.SceneObject).SetActive(false);

    private static bool IsUnder(SceneObject o, SceneObject target)
    {
        for (var t = o; t is not null; t = t.Parent)
            if (t == target) return true;
        return false;
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (eye is null) ctx.Error(nameof(eye), "must name the camera the ray starts from");
        if (caption is null) ctx.Error(nameof(caption), "must name the Text the captions show in");
        for (int i = 0; i < locks.Length; i++)
        {
            var l = locks[i];
            if (l is null) { ctx.Error(nameof(locks), $"entry {i} is empty"); continue; }
            if (l.target is null && string.IsNullOrEmpty(l.tag)) ctx.Error(nameof(locks), $"entry {i} needs a tag or a target");
        }
        for (int i = 0; i < held.Length; i++)
            if (held[i] is null || held[i].model is null || string.IsNullOrEmpty(held[i].name))
                ctx.Error(nameof(held), $"entry {i} needs the held model and the item's name");
    }
}

/// <summary>One thing that is shut: how it is found (a tag, or an object and its children), its caption, and what opens it.</summary>
public class LockCaption
{
    public string tag = "";
    public SceneObject? target;
    /// <summary>Shown while it is looked at and the item that fits is not in hand; empty shows only the wrong-item line.</summary>
    public string text = "";
    /// <summary>The held-item model of what opens it: while that is in hand the level's prompt speaks instead.</summary>
    public SceneObject? fits;
    /// <summary>Said when the use key is pressed with another item in hand; {Item} and {item} name that item. Empty says nothing.</summary>
    public string wrong = "{Item} does not fit";
    /// <summary>The entry stops once the looked-at object has this tag (a door that became an ordinary "Door").</summary>
    public string untilTag = "";
}

/// <summary>A held-item model and the name texts give the item ("the red key").</summary>
public class HeldItemName
{
    public SceneObject? model;
    public string name = "";
}
