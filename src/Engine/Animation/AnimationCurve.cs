using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>One key of a curve: a time, a value, and the slopes arriving at and leaving it.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A value that changes over time, given by keys joined by cubic segments
/// (each segment follows the slopes of its two keys). Before the first key
/// and after the last one the end values hold. In content files a curve is a
/// list of [time, value] pairs, which get smooth slopes (the neighbours'
/// slope inside, flat at both ends), or of [time, value, inTangent, outTangent].
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve() => keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>A curve through the points with smooth slopes.</summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (int i = 0; i < k.Length; i++) k[i] = new Keyframe(points[i].Time, points[i].Value);
        var c = new AnimationCurve(k);
        c.SmoothTangents();
        return c;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    /// <summary>A copy of the keys; setting replaces them (sorted by time).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set
        {
            keys = (Keyframe[])value.Clone();
            Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float EndTime => keys.Length == 0 ? 0f : keys[^1].time;

    /// <summary>Gives every key the slope between its neighbours, and the end keys a flat slope.</summary>
    public void SmoothTangents()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            float s = 0f;
            if (i > 0 && i < keys.Length - 1)
            {
                float dt = keys[i + 1].time - keys[i - 1].time;
                s = dt > 0f ? (keys[i + 1].value - keys[i - 1].value) / dt : 0f;
            }
            keys[i].inTangent = s;
            keys[i].outTangent = s;
        }
    }

    /// <summary>The value at time <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[n - 1].time) return k[n - 1].value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid;
            else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float u = (t - a.time) / span;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    /// <summary>Reads a curve written as a list of [time, value] or [time, value, inTangent, outTangent] entries.</summary>
    internal static bool TryParse(YamlNode node, BindContext ctx, string what, out object? value)
    {
        value = null;
        if (node.IsNull()) { value = new AnimationCurve(); return true; }
        if (node is not YamlSequenceNode seq)
        {
            ctx.Error(node, $"{what}: expected a curve, a list of [time, value] pairs, found {node.Describe()}");
            return false;
        }
        var list = new Keyframe[seq.Children.Count];
        bool anyTangent = false;
        for (int i = 0; i < list.Length; i++)
        {
            var item = seq.Children[i];
            if (item is not YamlSequenceNode pair || (pair.Children.Count != 2 && pair.Children.Count != 4))
            {
                ctx.Error(item, $"{what}[{i}]: expected [time, value] or [time, value, inTangent, outTangent], found {item.Describe()}");
                return false;
            }
            var f = new float[pair.Children.Count];
            for (int j = 0; j < f.Length; j++)
            {
                if (!AssetYaml.TryFloat(pair.Children[j], out f[j]))
                {
                    ctx.Error(pair.Children[j], $"{what}[{i}]: expected a number, found {pair.Children[j].Describe()}");
                    return false;
                }
            }
            if (i > 0 && f[0] < list[i - 1].time)
            {
                ctx.Error(item, $"{what}[{i}]: key times must not decrease ({f[0]} comes after {list[i - 1].time})");
                return false;
            }
            list[i] = f.Length == 4 ? new Keyframe(f[0], f[1], f[2], f[3]) : new Keyframe(f[0], f[1]);
            anyTangent |= f.Length == 4;
        }
        var curve = new AnimationCurve(list);
        if (!anyTangent) curve.SmoothTangents();
        value = curve;
        return true;
    }
}
