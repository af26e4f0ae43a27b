namespace Lockhouse.Engine;

/// <summary>
/// The one way to put a host together: the content folder first, then what
/// differs from the defaults (data folder, components, log, input, platform,
/// extra loaders), then <see cref="Build"/>. The program, the headless runs,
/// the benchmarks and the tests all build their hosts here, so a new host
/// setting is added in one place.
/// </summary>
/// <example>
/// <code>
/// using var host = new GameHostBuilder(content).WithData(dataDir).WithComponents(registry).WithLog(log).Build();
/// </code>
/// </example>
public sealed class GameHostBuilder(string contentRoot)
{
    private string? dataDirectory;
    private ComponentRegistry? registry;
    private DebugLog? log;
    private IInputDevice? input;
    private IPlatform? platform;
    private IEnumerable<IAssetLoader>? loaders;

    /// <summary>Where preferences, logs and photos live; without one preferences stay in memory and nothing is written.</summary>
    public GameHostBuilder WithData(string? directory) { dataDirectory = directory; return this; }

    /// <summary>The component types scene files may create (the engine's own when not given).</summary>
    public GameHostBuilder WithComponents(ComponentRegistry? components) { registry = components; return this; }

    /// <summary>The debug log (one the host owns, keeping lines in memory, when not given).</summary>
    public GameHostBuilder WithLog(DebugLog? debugLog) { log = debugLog; return this; }

    /// <summary>The input device; one that needs its host (<see cref="IHostInputDevice"/>) is attached by <see cref="Build"/>.</summary>
    public GameHostBuilder WithInput(IInputDevice? device) { input = device; return this; }

    /// <summary>The platform (window and display services); headless when not given.</summary>
    public GameHostBuilder WithPlatform(IPlatform? p) { platform = p; return this; }

    /// <summary>Asset loaders besides the engine's own.</summary>
    public GameHostBuilder WithLoaders(IEnumerable<IAssetLoader>? extra) { loaders = extra; return this; }

    /// <summary>The options the host will be made from.</summary>
    public HostOptions Options => new()
    {
        ContentRoot = contentRoot,
        DataDirectory = dataDirectory,
        Registry = registry,
        Log = log,
        InputDevice = input,
        Platform = platform,
        ExtraLoaders = loaders,
    };

    /// <summary>Makes the host and attaches an input device that reads it.</summary>
    public GameHost Build()
    {
        var host = new GameHost(Options);
        if (input is IHostInputDevice attached) attached.Attach(host);
        return host;
    }
}
