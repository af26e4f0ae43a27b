/*
 * Checks a list that may be changed while it is walked. Walk acts as the caller: it fixes the slot
 * count, skips emptied slots and compacts at the end. The tests then compare the names seen with
 * the slot number each item carries.
 */
namespace Lockhouse.Engine.Tests;

public class LiveListTests
{
    private sealed class Thing(string name)
    {
        /// <summary>
        /// The list keeps the item's index here through the ref accessor; -1 means it is not in the
        /// list.
        /// </summary>
        public int slot = -1;
        public override string ToString() => name;
    }

    private static LiveList<Thing> List(out Thing[] things, int count)
    {
        var list = new LiveList<Thing>(static t => ref t.slot);
        things = Enumerable.Range(0, count).Select(i => new Thing(((char)('a' + i)).ToString())).ToArray();
        foreach (var t in things) Assert.True(list.Add(t));
        return list;
    }

    private static string Walk(LiveList<Thing> list, Action<Thing>? visit = null)
    {
        var seen = new List<string>();
        // Read once, so an item added during the walk waits for the next one.
        int n = list.SlotCount;
        for (int i = 0; i < n; i++)
        {
            // A removal leaves its slot empty, so later indexes hold until Compact.
            if (list[i] is not { } t) continue;
            seen.Add(t.ToString());
            visit?.Invoke(t);
        }
        list.Compact();
        return string.Concat(seen);
    }

    [Fact]
    public void A_walk_survives_removals_and_additions_made_during_it_and_the_order_is_kept()
    {
        var list = List(out var t, 5);
        var late = new Thing("f");
        // At "b": remove "b" itself, "d" (not yet walked) and "a" (walked); add "f".
        string seen = Walk(list, x =>
        {
            if (x != t[1]) return;
            list.Remove(t[1]);
            list.Remove(t[3]);
            list.Remove(t[0]);
            list.Add(late);
        });
        Assert.Equal("abce", seen);
        Assert.Equal(3, list.Count);
        Assert.Equal("cef", Walk(list));
        // Compacting moved c, e and f from slots 2, 4 and 5 and renumbered them.
        Assert.Equal([0, 1, 2], new[] { t[2].slot, t[4].slot, late.slot });
        Assert.Equal([-1, -1, -1], new[] { t[0].slot, t[1].slot, t[3].slot });
    }

    [Fact]
    public void Adding_twice_or_removing_what_is_not_there_changes_nothing_and_clearing_frees_every_thing()
    {
        var list = List(out var t, 3);
        Assert.False(list.Add(t[1]));
        Assert.True(list.Remove(t[1]));
        Assert.False(list.Remove(t[1]));
        Assert.Equal(2, list.Count);
        Assert.Equal("ac", Walk(list));
        Assert.True(list.Add(t[1]));
        Assert.Equal("acb", Walk(list));

        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.All(t, x => Assert.Equal(-1, x.slot));
        Assert.True(list.Add(t[2]));
        Assert.Equal("c", Walk(list));
    }
}
