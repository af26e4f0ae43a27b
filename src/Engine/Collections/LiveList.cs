namespace Lockhouse.Engine;

/// <summary>Where a thing keeps its place in a <see cref="LiveList{T}"/>: a field of its own, -1 while it is in none.</summary>
public delegate ref int LiveSlot<in T>(T item);

/// <summary>
/// The live things of a system (animators, clip players, audio sources,
/// running cross-fades), walked every frame in the order they joined. Each
/// thing keeps its own slot number, so adding and removing take constant time
/// and make no garbage. Removing leaves a hole rather than moving the rest, so
/// a walk in progress neither skips nor repeats anything, and what joins during
/// a walk waits at the end for the next one (a walk fixes
/// <see cref="SlotCount"/> before it starts and passes over holes).
/// <see cref="Compact"/> closes the holes, keeping the order, once the walk is over.
/// </summary>
public sealed class LiveList<T> where T : class
{
    private readonly List<T?> slots;
    private readonly LiveSlot<T> slotOf;
    private int holes;

    /// <param name="slotOf">The thing's own slot field (starting at -1).</param>
    /// <param name="capacity">Room made up front, so that the first additions make no garbage.</param>
    public LiveList(LiveSlot<T> slotOf, int capacity = 0)
    {
        this.slotOf = slotOf;
        slots = new List<T?>(capacity);
    }

    /// <summary>Things in the list.</summary>
    public int Count => slots.Count - holes;

    /// <summary>Slots to walk, holes included.</summary>
    public int SlotCount => slots.Count;

    /// <summary>The thing in a slot, or null where one was removed.</summary>
    public T? this[int slot] => slots[slot];

    /// <summary>Puts the thing at the end; false when it is in the list already.</summary>
    public bool Add(T item)
    {
        ref int slot = ref slotOf(item);
        if (slot >= 0) return false;
        slot = slots.Count;
        slots.Add(item);
        return true;
    }

    /// <summary>Leaves a hole where the thing was; false when it was not in the list.</summary>
    public bool Remove(T item)
    {
        ref int slot = ref slotOf(item);
        if (slot < 0) return false;
        slots[slot] = null;
        slot = -1;
        holes++;
        return true;
    }

    /// <summary>Closes the holes, keeping the order, and renumbers the slots.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < slots.Count; r++)
        {
            var x = slots[r];
            if (x is null) continue;
            slots[w] = x;
            slotOf(x) = w++;
        }
        slots.RemoveRange(w, slots.Count - w);
        holes = 0;
    }

    /// <summary>Empties the list; every thing in it is in none afterwards.</summary>
    public void Clear()
    {
        foreach (var x in slots)
            if (x is not null) slotOf(x) = -1;
        slots.Clear();
        holes = 0;
    }
}
