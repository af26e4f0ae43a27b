namespace Lockhouse.Game;

/// <summary>
/// Which steps of a level's chain are done and which one is next. A step
/// stays done once its condition held, and a done step marks the steps it
/// needs done too, so taking an item and dropping it later undoes nothing.
/// The current step is the first one in the file that is neither done nor
/// optional. A step done only by holding an item (fetching a tool again)
/// proves nothing about the steps before it, since the player may still hold
/// it from its first use: such a step counts only once the steps it needs are
/// done. With <paramref name="marksNeeded"/> false a step counts as done
/// only when its own condition held (what a check of the chain file wants).
/// </summary>
public sealed class ChainProgress(ChainWorld world, bool marksNeeded = true)
{
    private readonly bool[] done = new bool[world.Chain.Steps.Count];
    private readonly Dictionary<string, int> index = world.Chain.Steps.Select((s, i) => (s.Id, i)).ToDictionary(p => p.Id, p => p.i, StringComparer.Ordinal);
    // Per step: done only by holding an item (the conditions do not change while the level plays).
    private readonly bool[] handsOnly = [.. world.Chain.Steps.Select(s => RestsOnHands(s.Done))];

    public LevelChain Chain => world.Chain;
    public ChainWorld World => world;
    public ChainStep? Current { get; private set; }
    public int DoneCount { get; private set; }

    public bool IsDone(string stepId) => index.TryGetValue(stepId, out var i) && done[i];

    /// <summary>Checks every step not yet done; returns true when the current step changed.</summary>
    public bool Update()
    {
        var steps = world.Chain.Steps;
        world.ObserveItems();
        for (int i = steps.Count - 1; i >= 0; i--)
            if (!done[i] && (!handsOnly[i] || NeedsDone(steps[i])) && steps[i].Done.Holds(world)) MarkDone(i);
        ChainStep? next = null;
        for (int i = 0; i < steps.Count; i++)
            if (!done[i] && !steps[i].Optional) { next = steps[i]; break; }
        if (ReferenceEquals(next, Current)) return false;
        Current = next;
        return true;
    }

    private static bool RestsOnHands(ChainCondition c) =>
        c.Kind == ChainCondition.Kinds.Held || (c.Kind is ChainCondition.Kinds.All or ChainCondition.Kinds.Any && c.Parts.Count > 0 && c.Parts.All(RestsOnHands));

    private bool NeedsDone(ChainStep step)
    {
        var after = step.After;
        for (int k = 0; k < after.Count; k++)
            if (!done[index[after[k]]]) return false;
        return true;
    }

    private void MarkDone(int i)
    {
        if (done[i]) return;
        done[i] = true;
        DoneCount++;
        if (!marksNeeded) return;
        foreach (var a in world.Chain.Steps[i].After) MarkDone(index[a]);
    }
}
