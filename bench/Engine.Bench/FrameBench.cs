/*
 * Measures the engine's per-frame work, its scheduler and its scene loader, each in a class of its
 * own with a private BenchWorld. Spinner is the shared workload: the frame benchmark steps 2,000
 * of them, the scheduler benchmark uses one as the target of delayed calls, and the load benchmark
 * names it in generated YAML.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lockhouse.Engine;

namespace Lockhouse.Engine.Bench;

/// <summary>A behaviour that does a little work every frame, with a delayed call now and then and a routine.</summary>
public sealed class Spinner : Behaviour
{
    public float speed = 1f;
    public int ticks;

    protected internal override void Update()
    {
        var t = Transform;
        t.LocalPosition += new Vector3(0f, speed * Time.DeltaTime, 0f);
        // The mask is zero at multiples of 64, so the call is scheduled when this increment lands
        // on 64, 128 and so on. Pulse advances the same counter, which shifts the rhythm on
        // objects that run it.
        if ((++ticks & 63) == 0) Invoke(nameof(Tick), 0.1f);
    }

    /// <summary>
    /// Invoked by name; reversing the speed keeps the object from drifting away for good.
    /// </summary>
    private void Tick() => speed = -speed;

    public IEnumerator Pulse()
    {
        while (true)
        {
            ticks++;
            yield return null;
        }
    }
}

/// <summary>One frame of a 2,000-object scene: dispatch, delayed calls and routines.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private BenchWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new BenchWorld(null, typeof(Spinner));
        for (int i = 0; i < 2000; i++)
        {
            var o = world.Scene.CreateObject("Spinner " + i);
            var s = o.AddComponent<Spinner>();
            // One object in twenty runs the routine, 100 of the 2,000.
            if (i % 20 == 0) s.StartRoutine(s.Pulse());
        }
        // Ten simulated seconds, so delayed calls are already in circulation when measuring
        // starts.
        for (int i = 0; i < 600; i++) world.Host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Host.Step(1f / 60f);
}

/// <summary>Scheduling a delayed call among many pending ones.</summary>
[MemoryDiagnoser]
public class SchedulerBench
{
    private BenchWorld world = null!;
    private Spinner target = null!;

    [Params(100, 1000, 10000)]
    public int Pending;

    [GlobalSetup]
    public void Setup()
    {
        world = new BenchWorld(null, typeof(Spinner));
        target = world.Scene.CreateObject("T").AddComponent<Spinner>();
        var rng = new Random(1);
        // Delays lie between 1,000 and 2,000 seconds and nothing here steps the host, so these
        // calls stay pending. The fixed seed repeats the same delays on each run.
        for (int i = 0; i < Pending; i++) target.Invoke("Tick", 1000f + (float)rng.NextDouble() * 1000f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>Schedules one call and fires it, keeping the number pending constant.</summary>
    [Benchmark]
    public void ScheduleAndFire()
    {
        // A zero delay makes this call due at once, so RunDue takes it and leaves the long ones
        // queued.
        target.Invoke("Tick", 0f);
        world.Scene.Scheduler.RunDue();
    }
}

/// <summary>Parsing and building a scene file of 2,000 objects.</summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private BenchWorld world = null!;
    private string file = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("objects:\n");
        // 200 rooms with 9 props each make 200 × 10 = 2,000 objects. The spaces in the strings are
        // YAML nesting and must stay aligned.
        for (int i = 0; i < 200; i++)
        {
            sb.Append($"  - name: Room {i}\n    id: room{i}\n    position: [{i * 4}, 0, 0]\n    children:\n");
            for (int j = 0; j < 9; j++)
                sb.Append($"      - name: Prop {j}\n        position: [{j}, 0, 1]\n        rotation: [0, {j * 10}, 0]\n        components:\n          - type: Spinner\n            speed: {j}.5\n");
        }
        world = new BenchWorld(new Dictionary<string, string> { ["scenes/Big.yaml"] = sb.ToString() }, typeof(Spinner));
        file = Path.Combine(world.Content, "scenes", "Big.yaml");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public int Load()
    {
        var diags = new Diagnostics();
        var scene = world.Host.Loader.Build(world.Host, file, "Big", -1, diags);
        int n = scene.AllObjects.Count;
        // Unloading is part of the measured time and keeps scenes from piling up between runs. The
        // count has to be read before it.
        scene.Unload();
        if (diags.HasErrors) throw new InvalidOperationException(diags.ToString());
        return n;
    }
}
