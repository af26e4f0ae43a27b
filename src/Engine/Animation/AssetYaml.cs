/*
 * Gives asset loaders one way to read YAML values and report problems. Load and Bind gather
 * problems in a Diagnostics and hand it to Throw, while the value readers and CheckKeys fail at
 * once through Error with the node's position. Numbers are parsed with the invariant culture, so a
 * file reads the same on every machine.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>Reading helpers for the asset loaders of animation, audio and sprite files: every problem becomes an AssetException at its line and column.</summary>
internal static class AssetYaml
{
    public static YamlMappingNode Load(string file)
    {
        var diags = new Diagnostics();
        var root = YamlFiles.LoadMapping(file, diags);
        // Throw does not return, so the root is non-null below.
        if (root is null) Throw(diags);
        return root!;
    }

    /// <summary>Binds a plain settings record from a mapping; the first problem (with a count of the others) is thrown.</summary>
    public static T Bind<T>(string file, YamlMappingNode map, ContentLibrary content, out BindContext ctx) where T : class, new()
    {
        var diags = new Diagnostics();
        ctx = new BindContext(file, content, diags);
        var obj = new T();
        ValueBinder.BindFields(obj, map, ctx, "");
        // Checked only after all fields are bound, so the message can count the other problems
        // too.
        if (diags.HasErrors) Throw(diags);
        return obj;
    }

    /// <summary>
    /// Needs at least one item. With three, the message is the first one plus "(and 2 more
    /// problem(s))".
    /// </summary>
    public static void Throw(Diagnostics diags)
    {
        var first = diags.Items[0];
        var more = diags.Items.Count > 1 ? $" (and {diags.Items.Count - 1} more problem(s))" : "";
        throw new AssetException(first.Message + more, first.Line, first.Column);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw" inside
    /// expressions such as ?? and switch arms. A null node gives line and column 0.
    /// </summary>
    public static AssetException Error(YamlNode? node, string message) =>
        new(message, node is null ? 0 : (int)node.Start.Line, node is null ? 0 : (int)node.Start.Column);

    /// <summary>Where a bound field was written, for messages about its value.</summary>
    public static YamlNode? NodeOf(BindContext ctx, object target, string field) =>
        ctx.FieldNodes.TryGetValue((target, field), out var n) ? n : null;

    /// <summary>
    /// False, with value 0, for anything but a scalar that parses to a finite number.
    /// </summary>
    public static bool TryFloat(YamlNode node, out float value)
    {
        value = 0f;
        if (node is not YamlScalarNode s || !double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d)) return false;
        value = (float)d;
        return true;
    }

    public static float Float(YamlNode node, string what)
    {
        if (!TryFloat(node, out var f)) throw Error(node, $"{what}: expected a number, found {node.Describe()}");
        return f;
    }

    public static Vector2 Vec2(YamlNode node, string what)
    {
        // The count must match exactly; extra or missing elements are an error.
        if (node is YamlSequenceNode seq && seq.Children.Count == 2 && TryFloat(seq.Children[0], out var x) && TryFloat(seq.Children[1], out var y))
            return new Vector2(x, y);
        throw Error(node, $"{what}: expected [x, y], found {node.Describe()}");
    }

    public static Vector3 Vec3(YamlNode node, string what)
    {
        if (node is YamlSequenceNode seq && seq.Children.Count == 3 && TryFloat(seq.Children[0], out var x) && TryFloat(seq.Children[1], out var y) && TryFloat(seq.Children[2], out var z))
            return new Vector3(x, y, z);
        throw Error(node, $"{what}: expected [x, y, z], found {node.Describe()}");
    }

    /// <summary>
    /// Rejects misspelt keys, which would otherwise be ignored. Matching is case-sensitive, and
    /// missing keys are left to the caller.
    /// </summary>
    public static void CheckKeys(YamlMappingNode map, string what, params string[] allowed)
    {
        foreach (var k in map.Children.Keys)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            if (Array.IndexOf(allowed, key) < 0)
                throw Error(k, $"{what}: unknown key '{key}' (it takes {string.Join(", ", allowed)})");
        }
    }
}
