using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lockhouse.Desktop;
using Lockhouse.Engine;

namespace Lockhouse.Game.Bench;

/// <summary>
/// A frame of the shipped grounds, headless, with the creature out walking the
/// back garden: once with the player looking at the porch door (the level
/// controller's table and its look prompts answer a hit every frame), once
/// looking up at the sky (a frame without a hit hides the lot).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class OutdoorBench
{
    private GameHost looking = null!;
    private GameHost away = null!;

    [GlobalSetup]
    public void Setup()
    {
        looking = Start(new Vector3(0f, 1f, -15.2f), new Vector3(15f, 180f, 0f));
        away = Start(new Vector3(0f, 1f, -12f), new Vector3(-60f, 0f, 0f));
        if (!looking.ActiveScene!.FindIncludingInactive("H_DoorBtn")!.ActiveSelf) throw new InvalidOperationException("the porch door's prompt is not up");
    }

    private static GameHost Start(Vector3 at, Vector3 look)
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-outdoor-bench-" + Guid.NewGuid().ToString("N"));
        var host = new GameHostBuilder(FindContent()).WithData(data).WithComponents(GameAssemblies.Registry()).WithLog(new DebugLog()).Build();
        host.Prefs.SetInt("EnemyOn", 1);
        if (!host.LoadFirstScene("OutDoorScene")) throw new InvalidOperationException("the grounds did not load");
        host.Step(1f / 60f);
        var player = host.ActiveScene!.Find("Player")!.Transform;
        player.Position = at;
        player.EulerAngles = look;
        for (int i = 0; i < 240; i++) host.Step(1f / 60f);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        looking.Dispose();
        away.Dispose();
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

    [Benchmark]
    public void Frame_looking_at_the_porch_door() => looking.Step(1f / 60f);

    [Benchmark]
    public void Frame_looking_at_the_sky() => away.Step(1f / 60f);
}
