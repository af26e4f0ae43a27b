using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Puzzles;

/// <summary>
/// The shipped house run headless, the way the chain test plays it: the player
/// is put where a player would walk to, turned to look at a thing, and the
/// prompt that comes up is pressed with its key or tapped, as a player would.
/// </summary>
public sealed class HouseChain : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly LevelHost level;

    public HouseChain(int enemyOn = 0) => level = new LevelHost(LevelHost.House, Input, [("EnemyOn", enemyOn), ("DeadCount", 2)]);

    public GameHost Host => level.Host;
    public TestInput Input { get; } = new() { MousePresent = true };
    public Scene Scene => Host.ActiveScene!;
    public IEnumerable<string> Errors => level.Errors;
    public float Time => Host.Clock.Time;

    public SceneObject Find(string pathOrId) =>
        (pathOrId.StartsWith('/') ? Scene.FindByPath(pathOrId) : FindById(pathOrId)) ?? throw new InvalidOperationException($"no object '{pathOrId}' in the house");

    /// <summary>An object by its scene id, or "instance/inner" for an id inside a prefab instance.</summary>
    private SceneObject? FindById(string id)
    {
        var parts = id.Split('/');
        SceneObject? found = null;
        foreach (var o in Scene.AllObjects)
            if (o.Id == parts[0] && (parts.Length == 1 || o.Transform.Parent is null || o.Parent!.Id is null)) { found = o; break; }
        for (int i = 1; i < parts.Length && found is not null; i++) found = Inner(found.Transform, parts[i]);
        return found;
    }

    private static SceneObject? Inner(Transform t, string id)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Id == id) return c.SceneObject;
            if (Inner(c, id) is { } deeper) return deeper;
        }
        return null;
    }

    public SceneObject Player => Find("player");
    public PlayerControllerScript Pcs => Player.GetComponent<PlayerControllerScript>()!;
    public Transform Camera => Find("playerCam").Transform;

    /// <summary>Called after every frame (a check that follows the play).</summary>
    public Action? EachFrame { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(Dt);
            EachFrame?.Invoke();
        }
    }

    public void Run(float seconds) => Step((int)MathF.Round(seconds / Dt));

    public void RunUntil(float time)
    {
        while (Time < time) Step();
    }

    /// <summary>Puts the player on its feet at (x, z) on the floor at <paramref name="floor"/>.</summary>
    public void Stand(float x, float floor, float z)
    {
        Player.Transform.Position = new Vector3(x, floor + 0.96f, z);
        Step(2);
    }

    /// <summary>The middle of the first collider of the object (its position when it has none).</summary>
    public static Vector3 Middle(SceneObject o) => o.GetComponent<Collider>() switch
    {
        BoxCollider b => o.Transform.TransformPoint(b.center),
        CapsuleCollider c => o.Transform.TransformPoint(c.center),
        SphereCollider s => o.Transform.TransformPoint(s.center),
        _ => o.Transform.Position,
    };

    /// <summary>
    /// Turns the player (yaw and pitch, as the look area does: the whole player
    /// turns, its camera 0.7 above its middle) so the centre of the view rests
    /// on the object, and lets the ray see it.
    /// </summary>
    public void Look(SceneObject target)
    {
        var d = Middle(target) - Player.Transform.Position;
        float h = new Vector2(d.X, d.Z).Length(), v = d.Y, r = MathF.Sqrt(h * h + v * v);
        float yaw = MathF.Atan2(d.X, d.Z);
        // The camera's height above the middle, turned with the pitch p (down positive):
        // h sin p + v cos p = 0.7, the view straight on from there.
        float phi = MathF.Atan2(h, v), a = MathF.Acos(Math.Clamp(0.7f / r, -1f, 1f));
        float pitch = phi - a;
        if (h * MathF.Cos(pitch) - v * MathF.Sin(pitch) <= 0f) pitch = phi + a;
        Player.Transform.Rotation = MathUtil.Euler(pitch * 180f / MathF.PI, yaw * 180f / MathF.PI, 0f);
        Step(2);
    }

    public bool Shown(string id) => Find(id).ActiveInHierarchy;

    /// <summary>Presses a prompt's key for a frame; the prompt must be on screen.</summary>
    public void Press(string promptId)
    {
        var b = Find(promptId);
        if (!b.ActiveInHierarchy) throw new InvalidOperationException($"the prompt '{promptId}' is not on screen (on screen: {string.Join(", ", PromptsOnScreen())}; looking at {Pcs.rayCastObj?.Path})");
        var key = b.GetComponent<Button>()!.shortcut;
        Input.Down(key);
        Step();
        Input.Up(key);
        Step();
    }

    /// <summary>Touches the middle of a prompt on screen and lifts the finger the next frame.</summary>
    public void Tap(string promptId)
    {
        var b = Find(promptId);
        if (!b.ActiveInHierarchy) throw new InvalidOperationException($"the prompt '{promptId}' is not on screen (on screen: {string.Join(", ", PromptsOnScreen())})");
        var r = b.GetComponent<RectTransform>()!.ScreenRect;
        Input.Touch(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        Step();
        Input.Touch(null);
        Step();
    }

    /// <summary>Looks at the thing, checks that its prompt (and label) came up with the pointer red, and presses it.</summary>
    public void Use(string target, string prompt, string? label = null, bool tap = false)
    {
        Look(Find(target));
        if (!Shown(prompt)) throw new InvalidOperationException($"looking at {target}: no '{prompt}' (on screen: {string.Join(", ", PromptsOnScreen())}; the ray meets {RayHit()})");
        if (label is not null && !Shown(label)) throw new InvalidOperationException($"looking at {target}: no label '{label}'");
        if (Find("screenPointer").GetComponent<Image>()!.color != new Color(1f, 0f, 0f, 1f)) throw new InvalidOperationException($"looking at {target}: the pointer is not red");
        if (tap) Tap(prompt);
        else Press(prompt);
    }

    /// <summary>What the interaction ray meets now, for messages.</summary>
    public string RayHit()
    {
        var cam = Camera;
        return Scene.Physics.Raycast(cam.Position, cam.Forward, out var hit, Pcs.rayLength, Pcs.layerToInteract)
            ? $"{hit.collider.SceneObject.Path} [{hit.collider.SceneObject.Tag}] at {hit.distance:0.00}"
            : "nothing";
    }

    public IEnumerable<string> PromptsOnScreen()
    {
        var column = Find("prompts").Transform;
        for (int i = 0; i < column.ChildCount; i++)
            if (column.GetChild(i).SceneObject.ActiveInHierarchy) yield return column.GetChild(i).SceneObject.Name;
    }

    public void Dispose() => level.Dispose();
}
