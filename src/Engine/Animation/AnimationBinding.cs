using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// The tracks of the clips an animated object plays, bound to the objects,
/// components and materials below it. Tracks of several clips that drive the
/// same thing share one channel, so two clips can be blended.
/// </summary>
internal sealed class AnimationBinding
{
    private struct Channel
    {
        public AnimationProperty Kind;
        public Transform? Target;
        public Component? Component;
        public Action<object, float>? Setter;
        public IMaterialHolder? Holder;
        public string? Member;
    }

    private readonly Behaviour owner;
    private readonly List<Channel> channels = new();
    private readonly Dictionary<string, int> byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, int[]> maps = new(ReferenceEqualityComparer.Instance);
    private Vector3[] valueA = new Vector3[4];
    private Vector3[] valueB = new Vector3[4];
    private bool[] hasA = new bool[4];
    private bool[] hasB = new bool[4];

    public AnimationBinding(Behaviour owner) => this.owner = owner;

    /// <summary>Track index to channel index (-1 where the target is missing) for a clip, bound on first use.</summary>
    public int[] Map(AnimationClip clip)
    {
        if (maps.TryGetValue(clip, out var m)) return m;
        m = new int[clip.Tracks.Count];
        for (int i = 0; i < m.Length; i++) m[i] = Bind(clip, clip.Tracks[i]);
        maps[clip] = m;
        if (channels.Count > valueA.Length)
        {
            int n = Math.Max(channels.Count, valueA.Length * 2);
            Array.Resize(ref valueA, n);
            Array.Resize(ref valueB, n);
            Array.Resize(ref hasA, n);
            Array.Resize(ref hasB, n);
        }
        return m;
    }

    /// <summary>
    /// Binds a clip ahead of its first use (when the object starts) if every
    /// one of its tracks finds its target now, and looks up the methods its
    /// events call, so that playing it later makes nothing new. A clip with a
    /// track that finds nothing is left to bind, and report, when first played.
    /// </summary>
    public void Prepare(AnimationClip? clip)
    {
        if (clip is null || maps.ContainsKey(clip)) return;
        var root = owner.Transform;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (target is null) return;
            if (track.Property == AnimationProperty.Field && (track.ResolvedType is null || target.SceneObject.GetComponent(track.ResolvedType) is null)) return;
            if (track.Property == AnimationProperty.MaterialFloat && target.SceneObject.GetComponent<IMaterialHolder>() is null) return;
        }
        Map(clip);
        var comps = owner.SceneObject.Components;
        foreach (var e in clip.Events)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b) MethodCache.GetAction(b.GetType(), e.Method);
    }

    private int Bind(AnimationClip clip, AnimationTrack track)
    {
        var key = $"{track.Path}|{(int)track.Property}|{track.ComponentType}|{track.Member}";
        if (byKey.TryGetValue(key, out int existing)) return existing;
        var root = owner.Transform;
        var target = track.Path.Length == 0 ? root : root.Find(track.Path);
        var log = owner.Host.Log;
        if (target is null)
        {
            log.Error($"animation '{clip.Name}' on {owner.SceneObject.Path}: there is no object '{track.Path}' below it; that track is skipped");
            byKey[key] = -1;
            return -1;
        }
        var ch = new Channel { Kind = track.Property, Target = target, Member = track.Member };
        if (track.Property == AnimationProperty.Field)
        {
            ch.Component = target.SceneObject.GetComponent(track.ResolvedType!);
            ch.Setter = track.Setter;
            if (ch.Component is null)
            {
                log.Error($"animation '{clip.Name}' on {owner.SceneObject.Path}: {target.SceneObject.Path} has no {track.ComponentType}; that track is skipped");
                byKey[key] = -1;
                return -1;
            }
        }
        else if (track.Property == AnimationProperty.MaterialFloat)
        {
            ch.Holder = target.SceneObject.GetComponent<IMaterialHolder>();
            if (ch.Holder is null)
            {
                log.Error($"animation '{clip.Name}' on {owner.SceneObject.Path}: {target.SceneObject.Path} draws with no material; that track is skipped");
                byKey[key] = -1;
                return -1;
            }
        }
        channels.Add(ch);
        byKey[key] = channels.Count - 1;
        return channels.Count - 1;
    }

    /// <summary>Poses the object at one time of one clip.</summary>
    public void Apply(AnimationClip clip, float localTime)
    {
        var map = Map(clip);
        var tracks = clip.Tracks;
        for (int i = 0; i < map.Length; i++)
        {
            int c = map[i];
            if (c >= 0) Write(c, tracks[i].Sample(localTime));
        }
    }

    /// <summary>Poses the object between two clips: <paramref name="weight"/> 0 is all of the first, 1 all of the second. Either may be null (a state without a clip).</summary>
    public void Blend(AnimationClip? from, float fromTime, AnimationClip? to, float toTime, float weight)
    {
        int n = channels.Count;
        int[]? mapA = from is null ? null : Map(from);
        int[]? mapB = to is null ? null : Map(to);
        n = channels.Count;
        Array.Clear(hasA, 0, n);
        Array.Clear(hasB, 0, n);
        if (mapA is not null) Fill(from!, mapA, fromTime, valueA, hasA);
        if (mapB is not null) Fill(to!, mapB, toTime, valueB, hasB);
        for (int c = 0; c < n; c++)
        {
            if (hasA[c] && hasB[c]) Write(c, Mix(channels[c].Kind, valueA[c], valueB[c], weight));
            else if (hasB[c]) Write(c, valueB[c]);
            else if (hasA[c]) Write(c, valueA[c]);
        }
    }

    private static void Fill(AnimationClip clip, int[] map, float t, Vector3[] values, bool[] has)
    {
        var tracks = clip.Tracks;
        for (int i = 0; i < map.Length; i++)
        {
            int c = map[i];
            if (c < 0) continue;
            values[c] = tracks[i].Sample(t);
            has[c] = true;
        }
    }

    private static Vector3 Mix(AnimationProperty kind, Vector3 a, Vector3 b, float w)
    {
        switch (kind)
        {
            case AnimationProperty.Rotation:
                return MathUtil.ToEuler(MathUtil.Slerp(MathUtil.Euler(a), MathUtil.Euler(b), w));
            case AnimationProperty.Active:
                return w < 0.5f ? a : b;
            default:
                return Vector3.Lerp(a, b, w);
        }
    }

    private void Write(int c, Vector3 v)
    {
        var ch = channels[c];
        var t = ch.Target!;
        if (t.IsDestroyed) return;
        switch (ch.Kind)
        {
            case AnimationProperty.Position:
                if (t.LocalPosition != v) t.LocalPosition = v;
                break;
            case AnimationProperty.Rotation:
                var q = MathUtil.Euler(v);
                if (t.LocalRotation != q) t.LocalRotation = q;
                break;
            case AnimationProperty.Scale:
                if (t.LocalScale != v) t.LocalScale = v;
                break;
            case AnimationProperty.Active:
                t.SceneObject.SetActive(v.X >= 0.5f);
                break;
            case AnimationProperty.Field:
                if (!ch.Component!.IsDestroyed) ch.Setter!(ch.Component, v.X);
                break;
            case AnimationProperty.MaterialFloat:
                var m = ch.Holder!.Material;
                if (m is not null && (!m.HasFloat(ch.Member!) || m.GetFloat(ch.Member!) != v.X)) m.SetFloat(ch.Member!, v.X);
                break;
        }
    }

    /// <summary>Calls the events of a clip whose times lie in (from, to] of play time (to ≥ from).</summary>
    public void FireEvents(AnimationClip clip, float from, float to)
    {
        var events = clip.Events;
        if (events.Count == 0 || to <= from) return;
        float len = clip.length;
        if (!clip.loop || len <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
                if (events[i].Time > from && events[i].Time <= to) Call(clip, events[i].Method);
            return;
        }
        // A looping clip: walk the cycles the step crossed (at most two, a long hitch skips the rest).
        float cycleStart = MathF.Floor(from / len) * len;
        for (int cycle = 0; cycle < 2 && cycleStart <= to; cycle++, cycleStart += len)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = cycleStart + events[i].Time;
                if (at > from && at <= to) Call(clip, events[i].Method);
            }
        }
    }

    private void Call(AnimationClip clip, string method)
    {
        var comps = owner.SceneObject.Components;
        bool found = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var act = MethodCache.GetAction(b.GetType(), method);
            if (act is null) continue;
            found = true;
            try { act(b); }
            catch (Exception ex) { owner.Host.ReportException(b, method, ex); }
        }
        if (!found)
            owner.Host.Log.ErrorOnce($"anim-event:{clip.Name}:{method}:{owner.SceneObject.Path}",
                $"animation '{clip.Name}' on {owner.SceneObject.Path} calls '{method}', which no behaviour of that object has");
    }
}
