namespace Lockhouse.Engine;

/// <summary>A scene load that runs over a few frames; the switch happens by itself when it is done.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; internal set; }

    /// <summary>True from the frame in which the new scene has replaced the old one.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the scene could not be loaded (the reason is in the log); the current scene goes on.</summary>
    public bool Failed { get; internal set; }

    internal int Stage;
    internal Scene? Built;
    internal bool Background;
}

/// <summary>
/// The active scene and the loads that replace it. Loads by build index or by
/// name, at once (at the end of the frame) or in the background over a few
/// frames with progress; a load replaces every object of the current scene.
/// When several loads are pending, the first one ready replaces the scene and
/// the others are dropped: they are never done and never failed.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly List<SceneLoadOperation> pending = new();
    private BuildList? build;

    internal SceneManager(GameHost host) => this.host = host;

    public BuildList Build
    {
        get
        {
            if (build is null)
            {
                var d = new Diagnostics();
                build = BuildList.Load(host.Content, d);
                foreach (var p in d.Items) host.Log.Error(p.ToString());
            }
            return build;
        }
    }

    public Scene? ActiveScene => host.ActiveScene;

    /// <summary>True while a requested load has not yet replaced the current scene or failed.</summary>
    public bool IsLoading
    {
        get
        {
            foreach (var op in pending)
                if (!op.Failed && !op.IsDone) return true;
            return false;
        }
    }

    /// <summary>Loads a scene by name; it replaces the current one at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(string name) => Request(name, Build.IndexOf(name), background: false);

    public SceneLoadOperation LoadScene(int buildIndex) => Request(NameOf(buildIndex), buildIndex, background: false);

    /// <summary>Loads a scene by name in the background; poll Progress and IsDone.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => Request(name, Build.IndexOf(name), background: true);

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => Request(NameOf(buildIndex), buildIndex, background: true);

    /// <summary>Builds and runs a scene file directly (tests, tools, the command line's --scene with a file).</summary>
    public Scene? LoadFileNow(string file, string? name = null)
    {
        var diags = new Diagnostics();
        var scene = host.Loader.Build(host, file, name ?? Path.GetFileNameWithoutExtension(file), -1, diags);
        foreach (var d in diags.Items) Report(d);
        if (diags.HasStructuralErrors) { scene.Unload(); return null; }
        DropPrepared();
        host.SwitchTo(scene);
        return scene;
    }

    private void Report(Diagnostic d)
    {
        if (d.IsWarning) host.Log.Write(d.ToString());
        else host.Log.Error(d.ToString());
    }

    private string? NameOf(int index) => index >= 0 && index < Build.Scenes.Count ? Build.Scenes[index] : null;

    private SceneLoadOperation Request(string? name, int index, bool background)
    {
        var op = new SceneLoadOperation(name ?? $"#{index}", index) { Background = background };
        if (name is null)
        {
            host.Log.Error($"there is no scene with build index {index} in content/{BuildList.FileName} ({Build.Scenes.Count} scenes are listed); the current scene goes on");
            op.Failed = true;
            return op;
        }
        if (index < 0)
        {
            host.Log.Error($"scene '{name}' is not in content/{BuildList.FileName}; the current scene goes on");
            op.Failed = true;
            return op;
        }
        pending.Add(op);
        return op;
    }

    /// <summary>Advances the pending loads at the end of a frame; switches to a finished one.</summary>
    internal void EndOfFrame()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (op.Failed || op.IsDone) continue;
            if (op.Background && op.Stage == 0)
            {
                // The first frame of a background load only shows that it started.
                op.Stage = 1;
                op.Progress = 0.1f;
                continue;
            }
            if (op.Built is null)
            {
                op.Built = BuildScene(op);
                if (op.Built is null) { op.Failed = true; continue; }
                op.Progress = 0.9f;
                if (op.Background) continue;
            }
            // Switch: the first request that is ready wins, and every other pending one is
            // dropped (its built scene unloaded). Requests are kept in the order they were
            // made, so of two made in one frame the earlier wins; an immediate load is ready
            // at the end of its frame, a background one two frames later, so an immediate
            // load made meanwhile wins over a background one still on its way.
            foreach (var other in pending)
                if (!ReferenceEquals(other, op) && other.Built is not null && !other.IsDone) other.Built.Unload();
            op.Progress = 1f;
            op.IsDone = true;
            DropPrepared();
            host.SwitchTo(op.Built);
            pending.Clear();
            return;
        }
        pending.RemoveAll(static o => o.Failed || o.IsDone);
        if (dropped.Count > 0) ReleaseDropped(wait: false);
        else host.Content.FlushProblems();
    }

    /// <summary>A scene built on a worker thread ahead of its load.</summary>
    private sealed class Prepared(string name, Task<(Scene Scene, Diagnostics Diags)> build)
    {
        public readonly string Name = name;
        public readonly Task<(Scene Scene, Diagnostics Diags)> Build = build;
    }

    private readonly List<Prepared> prepared = new();
    private readonly List<Prepared> dropped = new();

    /// <summary>
    /// Builds a scene of the build list on a worker thread while the current
    /// one runs (the main menu prepares the first level), so that a later
    /// load of it only waits for what is left of the build. The scene is
    /// the same as one built at the load: building reads only the content
    /// folder, and nothing of it runs before the switch. A prepared scene
    /// not loaded by the time another scene replaces this one is dropped.
    /// </summary>
    public void Prepare(int buildIndex)
    {
        if (NameOf(buildIndex) is { } name) Prepare(name);
    }

    /// <inheritdoc cref="Prepare(int)"/>
    public void Prepare(string name)
    {
        int index = Build.IndexOf(name);
        if (index < 0) return;
        foreach (var p in prepared)
            if (p.Name == name) return;
        var file = Path.Combine(host.Content.Root, "scenes", name + ".yaml");
        var content = host.Content;
        content.BeginBackgroundBuild();
        prepared.Add(new Prepared(name, Task.Run(() =>
        {
            try
            {
                var diags = new Diagnostics();
                return (host.Loader.Build(host, file, name, index, diags), diags);
            }
            finally { content.EndBackgroundBuild(); }
        })));
    }

    /// <summary>True while a prepared scene waits to be loaded (tests).</summary>
    public bool HasPrepared(string name) => prepared.Exists(p => p.Name == name);

    // The scene prepared under this name, waited for; null when there is none or its build failed.
    private (Scene Scene, Diagnostics Diags)? TakePrepared(string name)
    {
        int i = prepared.FindIndex(p => p.Name == name);
        if (i < 0) return null;
        var p = prepared[i];
        prepared.RemoveAt(i);
        try { return p.Build.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            host.Log.Error($"scene '{name}' could not be built ahead ({ex.GetType().Name}: {ex.Message}); it is built now");
            return null;
        }
        finally { host.Content.FlushProblems(); }
    }

    // Prepared scenes no longer wanted are unloaded on the host's thread once their build ends.
    private void DropPrepared()
    {
        dropped.AddRange(prepared);
        prepared.Clear();
        ReleaseDropped(wait: false);
    }

    private void ReleaseDropped(bool wait)
    {
        for (int i = dropped.Count - 1; i >= 0; i--)
        {
            var task = dropped[i].Build;
            if (wait)
            {
                try { task.Wait(); }
                catch (AggregateException) { }
            }
            if (!task.IsCompleted) continue;
            if (task.IsCompletedSuccessfully) task.Result.Scene.Unload();
            dropped.RemoveAt(i);
        }
        host.Content.FlushProblems();
    }

    /// <summary>Waits for the scenes still being built ahead and lets them go (the host shuts down).</summary>
    internal void Shutdown()
    {
        DropPrepared();
        ReleaseDropped(wait: true);
    }

    private Scene? BuildScene(SceneLoadOperation op)
    {
        var file = Path.Combine(host.Content.Root, "scenes", op.SceneName + ".yaml");
        var (scene, diags) = TakePrepared(op.SceneName) ?? BuildNow(op.SceneName, op.BuildIndex, file);
        foreach (var d in diags.Items) Report(d);
        if (diags.HasStructuralErrors)
        {
            host.Log.Error($"scene '{op.SceneName}' could not be loaded; the current scene goes on");
            scene.Unload();
            return null;
        }
        return scene;
    }

    private (Scene, Diagnostics) BuildNow(string name, int index, string file)
    {
        var diags = new Diagnostics();
        return (host.Loader.Build(host, file, name, index, diags), diags);
    }
}
