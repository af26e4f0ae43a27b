using Lockhouse.Desktop;
using Lockhouse.Engine;

namespace Lockhouse.Testing;

/// <summary>
/// A shipped scene (a level or the main menu) on the repository's content,
/// headless, with every game component, a log that keeps its lines and a data
/// folder of its own that goes when the test is done. Preferences given are
/// stored before the scene loads, in their order, as the main menu would
/// leave them. Tests of the house, the grounds and the exploration level
/// share this one fixture instead of each building its host.
/// </summary>
public sealed class LevelHost : IDisposable
{
    public const float Dt = 1f / 60f;
    public const string House = "House";
    public const string Grounds = "OutDoorScene";
    public const string Explore = "ExploreLevel";

    /// <summary>The first scene of the build: the main menu.</summary>
    public const string Menu = "0";

    private readonly bool ownsData;

    /// <param name="scene">A scene name or build index.</param>
    /// <param name="input">The input device (none: no input at all).</param>
    /// <param name="prefs">Stored before the scene loads.</param>
    /// <param name="dataDir">A data folder the caller keeps (shared by several hosts of one test); by default one of the fixture's own.</param>
    /// <param name="beforeLoad">Runs on the host after the preferences, before the scene loads (advertising switched off, say).</param>
    public LevelHost(string scene, IInputDevice? input = null, IEnumerable<(string Key, int Value)>? prefs = null, string? dataDir = null, Action<GameHost>? beforeLoad = null)
    {
        ownsData = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "lockhouse-level-" + Guid.NewGuid().ToString("N"));
        Host = new GameHostBuilder(TestWorld.RepoContent()).WithData(DataDir).WithComponents(GameAssemblies.Registry()).WithLog(new DebugLog(capture: true)).WithInput(input).Build();
        try
        {
            foreach (var (k, v) in prefs ?? []) Host.Prefs.SetInt(k, v);
            beforeLoad?.Invoke(Host);
            if (!Host.LoadFirstScene(scene)) throw new InvalidOperationException($"{scene} did not load:\n" + string.Join("\n", Host.Log.Lines));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Ghost mode (no creature) with the days a second play has left: the usual start for tests of the house's things.</summary>
    public static readonly (string, int)[] GhostMode = [("EnemyOn", 0), ("DeadCount", 2)];

    public GameHost Host { get; }
    public string DataDir { get; }
    public Scene Scene => Host.ActiveScene ?? throw new InvalidOperationException("no active scene");
    public IReadOnlyList<string> Lines => Host.Log.Lines;
    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith(DebugLog.ErrorPrefix, StringComparison.Ordinal));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Dt));

    public void Dispose()
    {
        Host.Dispose();
        if (!ownsData) return;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
