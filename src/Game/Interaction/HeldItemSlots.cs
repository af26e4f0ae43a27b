using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The bar of item slots for the tools that are taken out and put away with one
/// button (the controller's toggle pick-ups): a slot appears once its item's
/// held-item model has first been shown, and stays; it is drawn bright while
/// the item is in hand and dim while it is put away. A slot may have a drop
/// button, shown while the item is in hand.
/// </summary>
public class HeldItemSlots : Behaviour, ISceneValidation
{
    public HeldItemSlot[] slots = [];
    public Color heldColor = new(0.85f, 0.62f, 0.25f, 0.95f);
    public Color storedColor = new(0.1f, 0.1f, 0.12f, 0.75f);

    private bool[] found = [];

    protected override void Start() => found = new bool[slots.Length];

    protected override void LateUpdate()
    {
        if (found.Length != slots.Length) found = new bool[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            bool held = s.model!.ActiveSelf;
            found[i] |= held;
            if (s.button!.ActiveSelf != found[i]) s.button.SetActive(found[i]);
            if (s.face is not null) s.face.color = held ? heldColor : storedColor;
            if (s.dropButton is not null && s.dropButton.ActiveSelf != held) s.dropButton.SetActive(held);
        }
    }

    public void Validate(SceneValidationContext ctx)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i]?.model is null) ctx.Error(nameof(slots), $"slot {i} needs the held-item model it follows");
            if (slots[i]?.button is null) ctx.Error(nameof(slots), $"slot {i} needs its button");
        }
    }
}

/// <summary>One item slot: the held-item model it follows and the button that takes it out and puts it away.</summary>
public class HeldItemSlot
{
    public SceneObject? model;
    public SceneObject? button;

    /// <summary>The slot's background, tinted by whether the item is in hand.</summary>
    public Image? face;

    /// <summary>A button that puts the item down, shown while it is in hand.</summary>
    public SceneObject? dropButton;
}
