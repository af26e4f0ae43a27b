using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lockhouse.Engine;

namespace Lockhouse.Engine.Bench;

/// <summary>Baking the house's navigation mesh, and a path across it from one storey to the other.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBench
{
    private BenchWorld world = null!;
    private Navigation nav = null!;
    private NavBakeInput input = null!;
    private readonly List<Vector3> corners = new();
    private Vector3 from, to;

    [GlobalSetup]
    public void Setup()
    {
        world = new BenchWorld();
        House.Build(world.Scene);
        nav = world.Scene.Navigation;
        var mesh = nav.Mesh;
        input = nav.CollectInputForBench();
        from = new Vector3(1.5f, 0f, 28.5f);   // north-west corner, ground floor
        to = new Vector3(38.5f, 3f, 28.5f);    // north-east corner, upper floor (by way of the stairs in the south-west)
        bool ok = nav.CalculatePath(from, to, corners);
        Console.WriteLine($"cells {mesh.CellTotal}, rectangles {mesh.RectangleCount}, bake {nav.LastBakeMilliseconds:F1} ms, path complete {ok}, corners {corners.Count}, length {nav.PathLength(from, to):F1} m");
        if (!ok) throw new InvalidOperationException("the benchmark path does not reach its goal");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public bool Path() => nav.CalculatePath(from, to, corners);

    [Benchmark]
    public NavMesh Bake() => new NavMeshBuilder(world.Scene.Settings.navigation).Build(input);
}
