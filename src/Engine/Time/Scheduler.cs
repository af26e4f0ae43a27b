namespace Lockhouse.Engine;

/// <summary>
/// Delayed calls by method name, counted in game time. Pending calls sit in a
/// binary heap ordered by due time (and by scheduling order for equal times),
/// so scheduling costs O(log n). Calls keep firing while their object is
/// hidden; only destroying the behaviour or cancelling by name removes them.
/// </summary>
public sealed class Scheduler
{
    private struct Entry
    {
        public double Due;
        public long Seq;
        public Behaviour? Target;
        public Action<Behaviour> Call;
        public string Name;
    }

    // Calls due at the same moment as "now" count as due despite float rounding.
    private const double Epsilon = 1e-6;

    private readonly Scene scene;
    // Room for a burst such as a call scheduled every frame for a few seconds, without growing in play.
    private Entry[] heap = new Entry[512];
    private int count;
    private long seq;
    private int liveCount;

    internal Scheduler(Scene scene) => this.scene = scene;

    /// <summary>Number of pending (not cancelled) calls.</summary>
    public int PendingCount => liveCount;

    public void Schedule(Behaviour target, string methodName, float delay)
    {
        var call = MethodCache.GetAction(target.GetType(), methodName);
        if (call is null)
        {
            scene.Host.Log.ErrorOnce($"invoke:{target.GetType().Name}.{methodName}",
                $"{target.GetType().Name} on {target.SceneObject.Path} has no method '{methodName}' without arguments to call later.");
            return;
        }
        if (!float.IsFinite(delay) || delay < 0f) delay = 0f;
        if (count == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        heap[count] = new Entry { Due = scene.Host.Clock.TimeAsDouble + delay, Seq = seq++, Target = target, Call = call, Name = methodName };
        SiftUp(count);
        count++;
        liveCount++;
    }

    /// <summary>Cancels the pending calls of a behaviour with this method name (or all of them when the name is null).</summary>
    public void Cancel(Behaviour target, string? methodName)
    {
        for (int i = 0; i < count; i++)
        {
            ref var e = ref heap[i];
            if (ReferenceEquals(e.Target, target) && (methodName is null || e.Name == methodName))
            {
                e.Target = null;
                liveCount--;
            }
        }
    }

    public bool IsPending(Behaviour target, string methodName)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(heap[i].Target, target) && heap[i].Name == methodName) return true;
        return false;
    }

    /// <summary>Fires every call whose time has come, in due order.</summary>
    internal void RunDue()
    {
        double now = scene.Host.Clock.TimeAsDouble + Epsilon;
        while (count > 0 && heap[0].Due <= now)
        {
            var e = heap[0];
            RemoveTop();
            if (e.Target is null) continue;
            liveCount--;
            if (e.Target.destroyed) continue;
            try { e.Call(e.Target); }
            catch (Exception ex) { scene.Host.ReportException(e.Target, e.Name, ex); }
        }
    }

    internal void Clear()
    {
        Array.Clear(heap, 0, count);
        count = 0;
        liveCount = 0;
    }

    private void RemoveTop()
    {
        count--;
        heap[0] = heap[count];
        heap[count] = default;
        if (count > 0) SiftDown(0);
    }

    private static bool Less(in Entry a, in Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private void SiftUp(int i)
    {
        var item = heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(item, heap[p])) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = item;
    }

    private void SiftDown(int i)
    {
        var item = heap[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= count) break;
            int r = l + 1;
            int c = r < count && Less(heap[r], heap[l]) ? r : l;
            if (!Less(heap[c], item)) break;
            heap[i] = heap[c];
            i = c;
        }
        heap[i] = item;
    }
}
