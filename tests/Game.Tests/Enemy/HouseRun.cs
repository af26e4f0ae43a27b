using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Enemy;

/// <summary>
/// The shipped house, headless, with taps on its interface. The mode and the
/// days are stored as the main menu would leave them before the level loads.
/// </summary>
public sealed class HouseRun : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly LevelHost level;

    public HouseRun(int enemyOn = 1, bool noFill = false, string scene = LevelHost.House, int? difficulty = null)
    {
        (string, int)[] prefs = difficulty is int d ? [("EnemyOn", enemyOn), ("DeadCount", 2), ("Difficulty", d)] : [("EnemyOn", enemyOn), ("DeadCount", 2)];
        level = new LevelHost(scene, Input, prefs, beforeLoad: noFill ? h => h.GetService<AdServices>().ForceNoFill = true : null);
    }

    public GameHost Host => level.Host;
    public TestInput Input { get; } = new() { MousePresent = true };
    public Scene Scene => Host.ActiveScene!;
    public IReadOnlyList<string> Lines => level.Lines;
    public IEnumerable<string> Errors => level.Errors;

    public SceneObject Find(string path) => Scene.FindByPath(path) ?? throw new InvalidOperationException($"no object '{path}' in the house");
    public SceneObject Creature => Find("/Creature");
    public EnemyController Enemy => Creature.GetComponent<EnemyController>()!;
    public NavAgent Agent => Creature.GetComponent<NavAgent>()!;
    public SceneObject PlayerObject => Find("/Player");
    public FirstPersonController Fpc => PlayerObject.GetComponent<FirstPersonController>()!;
    public SceneObject Panel(string name) => Find("/Panels/" + name);
    public float Now => Host.Clock.UnscaledTime;

    public void Step(int frames = 1) => level.Step(frames);

    /// <summary>A key down for one frame and up the next.</summary>
    public void Press(Key key)
    {
        Input.Held.Add(key);
        Step();
        Input.Held.Remove(key);
        Step();
    }

    public void Run(float seconds) => level.Run(seconds);

    /// <summary>Steps until the condition holds; false when it did not within the time.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        for (int i = 0; i < seconds / Dt; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Touches the middle of a shown interface element and lifts the finger the next frame.</summary>
    public void Tap(string path)
    {
        var o = Find(path);
        if (!o.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is not on screen");
        var r = o.GetComponent<RectTransform>()!.ScreenRect;
        Input.Touch(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        Step();
        Input.Touch(null);
        Step();
    }

    /// <summary>The name of the waypoint the creature is heading for, or null.</summary>
    public string? Heading()
    {
        var root = Find("/Waypoints").Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var w = root.GetChild(i);
            if (Vector3.Distance(w.Position, Agent.destination) < 0.05f) return w.SceneObject.Name;
        }
        return null;
    }

    public void Dispose() => level.Dispose();
}
