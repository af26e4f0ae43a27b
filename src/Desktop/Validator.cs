/*
 * Builds a game host over a content folder and runs the loaders on its files, gathering what they
 * report as diagnostics instead of stopping at the first. Run picks the folder, calls Check,
 * prints the result and turns it into an exit code. Check collects target files, either the ones
 * named or those it finds in the folder, and sends each down one path: build list, level chain,
 * prefab or scene. One host serves all the files, so each scene built for checking is unloaded
 * before the next.
 */
using System.Reflection;
using Lockhouse.Engine;
using Lockhouse.Game;

namespace Lockhouse.Desktop;

/// <summary>
/// `lockhouse validate`: checks scene files, prefabs, the build list and the
/// project settings, and the names the game's code gives as text (see
/// <see cref="CodeNameCheck"/>), and prints every problem of every file at once.
/// </summary>
public static class Validator
{
    /// <summary>Checks the named files, or all content and, when given, the literal names of <paramref name="code"/>.</summary>
    public static int Run(string? contentDir, IReadOnlyList<string> files, TextWriter stdout, Assembly? code = null)
    {
        // A folder given by the caller that fails its check counts as a bad argument, while
        // finding no folder at all returns 1, the same code as content with problems.
        if (contentDir is not null && DataPaths.ContentProblem(contentDir) is { } bad)
        {
            stdout.WriteLine($"lockhouse: {bad}");
            return CommandLine.BadArguments;
        }
        var content = contentDir ?? DataPaths.FindContent();
        if (content is null)
        {
            stdout.WriteLine("lockhouse: no content folder found; give one with --content");
            return 1;
        }
        var problems = Check(content, files, GameAssemblies.Registry(), code);
        foreach (var p in problems) stdout.WriteLine(p);
        stdout.WriteLine(problems.Count == 0 ? "all content is valid" : $"{problems.Count} problem(s) found");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Every problem of the named files, or of all shipped content (and the literal names of <paramref name="code"/>) when none is named.</summary>
    public static List<Diagnostic> Check(string contentRoot, IReadOnlyList<string> files, ComponentRegistry registry, Assembly? code = null)
    {
        // With no files named, this covers the build list, its scenes, the assets, the code's
        // names, the chains and the prefabs. With files named, only those are checked, and code is
        // not looked at. Problems of the project settings are reported both ways.
        var all = new List<Diagnostic>();
        // Declared before the host, so it is disposed after it and can still take what the host
        // logs while closing.
        using var log = new DebugLog(capture: true);
        using var host = new GameHostBuilder(contentRoot).WithComponents(registry).WithLog(log).Build();
        all.AddRange(host.Content.ProjectProblems);
        var targets = new List<string>();
        if (files.Count == 0)
        {
            var d = new Diagnostics();
            var build = BuildList.Load(host.Content, d);
            all.AddRange(d.Items);
            foreach (var s in build.Scenes)
            {
                var f = Path.Combine(host.Content.Root, "scenes", s + ".yaml");
                if (File.Exists(f)) targets.Add(f);
            }
            // CheckAssets yields lazily; AddRange runs it to the end here, while the host and its
            // content are still open.
            all.AddRange(CheckAssets(host.Content));
            if (code is not null) all.AddRange(CodeNameCheck.Check(code, host.Content));
            // Directory listings come in no guaranteed order, so chains and prefabs are sorted by
            // ordinal comparison to keep the report the same from run to run.
            var chains = Path.Combine(host.Content.Root, LevelChain.Folder);
            if (Directory.Exists(chains))
                targets.AddRange(Directory.EnumerateFiles(chains, "*.yaml").Order(StringComparer.Ordinal));
            var prefabs = Path.Combine(host.Content.Root, "prefabs");
            if (Directory.Exists(prefabs))
                targets.AddRange(Directory.EnumerateFiles(prefabs, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        }
        else targets.AddRange(files.Select(Path.GetFullPath));

        foreach (var file in targets)
        {
            var diags = new Diagnostics();
            if (!File.Exists(file))
            {
                // A missing file becomes a problem of its own, and the remaining files are still
                // checked.
                all.Add(new Diagnostic(file, 0, 0, null, "no such file"));
                continue;
            }
            var name = Path.GetFileName(file);
            if (name == BuildList.FileName) { BuildList.Load(host.Content, diags); all.AddRange(diags.Items); continue; }
            // Its problems were already added from ProjectProblems, and it is not a scene that
            // could be built.
            if (name == "project.yaml") continue;
            // Only the parent folder's name marks a chain, so the test comes before the scene
            // path, which would try to build the file as a scene.
            if (Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(file))) == LevelChain.Folder)
            {
                all.AddRange(CheckChain(host, file));
                continue;
            }
            // The separator at the end keeps a neighbour such as "prefabs-old" from passing as the
            // prefabs folder.
            bool isPrefab = Path.GetFullPath(file).StartsWith(Path.Combine(host.Content.Root, "prefabs") + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            var scene = isPrefab
                ? host.Loader.BuildPrefabCheck(host, file, diags)
                : host.Loader.Build(host, file, Path.GetFileNameWithoutExtension(file), -1, diags);
            scene.Unload();
            all.AddRange(diags.Items);
        }
        // Equal diagnostics are merged, so a problem that is met twice, say by the asset check and
        // again by a scene using the asset, is printed once.
        return all.Distinct().ToList();
    }

    /// <summary>Loads a level's chain file and checks that its scene exists and has every object the chain names.</summary>
    private static List<Diagnostic> CheckChain(GameHost host, string file)
    {
        var diags = new Diagnostics();
        var chain = LevelChain.Load(file, diags);
        // A chain that does not load leaves nothing to compare with a scene, so only the loader's
        // problems are returned.
        if (chain is null) return diags.Items.ToList();
        var sceneFile = Path.Combine(host.Loader.ScenesFolder, chain.Scene + ".yaml");
        if (!File.Exists(sceneFile))
        {
            diags.Add(new Diagnostic(file, 0, 0, null, $"scene '{chain.Scene}' has no file under content/scenes"));
            return diags.Items.ToList();
        }
        // The scene's own problems go to a separate list that is not returned; the result speaks
        // only of the chain and how it fits the scene.
        var sceneDiags = new Diagnostics();
        var scene = host.Loader.Build(host, sceneFile, chain.Scene, -1, sceneDiags);
        diags.AddRange(chain.CheckAgainst(scene));
        scene.Unload();
        return diags.Items.ToList();
    }

    /// <summary>
    /// The folder decides the type each file is loaded as. A new kind of asset needs a row here to
    /// be checked without a scene naming it.
    /// </summary>
    private static readonly (string Folder, Type Type)[] assetFolders =
    [
        ("animations", typeof(AnimationClip)), ("animators", typeof(AnimatorController)), ("sounds", typeof(AudioClip)),
        ("sprites", typeof(Sprite)), ("materials", typeof(Material)), ("textures", typeof(Texture)),
        ("models", typeof(Model)), ("meshes", typeof(Mesh)),
    ];

    /// <summary>Loads every asset file of the content folder, so a broken one is found even before a scene names it.</summary>
    private static IEnumerable<Diagnostic> CheckAssets(ContentLibrary content)
    {
        foreach (var (folder, type) in assetFolders)
        {
            var dir = Path.Combine(content.Root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(content.Root, f).Replace('\\', '/');
                var name = rel[..^".yaml".Length];
                if (!content.TryLoad(type, name, out _, out var err)) yield return err!.Value;
            }
        }
    }
}
