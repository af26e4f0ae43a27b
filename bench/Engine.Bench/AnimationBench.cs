using BenchmarkDotNet.Attributes;
using Lockhouse.Engine;

namespace Lockhouse.Engine.Bench;

/// <summary>100 doors with the door state graph, opening and closing in turns: one frame of the animation system.</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private const string Door = """
        parameters:
          Open: bool
        default: Closed
        states:
          Closed:
          Opening:
            clip: animations/door_open
          Closing:
            clip: animations/door_close
        transitions:
          - { from: Closed, to: Opening, when: Open }
          - { from: Opening, to: Closing, when: "!Open", duration: 0.15 }
          - { from: Closing, to: Opening, when: Open, duration: 0.15 }
        """;

    private const string Open = "length: 0.9\ntracks:\n  - { path: Leaf, property: rotation, keys: [[0, [0, 0, 0]], [0.9, [0, -95, 0]]] }\n";
    private const string Close = "length: 0.9\ntracks:\n  - { path: Leaf, property: rotation, keys: [[0, [0, -95, 0]], [0.9, [0, 0, 0]]] }\n";

    private BenchWorld world = null!;
    private AnimationSystem system = null!;
    private readonly Animator[] doors = new Animator[100];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new BenchWorld(new Dictionary<string, string>
        {
            ["animators/door.yaml"] = Door,
            ["animations/door_open.yaml"] = Open,
            ["animations/door_close.yaml"] = Close,
        });
        var controller = world.Host.Content.Load<AnimatorController>("animators/door")!;
        for (int i = 0; i < doors.Length; i++)
        {
            var o = world.Scene.CreateObject("Door " + i);
            world.Scene.CreateObject("Leaf", o.Transform);
            var a = o.AddComponent<Animator>();
            a.controller = controller;
            doors[i] = a;
        }
        system = world.Scene.Animation;
        for (int i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>Every door is told its state each frame (as the enemy and the door prompts do), flipping every 40 frames, a tenth of them at a time.</summary>
    [Benchmark]
    public void Frame()
    {
        frame++;
        for (int i = 0; i < doors.Length; i++)
            doors[i].SetBool("Open", ((frame + i * 4) / 40 & 1) == 1);
        system.Advance(1f / 60f);
    }
}
