using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Prompts and hints of the outdoor level that the level controller does not
/// offer itself (taking a tool off a hook, opening a drawer, knocking out rotten
/// boards): while the controller's interaction ray rests on an entry's target,
/// the entry's button shows when what it requires is at hand, and its hint shows
/// when it is not, and its label (what the thing is) shows either way. Looking
/// elsewhere hides them again. One ray per frame, cast after the controller's
/// own, along the same line.
/// </summary>
public class LookPrompts : Behaviour, ISceneValidation
{
    public PlayerController controller;
    public LookPrompt[] prompts = [];

    // Per entry: 0 nothing, 1 the button, 2 the hint, 3 the blocked hint; and whether its target is looked at.
    private int[] shown = [];
    private bool[] looked = [];

    protected override void Start()
    {
        shown = new int[prompts.Length];
        looked = new bool[prompts.Length];
    }

    protected override void LateUpdate()
    {
        if (shown.Length != prompts.Length) Start();
        SceneObject? hitObject = null;
        var origin = controller.fpsCam.Transform.Position;
        if (Scene.Physics.Raycast(origin, controller.Transform.Forward, out var hit, controller.rayLength, controller.layerToInteract))
            hitObject = hit.collider.SceneObject;

        for (int i = 0; i < prompts.Length; i++)
        {
            var p = prompts[i];
            looked[i] = hitObject is not null && IsUnder(hitObject, p.target) && Applies(p);
            shown[i] = looked[i] ? Choose(p) : 0;
            if (shown[i] == 1 && p.red) controller.screenPointerChange();
        }
        // An object may serve several entries (one hint for two places): it shows when any of them wants it.
        for (int i = 0; i < prompts.Length; i++)
        {
            var p = prompts[i];
            Apply(p.button, 1);
            Apply(p.hint, 2);
            Apply(p.blockedHint, 3);
            Apply(p.label, 4);
        }
        if (hitObject is not null) AimShown(hitObject);
    }

    private static bool Applies(LookPrompt p) =>
        (p.onlyWhileClosed is null || !p.onlyWhileClosed.GetBool("Open"))
        && (p.onlyWhileOpen is null || p.onlyWhileOpen.GetBool("Open"));

    private static int Choose(LookPrompt p)
    {
        if (p.blockedBy is not null && p.blockedBy.ActiveInHierarchy) return 3;
        if (p.requires is not null && !p.requires.ActiveInHierarchy) return 2;
        return 1;
    }

    private void Apply(SceneObject? o, int kind)
    {
        if (o is null) return;
        bool want = false;
        for (int j = 0; j < prompts.Length && !want; j++)
        {
            var q = prompts[j];
            int s = shown[j];
            want = (s == 1 && q.button == o) || (s == 2 && q.hint == o) || (s == 3 && q.blockedHint == o) || (looked[j] && q.label == o);
        }
        if (o.ActiveSelf != want) o.SetActive(want);
    }

    // The buttons shown now are for what is looked at: they take their key's press from prompts the
    // controller left on screen before. Of two shown at once (a drawer and the tool in it), the one
    // whose target lies nearest the hit object is aimed last, so a press takes the tool.
    private void AimShown(SceneObject hitObject)
    {
        int nearest = -1, nearestDepth = int.MaxValue;
        for (int i = 0; i < prompts.Length; i++)
        {
            if (shown[i] != 1 || prompts[i].button is not { } b) continue;
            b.GetComponent<Button>()?.Aim();
            int depth = Depth(hitObject, prompts[i].target!);
            if (depth < nearestDepth) (nearest, nearestDepth) = (i, depth);
        }
        if (nearest >= 0) prompts[nearest].button!.GetComponent<Button>()?.Aim();
    }

    private static int Depth(SceneObject o, SceneObject target)
    {
        int d = 0;
        for (var t = o; t is not null && t != target; t = t.Parent) d++;
        return d;
    }

    private static bool IsUnder(SceneObject o, SceneObject? target)
    {
        if (target is null) return false;
        for (var t = o; t is not null; t = t.Parent)
            if (t == target) return true;
        return false;
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (controller is null) ctx.Error(nameof(controller), "must name the level's PlayerController, whose ray the prompts follow");
        for (int i = 0; i < prompts.Length; i++)
        {
            var p = prompts[i];
            if (p is null) { ctx.Error(nameof(prompts), $"entry {i} is empty"); continue; }
            if (p.target is null) ctx.Error(nameof(prompts), $"entry {i} needs a target to look at");
            if (p.button is null && p.hint is null && p.blockedHint is null && p.label is null) ctx.Error(nameof(prompts), $"entry {i} shows nothing (give it a button, a hint or a label)");
            if (p.blockedHint is not null && p.blockedBy is null) ctx.Error(nameof(prompts), $"entry {i} has a blockedHint but nothing that blocks it (blockedBy)");
        }
    }
}

/// <summary>One look prompt: what to look at, what it offers, and what that needs.</summary>
public class LookPrompt
{
    /// <summary>The object (or the parent of the object) whose collider the ray must hit.</summary>
    public SceneObject? target;

    /// <summary>Shown while looking at the target with the requirement met.</summary>
    public SceneObject? button;

    /// <summary>Shown instead while <see cref="requires"/> is hidden: what is missing.</summary>
    public SceneObject? hint;

    /// <summary>An object that must be shown for the button (a held-item model, say); none means always.</summary>
    public SceneObject? requires;

    /// <summary>While this object is shown, only <see cref="blockedHint"/> is offered.</summary>
    public SceneObject? blockedBy;

    public SceneObject? blockedHint;

    /// <summary>Shown whenever the target is looked at: what the thing is.</summary>
    public SceneObject? label;

    /// <summary>Whether showing the button turns the screen pointer red (a button that is only a remark does not).</summary>
    public bool red = true;

    /// <summary>The entry counts only while this animator's "Open" is false.</summary>
    public Animator? onlyWhileClosed;

    /// <summary>The entry counts only while this animator's "Open" is true.</summary>
    public Animator? onlyWhileOpen;
}
