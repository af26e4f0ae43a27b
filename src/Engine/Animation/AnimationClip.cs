using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>What a track of a clip drives on its target object.</summary>
public enum AnimationProperty
{
    /// <summary>Local position.</summary>
    Position,

    /// <summary>Local rotation, keyed as Euler angles in degrees.</summary>
    Rotation,

    /// <summary>Local scale.</summary>
    Scale,

    /// <summary>The object's own active flag (a key at or above 0.5 shows it).</summary>
    Active,

    /// <summary>A float, int or bool field of a component, by type name and field name.</summary>
    Field,

    /// <summary>A float property of the material of the target's <see cref="IMaterialHolder"/>.</summary>
    MaterialFloat,
}

/// <summary>One keyed channel of a clip: a target below the animated object, a property and its keys.</summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path, AnimationProperty property, string? componentType, string? member, bool step, float[] times, Vector3[] values)
    {
        Path = path;
        Property = property;
        ComponentType = componentType;
        Member = member;
        Step = step || property == AnimationProperty.Active;
        Times = times;
        Values = values;
    }

    /// <summary>Path of names from the animated object ("Leaf", "Arm/Hand"); empty for the object itself.</summary>
    public string Path { get; }
    public AnimationProperty Property { get; }

    /// <summary>The component type name (field tracks).</summary>
    public string? ComponentType { get; }

    /// <summary>The field name (field tracks) or the material property name.</summary>
    public string? Member { get; }

    /// <summary>Each key holds until the next one instead of blending toward it.</summary>
    public bool Step { get; }

    public float[] Times { get; }

    /// <summary>Key values; one-number tracks use X only.</summary>
    public Vector3[] Values { get; }

    internal Type? ResolvedType;
    internal Func<object, float>? Getter;
    internal Action<object, float>? Setter;

    /// <summary>The value at time <paramref name="t"/> (held before the first and after the last key).</summary>
    public Vector3 Sample(float t)
    {
        var times = Times;
        int n = times.Length;
        if (n == 1 || t <= times[0]) return Values[0];
        if (t >= times[n - 1]) return Values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        if (Step) return Values[lo];
        float span = times[hi] - times[lo];
        float u = span > 0f ? (t - times[lo]) / span : 1f;
        return Vector3.Lerp(Values[lo], Values[hi], u);
    }
}

/// <summary>A call of a method by name on the animated object's behaviours when the clip passes a time.</summary>
public readonly record struct AnimationEvent(float Time, string Method);

/// <summary>
/// Keyed animation of an object and its children (content/animations/NAME.yaml):
/// positions, rotations, scales, active flags, component fields and material
/// floats, played once or looping over a length in seconds.
/// </summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(float length, bool loop, AnimationTrack[] tracks, AnimationEvent[]? events = null)
    {
        this.length = Math.Max(0f, length);
        this.loop = loop;
        Tracks = tracks;
        Events = events ?? [];
    }

    /// <summary>Seconds from start to end.</summary>
    public readonly float length;

    /// <summary>Starts over at the end instead of holding the last pose.</summary>
    public readonly bool loop;

    public IReadOnlyList<AnimationTrack> Tracks { get; }
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>The last part of the asset name ("door_open" for "animations/door_open").</summary>
    public string ClipName
    {
        get
        {
            int slash = Name.LastIndexOf('/');
            return slash < 0 ? Name : Name[(slash + 1)..];
        }
    }

    /// <summary>True when <paramref name="name"/> is the asset name or its last part.</summary>
    public bool IsNamed(string name) => name == Name || name == ClipName;

    /// <summary>A clip's own time for a play time: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float t)
    {
        if (length <= 0f) return 0f;
        if (!loop) return Math.Clamp(t, 0f, length);
        float r = t % length;
        return r < 0f ? r + length : r;
    }
}

/// <summary>Reads content/animations/NAME.yaml.</summary>
public sealed class AnimationClipLoader : IAssetLoader
{
    private static readonly ConcurrentDictionary<(Type, string), (Func<object, float>, Action<object, float>)?> accessors = new();

    public Type AssetType => typeof(AnimationClip);
    public IReadOnlyList<string> Extensions { get; } = [".yaml"];

    public object Load(string name, string file, ContentLibrary content)
    {
        var root = AssetYaml.Load(file);
        AssetYaml.CheckKeys(root, "an animation clip", "length", "loop", "tracks", "events");
        var lengthNode = root.Get("length") ?? throw AssetYaml.Error(root, "an animation clip needs a length in seconds");
        float length = AssetYaml.Float(lengthNode, "length");
        if (length <= 0f) throw AssetYaml.Error(lengthNode, "length must be above 0 seconds");
        bool loop = false;
        if (root.Get("loop") is { } loopNode)
        {
            if ((loopNode as YamlScalarNode)?.Value is not ("true" or "false")) throw AssetYaml.Error(loopNode, "loop: expected true or false");
            loop = ((YamlScalarNode)loopNode).Value == "true";
        }
        var tracks = new List<AnimationTrack>();
        if (root.Get("tracks") is { } tracksNode)
        {
            if (tracksNode is not YamlSequenceNode seq) throw AssetYaml.Error(tracksNode, "tracks must be a list");
            for (int i = 0; i < seq.Children.Count; i++) tracks.Add(ReadTrack(seq.Children[i], $"tracks[{i}]", content));
        }
        var events = new List<AnimationEvent>();
        if (root.Get("events") is { } evNode)
        {
            if (evNode is not YamlSequenceNode evs) throw AssetYaml.Error(evNode, "events must be a list of { time, method }");
            foreach (var e in evs.Children)
            {
                if (e is not YamlMappingNode em) throw AssetYaml.Error(e, "an event is a mapping { time, method }");
                AssetYaml.CheckKeys(em, "an event", "time", "method");
                var method = em.Scalar("method");
                if (string.IsNullOrEmpty(method)) throw AssetYaml.Error(e, "an event needs a method name");
                float t = AssetYaml.Float(em.Get("time") ?? throw AssetYaml.Error(e, "an event needs a time"), "time");
                if (t < 0f || t > length) throw AssetYaml.Error(em.Get("time"), $"event time {t} is outside the clip (0 to {length})");
                events.Add(new AnimationEvent(t, method));
            }
            events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        }
        return new AnimationClip(length, loop, tracks.ToArray(), events.ToArray());
    }

    private static AnimationTrack ReadTrack(YamlNode node, string what, ContentLibrary content)
    {
        if (node is not YamlMappingNode map) throw AssetYaml.Error(node, $"{what}: a track is a mapping {{ path, property, keys }}");
        AssetYaml.CheckKeys(map, what, "path", "property", "interpolation", "keys");
        var path = map.Scalar("path") ?? "";
        var propNode = map.Get("property") ?? throw AssetYaml.Error(map, $"{what}: a track needs a property (position, rotation, scale, active, Component.field or material.name)");
        var prop = (propNode as YamlScalarNode)?.Value ?? "";
        AnimationProperty kind;
        string? compType = null, member = null;
        switch (prop)
        {
            case "position": kind = AnimationProperty.Position; break;
            case "rotation": kind = AnimationProperty.Rotation; break;
            case "scale": kind = AnimationProperty.Scale; break;
            case "active": kind = AnimationProperty.Active; break;
            default:
                int dot = prop.IndexOf('.');
                if (dot <= 0 || dot == prop.Length - 1)
                    throw AssetYaml.Error(propNode, $"{what}: unknown property '{prop}' (position, rotation, scale, active, Component.field or material.name)");
                if (prop.StartsWith("material.", StringComparison.Ordinal))
                {
                    kind = AnimationProperty.MaterialFloat;
                    member = prop[(dot + 1)..];
                }
                else
                {
                    kind = AnimationProperty.Field;
                    compType = prop[..dot];
                    member = prop[(dot + 1)..];
                }
                break;
        }
        bool step = false;
        if (map.Scalar("interpolation") is { } interp)
        {
            if (interp is not ("linear" or "step")) throw AssetYaml.Error(map.Get("interpolation"), $"{what}: interpolation is linear or step, not '{interp}'");
            step = interp == "step";
        }
        var keysNode = map.Get("keys") ?? throw AssetYaml.Error(map, $"{what}: a track needs keys");
        if (keysNode is not YamlSequenceNode keys || keys.Children.Count == 0) throw AssetYaml.Error(keysNode, $"{what}: keys must be a list of [time, value] with at least one key");
        var times = new float[keys.Children.Count];
        var values = new Vector3[keys.Children.Count];
        bool vector = kind is AnimationProperty.Position or AnimationProperty.Rotation or AnimationProperty.Scale;
        for (int i = 0; i < times.Length; i++)
        {
            var k = keys.Children[i];
            if (k is not YamlSequenceNode pair || pair.Children.Count != 2) throw AssetYaml.Error(k, $"{what}.keys[{i}]: expected [time, value]");
            times[i] = AssetYaml.Float(pair.Children[0], $"{what}.keys[{i}] time");
            if (i > 0 && times[i] < times[i - 1]) throw AssetYaml.Error(pair.Children[0], $"{what}.keys[{i}]: key times must not decrease");
            var v = pair.Children[1];
            if (vector)
            {
                if (kind == AnimationProperty.Scale && AssetYaml.TryFloat(v, out var uniform)) values[i] = new Vector3(uniform);
                else values[i] = AssetYaml.Vec3(v, $"{what}.keys[{i}]");
            }
            else if (v is YamlScalarNode { Value: "true" or "false" } b) values[i] = new Vector3(b.Value == "true" ? 1f : 0f, 0f, 0f);
            else values[i] = new Vector3(AssetYaml.Float(v, $"{what}.keys[{i}]"), 0f, 0f);
        }
        var track = new AnimationTrack(path.Trim('/'), kind, compType, member, step, times, values);
        if (kind == AnimationProperty.Field) ResolveField(track, propNode, what, content);
        return track;
    }

    /// <summary>Checks at load that the component type exists and has a float, int or bool field of that name that scene files may set.</summary>
    private static void ResolveField(AnimationTrack track, YamlNode at, string what, ContentLibrary content)
    {
        // Only the component types scene files may name can be animated.
        if (content.Components is not { } registry || !registry.TryGet(track.ComponentType!, out var type))
            throw AssetYaml.Error(at, $"{what}: there is no component type '{track.ComponentType}'");
        if (!ValueBinder.Members(type).TryGetValue(track.Member!, out var m))
            throw AssetYaml.Error(at, $"{what}: {type.Name} has no field '{track.Member}' that content may set");
        if (m.Type != typeof(float) && m.Type != typeof(int) && m.Type != typeof(bool))
            throw AssetYaml.Error(at, $"{what}: {type.Name}.{track.Member} is a {m.Type.Name}; a clip drives float, int and bool fields");
        var acc = accessors.GetOrAdd((type, track.Member!), static key => MakeAccessors(key.Item1, key.Item2));
        if (acc is null) throw AssetYaml.Error(at, $"{what}: {type.Name}.{track.Member} cannot be animated");
        track.ResolvedType = type;
        (track.Getter, track.Setter) = acc.Value;
    }

    private static (Func<object, float>, Action<object, float>)? MakeAccessors(Type type, string member)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? mi = null;
        for (var t = type; t is not null && mi is null; t = t.BaseType)
            mi = (MemberInfo?)t.GetField(member, flags | BindingFlags.DeclaredOnly) ?? t.GetProperty(member, flags | BindingFlags.DeclaredOnly);
        if (mi is null) return null;
        var obj = Expression.Parameter(typeof(object), "o");
        var val = Expression.Parameter(typeof(float), "v");
        var typed = Expression.Convert(obj, type);
        Expression access = mi is FieldInfo fi ? Expression.Field(typed, fi) : Expression.Property(typed, (PropertyInfo)mi);
        var mt = access.Type;
        Expression get = mt == typeof(float) ? access
            : mt == typeof(int) ? Expression.Convert(access, typeof(float))
            : Expression.Condition(access, Expression.Constant(1f), Expression.Constant(0f));
        Expression conv = mt == typeof(float) ? val
            : mt == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, val), typeof(int))
            : Expression.GreaterThanOrEqual(val, Expression.Constant(0.5f));
        var getter = Expression.Lambda<Func<object, float>>(get, obj).Compile();
        var setter = Expression.Lambda<Action<object, float>>(Expression.Assign(access, conv), obj, val).Compile();
        return (getter, setter);
    }
}
