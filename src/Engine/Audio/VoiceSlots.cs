namespace Lockhouse.Engine;

/// <summary>
/// A sound device's voices by number. A destroyed voice leaves its slot empty
/// and its number is handed out again, the most recently freed first, so the
/// numbers stay small and the mixing order of the live voices is their slot order.
/// </summary>
public sealed class VoiceSlots<T> where T : class, new()
{
    private readonly List<T?> slots = new();
    private readonly Stack<int> free = new();

    /// <summary>Live voices.</summary>
    public int Count => slots.Count - free.Count;

    /// <summary>Slots, live or empty: the bound of a walk by number.</summary>
    public int SlotCount => slots.Count;

    /// <summary>The voice in a slot, null if it is empty; out of range throws as a list does.</summary>
    public T? this[int slot] => slots[slot];

    /// <summary>The voice of a number, or null for an empty or unknown one.</summary>
    public T? Find(int voice) => voice >= 0 && voice < slots.Count ? slots[voice] : null;

    /// <summary>A new voice's number.</summary>
    public int Create()
    {
        if (free.Count > 0)
        {
            int i = free.Pop();
            slots[i] = new T();
            return i;
        }
        slots.Add(new T());
        return slots.Count - 1;
    }

    /// <summary>Empties a voice's slot; returns the voice, or null if there was none.</summary>
    public T? Remove(int voice)
    {
        if (Find(voice) is not { } v) return null;
        slots[voice] = null;
        free.Push(voice);
        return v;
    }

    public void Clear()
    {
        slots.Clear();
        free.Clear();
    }

    /// <summary>Every slot in order, empty ones as null (a struct enumerator: no garbage).</summary>
    public List<T?>.Enumerator GetEnumerator() => slots.GetEnumerator();
}
