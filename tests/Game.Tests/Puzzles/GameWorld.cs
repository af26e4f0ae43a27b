using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests;

/// <summary>
/// Test worlds for the game's components: the repository's project settings
/// (every tag and layer of the game), every game component registered, and a
/// scene given as text with the asset files it needs beside it.
/// </summary>
internal static partial class GameWorld
{
    private static readonly Type[] GameComponents = typeof(GameInfo).Assembly.GetTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
        .ToArray();

    /// <summary>A world running <paramref name="sceneYaml"/>, with <paramref name="files"/> (paths under content/) beside it.</summary>
    public static TestWorld Create(string sceneYaml, IDictionary<string, string>? files = null, IInputDevice? input = null, Action<GameHost>? beforeLoad = null)
    {
        var all = new Dictionary<string, string>(files ?? new Dictionary<string, string>())
        {
            ["project.yaml"] = File.ReadAllText(Path.Combine(TestWorld.RepoContent(), "project.yaml")),
            ["scenes/Test.yaml"] = sceneYaml,
        };
        var w = TestWorld.Create(all, null, GameComponents, input);
        beforeLoad?.Invoke(w.Host);
        if (!w.Host.LoadFirstScene("Test"))
        {
            var log = string.Join("\n", w.Lines);
            w.Dispose();
            throw new InvalidOperationException("the test scene did not load:\n" + log);
        }
        return w;
    }

    /// <summary>A one-state animator with the given bool parameters (name or name=true for a default of true).</summary>
    public static string Animator(params string[] bools) =>
        "parameters: { " + string.Join(", ", bools.Select(b => b.EndsWith("=true", StringComparison.Ordinal)
            ? $"{b[..^5]}: {{ type: bool, default: true }}"
            : $"{b}: bool")) + " }\nstates: { Idle: {} }\n";

    /// <summary>A clip of <paramref name="length"/> seconds that moves nothing.</summary>
    public static string Clip(float length) => $"length: {length.ToString(System.Globalization.CultureInfo.InvariantCulture)}\nloop: false\ntracks: []\n";

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the scene started (to within a frame).</summary>
    public static void RunUntil(this TestWorld w, float seconds)
    {
        while (w.Host.Clock.Time < seconds - 1e-4f) w.Step();
    }

    public static bool Shown(this TestWorld w, string name) => w.Find(name).ActiveSelf;

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>A keyboard whose keys a test holds and releases.</summary>
public sealed class TestKeyboard : IInputDevice
{
    private readonly HashSet<Key> held = new();

    public void Down(Key k) => held.Add(k);

    public void Up(Key k) => held.Remove(k);

    public void Poll(InputFrame frame, long frameNumber)
    {
        Array.Clear(frame.Keys);
        foreach (var k in held) frame.Keys[(int)k] = true;
    }
}
