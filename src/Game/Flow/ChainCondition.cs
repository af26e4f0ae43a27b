using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// How a level tells that a step of its chain is done: one test of the scene
/// (an object shown or hidden, a tag, a body that fell, an animator bool, a
/// component's field, a stored key, an item in hand or taken, an object inside a
/// box of the level) or a list of them that must all (or any) hold.
/// </summary>
public sealed class ChainCondition
{
    public enum Kinds { Shown, Hidden, Tag, Fallen, Animator, Field, Stored, Held, Taken, Inside, All, Any }

    public Kinds Kind { get; init; }
    /// <summary>The object tested (an id, an id followed by inner ids or child names, or a /path); null for stored, held, all and any.</summary>
    public ChainRef? Object { get; init; }
    /// <summary>The tag, animator bool, field name, stored key or item id.</summary>
    public string? Name { get; init; }
    /// <summary>The component type a field condition reads.</summary>
    public string? Component { get; init; }
    /// <summary>The value compared against (tags, bools, whole numbers as text).</summary>
    public string? Value { get; init; }
    /// <summary>The corners of the box an inside condition tests (world coordinates, min below max on every axis).</summary>
    public Vector3 Min { get; init; }
    public Vector3 Max { get; init; }
    public IReadOnlyList<ChainCondition> Parts { get; init; } = [];
    public int Line { get; init; }
    public int Column { get; init; }

    /// <summary>Every object reference in this condition and the conditions inside it.</summary>
    public IEnumerable<ChainRef> References()
    {
        if (Object is { } r) yield return r;
        foreach (var p in Parts)
            foreach (var pr in p.References()) yield return pr;
    }

    public bool Holds(ChainWorld world) => Kind switch
    {
        Kinds.Shown => world.Find(Object!) is { ActiveInHierarchy: true },
        Kinds.Hidden => world.Find(Object!) is not { ActiveInHierarchy: true },
        Kinds.Tag => world.Find(Object!) is { } o && o.Tag == Value,
        Kinds.Fallen => world.Find(Object!)?.GetComponent<Rigidbody>() is { isKinematic: false },
        Kinds.Animator => world.Find(Object!)?.GetComponent<Animator>() is { } a && a.GetBool(Name!) == (Value == "true"),
        Kinds.Field => world.FieldText(Object!, Component!, Name!) == Value,
        Kinds.Stored => world.Stored(Name!) == Value,
        Kinds.Held => world.IsHeld(Name!),
        Kinds.Taken => world.IsTaken(Name!),
        Kinds.Inside => world.Find(Object!) is { ActiveInHierarchy: true } o && InBox(o.Transform.Position),
        Kinds.All => AllHold(world),
        Kinds.Any => AnyHolds(world),
        _ => false,
    };

    private bool InBox(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    // Plain loops: the goal line checks the chain a few times a second, and a lambda per check would be garbage.
    private bool AllHold(ChainWorld world)
    {
        for (int i = 0; i < Parts.Count; i++)
            if (!Parts[i].Holds(world)) return false;
        return true;
    }

    private bool AnyHolds(ChainWorld world)
    {
        for (int i = 0; i < Parts.Count; i++)
            if (Parts[i].Holds(world)) return true;
        return false;
    }
}
