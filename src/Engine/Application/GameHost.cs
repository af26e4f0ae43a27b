using System.Reflection;

namespace Lockhouse.Engine;

/// <summary>What a host is made of: where content and data live, and the devices it talks to.</summary>
public sealed class HostOptions
{
    /// <summary>The content folder (scenes, prefabs, assets, project.yaml, build.yaml).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Where preferences, logs and photos live; null keeps preferences in memory and writes nothing.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The component types scene files may create; defaults to the engine's own.</summary>
    public ComponentRegistry? Registry { get; init; }

    /// <summary>The debug log; defaults to one that keeps lines in memory.</summary>
    public DebugLog? Log { get; init; }

    public IInputDevice? InputDevice { get; init; }
    public IPlatform? Platform { get; init; }
    public IEnumerable<IAssetLoader>? ExtraLoaders { get; init; }

    /// <summary>Registers the engine's and these assemblies' components.</summary>
    public static ComponentRegistry RegistryFor(params Assembly[] assemblies)
    {
        var r = ComponentRegistry.EngineOnly();
        foreach (var a in assemblies) r.RegisterAssembly(a);
        return r;
    }
}

/// <summary>
/// A service that lives as long as the host (audio output, advertising
/// services) and takes part in every frame.
/// </summary>
public interface IHostService
{
    int Order { get; }
    void BeginFrame() { }
    void EndFrame() { }
    void Dispose() { }
}

/// <summary>A host service that can be created on demand.</summary>
public interface IHostServiceFactory<TSelf> : IHostService where TSelf : class, IHostServiceFactory<TSelf>
{
    static abstract TSelf Create(GameHost host);
}

/// <summary>
/// One running game: its clock, input, log, preferences, content, scene
/// manager and application services, and the active scene. A frame runs in
/// phases (<see cref="FramePhase"/>): the window calls <see cref="Update"/>,
/// <see cref="Draw"/> and <see cref="EndFrame"/> around its own drawing; the
/// headless runner and tests call <see cref="Step"/>, which runs the three. Nothing here is
/// static, so tests run many hosts side by side.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    private readonly List<IHostService> services = new();
    private readonly Dictionary<Type, IHostService> servicesByType = new();
    private readonly bool ownsLog;
    private Scene? active;

    public GameHost(HostOptions options)
    {
        Options = options;
        ownsLog = options.Log is null;
        Log = options.Log ?? new DebugLog(capture: true);
        Clock = new GameClock();
        Registry = options.Registry ?? ComponentRegistry.EngineOnly();
        Content = new ContentLibrary(options.ContentRoot, Log, options.ExtraLoaders, Registry);
        Loader = new SceneLoader(Content, Registry);
        if (options.DataDirectory is not null) RemoveInterruptedWrites(options.DataDirectory);
        Prefs = options.DataDirectory is null ? new PreferenceStore() : new PreferenceStore(options.DataDirectory, Log);
        Input = new InputState(options.InputDevice);
        KeyMap = new KeyMap(this);
        App = new AppServices(this, options.Platform ?? new HeadlessPlatform());
        Scenes = new SceneManager(this);
        GetService<PlayerSettings>();
    }

    public HostOptions Options { get; }
    public GameClock Clock { get; }
    public DebugLog Log { get; }
    public ContentLibrary Content { get; }
    public ComponentRegistry Registry { get; }
    public SceneLoader Loader { get; }
    public PreferenceStore Prefs { get; }
    public InputState Input { get; }
    public KeyMap KeyMap { get; }
    public AppServices App { get; }
    public SceneManager Scenes { get; }

    /// <summary>The scene that runs now.</summary>
    public Scene? ActiveScene => active;

    /// <summary>Component exceptions caught so far (a headless run exits 1 when any happened).</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Set by <see cref="AppServices.Quit"/>; the frame loop stops at the end of the frame.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>True while the end-of-frame routines run.</summary>
    public bool InEndOfFrame { get; private set; }

    /// <summary>Called by <see cref="Draw"/> with the frame's scene: the window's renderer.</summary>
    public Action<Scene>? Render { get; set; }

    /// <summary>Called after every frame (benchmarks, monkey runs, tests).</summary>
    public event Action<GameHost>? FrameEnded;

    /// <summary>The host's service of type T, created on first use.</summary>
    public T GetService<T>() where T : class, IHostServiceFactory<T>
    {
        if (servicesByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = T.Create(this);
        servicesByType[typeof(T)] = created;
        int i = 0;
        while (i < services.Count && services[i].Order <= created.Order) i++;
        services.Insert(i, created);
        return created;
    }

    public T? TryGetService<T>() where T : class, IHostService =>
        servicesByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The phase of the frame that runs now (<see cref="FramePhase.None"/> between frames).</summary>
    public FramePhase Phase { get; private set; }

    // The scene the open frame began with: a fixed step may switch scenes, and the rest of
    // the frame still runs on the scene it began with.
    private Scene? frameScene;
    private bool frameOpen;

    /// <summary>Runs one whole frame of <paramref name="dt"/> seconds of real time: <see cref="Update"/>, <see cref="Draw"/>, <see cref="EndFrame"/>.</summary>
    public void Step(float dt)
    {
        Update(dt);
        Draw();
        EndFrame();
    }

    /// <summary>
    /// Opens a frame of <paramref name="dt"/> seconds of real time and runs its
    /// simulation: <see cref="FramePhase.BeginFrame"/> through <see cref="FramePhase.LateUpdate"/>.
    /// </summary>
    public void Update(float dt)
    {
        if (frameOpen) throw new InvalidOperationException("GameHost.Update: the last frame was not ended (call EndFrame first).");
        frameOpen = true;
        try { Simulate(dt); }
        catch
        {
            // A frame that failed half-way is closed, so the next one can run.
            (frameOpen, frameScene, Phase) = (false, null, FramePhase.None);
            throw;
        }
    }

    private void Simulate(float dt)
    {
        Phase = FramePhase.BeginFrame;
        Clock.BeginFrame(dt);
        Input.BeginFrame(Clock.FrameCount, Clock.UnscaledTimeAsDouble);
        for (int i = 0; i < services.Count; i++) SafeService(services[i], begin: true);
        var scene = frameScene = active;
        if (scene is null) return;
        Phase = FramePhase.EarlyUpdate;
        scene.RunSystems(FramePhase.EarlyUpdate);
        scene.RunStarts();
        Phase = FramePhase.FixedUpdate;
        RunFixedSteps(scene);
        Phase = FramePhase.Update;
        scene.RunStarts();
        scene.RunBehaviours(FramePhase.Update);
        scene.RunSystems(FramePhase.Update);
        Phase = FramePhase.Routines;
        scene.Scheduler.RunDue();
        scene.Routines.ResumeAfterUpdate();
        Phase = FramePhase.LateUpdate;
        scene.RunBehaviours(FramePhase.LateUpdate);
        scene.RunSystems(FramePhase.LateUpdate);
    }

    /// <summary>Fixed steps while physics time is behind game time, at most 20 a frame; a step that switched scenes ends them.</summary>
    private void RunFixedSteps(Scene scene)
    {
        float fixedDt = Clock.FixedDeltaTime;
        int steps = 0;
        while (Clock.FixedTime + fixedDt <= Clock.TimeAsDouble + 1e-7 && steps < 20)
        {
            Clock.InFixedStep = true;
            try
            {
                scene.RunBehaviours(FramePhase.FixedUpdate);
                scene.RunSystems(FramePhase.FixedUpdate, fixedDt);
            }
            finally { Clock.InFixedStep = false; }
            Clock.AdvanceFixed();
            steps++;
            if (!ReferenceEquals(scene, active)) break;
        }
    }

    /// <summary>Draws the open frame's scene through <see cref="Render"/> (nothing without a scene or a renderer).</summary>
    public void Draw()
    {
        if (!frameOpen) throw new InvalidOperationException("GameHost.Draw: no frame is open (call Update first).");
        Phase = FramePhase.Draw;
        if (frameScene is not { } scene || Render is null) return;
        try { Render(scene); }
        catch (Exception ex) { Log.Error($"drawing failed: {ex}"); }
    }

    /// <summary>
    /// Ends the open frame: routines waiting for the end of the frame, destruction,
    /// the scene manager (a finished load switches scenes here), host services,
    /// preferences and the log; then <see cref="FrameEnded"/>.
    /// </summary>
    public void EndFrame()
    {
        if (!frameOpen) throw new InvalidOperationException("GameHost.EndFrame: no frame is open (call Update first).");
        Phase = FramePhase.EndOfFrame;
        var scene = frameScene;
        try
        {
            if (scene is not null)
            {
                InEndOfFrame = true;
                scene.Routines.ResumeEndOfFrame();
                InEndOfFrame = false;
                scene.EndOfFrame();
            }
            Scenes.EndOfFrame();
            for (int i = 0; i < services.Count; i++) SafeService(services[i], begin: false);
            Prefs.Flush();
            Log.Flush();
        }
        finally { (frameOpen, frameScene, Phase) = (false, null, FramePhase.None); }
        FrameEnded?.Invoke(this);
    }

    /// <summary>Replaces the active scene: the old one is torn down, the new one starts its lifecycle.</summary>
    internal void SwitchTo(Scene scene)
    {
        var old = active;
        active = null;
        old?.Unload();
        active = scene;
        Clock.FixedDeltaTime = scene.Settings.fixedTimestep > 0f ? scene.Settings.fixedTimestep : 0.02f;
        Clock.ResetFixedToNow();
        KeyMap.UpdateButtons(scene);
        scene.Activate();
    }

    /// <summary>Loads the first scene by build index or name before the first frame.</summary>
    public bool LoadFirstScene(string sceneNameOrIndex)
    {
        var op = int.TryParse(sceneNameOrIndex, out int index) ? Scenes.LoadScene(index) : Scenes.LoadScene(sceneNameOrIndex);
        if (op.Failed) return false;
        Scenes.EndOfFrame();
        return ActiveScene is not null && op.IsDone;
    }

    /// <summary>
    /// Files are written to NAME.tmp and renamed into place; a .tmp that is
    /// still there was cut short by a crash or a kill, and the old file beside
    /// it is the good one, so the leftover goes. Only the names the game
    /// writes are touched (preferences and photos in the data folder, window
    /// screenshots in its screenshots folder), only regular files, and no
    /// symbolic link is followed: a .tmp of the player's own stays.
    /// </summary>
    private void RemoveInterruptedWrites(string dataDirectory)
    {
        // The data folder itself may be a link the player made; nothing under it is followed.
        if (DataFile.KindOf(dataDirectory) != FileKind.Directory) return;
        try
        {
            RemoveLeftovers(dataDirectory, dataDirectory, OwnDataTemp);
            var shots = Path.Combine(dataDirectory, ScreenshotFolder);
            if (DataFile.KindOf(shots, followLinks: false) == FileKind.Directory) RemoveLeftovers(dataDirectory, shots, OwnScreenshotTemp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{dataDirectory}: could not tidy up after an interrupted write: {ex.Message}");
        }
    }

    /// <summary>The data folder's folder of window screenshots.</summary>
    public const string ScreenshotFolder = "screenshots";

    private static readonly System.Text.RegularExpressions.Regex OwnDataTemp =
        new(@"^(prefs\.json|IMG_[0-9]{1,10}\.png)\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static readonly System.Text.RegularExpressions.Regex OwnScreenshotTemp =
        new(@"^lockhouse-[0-9]{8}-[0-9]{6}(-[0-9]{1,4})?\.png\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private void RemoveLeftovers(string dataDirectory, string folder, System.Text.RegularExpressions.Regex own)
    {
        foreach (var tmp in Directory.EnumerateFiles(folder, "*" + DataFile.TempSuffix, new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            if (!own.IsMatch(Path.GetFileName(tmp)) || DataFile.KindOf(tmp, followLinks: false) != FileKind.Regular) continue;
            File.Delete(tmp);
            Log.Write($"removed {Path.GetRelativePath(dataDirectory, tmp).Replace('\\', '/')}, a write that was cut short");
        }
    }

    internal void ReportException(Behaviour b, string phase, Exception ex)
    {
        ExceptionCount++;
        if (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        string where = b.IsAttached ? b.SceneObject.Path : "(detached)";
        Log.Error($"{b.GetType().Name} on {where} threw in {phase}: {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}");
    }

    internal void ReportSystemException(object system, Exception ex)
    {
        ExceptionCount++;
        Log.Error($"{system.GetType().Name} failed: {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}");
    }

    internal void ReportEventException(string call, Exception ex)
    {
        ExceptionCount++;
        if (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        Log.Error($"event call {call} threw: {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}");
    }

    private void SafeService(IHostService s, bool begin)
    {
        try
        {
            if (begin) s.BeginFrame();
            else s.EndFrame();
        }
        catch (Exception ex) { ReportSystemException(s, ex); }
    }

    public void Dispose()
    {
        Scenes.Shutdown();
        active?.Unload();
        active = null;
        foreach (var s in services)
        {
            try { s.Dispose(); }
            catch (Exception ex) { Log.Error($"{s.GetType().Name} failed to shut down: {ex.Message}"); }
        }
        services.Clear();
        Prefs.Flush(force: true);
        Log.Flush();
        if (ownsLog) Log.Dispose();
    }
}
