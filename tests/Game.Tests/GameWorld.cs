using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests;

/// <summary>
/// Test worlds for the game's components: the repository's project settings
/// (every tag and layer of the game), every game component registered, and a
/// scene given as text with the asset files (written, or copied from the
/// repository's content) it needs beside it.
/// </summary>
internal static class GameWorld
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

    /// <summary>A world running <paramref name="sceneYaml"/>, with <paramref name="files"/> (paths under content/) beside it.</summary>
    public static TestWorld Create(string sceneYaml, IDictionary<string, string>? files = null, IInputDevice? input = null, Action<GameHost>? beforeLoad = null)
    {
        var all = new Dictionary<string, string>(files ?? new Dictionary<string, string>())
        {
            ["project.yaml"] = File.ReadAllText(Path.Combine(TestWorld.RepoContent(), "project.yaml")),
            ["scenes/Test.yaml"] = sceneYaml,
        };
        var w = TestWorld.Create(all, null, Types, input);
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
