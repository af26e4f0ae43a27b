using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// What a level's chain is checked against: the objects of one scene, found
/// by the chain's references, and the host's stored keys. Found objects are
/// remembered, so a check after the first looks nothing up again.
/// </summary>
public sealed class ChainWorld(Scene scene, LevelChain chain)
{
    private readonly Dictionary<string, SceneObject?> found = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), Func<Component, string?>?> fields = new();
    private readonly HashSet<string> seenInWorld = new(StringComparer.Ordinal);
    // The items in an array: a loop over the dictionary's values through its interface makes an enumerator each check.
    private readonly ChainItem[] items = [.. chain.Items.Values];

    public Scene Scene => scene;
    public LevelChain Chain => chain;

    /// <summary>The object a reference names, or null when the scene has none (or it was destroyed).</summary>
    public SceneObject? Find(ChainRef r)
    {
        if (!found.TryGetValue(r.Text, out var o) || (o is not null && o.IsDestroyed))
        {
            o = Resolve(scene, r.Text);
            found[r.Text] = o;
        }
        return o;
    }

    /// <summary>True while the model of <paramref name="itemId"/> in the player's hand is shown.</summary>
    public bool IsHeld(string itemId) =>
        chain.Items.TryGetValue(itemId, out var item) && item.Held is { } h && Find(h) is { ActiveInHierarchy: true };

    /// <summary>
    /// Notes which items lie shown in the world, so that an item hidden until
    /// something reveals it (a key in a closed safe) counts as taken only once
    /// it was seen and then went.
    /// </summary>
    public void ObserveItems()
    {
        foreach (var item in items)
            if (item.World is { } w && Find(w) is { ActiveInHierarchy: true }) seenInWorld.Add(item.Id);
    }

    /// <summary>True while the item is in hand, or once it was seen in the world and is no longer there.</summary>
    public bool IsTaken(string itemId)
    {
        if (IsHeld(itemId)) return true;
        if (!chain.Items.TryGetValue(itemId, out var item) || item.World is not { } w) return false;
        return seenInWorld.Contains(itemId) && Find(w) is not { ActiveInHierarchy: true };
    }

    /// <summary>The first item of the chain that is in hand, or null with empty hands.</summary>
    public ChainItem? HeldItem()
    {
        foreach (var item in items)
            if (item.Held is { } h && Find(h) is { ActiveInHierarchy: true }) return item;
        return null;
    }

    public string Stored(string key) =>
        scene.Host.Prefs.HasKey(key) ? scene.Host.Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>A field of a component on the named object, as text ("true", "3"), or null when there is none.</summary>
    public string? FieldText(ChainRef obj, string component, string field)
    {
        var o = Find(obj);
        if (o is null) return null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var t = c.GetType();
            if (t.Name != component) continue;
            if (!fields.TryGetValue((t, field), out var read))
                fields[(t, field)] = read = Reader(t.GetField(field, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance));
            return read?.Invoke(c);
        }
        return null;
    }

    /// <summary>
    /// Reads a field as text. A bool field (what the chains check) is read
    /// through a compiled getter, so a check several times a second boxes
    /// nothing; other fields through reflection.
    /// </summary>
    private static Func<Component, string?>? Reader(FieldInfo? f)
    {
        if (f is null) return null;
        if (f.FieldType == typeof(bool) && f.DeclaringType is { } owner)
        {
            var c = Expression.Parameter(typeof(Component), "c");
            var body = Expression.Condition(
                Expression.Field(Expression.Convert(c, owner), f),
                Expression.Constant("true", typeof(string)), Expression.Constant("false", typeof(string)));
            return Expression.Lambda<Func<Component, string?>>(body, c).Compile();
        }
        return c => f.GetValue(c) switch
        {
            bool b => b ? "true" : "false",
            IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
            var v => v?.ToString(),
        };
    }

    /// <summary>
    /// Finds the object a chain reference names: "/A/B" by names from a root;
    /// otherwise the first segment is a scene id and each further segment an
    /// inner id of a prefab instance or, failing that, a child's name.
    /// </summary>
    public static SceneObject? Resolve(Scene scene, string text)
    {
        if (text.StartsWith('/')) return scene.FindByPath(text);
        var segments = text.Split('/');
        SceneObject? current = null;
        int depth = int.MaxValue;
        foreach (var o in scene.AllObjects)
        {
            if (o.IsDestroyed || o.Id != segments[0]) continue;
            int d = Depth(o);
            if (d < depth) { current = o; depth = d; }
        }
        for (int i = 1; current is not null && i < segments.Length; i++)
            current = InnerId(current.Transform, segments[i]) ?? current.Transform.Find(segments[i])?.SceneObject;
        return current;
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) d++;
        return d;
    }

    /// <summary>The shallowest descendant whose scene-file id is <paramref name="id"/>.</summary>
    private static SceneObject? InnerId(Transform root, string id)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            foreach (var c in t.Children)
            {
                if (c.SceneObject.Id == id && !c.SceneObject.IsDestroyed) return c.SceneObject;
                queue.Enqueue(c);
            }
        }
        return null;
    }
}
