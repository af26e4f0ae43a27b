/*
 * Update takes the colliders registered with PhysicsSync, looks in the Jitter2 tree around each
 * trigger shape, confirms candidates with an exact shape test and turns the overlaps into a list
 * of pairs sorted by key. Merging that list with the one kept from the previous step yields exits,
 * enters and stays, which wait in three lists until Dispatch sends and clears them.
 * PhysicsWorld.FixedStep calls Update and then Dispatch after the world has stepped and
 * PhysicsSync.AfterStep has run. Capsule hits skip the pairs and only share the receivers list
 * with trigger delivery.
 */
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Lockhouse.Engine;

/// <summary>
/// The scene's trigger events: after each step it finds which trigger volumes
/// overlap something that moves, sorts out what entered, stayed and left, and
/// calls the behaviours of both sides; it also hands the character capsule's
/// hits to the capsule's behaviours.
/// </summary>
internal sealed class PhysicsTriggers
{
    private enum TriggerKind : byte { Enter, Stay, Exit }

    /// <summary>Two colliders overlapping, one of them a trigger; A has the lower registration number.</summary>
    private struct TriggerPair : IComparable<TriggerPair>
    {
        /// <summary>
        /// A's id fills the high 32 bits and B's the low 32, so ids 3 and 7 give
        /// 0x0000000300000007. Sorting by it orders pairs by A, then by B.
        /// </summary>
        public ulong Key;
        public Collider A, B;
        public SceneObject AObject, BObject;
        public SceneObject? ABody, BBody;

        public readonly int CompareTo(TriggerPair other) => Key.CompareTo(other.Key);
    }

    // Sized for a busy scene up front, so that the first overlaps of a level make no garbage.
    private List<TriggerPair> previousPairs = new(64);
    private List<TriggerPair> currentPairs = new(64);
    private readonly List<TriggerPair> exits = new(32);
    private readonly List<TriggerPair> enters = new(32);
    private readonly List<TriggerPair> stays = new(64);
    private readonly List<IDynamicTreeProxy> triggerCandidates = new(64);
    /// <summary>
    /// Used as a stack: a delivery appends its behaviours at the end and cuts the list back
    /// afterwards, so a delivery started inside a handler leaves the outer one's entries in place.
    /// </summary>
    private readonly List<Behaviour> receivers = new(32);
    private readonly PhysicsWorld owner;
    private readonly Scene scene;
    private readonly World world;
    private readonly PhysicsSync sync;

    public PhysicsTriggers(PhysicsWorld owner, Scene scene, World world, PhysicsSync sync)
    {
        this.owner = owner;
        this.scene = scene;
        this.world = world;
        this.sync = sync;
    }

    /// <summary>Overlaps that involve a trigger volume and something that moves (a body or the character capsule).</summary>
    public int OverlapCount => previousPairs.Count;

    private static bool IsMover(Collider c) => c.state.Carrier is not null || c is CharacterCapsule;

    /// <summary>
    /// Such pairs raise no events. The null test matters: without it, two colliders that both lack
    /// a carrier would count as one owner. For a capsule, colliders on its child objects count as
    /// its own too.
    /// </summary>
    private static bool SameOwner(Collider a, Collider b)
    {
        if (a.state.Carrier is not null && ReferenceEquals(a.state.Carrier, b.state.Carrier)) return true;
        if (ReferenceEquals(a.SceneObject, b.SceneObject)) return true;
        if (a is CharacterCapsule) return b.Transform.IsChildOf(a.Transform);
        if (b is CharacterCapsule) return a.Transform.IsChildOf(b.Transform);
        return false;
    }

    /// <summary>Finds the overlaps of this step and sorts out what entered, stayed and left.</summary>
    internal void Update()
    {
        currentPairs.Clear();
        var colliders = sync.Colliders;
        var tree = world.DynamicTree;
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            // A capsule does not search for overlaps itself, but a trigger's search can still find
            // it as the other collider.
            if (!t.isTrigger || t.state.Shapes.Count == 0 || t is CharacterCapsule) continue;
            bool tMoves = IsMover(t);
            for (int si = 0; si < t.state.Shapes.Count; si++)
            {
                var st = t.state.Shapes[si];
                // The overlap test below takes position and orientation from the body, so a shape
                // without one cannot be tested.
                if (st.RigidBody is not { } bt) continue;
                triggerCandidates.Clear();
                var box = st.WorldBoundingBox;
                tree.Query(triggerCandidates, box);
                for (int k = 0; k < triggerCandidates.Count; k++)
                {
                    if (triggerCandidates[k] is not RigidBodyShape sc || sc.RigidBody is not { } bc) continue;
                    var c = ShapeOwner.Of(sc);
                    if (c is null || ReferenceEquals(c, t) || c.state.World != owner) continue;
                    if (c.isTrigger && c.state.Id < t.state.Id) continue; // that pair is found from the other trigger
                    // A trigger with no carrier makes no pair with a wall that has none either.
                    if (!tMoves && !IsMover(c)) continue;
                    if (SameOwner(t, c)) continue;
                    // The tree query only compares bounding boxes, so a candidate may still miss
                    // the shape itself. This costlier test runs last, after the cheap rejections.
                    if (!NarrowPhase.Overlap(st, sc, bt.Orientation, bc.Orientation, bt.Position, bc.Position)) continue;
                    var (a, b) = t.state.Id < c.state.Id ? (t, c) : (c, t);
                    // The objects are recorded now because an exit is sent from the stored pair a
                    // step or more later, when the collider's carrier may have changed.
                    currentPairs.Add(new TriggerPair
                    {
                        Key = ((ulong)(uint)a.state.Id << 32) | (uint)b.state.Id,
                        A = a,
                        B = b,
                        AObject = a.SceneObject,
                        BObject = b.SceneObject,
                        ABody = a.state.Carrier?.SceneObject,
                        BBody = b.state.Carrier?.SceneObject,
                    });
                }
            }
        }
        triggerCandidates.Clear();
        var span = CollectionsMarshal.AsSpan(currentPairs);
        // Both the duplicate removal and the merge below rely on ascending keys.
        span.Sort();
        // Several shapes of one collider (a mesh) can find the same pair.
        int w = 0;
        // Keeps the first pair of each run of equal keys: 5, 5, 9 becomes 5, 9 with w = 2, and the
        // tail is cut off. As w never passes r, no unread entry is overwritten.
        for (int r = 0; r < currentPairs.Count; r++)
            if (w == 0 || currentPairs[w - 1].Key != currentPairs[r].Key) currentPairs[w++] = currentPairs[r];
        if (w < currentPairs.Count) currentPairs.RemoveRange(w, currentPairs.Count - w);

        exits.Clear();
        enters.Clear();
        stays.Clear();
        int i0 = 0, j0 = 0;
        // Merges two sorted lists by always taking the lower key. With previous keys 2, 5 and
        // current keys 5, 8, key 2 exits, 5 stays and 8 enters.
        while (i0 < previousPairs.Count || j0 < currentPairs.Count)
        {
            if (j0 >= currentPairs.Count || (i0 < previousPairs.Count && previousPairs[i0].Key < currentPairs[j0].Key))
                exits.Add(previousPairs[i0++]);
            else if (i0 >= previousPairs.Count || currentPairs[j0].Key < previousPairs[i0].Key)
                enters.Add(currentPairs[j0++]);
            else
            {
                // The current pair is taken, not the previous one, so a stay goes to the objects
                // as they are at this step.
                stays.Add(currentPairs[j0++]);
                i0++;
            }
        }
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        // After the swap this is the older list; emptying it drops its references but keeps its
        // capacity for the next step.
        currentPairs.Clear();
    }

    /// <summary>Sends the events of the step: every exit, then every enter, then every stay, each in registration order.</summary>
    internal void Dispatch()
    {
        for (int i = 0; i < exits.Count; i++) Deliver(TriggerKind.Exit, exits[i]);
        for (int i = 0; i < enters.Count; i++) Deliver(TriggerKind.Enter, enters[i]);
        for (int i = 0; i < stays.Count; i++) Deliver(TriggerKind.Stay, stays[i]);
        exits.Clear();
        enters.Clear();
        stays.Clear();
    }

    /// <summary>
    /// Each side's object is given the other side's collider, and so is the object carrying its
    /// body when that is a different one. The reference checks prevent a second call when both are
    /// the same object.
    /// </summary>
    private void Deliver(TriggerKind kind, in TriggerPair p)
    {
        DeliverTo(kind, p.AObject, p.B);
        if (p.ABody is { } ab && !ReferenceEquals(ab, p.AObject)) DeliverTo(kind, ab, p.B);
        DeliverTo(kind, p.BObject, p.A);
        if (p.BBody is { } bb && !ReferenceEquals(bb, p.BObject)) DeliverTo(kind, bb, p.A);
    }

    private void DeliverTo(TriggerKind kind, SceneObject target, Collider other)
    {
        // Checked at each delivery, so an object that an earlier handler destroyed or deactivated
        // gets nothing more.
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        int start = receivers.Count;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.registered) continue;
            // Enter and exit share one hook flag, while stay has its own. Receivers are gathered
            // before any is called, so handlers may add or remove components without disturbing
            // the loop over them.
            if (kind == TriggerKind.Stay ? b.hooks.TriggerStay : b.hooks.Triggers) receivers.Add(b);
        }
        for (int i = start; i < receivers.Count; i++)
        {
            var b = receivers[i];
            // An earlier handler in this loop may have unregistered this behaviour.
            if (!b.registered) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: b.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                // The exception is reported and the loop goes on, so one failing handler neither
                // silences the others nor skips the cleanup of receivers.
                scene.Host.ReportException(b, kind == TriggerKind.Enter ? nameof(Behaviour.OnTriggerEnter) : kind == TriggerKind.Stay ? nameof(Behaviour.OnTriggerStay) : nameof(Behaviour.OnTriggerExit), ex);
            }
        }
        receivers.RemoveRange(start, receivers.Count - start);
    }

    /// <summary>Calls OnCapsuleHit on the active behaviours of the capsule's object.</summary>
    internal void DeliverCapsuleHit(SceneObject target, in CapsuleHit hit)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        int start = receivers.Count;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.registered && b.hooks.CapsuleHit) receivers.Add(b);
        // Works as in DeliverTo: gathered first, checked again before the call, and cut back to
        // start at the end.
        for (int i = start; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!b.registered) continue;
            try { b.OnCapsuleHit(hit); }
            catch (Exception ex) { scene.Host.ReportException(b, nameof(Behaviour.OnCapsuleHit), ex); }
        }
        receivers.RemoveRange(start, receivers.Count - start);
    }
}
