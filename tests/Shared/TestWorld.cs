using System.Reflection;
using Lockhouse.Engine;

namespace Lockhouse.Testing;

/// <summary>
/// A host on a temporary content folder and data folder, for tests. Each test
/// gets its own, so tests run in parallel and leave nothing behind.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string root;

    private TestWorld(string root, GameHost host)
    {
        this.root = root;
        Host = host;
    }

    public GameHost Host { get; }
    public string ContentDir => Path.Combine(root, "content");
    public string DataDir => Path.Combine(root, "data");
    public Scene Scene => Host.ActiveScene ?? throw new InvalidOperationException("no active scene");
    public DebugLog Log => Host.Log;
    public IReadOnlyList<string> Lines => Host.Log.Lines;

    /// <summary>The project settings every test content folder starts with.</summary>
    public const string ProjectYaml = """
        layers: [Default, TransparentFX, Ignore Raycast, "", Water, UI, "", "", Interactable, Player, Enemy, Level, Trigger]
        tags: [Untagged, Player, MainCamera, Enemy, Door, waypoint, GreenKey, Glass, Metal, Tree, Grass, Dirt, Water]
        queriesHitTriggers: true
        """;

    /// <summary>A world with one empty running scene.</summary>
    public static TestWorld Empty(params Type[] components) => Create(new Dictionary<string, string>(), null, components);

    /// <summary>A world running the given scene file text (written as content/scenes/Test.yaml).</summary>
    public static TestWorld FromScene(string sceneYaml, params Type[] components) =>
        Create(new Dictionary<string, string> { ["scenes/Test.yaml"] = sceneYaml }, "Test", components);

    /// <summary>
    /// A world over a content folder made of <paramref name="files"/> (paths under content/).
    /// With <paramref name="firstScene"/> that scene is loaded; otherwise an empty scene runs.
    /// </summary>
    public static TestWorld Create(IDictionary<string, string> files, string? firstScene, Type[] components, IInputDevice? input = null, IPlatform? platform = null, string? dataDir = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "lockhouse-test-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "prefabs"));
        if (!files.ContainsKey("project.yaml")) File.WriteAllText(Path.Combine(content, "project.yaml"), ProjectYaml);
        if (!files.ContainsKey("build.yaml"))
        {
            var scenes = files.Keys.Where(k => k.StartsWith("scenes/", StringComparison.Ordinal) && k.EndsWith(".yaml", StringComparison.Ordinal) && k.Count(c => c == '/') == 1)
                .Select(k => Path.GetFileNameWithoutExtension(k)).ToList();
            File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes: [" + string.Join(", ", scenes) + "]\n");
        }
        foreach (var (rel, text) in files)
        {
            var p = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        var registry = ComponentRegistry.EngineOnly();
        foreach (var t in components) registry.Register(t);
        var host = new GameHostBuilder(content).WithData(dataDir ?? Path.Combine(root, "data")).WithComponents(registry).WithLog(new DebugLog(capture: true)).WithInput(input).WithPlatform(platform).Build();
        var w = new TestWorld(root, host);
        if (firstScene is not null)
        {
            if (!host.LoadFirstScene(firstScene))
                throw new InvalidOperationException("the test scene did not load:\n" + string.Join("\n", host.Log.Lines));
        }
        else
        {
            var file = Path.Combine(content, "scenes", "__empty.yaml");
            File.WriteAllText(file, "objects: []\n");
            host.Scenes.LoadFileNow(file, "Empty");
        }
        return w;
    }

    /// <summary>Runs frames at a fixed frame time.</summary>
    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float dt = Dt) => Step((int)MathF.Round(seconds / dt), dt);

    public SceneObject Create(string name, Transform? parent = null) => Scene.CreateObject(name, parent);

    public T Add<T>(string name) where T : Component, new() => Scene.CreateObject(name).AddComponent<T>();

    public SceneObject Find(string pathOrName) => Scene.FindByPath(pathOrName) ?? Scene.FindIncludingInactive(pathOrName)
        ?? throw new InvalidOperationException($"no object '{pathOrName}'");

    public T Get<T>(string pathOrName) where T : class => Find(pathOrName).GetComponent<T>()
        ?? throw new InvalidOperationException($"'{pathOrName}' has no {typeof(T).Name}");

    /// <summary>Lines of the log that report engine problems.</summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Reads a private field (white-box checks of component state).</summary>
    public static T Field<T>(object o, string name)
    {
        for (var t = o.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (f is not null) return (T)f.GetValue(o)!;
        }
        throw new MissingFieldException(o.GetType().Name, name);
    }

    /// <summary>Writes a private field.</summary>
    public static void SetField(object o, string name, object? value)
    {
        for (var t = o.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (f is not null) { f.SetValue(o, value); return; }
        }
        throw new MissingFieldException(o.GetType().Name, name);
    }

    /// <summary>The repository's content folder (for tests of the shipped content).</summary>
    public static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.yaml")) && File.Exists(Path.Combine(d.FullName, "Lockhouse.sln"))) return c;
        }
        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }
}
