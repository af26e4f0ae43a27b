using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests;

/// <summary>Worlds for the game's components: a test scene (and repository assets it names) with every game component registered.</summary>
internal static partial class GameWorld
{
    public static readonly Type[] Types = typeof(GameInfo).Assembly.GetExportedTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is { IsPublic: true })
        .ToArray();

    /// <summary>The project file of the tests with the layers and tags the house uses.</summary>
    public static string Project => File.ReadAllText(Path.Combine(TestWorld.RepoContent(), "project.yaml"));

    /// <summary>A world running <paramref name="sceneYaml"/> as scene "Test", with the named files copied from the repository's content.</summary>
    public static TestWorld Scene(string sceneYaml, IEnumerable<string>? repoFiles = null, IInputDevice? input = null, IPlatform? platform = null, IDictionary<string, string>? more = null)
    {
        var files = new Dictionary<string, string> { ["scenes/Test.yaml"] = sceneYaml, ["project.yaml"] = Project };
        foreach (var f in repoFiles ?? []) files[f] = File.ReadAllText(Path.Combine(TestWorld.RepoContent(), f));
        foreach (var (k, v) in more ?? new Dictionary<string, string>()) files[k] = v;
        return TestWorld.Create(files, "Test", Types, input, platform);
    }

    /// <summary>Short sound recipes (0.2 s of noise each) for components that play clips.</summary>
    public static Dictionary<string, string> Sounds(params string[] names)
    {
        var d = new Dictionary<string, string>();
        foreach (var n in names) d["sounds/" + n + ".yaml"] = "length: 0.2\nlayers:\n  - noise: white\n";
        return d;
    }

    public static void Seconds(this TestWorld w, float seconds, float dt = TestWorld.Dt) => w.Step((int)MathF.Round(seconds / dt), dt);
}

/// <summary>Input for tests: keys held, and the touches of the next frame.</summary>
internal sealed class TestInput : IInputDevice
{
    public readonly HashSet<Key> Held = new();
    public readonly List<Touch> Touches = new();

    /// <summary>Mouse-look motion of the next frame (pixels, y up).</summary>
    public Vector2 Look;

    /// <summary>The gamepad's right stick as the pad reports it (y down); a pad is connected while it is pushed.</summary>
    public Vector2 RightStick;

    public void Poll(InputFrame frame, long frameNumber)
    {
        frame.MousePresent = false;
        Array.Clear(frame.Keys);
        foreach (var k in Held) frame.Keys[(int)k] = true;
        frame.Touches.Clear();
        frame.Touches.AddRange(Touches);
        Touches.Clear();
        frame.LookMotion = Look;
        Look = Vector2.Zero;
        frame.GamepadConnected = RightStick != Vector2.Zero;
        frame.GamepadAxes[(int)GamepadAxis.RightX] = RightStick.X;
        frame.GamepadAxes[(int)GamepadAxis.RightY] = RightStick.Y;
    }

    public void Touch(int finger, TouchPhase phase, float x, float y, float dx = 0, float dy = 0) =>
        Touches.Add(new Touch(finger, phase, new Vector2(x, y), new Vector2(dx, dy)));
}
