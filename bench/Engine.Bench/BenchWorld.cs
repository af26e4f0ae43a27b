/*
 * Writes a minimal project with one empty scene to a uniquely named temporary folder, builds a
 * host on it and loads that scene, so benchmarks can add objects in code. Dispose removes the
 * folder again.
 */
using Lockhouse.Engine;

namespace Lockhouse.Engine.Bench;

/// <summary>A host on a temporary content folder for benchmarks.</summary>
public sealed class BenchWorld : IDisposable
{
    private readonly string root;

    public BenchWorld(IDictionary<string, string>? files = null, params Type[] components)
    {
        root = Path.Combine(Path.GetTempPath(), "lockhouse-bench-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        File.WriteAllText(Path.Combine(Content, "project.yaml"), "tags: [Untagged, Player, MainCamera, Door]\n");
        File.WriteAllText(Path.Combine(Content, "scenes", "Empty.yaml"), "objects: []\n");
        File.WriteAllText(Path.Combine(Content, "build.yaml"), "scenes: [Empty]\n");
        if (files is not null)
            foreach (var (k, v) in files)
            {
                // Keys are paths relative to the content folder. They are written after the
                // defaults, so a key such as build.yaml replaces the default file.
                var p = Path.Combine(Content, k);
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                File.WriteAllText(p, v);
            }
        var registry = ComponentRegistry.EngineOnly();
        // Component types outside the engine must be passed in to be registered here.
        foreach (var t in components) registry.Register(t);
        Host = new GameHostBuilder(Content).WithComponents(registry).WithLog(new DebugLog()).Build();
        Host.LoadFirstScene("Empty");
    }

    public string Content { get; }
    public GameHost Host { get; }
    public Scene Scene => Host.ActiveScene!;

    public void Dispose()
    {
        // The host goes first, so it is finished with the folder before that is deleted.
        Host.Dispose();
        Directory.Delete(root, true);
    }
}
