/*
 * Builds a Material from one YAML file in a fixed order. Plain fields are bound by name, ReadMap
 * fills the named values, and only then are ranges checked and the texture looked up, since both
 * read the bound fields. Problems go to one bind context, which AssetFiles.Finish receives after
 * the last check.
 */
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>
/// Loads content/materials/NAME.yaml: color, emissive, texture, tiling,
/// transparent, smoothness, shader, and named shader values under floats and
/// colors. A texture that cannot be loaded is reported and the material is
/// drawn with its colour alone.
/// </summary>
public sealed class MaterialLoader : IAssetLoader
{
    /// <summary>
    /// Passed to BindFields because these two keys are not fields of Material; Load reads them
    /// itself through ReadMap.
    /// </summary>
    private static readonly HashSet<string> reserved = new(StringComparer.Ordinal) { "floats", "colors" };

    public Type AssetType => typeof(Material);
    public IReadOnlyList<string> Extensions { get; } = [".yaml"];

    public object Load(string name, string file, ContentLibrary content)
    {
        var (root, ctx) = AssetFiles.Open(file, content);
        var m = new Material { Name = name };
        ValueBinder.BindFields(m, root, ctx, "", reserved);
        if (root.Get("floats") is { } floats) ReadMap(floats, ctx, "floats", typeof(float), (k, v) => m.SetFloat(k, (float)v));
        if (root.Get("colors") is { } colors) ReadMap(colors, ctx, "colors", typeof(Color), (k, v) => m.SetColor(k, (Color)v));
        if (m.tiling <= 0f) ctx.Error(root.Get("tiling"), "tiling: must be above 0");
        if (m.smoothness < 0f || m.smoothness > 1f) ctx.Error(root.Get("smoothness"), "smoothness: must be between 0 and 1");
        if (m.texture.Length > 0)
        {
            // A name without a slash gets the textures folder: "brick" becomes "textures/brick",
            // while "props/brick" is used as it stands.
            var texName = m.texture.Contains('/') ? m.texture : "textures/" + m.texture;
            if (content.TryLoad(typeof(Texture), texName, out var tex, out var err)) m.MainTexture = (Texture?)tex;
            else ctx.AssetError(root.Get("texture"), $"texture: {err!.Value}");
        }
        AssetFiles.Finish(ctx);
        return m;
    }

    /// <summary>
    /// A bad entry is skipped and the rest are still set. The callbacks unbox with a cast, so the
    /// type given must match theirs, and null never reaches them.
    /// </summary>
    private static void ReadMap(YamlNode node, BindContext ctx, string what, Type type, Action<string, object> set)
    {
        if (node is not YamlMappingNode map)
        {
            ctx.Error(node, $"{what}: expected a mapping of names to values");
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            if (string.IsNullOrEmpty(key)) { ctx.Error(k, $"{what}: a key must be a plain name"); continue; }
            if (ValueBinder.TryConvert(v, type, ctx, $"{what}.{key}", out var value) && value is not null) set(key, value);
        }
    }
}
