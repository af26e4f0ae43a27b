using Lockhouse.Engine;
using Lockhouse.Game;

namespace Lockhouse.Desktop;

/// <summary>
/// The prompts that a level controller shows for the object its interaction
/// ray remembers, by the tag the object had when it was remembered. A prompt
/// on screen for a remembered object that has been hidden or destroyed since
/// the last frame offers an action on something that is no longer there.
/// </summary>
internal sealed class MonkeyPromptWatch
{
    private readonly Behaviour controller;
    private readonly Func<SceneObject?> remembered;
    private readonly IReadOnlyDictionary<string, IReadOnlyList<SceneObject>> byTag;
    private SceneObject? last;
    private string? tag;
    private bool goneBefore;

    private MonkeyPromptWatch(Behaviour controller, Func<SceneObject?> remembered, IReadOnlyDictionary<string, IReadOnlyList<SceneObject>> byTag)
    {
        this.controller = controller;
        this.remembered = remembered;
        this.byTag = byTag;
    }

    public static MonkeyPromptWatch For(PlayerControllerScript c) => new(c, () => c.rayCastObj, c.PromptsByTag());

    public static MonkeyPromptWatch For(PlayerController c) => new(c, () => c.rayCastObj, c.PromptsByTag());

    /// <summary>A description of the stale prompt, or null when all is well.</summary>
    public string? Stale()
    {
        if (controller.IsDestroyed) return null;
        var o = remembered();
        if (!ReferenceEquals(o, last))
        {
            last = o;
            tag = o?.Tag;
            goneBefore = false;
        }
        if (o is null || tag is null) return null;
        bool gone = o.IsDestroyed || !o.ActiveInHierarchy;
        bool wasGone = goneBefore;
        goneBefore = gone;
        if (!gone || !wasGone || !byTag.TryGetValue(tag, out var prompts)) return null;
        foreach (var p in prompts)
            if (p is not null && !p.IsDestroyed && p.ActiveInHierarchy)
                return $"{p.Path} is on for {o.Path} (\"{tag}\"), which {(o.IsDestroyed ? "was destroyed" : "is hidden")}";
        return null;
    }
}
