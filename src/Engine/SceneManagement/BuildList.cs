/*
 * Reads the build list into an ordered set of names whose positions serve as scene numbers. Load
 * reports problems to the diagnostics and carries on where it can, so a returned list may be empty
 * or contain names that were reported; callers must look at the diagnostics to tell.
 */
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>
/// content/build.yaml: the ordered list of the game's scenes. A scene's
/// position in the list is its build index (0 the main menu, 1 the first
/// gameplay level); each name is a file content/scenes/NAME.yaml.
/// </summary>
public sealed class BuildList
{
    public const string FileName = "build.yaml";

    private readonly List<string> names = new();

    public IReadOnlyList<string> Scenes => names;

    /// <summary>
    /// Gives the first match, case-sensitive, or -1 when the name is not listed.
    /// </summary>
    public int IndexOf(string name) => names.IndexOf(name);

    public static BuildList Load(ContentLibrary content, Diagnostics diags)
    {
        var list = new BuildList();
        var file = Path.Combine(content.Root, FileName);
        if (!File.Exists(file))
        {
            diags.Add(new Diagnostic(file, 0, 0, null, "the build list is missing"));
            return list;
        }
        var root = YamlFiles.LoadMapping(file, diags);
        if (root is null) return list;
        var ctx = new BindContext(file, content, diags);
        // An unknown key is reported but does not stop the scenes from being read.
        foreach (var (k, _) in root.Children)
            if ((k as YamlScalarNode)?.Value != "scenes") ctx.Error(k, $"unknown key {k.Describe()} (the build list takes scenes)");
        if (root.Get("scenes") is not YamlSequenceNode seq)
        {
            ctx.Error(root, "the build list needs a list 'scenes'");
            return list;
        }
        foreach (var item in seq.Children)
        {
            var name = (item as YamlScalarNode)?.Value;
            if (string.IsNullOrEmpty(name))
            {
                ctx.Error(item, "a scene entry must be a scene name");
                // A skipped entry takes no index, so later scenes move down by one.
                continue;
            }
            var path = content.ContentFile(Path.Combine("scenes", name + ".yaml"));
            if (path is null || !File.Exists(path)) ctx.Error(item, $"scene '{name}' has no file content/scenes/{name}.yaml");
            if (list.names.Contains(name)) ctx.Error(item, $"scene '{name}' is listed twice");
            // Missing and repeated scenes are still added, which keeps later indexes as written:
            // in menu, menu, level1, the last has index 2.
            list.names.Add(name);
        }
        return list;
    }
}
