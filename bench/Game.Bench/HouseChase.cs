using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Engine;

namespace Lockhouse.Game.Bench;

/// <summary>
/// The house in enemy mode with the creature chasing the player. The player
/// waits out the opening, then stands where the west jump over the gap in the
/// upper hallway lands, facing the gap. On its patrol the creature comes up
/// the stairs, sees the player across the gap and chases: it walks to the
/// gap's east lip, cannot cross, and keeps going for the player every frame
/// (and, at the lip, back to its path and at the player again). It never
/// reaches the player, so the chase lasts.
/// </summary>
public sealed class HouseChase : IDisposable
{
    public const float Dt = 1f / 60f;

    // The opening hands the view to the player 22 s in.
    private const int OpeningFrames = 1330;
    private const int MaxFramesToChase = 60 * 120;
    private const float UpperFloor = 3.1f;
    private static readonly Vector3 WestOfTheGap = new(-1.7f, 4.16f, 0.25f);

    private readonly string data;

    public GameHost Host { get; }
    public SceneObject Creature { get; }
    public EnemyController Enemy { get; }
    public SceneObject Player { get; }

    /// <summary>Frames stepped before the chase began.</summary>
    public int FramesToChase { get; }

    private HouseChase(GameHost host, string data)
    {
        Host = host;
        this.data = data;
        var scene = host.ActiveScene!;
        Creature = scene.FindIncludingInactive("Creature") ?? throw new InvalidOperationException("the house has no Creature");
        Enemy = Creature.GetComponent<EnemyController>()!;
        Player = scene.Find("Player") ?? throw new InvalidOperationException("the house has no Player");
        for (int f = 0; f < OpeningFrames; f++) host.Step(Dt);
        Player.SetActive(false);
        Player.Transform.Position = WestOfTheGap;
        Player.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        Player.SetActive(true);
        int n = OpeningFrames;
        // The creature can see the player through the floor from the back hall; the chase is counted from
        // when it has come up the stairs.
        while (!IsChasing || Creature.Transform.Position.Y < UpperFloor)
        {
            if (++n > MaxFramesToChase) throw new InvalidOperationException($"the creature did not come for the player within {MaxFramesToChase} frames");
            host.Step(Dt);
        }
        FramesToChase = n;
    }

    /// <summary>The house loaded in enemy mode, stepped until the creature has begun to chase.</summary>
    public static HouseChase Start(DebugLog log)
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-chase-bench-" + Guid.NewGuid().ToString("N"));
        var host = new GameHostBuilder(FindContent()).WithData(data).WithComponents(GameAssemblies.Registry()).WithLog(log).Build();
        host.Prefs.SetInt("EnemyOn", 1);
        if (!host.LoadFirstScene("House")) throw new InvalidOperationException("the house did not load");
        return new HouseChase(host, data);
    }

    /// <summary>The creature is out, the player within its sight, not hidden and not caught.</summary>
    public bool IsChasing =>
        Creature.ActiveInHierarchy && !Enemy.hidden && !Enemy.gameOver &&
        Vector3.Distance(Enemy.target.Position, Creature.Transform.Position) <= Enemy.lookRadius;

    public static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.yaml")) && File.Exists(Path.Combine(d.FullName, "Lockhouse.sln"))) return c;
        }
        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(data, true); }
        catch (IOException) { }
    }
}

/// <summary>
/// `dotnet run -c Release --project bench/Game.Bench -- chase [FRAMES]`: steps
/// FRAMES frames (default 3600) of the chase and prints the same figures as
/// `lockhouse --headless --bench`, over the chase frames only, and how many of
/// them the creature was chasing. Exits 1 when it chased in fewer than 95 %.
/// </summary>
public static class ChaseRun
{
    public static int Run(string[] args, TextWriter stdout)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3600;
        // The log goes to a file as in the game (its buffer is the game's), not to the console.
        var logFile = Path.Combine(Path.GetTempPath(), "lockhouse-chase-bench-" + Environment.ProcessId + ".log");
        bool passed;
        using (var log = new DebugLog(filePath: logFile))
        using (var chase = HouseChase.Start(log))
        {
            // The first mark only starts the clock: it counts as the one frame left out.
            var stats = new FrameStats(warmUpFrames: 1, allocWarmUpFrames: 1);
            int chasing = 0;
            int lines = log.LineCount;
            stats.FrameDone(chase.Host);
            for (int f = 0; f < frames; f++)
            {
                chase.Host.Step(HouseChase.Dt);
                stats.FrameDone(chase.Host);
                if (chase.IsChasing) chasing++;
            }
            stats.WriteReport(stdout);
            stdout.WriteLine($"chase_began_at_frame: {chase.FramesToChase}");
            stdout.WriteLine($"chasing_frames: {chasing} of {frames}");
            stdout.WriteLine($"log_lines: {log.LineCount - lines}");
            stdout.WriteLine($"exceptions: {chase.Host.ExceptionCount}");
            passed = chasing >= frames * 0.95 && chase.Host.ExceptionCount == 0;
        }
        File.Delete(logFile);
        File.Delete(logFile + ".prev");
        return passed ? 0 : 1;
    }
}
