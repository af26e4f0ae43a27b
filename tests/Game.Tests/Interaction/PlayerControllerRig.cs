using System.Numerics;
using System.Reflection;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Interaction;

/// <summary>
/// The outdoor level controller on its own: the player at the origin facing +Z,
/// its camera 1.6 up, every scene object the controller names (each one hidden,
/// named after its field), the screen pointer on a canvas, and probe boxes 2
/// ahead of the camera on the interaction layer, one per tag and name, shown one
/// at a time. No probe shown is a frame in which the ray hits nothing.
/// </summary>
public sealed class PlayerControllerRig : IDisposable
{
    public const int InteractableLayer = 8;
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Marker = new(0f, 0f, 1f, 1f);

    /// <summary>Every scene object the controller refers to, by field name (the remembered object and the camera aside).</summary>
    public static readonly string[] ObjectFields = typeof(PlayerController).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(SceneObject) && f.Name is not (nameof(PlayerController.rayCastObj) or nameof(PlayerController.fpsCam)))
        .Select(f => f.Name)
        .ToArray();

    /// <summary>The objects that the ray shows and a frame without a hit hides.</summary>
    public static readonly string[] RayObjects = ObjectFields.Where(n => n.Contains("Btn", StringComparison.Ordinal) && !n.Contains("drop", StringComparison.OrdinalIgnoreCase)
        || n.EndsWith("Txt", StringComparison.Ordinal) || n.EndsWith("Text", StringComparison.Ordinal) || n == nameof(PlayerController.UnlockScrew)).ToArray();

    public readonly TestWorld W;
    public readonly PlayerController Pc;
    public readonly SceneObject Player;
    public readonly SceneObject Camera;
    private readonly Dictionary<string, SceneObject> probes = new();

    /// <summary>The probe of the last hit.</summary>
    public SceneObject Probe { get; private set; } = null!;

    public PlayerControllerRig(IDictionary<string, string>? files = null)
    {
        W = GameWorld.Scene("objects: []\n", more: files);
        Player = W.Create("Player");
        Camera = W.Create("Camera", Player.Transform);
        Camera.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var canvas = W.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var pointer = W.Create("Pointer", canvas.Transform);
        pointer.AddComponent<RectTransform>();
        Pc = Player.AddComponent<PlayerController>();
        Pc.screenPointer = pointer.AddComponent<Image>();
        Pc.fpsCam = Camera;
        Pc.layerToInteract = LayerMask.FromLayers(InteractableLayer);
        foreach (var name in ObjectFields)
        {
            var o = W.Create(name);
            o.SetActive(false);
            typeof(PlayerController).GetField(name)!.SetValue(Pc, o);
        }
        Frame();
    }

    public bool Shown(string field) => Field(field).ActiveSelf;

    public SceneObject Field(string field) => (SceneObject)typeof(PlayerController).GetField(field)!.GetValue(Pc)!;

    public Color Pointer => Pc.screenPointer.color;

    /// <summary>The ray objects now on screen, in name order.</summary>
    public string[] ShownRayObjects() => RayObjects.Where(Shown).Order(StringComparer.Ordinal).ToArray();

    public void SetFlags(string flags)
    {
        foreach (var f in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool on = !f.StartsWith('!');
            typeof(PlayerController).GetField(f.TrimStart('!'))!.SetValue(Pc, on);
        }
    }

    /// <summary>One frame with the probe (tagged, and named) under the pointer.</summary>
    public void Hit(string tag, string? name = null)
    {
        name ??= "Probe " + tag;
        if (!probes.TryGetValue(tag + "|" + name, out var o))
        {
            o = W.Create(name);
            o.Tag = tag;
            o.Layer = InteractableLayer;
            o.Transform.Position = ProbeAt;
            o.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.2f);
            probes[tag + "|" + name] = o;
        }
        foreach (var p in probes.Values) p.SetActive(p == o);
        Probe = o;
        Frame();
    }

    /// <summary>Where the probes stand (the tests may move them).</summary>
    public Vector3 ProbeAt
    {
        get => probeAt;
        set
        {
            probeAt = value;
            foreach (var p in probes.Values) p.Transform.Position = value;
        }
    }

    private Vector3 probeAt = new(0f, 1.6f, 2f);

    /// <summary>One frame in which the ray hits nothing.</summary>
    public void Miss()
    {
        foreach (var p in probes.Values) p.SetActive(false);
        Frame();
    }

    /// <summary>A frame long enough for one physics step, so that the ray sees what was just shown or moved.</summary>
    public void Frame() => W.Step(1, 0.021f);

    /// <summary>A hidden world object of the given name, for the pick-ups and drops to act on.</summary>
    public SceneObject Item(string name, bool active = true)
    {
        var o = W.Create(name);
        o.SetActive(active);
        return o;
    }

    public void Dispose() => W.Dispose();
}
