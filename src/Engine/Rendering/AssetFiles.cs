using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>Shared reading of the rendering assets' YAML files.</summary>
internal static class AssetFiles
{
    /// <summary>Parses a YAML file with a top-level mapping; throws AssetException at the first problem.</summary>
    public static (YamlMappingNode Root, BindContext Ctx) Open(string file, ContentLibrary content)
    {
        var diags = new Diagnostics();
        var root = YamlFiles.LoadMapping(file, diags);
        ThrowIfAny(diags);
        return (root!, new BindContext(file, content, diags));
    }

    /// <summary>Structural problems stop the load; missing or broken assets named inside are logged and left empty.</summary>
    public static void Finish(BindContext ctx)
    {
        var structural = new Diagnostics();
        foreach (var d in ctx.Diags.Items)
        {
            if (d.IsAssetProblem) ctx.Content.ReportOnce("assetref:" + d, d.ToString());
            else structural.Add(d);
        }
        ThrowIfAny(structural);
    }

    private static void ThrowIfAny(Diagnostics diags)
    {
        if (!diags.HasErrors) return;
        var first = diags.Items[0];
        var msg = diags.Items.Count == 1 ? first.Message : first.Message + $" (and {diags.Items.Count - 1} more problem(s))";
        throw new AssetException(msg, first.Line, first.Column);
    }

    /// <summary>Checks that only known keys appear.</summary>
    public static void KnownKeys(YamlMappingNode map, BindContext ctx, string what, params string[] keys)
    {
        foreach (var (k, _) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            if (Array.IndexOf(keys, key) < 0) ctx.Error(k, $"unknown key '{key}' ({what} takes {string.Join(", ", keys)})");
        }
    }
}
