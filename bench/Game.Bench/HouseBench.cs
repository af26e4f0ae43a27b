using BenchmarkDotNet.Attributes;
using Lockhouse.Desktop;
using Lockhouse.Engine;

namespace Lockhouse.Game.Bench;

/// <summary>
/// The shipped house: loading it as Play does (reading and binding its files,
/// waking it up, which builds the rooms, the first frame, which puts every
/// collider into the physics world, and the bake of its navigation mesh), and
/// a frame of it running headless, in ghost mode during the opening and in
/// enemy mode with the creature chasing the player.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HouseBench
{
    private string content = null!;
    private GameHost running = null!;

    [GlobalSetup(Targets = [nameof(LoadHouse), nameof(Frame)])]
    public void Setup()
    {
        content = FindContent();
        // A first load warms up the code; the second is taken apart for the log.
        using (var first = NewHost())
        {
            first.LoadFirstScene("House");
            first.Step(1f / 60f);
            _ = first.ActiveScene!.Navigation.Mesh;
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        running = NewHost();
        double host = sw.Elapsed.TotalMilliseconds;
        if (!running.LoadFirstScene("House")) throw new InvalidOperationException("the house did not load");
        double load = sw.Elapsed.TotalMilliseconds;
        running.Step(1f / 60f);
        double frame = sw.Elapsed.TotalMilliseconds;
        var scene = running.ActiveScene!;
        _ = scene.Navigation.Mesh;
        double bake = sw.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 120; i++) running.Step(1f / 60f);
        Console.WriteLine($"objects {scene.AllObjects.Count}: host {host:F0} ms, read and wake {load - host:F0} ms, first frame {frame - load:F0} ms, navigation bake {bake - frame:F0} ms");
    }

    private HouseChase chase = null!;

    [GlobalSetup(Target = nameof(Frame_enemy_chasing))]
    public void SetupChase() => chase = HouseChase.Start(new DebugLog());

    [GlobalCleanup]
    public void Cleanup()
    {
        running?.Dispose();
        chase?.Dispose();
    }

    private static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.yaml")) && File.Exists(Path.Combine(d.FullName, "Lockhouse.sln"))) return c;
        }
        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }

    private GameHost NewHost() => new GameHostBuilder(content).WithComponents(GameAssemblies.Registry()).WithLog(new DebugLog()).Build();

    [Benchmark]
    public int LoadHouse()
    {
        using var host = NewHost();
        if (!host.LoadFirstScene("House")) throw new InvalidOperationException("the house did not load");
        host.Step(1f / 60f);
        return host.ActiveScene!.Navigation.Mesh.RectangleCount;
    }

    [Benchmark]
    public void Frame() => running.Step(1f / 60f);

    /// <summary>A frame in enemy mode with the creature chasing the player (see <see cref="HouseChase"/>).</summary>
    [Benchmark]
    public void Frame_enemy_chasing()
    {
        chase.Host.Step(HouseChase.Dt);
        if (!chase.IsChasing) throw new InvalidOperationException("the creature stopped chasing");
    }
}
