/*
 * Gives physics tests short ways to build boxes, a floor and a capsule in a TestWorld and to
 * advance it by a fixed time step. Box is the base for Floor, and TriggerLog can be put on an
 * object to read back its trigger events as text.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes made in code.</summary>
internal static class Build
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second; tests also multiply speeds by it.
    /// </summary>
    public const float Step = 0.02f;

    public static BoxCollider Box(TestWorld w, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var o = w.Create(name, parent);
        o.Transform.Position = position;
        o.Layer = layer;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>A 40 × 40 floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(TestWorld w, float top = 0f) => Box(w, "Floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));

    public static CharacterCapsule Capsule(TestWorld w, Vector3 feet, string name = "Player")
    {
        var o = w.Create(name);
        o.Transform.Position = feet;
        var c = o.AddComponent<CharacterCapsule>();
        // Lifts the shape so that a capsule 2 m tall stands with its lowest point at the object's
        // position.
        c.center = new Vector3(0, 1, 0);
        return c;
    }

    /// <summary>Runs physics steps (one fixed step per frame).</summary>
    public static void Steps(TestWorld w, int n) => w.Step(n, Step);
}

/// <summary>Records the trigger events a behaviour receives.</summary>
public sealed class TriggerLog : Behaviour
{
    public readonly List<string> events = new();
    /// <summary>
    /// Set to false to keep only enter and exit events; otherwise stays are added to the list too.
    /// </summary>
    public bool countStays = true;

    protected internal override void OnTriggerEnter(Collider other) => events.Add("enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) { if (countStays) events.Add("stay " + other.Name); }
    protected internal override void OnTriggerExit(Collider other) => events.Add("exit " + other.Name);

    /// <summary>
    /// Matches the whole text, such as "enter Player".
    /// </summary>
    public int Count(string e) => events.Count(x => x == e);
}
