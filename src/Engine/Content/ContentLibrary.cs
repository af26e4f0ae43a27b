using System.Reflection;

namespace Lockhouse.Engine;

/// <summary>
/// The game's content folder: project settings, scene files, prefabs and
/// assets. Assets are loaded on first use, cached by name, and every file
/// name is checked to stay inside the content folder.
/// </summary>
public sealed class ContentLibrary
{
    private static readonly Lazy<IAssetLoader[]> builtInLoaders = new(() => DiscoverLoaders(typeof(ContentLibrary).Assembly));

    private readonly Dictionary<Type, IAssetLoader> loaders = new();
    private readonly Dictionary<(Type, string), object?> cache = new();
    private readonly Dictionary<(Type, string), Diagnostic> failures = new();
    private readonly Dictionary<(Type, string), Task> loading = new();
    private readonly object gate = new();

    public ContentLibrary(string root, DebugLog? log = null, IEnumerable<IAssetLoader>? extraLoaders = null, ComponentRegistry? components = null)
    {
        Components = components;
        // "content/" and "content" are one folder: the paths under it are checked against Root with one separator.
        Root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(root));
        Log = log;
        foreach (var l in builtInLoaders.Value) loaders[l.AssetType] = l;
        if (extraLoaders is not null)
            foreach (var l in extraLoaders) loaders[l.AssetType] = l;
        Project = LoadProject(out var problems);
        ProjectProblems = problems;
        foreach (var p in problems) log?.Error(p.ToString());
    }

    public string Root { get; }

    /// <summary>The component types content may name (clips that drive a component's field, for one).</summary>
    public ComponentRegistry? Components { get; }
    public DebugLog? Log { get; }
    public ProjectSettings Project { get; }

    /// <summary>Problems found in content/project.yaml while loading it.</summary>
    public IReadOnlyList<Diagnostic> ProjectProblems { get; }

    public string ProjectFile => System.IO.Path.Combine(Root, "project.yaml");

    public bool HasLoader(Type t) => loaders.ContainsKey(t);

    /// <summary>Loads an asset by name; logs a clear message once and returns null when it is missing or malformed.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (TryLoad(typeof(T), name, out var asset, out var error)) return (T?)asset;
        ReportOnce($"asset:{typeof(T).Name}:{name}", error!.Value.ToString());
        return null;
    }

    private int backgroundBuilds;
    private readonly List<(string Key, string Message)> heldProblems = new();

    /// <summary>
    /// A scene is being built on a worker thread: until it ends, problems with
    /// assets are held back and written to the log by the host's thread
    /// (<see cref="FlushProblems"/>), since the log is not written from two threads.
    /// </summary>
    internal void BeginBackgroundBuild() => Interlocked.Increment(ref backgroundBuilds);

    internal void EndBackgroundBuild() => Interlocked.Decrement(ref backgroundBuilds);

    /// <summary>Logs a problem with an asset once (held back while a scene is built on a worker).</summary>
    internal void ReportOnce(string key, string message)
    {
        if (Volatile.Read(ref backgroundBuilds) > 0)
        {
            lock (gate) heldProblems.Add((key, message));
            return;
        }
        FlushProblems();
        Log?.ErrorOnce(key, message);
    }

    /// <summary>Writes the problems held back during background builds (on the host's thread).</summary>
    internal void FlushProblems()
    {
        (string Key, string Message)[] held;
        lock (gate)
        {
            if (heldProblems.Count == 0) return;
            held = heldProblems.ToArray();
            heldProblems.Clear();
        }
        foreach (var (key, message) in held) Log?.ErrorOnce(key, message);
    }

    /// <summary>
    /// Loads an asset; on failure <paramref name="error"/> names the file and
    /// what is wrong. Safe from several threads: an asset is made once, and a
    /// thread asking for one being made waits for it.
    /// </summary>
    public bool TryLoad(Type type, string name, out object? asset, out Diagnostic? error)
    {
        asset = null;
        error = null;
        if (!loaders.TryGetValue(type, out var loader))
        {
            error = new Diagnostic(Root, 0, 0, null, $"no loader for assets of type {type.Name}");
            return false;
        }
        var key = (type, name);
        TaskCompletionSource mine;
        while (true)
        {
            Task? theirs;
            lock (gate)
            {
                if (cache.TryGetValue(key, out asset)) return true;
                if (failures.TryGetValue(key, out var known))
                {
                    error = known;
                    return false;
                }
                if (!loading.TryGetValue(key, out theirs))
                {
                    mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    loading[key] = mine.Task;
                    break;
                }
            }
            // Another thread (a scene built ahead on a worker) is making this asset: wait for its result.
            theirs.Wait();
        }
        try { return LoadNew(key, loader, out asset, out error); }
        finally
        {
            lock (gate) loading.Remove(key);
            mine.SetResult();
        }
    }

    private bool LoadNew((Type Type, string Name) key, IAssetLoader loader, out object? asset, out Diagnostic? error)
    {
        var (type, name) = key;
        asset = null;
        error = null;
        var file = ResolveFile(name, loader.Extensions, out var why);
        if (file is null)
        {
            var d = new Diagnostic(System.IO.Path.Combine(Root, name), 0, 0, null, why!);
            lock (gate) failures[key] = d;
            error = d;
            return false;
        }
        try
        {
            var loaded = loader.Load(name, file, this);
            if (loaded is Asset a && a.Name.Length == 0) a.Name = name;
            lock (gate) cache[key] = loaded;
            asset = loaded;
            return true;
        }
        catch (Exception ex) when (ex is AssetException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var ae = ex as AssetException;
            var d = new Diagnostic(file, ae?.Line ?? 0, ae?.Column ?? 0, null, ex.Message);
            lock (gate) failures[key] = d;
            error = d;
            return false;
        }
    }

    /// <summary>
    /// The file behind an asset name: the name under the content folder, with
    /// the first extension that exists when it has none. Names that would leave
    /// the content folder are refused.
    /// </summary>
    public string? ResolveFile(string name, IReadOnlyList<string> extensions, out string? why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(name)) { why = "an asset name is empty"; return null; }
        if (name.Any(char.IsControl)) { why = $"asset name '{Printable(name)}' holds a control character (a NUL?)"; return null; }
        if (System.IO.Path.IsPathRooted(name) || name.Contains('\\') || name.Split('/').Any(p => p == ".."))
        {
            why = $"asset name '{name}' must be a path inside the content folder";
            return null;
        }
        var basePath = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, name));
        if (!basePath.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            why = $"asset name '{name}' must be a path inside the content folder";
            return null;
        }
        if (System.IO.Path.HasExtension(basePath) && File.Exists(basePath)) return basePath;
        foreach (var ext in extensions)
        {
            var f = basePath + ext;
            if (File.Exists(f)) return f;
        }
        why = extensions.Count == 0
            ? "missing asset file"
            : $"missing asset: no file {name}{string.Join(" or " + name, extensions)} in the content folder";
        return null;
    }

    /// <summary>A name with its control characters shown as \u escapes, for messages.</summary>
    public static string Printable(string name) =>
        string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    /// <summary>A file under the content folder (no asset loading), checked to stay inside it; null for a path outside it or one holding a control character.</summary>
    public string? ContentFile(string relative)
    {
        if (relative.Any(char.IsControl)) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, relative));
        return full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Reads a YAML settings file under content/ into a plain object with public fields.</summary>
    public T? LoadConfig<T>(string relative, out IReadOnlyList<Diagnostic> problems) where T : class, new()
    {
        var file = ContentFile(relative.EndsWith(".yaml", StringComparison.Ordinal) ? relative : relative + ".yaml");
        var diags = new Diagnostics();
        problems = diags.Items;
        if (file is null || !File.Exists(file))
        {
            diags.Add(new Diagnostic(file ?? relative, 0, 0, null, "missing settings file"));
            return null;
        }
        var root = YamlFiles.LoadMapping(file, diags);
        if (root is null) return null;
        var ctx = new BindContext(file, this, diags);
        var obj = new T();
        ValueBinder.BindFields(obj, root, ctx, "");
        return diags.HasErrors ? null : obj;
    }

    private ProjectSettings LoadProject(out IReadOnlyList<Diagnostic> problems)
    {
        var settings = new ProjectSettings();
        var diags = new Diagnostics();
        problems = diags.Items;
        if (!File.Exists(ProjectFile)) return settings;
        var root = YamlFiles.LoadMapping(ProjectFile, diags);
        if (root is null) return settings;
        var ctx = new BindContext(ProjectFile, this, diags) { AllowLayerNamesFromDefaults = true };
        ValueBinder.BindFields(settings, root, ctx, "");
        if (settings.layers.Length > ProjectSettings.LayerCount && root.Get("layers") is { } layersNode)
        {
            // A layer mask has one bit a layer: a 33rd layer would share the first one's bit.
            ctx.Error(layersNode, $"{settings.layers.Length} layers are listed; there are {ProjectSettings.LayerCount} (0 to {ProjectSettings.LayerCount - 1}), the rest are left out");
            settings.layers = settings.layers[..ProjectSettings.LayerCount];
        }
        settings.Normalise();
        return settings;
    }

    private static IAssetLoader[] DiscoverLoaders(Assembly asm) =>
        asm.GetTypes()
            .Where(t => typeof(IAssetLoader).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IAssetLoader)Activator.CreateInstance(t)!)
            .ToArray();
}
