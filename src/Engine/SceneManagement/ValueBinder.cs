/*
 * Turns YAML nodes into .NET values and writes them into object members by reflection. BindFields
 * matches each key of a mapping against a per-type table of settable members, has TryConvert
 * produce a value of the member's type, and then sets it. TryConvert picks a conversion from the
 * target type and calls itself for list items, while nested records go back through BindFields.
 * Problems are reported to the BindContext with a path such as a.b[2], and binding goes on, so one
 * pass can report several mistakes. The state kept between calls is the concurrent cache of member
 * tables.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>A field (or scene-set property) that a content file may set.</summary>
public sealed class BindableMember
{
    /// <summary>
    /// Each constructor fills one of these two and leaves the other null. Set and Get test field
    /// alone and rely on that when they use property.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal BindableMember(FieldInfo f) { field = f; Name = f.Name; Type = f.FieldType; }
    internal BindableMember(PropertyInfo p) { property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);
}

/// <summary>
/// Converts YAML values to the types of component fields: numbers, bools,
/// texts, enums, vectors, colours, layer masks, arrays and lists, plain data
/// records, assets by name, user-interface events and references to scene
/// objects and components. Only public fields and private fields marked
/// [SceneField] can be set; nothing in a file can name an arbitrary type or member.
/// </summary>
public static class ValueBinder
{
    /// <summary>
    /// Reflection over a type runs once and its table is then reused. Threads racing on a new type
    /// may both run Build, which is harmless because it has no side effects and one result is kept.
    /// The tables must not be changed after that.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, BindableMember>> tables = new();

    /// <summary>The members of a type that content files may set, by name.</summary>
    public static IReadOnlyDictionary<string, BindableMember> Members(Type t) => tables.GetOrAdd(t, Build);

    private static Dictionary<string, BindableMember> Build(Type type)
    {
        // Ordinal comparison makes keys case-sensitive: Speed does not set speed, though
        // UnknownField will suggest it.
        var d = new Dictionary<string, BindableMember>(StringComparer.Ordinal);
        var chain = new List<Type>();
        // Collects the type and its bases, stopping before EngineObject or object, so members
        // declared there cannot be set from a file. After the reversal bases come first, so when a
        // derived type declares a member with the same name, its entry overwrites the base's.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
        {
            // Private fields of a base class are not returned when a derived type is asked, so
            // each level is queried for its own declarations.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Skips readonly fields and the backing fields of auto-properties, whose generated
                // names contain '<'.
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                // A public field is settable unless marked RuntimeOnly, and a non-public one needs
                // SceneField. SceneField wins when a field carries both.
                bool ok = (f.IsPublic && f.GetCustomAttribute<RuntimeOnlyAttribute>() is null) || f.GetCustomAttribute<SceneFieldAttribute>() is not null;
                if (ok) d[f.Name] = new BindableMember(f);
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Unlike fields, even public properties need SceneField. Indexers are left out
                // because BindableMember passes no index arguments.
                if (p.GetCustomAttribute<SceneFieldAttribute>() is not null && p.CanWrite && p.GetIndexParameters().Length == 0)
                    d[p.Name] = new BindableMember(p);
            }
        }
        return d;
    }

    /// <summary>Sets the members of <paramref name="target"/> named by the keys of <paramref name="map"/>.</summary>
    public static void BindFields(object target, YamlMappingNode map, BindContext ctx, string what, IReadOnlySet<string>? reserved = null)
    {
        // Uses the runtime type, so members of a derived class are found even when the caller
        // holds a base reference.
        var members = Members(target.GetType());
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode ks || ks.Value is null)
            {
                ctx.Error(k, "a key must be a plain name");
                continue;
            }
            var key = ks.Value;
            // Reserved keys are passed over with no error and no conversion; handling them is left
            // to the caller.
            if (reserved is not null && reserved.Contains(key)) continue;
            var label = what.Length == 0 ? key : $"{what}.{key}";
            if (!members.TryGetValue(key, out var member))
            {
                ctx.Error(k, UnknownField(target.GetType(), key));
                continue;
            }
            // Recorded before the conversion, so the node can be looked up by target and key even
            // if its value turns out to be bad.
            ctx.FieldNodes[(target, key)] = v;
            // The current value goes along so that a nested record can be filled in place. When
            // conversion fails the member is not assigned, and the loop moves on to the next key.
            if (TryConvert(v, member.Type, ctx, label, out var value, member.Get(target)))
            {
                // Reflection wraps an exception thrown by a property setter in
                // TargetInvocationException, so the inner message is the useful one. Exceptions of
                // other kinds pass through to the caller.
                try { member.Set(target, value); }
                catch (Exception ex) when (ex is ArgumentException or TargetInvocationException)
                {
                    ctx.Error(v, $"{label}: cannot set the value ({(ex.InnerException ?? ex).Message})");
                }
            }
        }
    }

    private static string UnknownField(Type t, string key)
    {
        // Separates a field that exists but is not settable from a misspelt name. A private field
        // declared in a base class is not found by this lookup and is treated as unknown.
        var type = t.GetField(key, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        if (type is not null) return $"field '{key}' of {t.Name} is not set from scene files";
        // The allowed distance grows with the key: 1 for up to 7 letters, 2 from 8, 3 from 12. For
        // example, "sped" is one edit from "speed" and gets the suggestion, while a key differing
        // only in case has distance 0.
        var near = Members(t).Keys
            .Select(n => (Name: n, Distance: EditDistance(n.ToLowerInvariant(), key.ToLowerInvariant())))
            .Where(p => p.Distance <= Math.Max(1, key.Length / 4))
            .OrderBy(p => p.Distance)
            .Select(p => p.Name)
            .FirstOrDefault();
        return near is null ? $"{t.Name} has no field '{key}'" : $"{t.Name} has no field '{key}' (did you mean '{near}'?)";
    }

    private static int EditDistance(string a, string b)
    {
        // Cell [i, j] holds the fewest single-letter inserts, deletes and replacements that turn
        // the first i letters of a into the first j of b. The first column and row are the cost of
        // deleting or inserting everything, and the loops need them filled first.
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    /// <summary>Converts a YAML value to <paramref name="type"/>; reports a problem and returns false when it cannot.</summary>
    public static bool TryConvert(YamlNode node, Type type, BindContext ctx, string what, out object? value, object? existing = null)
    {
        // Null is a valid result for several types, so callers must go by the returned bool, not
        // by value. The order of the tests below matters: IsPlainData accepts nearly any struct,
        // so types with their own notation have to be handled before it.
        value = null;
        var under = Nullable.GetUnderlyingType(type);
        if (under is not null)
        {
            // A null node leaves a nullable member empty; anything else is converted as the
            // underlying type.
            if (node.IsNull()) return true;
            type = under;
        }
        if (type == typeof(string))
        {
            if (node is YamlScalarNode s)
            {
                // Only an unquoted ~ or null gives a null string. Quoted "null" stays text, and an
                // empty value becomes an empty string.
                value = node.IsNull() && s.Style == YamlDotNet.Core.ScalarStyle.Plain && s.Value is "~" or "null" ? null : s.Value ?? "";
                return true;
            }
            return Fail(ctx, node, what, "a text", out value);
        }
        if (type == typeof(bool))
        {
            // YAML's other spellings, such as yes, on or TRUE, are refused.
            if (node is YamlScalarNode s && s.Value is "true" or "false" or "True" or "False")
            {
                value = s.Value is "true" or "True";
                return true;
            }
            return Fail(ctx, node, what, "true or false", out value);
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            if (node is YamlScalarNode s && long.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
            {
                try
                {
                    // The number is parsed as a long and narrowed here, where ChangeType throws if
                    // it does not fit: 300 for a byte gives the "fits a Byte" message. Text such
                    // as 1.0 has already failed the parse.
                    value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                    return true;
                }
                catch (OverflowException)
                {
                    return Fail(ctx, node, what, $"a whole number that fits a {type.Name}", out value);
                }
            }
            return Fail(ctx, node, what, "a whole number", out value);
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (node is YamlScalarNode s && TryNumber(s.Value, out double d))
            {
                if (!double.IsFinite(d)) return Fail(ctx, node, what, "a finite number", out value);
                // The cast to object keeps the float boxed as a float. Without it the conditional
                // would have type double, and setting a float field would fail.
                value = type == typeof(float) ? (object)(float)d : d;
                return true;
            }
            return Fail(ctx, node, what, "a number", out value);
        }
        if (type.IsEnum)
        {
            if (node is YamlScalarNode s && s.Value is not null)
            {
                // Names must match exactly. Checking them first matters because Enum.Parse alone
                // would also take numbers and comma-separated lists.
                if (Enum.GetNames(type).Contains(s.Value, StringComparer.Ordinal))
                {
                    value = Enum.Parse(type, s.Value);
                    return true;
                }
                // A number passes only if the enum defines that value, so a combination of flags
                // without a name of its own is refused.
                if (int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int iv) && Enum.IsDefined(type, iv))
                {
                    value = Enum.ToObject(type, iv);
                    return true;
                }
            }
            return Fail(ctx, node, what, "one of " + string.Join(", ", Enum.GetNames(type)), out value);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            if (!TryNumbers(node, n, n, out var f)) return Fail(ctx, node, what, $"a list of {n} numbers", out value);
            value = n switch { 2 => new Vector2(f[0], f[1]), 3 => new Vector3(f[0], f[1], f[2]), _ => (object)new Vector4(f[0], f[1], f[2], f[3]) };
            return true;
        }
        if (type == typeof(Quaternion))
        {
            // The item count picks the meaning: three numbers are Euler angles, four are x, y, z,
            // w. The latter are scaled to unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            if (TryNumbers(node, 3, 3, out var e)) { value = MathUtil.Euler(e[0], e[1], e[2]); return true; }
            if (TryNumbers(node, 4, 4, out var q)) { value = Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])); return true; }
            return Fail(ctx, node, what, "Euler angles [x, y, z] in degrees", out value);
        }
        if (type == typeof(Color))
        {
            // YAML reads an unquoted # after a space as a comment, so a colour written as #RRGGBB
            // needs quotes in the file.
            if (node is YamlScalarNode cs && cs.Value is not null && Color.TryParseHex(cs.Value, out var hex)) { value = hex; return true; }
            if (TryNumbers(node, 3, 4, out var c))
            {
                // Components out of range are refused, not clamped. With three numbers alpha is 1.
                if (c.Any(x => x < 0f || x > 1f)) return Fail(ctx, node, what, "colour components between 0 and 1", out value);
                value = new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
                return true;
            }
            return Fail(ctx, node, what, "a colour ([r, g, b, a] from 0 to 1, or #RRGGBB)", out value);
        }
        if (type == typeof(LayerMask)) return TryLayerMask(node, ctx, what, out value);
        if (type == typeof(SceneEvent)) return SceneEvent.TryParse(node, ctx, what, out value);
        if (type == typeof(AnimationCurve)) return AnimationCurve.TryParse(node, ctx, what, out value);
        if (type.IsArray)
        {
            var el = type.GetElementType()!;
            if (node is not YamlSequenceNode seq) return Fail(ctx, node, what, "a list", out value);
            var arr = Array.CreateInstance(el, seq.Children.Count);
            bool ok = true;
            // A bad item does not end the loop, so each one is reported under its own index. The
            // result is still false, and BindFields then keeps the member's old array.
            for (int i = 0; i < seq.Children.Count; i++)
            {
                if (TryConvert(seq.Children[i], el, ctx, $"{what}[{i}]", out var item)) arr.SetValue(item, i);
                else ok = false;
            }
            value = arr;
            return ok;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var el = type.GetGenericArguments()[0];
            if (node is not YamlSequenceNode seq) return Fail(ctx, node, what, "a list", out value);
            // The file's list replaces the member's current one; nothing is appended to it.
            var list = (IList)Activator.CreateInstance(type)!;
            bool ok = true;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                if (TryConvert(seq.Children[i], el, ctx, $"{what}[{i}]", out var item)) list.Add(item);
                else ok = false;
            }
            value = list;
            return ok;
        }
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            // An explicit null clears the reference. It is tested before References, so it is
            // accepted even where references cannot be resolved.
            if (node.IsNull()) return true;
            if (ctx.References is null) return Fail(ctx, node, what, "a value (references to scene objects only work in scene files)", out value);
            value = ctx.References.Resolve(node, type, ctx, what);
            return value is not null;
        }
        // Has to come before the plain-data case, or an asset class with a parameterless
        // constructor would be read as a mapping of fields.
        if (ctx.Content.HasLoader(type))
        {
            if (node.IsNull()) return true;
            if (node is not YamlScalarNode an || string.IsNullOrEmpty(an.Value)) return Fail(ctx, node, what, $"the name of a {type.Name} asset", out value);
            if (ctx.Content.TryLoad(type, an.Value, out value, out var err)) return true;
            ctx.AssetError(node, $"{what}: {err!.Value}");
            return false;
        }
        if (IsPlainData(type))
        {
            if (node.IsNull() && !type.IsValueType) return true;
            if (node is not YamlMappingNode map) return Fail(ctx, node, what, $"a mapping of {type.Name} fields", out value);
            // An existing class instance is filled in place, so members the file omits keep their
            // values. A struct starts from a new instance: if it held a=1, b=2 and the file sets
            // only a, b returns to its default. The variable must stay typed as object, because
            // reflection writes into that box and unboxing would make a copy.
            object target = existing is not null && !type.IsValueType ? existing : Activator.CreateInstance(type)!;
            // BindFields returns nothing, so success is judged by whether the number of
            // diagnostics grew; a warning counts too. On failure, members already written to an
            // existing instance stay written.
            int before = ctx.Diags.Items.Count;
            BindFields(target, map, ctx, what);
            value = target;
            return ctx.Diags.Items.Count == before;
        }
        ctx.Error(node, $"{what}: values of type {type.Name} cannot be written in a content file");
        return false;
    }

    /// <summary>A record of plain fields (a struct, or a class with a parameterless constructor) that is not an engine object.</summary>
    private static bool IsPlainData(Type t) =>
        (t.IsValueType && !t.IsPrimitive && !t.IsEnum)
        || (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null
            && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t));

    /// <summary>
    /// Returns false and clears value, so a caller can report and leave in a single return
    /// statement.
    /// </summary>
    private static bool Fail(BindContext ctx, YamlNode node, string what, string expected, out object? value)
    {
        value = null;
        ctx.Error(node, $"{what}: expected {expected}, found {node.Describe()}");
        return false;
    }

    /// <summary>
    /// The invariant culture keeps 1.5 the same on every machine. NaN and infinity also parse, so
    /// callers that need finite numbers must check.
    /// </summary>
    internal static bool TryNumber(string? s, out double d) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d);

    /// <summary>
    /// Reports nothing on failure, which lets callers try one shape after another and give a single
    /// message at the end.
    /// </summary>
    private static bool TryNumbers(YamlNode node, int min, int max, out float[] values)
    {
        values = [];
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max) return false;
        var r = new float[seq.Children.Count];
        for (int i = 0; i < r.Length; i++)
        {
            if (seq.Children[i] is not YamlScalarNode s || !TryNumber(s.Value, out double d) || !double.IsFinite(d)) return false;
            r[i] = (float)d;
        }
        values = r;
        return true;
    }

    private static bool TryLayerMask(YamlNode node, BindContext ctx, string what, out object? value)
    {
        value = null;
        if (node is YamlScalarNode s)
        {
            if (s.Value == "Everything") { value = LayerMask.Everything; return true; }
            if (s.Value == "Nothing") { value = LayerMask.Nothing; return true; }
            // A bare number is the mask itself, not a layer index: 5 selects layers 0 and 2, while
            // the name of layer 5 gives 1 << 5 = 32. Numbers are tried before names, so a layer
            // named with digits can only be reached through the list form.
            if (int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int bits)) { value = new LayerMask(bits); return true; }
            int l = ctx.Project.LayerByName(s.Value ?? "");
            if (l >= 0) { value = new LayerMask(1 << l); return true; }
            ctx.Error(node, $"{what}: '{s.Value}' is not a layer of the project's layer table");
            return false;
        }
        if (node is YamlSequenceNode seq)
        {
            int v = 0;
            bool ok = true;
            foreach (var c in seq.Children)
            {
                // List items are looked up as layer names only, so numbers and Everything have no
                // special meaning here. Layers 1 and 3 give 2 | 8 = 10, repeats change nothing,
                // and an empty list gives an empty mask.
                if (c is YamlScalarNode cs && ctx.Project.LayerByName(cs.Value ?? "") is var li && li >= 0) v |= 1 << li;
                else
                {
                    ctx.Error(c, $"{what}: {c.Describe()} is not a layer of the project's layer table");
                    ok = false;
                }
            }
            value = new LayerMask(v);
            return ok;
        }
        return Fail(ctx, node, what, "a layer name, a list of layer names, Everything or Nothing", out value);
    }
}
