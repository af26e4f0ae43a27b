namespace Lockhouse.Game;

/// <summary>
/// One step of a level's chain: what the player does, to what, with which
/// item in hand, after which earlier steps, how the level tells it is done,
/// the goal line shown for it and three hints from vague to plain.
/// </summary>
public sealed class ChainStep
{
    /// <summary>The actions a step can name; what each means is written in content/chains/README.md.</summary>
    public static readonly string[] Actions = ["take", "drop", "open", "use", "move", "press", "climb", "crouch", "jump", "hide", "walk"];

    public required string Id { get; init; }
    public required string Action { get; init; }
    /// <summary>What the step acts on: one object, or several (the screws of a board) that are all acted on.</summary>
    public IReadOnlyList<ChainRef> Targets { get; init; } = [];
    public ChainRef? Target => Targets.Count > 0 ? Targets[0] : null;
    /// <summary>The item (an id of the file's items) that must be in hand, or null.</summary>
    public string? Item { get; init; }
    /// <summary>The room or place (a scene id) where the step happens, or null.</summary>
    public ChainRef? Where { get; init; }
    /// <summary>The prompt button that does it, or null when no prompt does (walking, climbing).</summary>
    public ChainRef? Prompt { get; init; }
    /// <summary>The key that presses the prompt or does the action.</summary>
    public string? Key { get; init; }
    public IReadOnlyList<string> After { get; init; } = [];
    public required ChainCondition Done { get; init; }
    public required string Goal { get; init; }
    public IReadOnlyList<string> Hints { get; init; } = [];
    /// <summary>An optional step (one the level can be finished without) is never the current step.</summary>
    public bool Optional { get; init; }
    public int Line { get; init; }
    public int Column { get; init; }

    /// <summary>Every object this step names.</summary>
    public IEnumerable<ChainRef> References()
    {
        foreach (var t in Targets) yield return t;
        if (Where is not null) yield return Where;
        if (Prompt is not null) yield return Prompt;
        foreach (var r in Done.References()) yield return r;
    }
}
