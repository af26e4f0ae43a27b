/*
 * Owns a scene's objects and drives their behaviours through the frame. While a scene is being
 * built only active flags are kept; Activate sets IsLive, and from then on activation changes
 * reach behaviours through AwakeAndEnable, Register and Unregister. Register fills the dispatch
 * lists and the start queue, and RunStarts must drain that queue before RunBehaviours will call a
 * new behaviour. Disabling or destroying during a step leaves the dispatch list entries in place,
 * and EndOfFrame removes them later, so indexes stay valid while a step runs.
 */
using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// A running scene: its objects, the dispatch of their behaviours, its
/// delayed calls and routines, and its subsystems. Everything here belongs to
/// this scene alone, so several scenes (in several hosts) can run side by side.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> allObjects = new();
    /// <summary>
    /// The three dispatch lists hold only behaviours whose type overrides that step. They may also
    /// hold unregistered or destroyed entries until the next compaction, so a reader must check the
    /// flags.
    /// </summary>
    private readonly List<Behaviour> fixedList = new();
    private readonly List<Behaviour> updateList = new();
    private readonly List<Behaviour> lateList = new();
    /// <summary>
    /// Can hold the same behaviour twice if it was disabled and enabled again before its Start; the
    /// started flag makes the second entry harmless.
    /// </summary>
    private readonly List<Behaviour> startQueue = new();
    private readonly List<EngineObject> pendingDestroy = new();
    private readonly List<ISceneSystem> systems = new();
    private readonly Dictionary<Type, ISceneSystem> systemsByType = new();
    /// <summary>
    /// Set when a dispatch list may hold dead entries, so that EndOfFrame compacts only in frames
    /// where something was disabled or destroyed.
    /// </summary>
    private bool listsDirty;
    private bool objectsDirty;

    public Scene(GameHost host, string name, int buildIndex = -1)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
    }

    public GameHost Host { get; }
    public string Name { get; }
    public int BuildIndex { get; internal set; }

    /// <summary>The scene file this scene was loaded from, if any.</summary>
    public string? SourceFile { get; internal set; }

    public SceneSettings Settings { get; internal set; } = new();
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }

    /// <summary>True once the scene runs its lifecycle (before that, objects are only being built).</summary>
    public bool IsLive { get; private set; }

    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// These properties expose the live lists, not copies: a foreach over one breaks if the list
    /// changes inside the loop, and destroyed objects can remain in the object lists until the end
    /// of the frame.
    /// </summary>
    public IReadOnlyList<SceneObject> RootObjects => roots;
    public IReadOnlyList<SceneObject> AllObjects => allObjects;
    public IReadOnlyList<ISceneSystem> Systems => systems;

    // ---- Objects ----------------------------------------------------------------------

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        allObjects.Add(o);
        if (parent is null)
        {
            o.isRoot = true;
            roots.Add(o);
            Apply(o, true);
        }
        else
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>The first active object with this exact name, or null.</summary>
    public SceneObject? Find(string name)
    {
        // Walks in creation order, so with duplicate names the oldest active object wins. The
        // destroyed check is needed because dead objects stay listed until EndOfFrame.
        foreach (var o in allObjects)
            if (!o.destroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first object (active or not) with this exact name, or null.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in allObjects)
            if (!o.destroyed && o.Name == name) return o;
        return null;
    }

    /// <summary>Finds an object by its path of names from a root ("Canvas/Panel/Button"), active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        path = path.Trim('/');
        int slash = path.IndexOf('/');
        // For "/Canvas/Panel/Button/" the trimmed path splits into the root name "Canvas" and the
        // rest "Panel/Button", which the root's transform resolves.
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.destroyed || r.Name != first) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            // A miss does not end the search, since another root may share the name and contain
            // the rest of the path.
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in allObjects)
            if (!o.destroyed && o.ActiveInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    /// <summary>Every live component of type T in the scene, active or not.</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        foreach (var o in allObjects)
            if (!o.destroyed) o.GetComponents(results);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in allObjects)
        {
            if (o.destroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || target.destroyed) return;
        if (target is Transform) throw new InvalidOperationException("A transform cannot be destroyed; destroy its object.");
        // Marking the same target twice has no further effect. The target stays fully alive,
        // callbacks included, until EndOfFrame reaches it.
        if (!pendingDestroy.Contains(target)) pendingDestroy.Add(target);
    }

    /// <summary>Destroys at once, inside the current step.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.destroyed) return;
        if (target is SceneObject o) DestroyObjectNow(o);
        else if (target is Component c) DestroyComponentNow(c);
    }

    // ---- Systems ----------------------------------------------------------------------

    /// <summary>The scene's system of type T, created on first use.</summary>
    public T GetSystem<T>() where T : class, ISceneSystemFactory<T>
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = T.Create(this);
        AddSystem(created);
        return created;
    }

    public T? TryGetSystem<T>() where T : class, ISceneSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(ISceneSystem system)
    {
        // The key is the concrete runtime type, so a lookup by an interface or base type does not
        // find the system.
        systemsByType[system.GetType()] = system;
        int i = 0;
        while (i < systems.Count && systems[i].Order <= system.Order) i++;
        systems.Insert(i, system);
    }

    // ---- Lifecycle --------------------------------------------------------------------

    /// <summary>Starts the scene's lifecycle: Awake and OnEnable for every active object, in hierarchy order.</summary>
    public void Activate()
    {
        if (IsLive) return;
        // Set before any Awake runs, so behaviours that an Awake adds to active objects are woken
        // at once by OnBehaviourAdded.
        IsLive = true;
        // A copy is walked because Awake and OnEnable may create, reparent or destroy roots.
        var snapshot = roots.ToArray();
        foreach (var r in snapshot)
            if (!r.destroyed && r.activeInHierarchy) ActivateTree(r);
    }

    private void ActivateTree(SceneObject o)
    {
        if (o.destroyed || !o.activeInHierarchy) return;
        // The parent's behaviours wake before those of its children. Visiting an object that is
        // already active is harmless, because AwakeAndEnable skips whatever is awoken and
        // registered.
        ActivateObject(o);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) ActivateTree(kids[i].SceneObject);
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        // Filled in even when the scene is not live yet, because Register reads the hooks later to
        // choose the dispatch lists.
        b.hooks = BehaviourHooks.For(b.GetType());
        if (!IsLive || !b.SceneObject.activeInHierarchy) return;
        AwakeAndEnable(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!IsLive || b.destroyed || !b.SceneObject.activeInHierarchy) return;
        // Enabling goes through AwakeAndEnable rather than Register, so a behaviour that has not
        // been woken yet still gets Awake before OnEnable. Disabling one behaviour does not stop
        // its routines here; DeactivateObject does that for a whole object.
        if (b.Enabled) AwakeAndEnable(b);
        else if (b.registered) Unregister(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="o"/> after its own flag changed.</summary>
    internal void RefreshActivation(SceneObject o)
    {
        var p = o.Parent;
        Apply(o, p is null || p.activeInHierarchy);
    }

    /// <summary>Keeps the root list in step with parenting and recomputes activation.</summary>
    internal void OnParentChanged(SceneObject o)
    {
        var p = o.Parent;
        if (p is null && !o.isRoot && !o.destroyed)
        {
            o.isRoot = true;
            roots.Add(o);
        }
        else if (p is not null && o.isRoot)
        {
            o.isRoot = false;
            roots.Remove(o);
        }
        Apply(o, p is null || p.activeInHierarchy);
    }

    /// <summary>
    /// Updates the cached activeInHierarchy flag of an object and its subtree, and fires the
    /// activation callbacks if the scene is live. Parents are handled before children in both
    /// directions.
    /// </summary>
    private void Apply(SceneObject o, bool parentActive)
    {
        bool now = parentActive && o.ActiveSelf && !o.destroyed;
        // Stopping here is right because the children's flags depend on this one. A child whose
        // own switch is off ends the descent, so nothing below it changes when an ancestor is
        // turned on.
        if (now == o.activeInHierarchy) return;
        o.activeInHierarchy = now;
        if (IsLive)
        {
            if (now) ActivateObject(o);
            else DeactivateObject(o);
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i].SceneObject;
            // Reads the flag again instead of using the computed value, because a callback on this
            // object may have switched it in the meantime.
            Apply(c, o.activeInHierarchy);
        }
    }

    private void ActivateObject(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Checked on every pass because an Awake or OnEnable may deactivate the object, and
            // the remaining behaviours must then stay asleep.
            if (!o.activeInHierarchy) return;
            if (comps[i] is Behaviour b && !b.destroyed) AwakeAndEnable(b);
        }
    }

    private void DeactivateObject(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.registered)
            {
                Unregister(b);
            }
            // Applies to disabled behaviours too, since their routines may still be running.
            // Pending delayed calls are not cancelled here, only on destruction.
            if (comps[i] is Behaviour bb) Routines.StopAll(bb);
        }
    }

    /// <summary>
    /// Wakes a behaviour once in its life, then registers it if it is enabled. A disabled behaviour
    /// on an active object therefore gets Awake but not OnEnable.
    /// </summary>
    private void AwakeAndEnable(Behaviour b)
    {
        if (!b.awoken)
        {
            // Set before the call, so that toggling Enabled inside Awake cannot run Awake again.
            // An Awake that throws is not retried.
            b.awoken = true;
            try { b.Awake(); }
            catch (Exception ex) { Host.ReportException(b, nameof(Behaviour.Awake), ex); }
        }
        // All conditions are tested after Awake, which may have disabled, destroyed or deactivated
        // the behaviour, or already registered it through a nested call.
        if (b.Enabled && !b.registered && !b.destroyed && b.SceneObject.activeInHierarchy) Register(b);
    }

    private void Register(Behaviour b)
    {
        b.registered = true;
        // A behaviour disabled and enabled again within one frame still has its old entries;
        // adding it again would make each step run twice. It keeps its old place in the order.
        if (!b.inLists)
        {
            b.inLists = true;
            if (b.hooks.FixedUpdate) fixedList.Add(b);
            if (b.hooks.Update) updateList.Add(b);
            if (b.hooks.LateUpdate) lateList.Add(b);
        }
        if (!b.started) startQueue.Add(b);
        try { b.OnEnable(); }
        catch (Exception ex) { Host.ReportException(b, nameof(Behaviour.OnEnable), ex); }
    }

    private void Unregister(Behaviour b)
    {
        // Cleared before OnDisable so that a running RunBehaviours loop skips it from now on. The
        // list entries stay until EndOfFrame compacts them.
        b.registered = false;
        listsDirty = true;
        try { b.OnDisable(); }
        catch (Exception ex) { Host.ReportException(b, nameof(Behaviour.OnDisable), ex); }
    }

    /// <summary>Runs Start for every behaviour that became active and has not started yet.</summary>
    internal void RunStarts()
    {
        // Count is read on each pass, so behaviours registered by a Start are started in this same
        // run.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            // An entry disabled before its turn is dropped without Start; since started is still
            // false, Register queues it again when it is next enabled.
            if (b.started || !b.registered || b.destroyed) continue;
            b.started = true;
            try { b.Start(); }
            catch (Exception ex) { Host.ReportException(b, nameof(Behaviour.Start), ex); }
        }
        startQueue.Clear();
    }

    /// <summary>
    /// Runs one behaviour step (<see cref="FramePhase.FixedUpdate"/>, <see cref="FramePhase.Update"/>
    /// or <see cref="FramePhase.LateUpdate"/>) on every started behaviour that overrides it, in the
    /// order they were registered. A behaviour that throws is reported and the others go on.
    /// </summary>
    internal void RunBehaviours(FramePhase phase)
    {
        var list = phase switch
        {
            FramePhase.FixedUpdate => fixedList,
            FramePhase.Update => updateList,
            FramePhase.LateUpdate => lateList,
            _ => throw new ArgumentOutOfRangeException(nameof(phase), phase, "behaviours have no step of their own in this phase"),
        };
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Behaviours added to the list during this loop are reached but skipped, because
            // RunStarts has not started them yet.
            if (!b.registered || !b.started) continue;
            try
            {
                switch (phase)
                {
                    case FramePhase.FixedUpdate: b.FixedUpdate(); break;
                    case FramePhase.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception ex) { Host.ReportException(b, StepName(phase), ex); }
        }
    }

    private static string StepName(FramePhase phase) => phase switch
    {
        FramePhase.FixedUpdate => nameof(Behaviour.FixedUpdate),
        FramePhase.Update => nameof(Behaviour.Update),
        _ => nameof(Behaviour.LateUpdate),
    };

    /// <summary>
    /// Runs the systems' step of a phase in their order: <see cref="ISceneSystem.EarlyUpdate"/>,
    /// <see cref="ISceneSystem.FixedStep"/> (with <paramref name="dt"/>), <see cref="ISceneSystem.Update"/>,
    /// <see cref="ISceneSystem.LateUpdate"/> or <see cref="ISceneSystem.EndOfFrame"/>.
    /// </summary>
    internal void RunSystems(FramePhase phase, float dt = 0f)
    {
        // Checked outside the loop so that a wrong phase throws to the caller even with no
        // systems, instead of being reported as a system's failure.
        if (phase is not (FramePhase.EarlyUpdate or FramePhase.FixedUpdate or FramePhase.Update or FramePhase.LateUpdate or FramePhase.EndOfFrame))
            throw new ArgumentOutOfRangeException(nameof(phase), phase, "systems have no step of their own in this phase");
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try
            {
                switch (phase)
                {
                    case FramePhase.EarlyUpdate: s.EarlyUpdate(); break;
                    case FramePhase.FixedUpdate: s.FixedStep(dt); break;
                    case FramePhase.Update: s.Update(); break;
                    case FramePhase.LateUpdate: s.LateUpdate(); break;
                    default: s.EndOfFrame(); break;
                }
            }
            catch (Exception ex)
            {
                Host.ReportSystemException(s, ex);
            }
        }
    }

    /// <summary>End of the frame: destroy what was marked, compact the dispatch lists.</summary>
    internal void EndOfFrame()
    {
        // Count is read on each pass, so anything that OnDisable or OnDestroy marks for
        // destruction is destroyed in this frame as well.
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var t = pendingDestroy[i];
            // The target may already be gone, for example a child marked along with its parent.
            if (t.destroyed) continue;
            if (t is SceneObject o) DestroyObjectNow(o);
            else if (t is Component c) DestroyComponentNow(c);
        }
        pendingDestroy.Clear();
        if (listsDirty)
        {
            Compact(fixedList);
            Compact(updateList);
            Compact(lateList);
            listsDirty = false;
        }
        if (objectsDirty)
        {
            allObjects.RemoveAll(static o => o.destroyed);
            roots.RemoveAll(static o => o.destroyed);
            objectsDirty = false;
        }
        // Runs last, so the systems see object lists from which this frame's destroyed objects
        // have been removed.
        RunSystems(FramePhase.EndOfFrame);
    }

    /// <summary>
    /// Moves surviving entries forward in place and keeps their order: A, B, C with B disabled
    /// becomes A, C. Clearing inLists lets Register add a dropped behaviour again, at the end.
    /// </summary>
    private static void Compact(List<Behaviour> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b.registered && !b.destroyed) list[w++] = b;
            else b.inLists = false;
        }
        // Entries that stay registered in one list but left another keep inLists only where still present.
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.destroyed) return;
        if (o.activeInHierarchy)
        {
            // Cleared before the callbacks, so that an OnDisable which sets Enabled cannot
            // register a behaviour on this object again.
            o.activeInHierarchy = false;
            if (IsLive) DeactivateObject(o);
            // Children deactivate too.
            var kids = o.Transform.Children;
            // The whole subtree gets OnDisable before DestroyTree sends the first OnDestroy.
            for (int i = 0; i < kids.Count; i++) Apply(kids[i].SceneObject, false);
        }
        DestroyTree(o);
        o.Transform.DetachFromParentForDestroy();
        objectsDirty = true;
    }

    private void DestroyTree(SceneObject o)
    {
        var kids = o.Transform.Children;
        // Children are destroyed before their parent's components, last child first.
        for (int i = kids.Count - 1; i >= 0; i--) DestroyTree(kids[i].SceneObject);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Behaviour b)
            {
                if (b.registered) Unregister(b);
                Scheduler.Cancel(b, null);
                Routines.StopAll(b);
                // OnDestroy is paired with Awake: a behaviour that was never active, or whose
                // scene never went live, gets neither.
                if (b.awoken)
                {
                    try { b.OnDestroy(); }
                    catch (Exception ex) { Host.ReportException(b, nameof(Behaviour.OnDestroy), ex); }
                }
            }
            try { c.OnComponentDestroyed(); }
            catch (Exception ex) { Host.Log.Error($"{c.GetType().Name} on {o.Path} failed while being destroyed: {ex.Message}"); }
            // Set after the callbacks, so the component does not yet compare equal to null while
            // its own OnDestroy runs.
            c.destroyed = true;
        }
        o.destroyed = true;
        listsDirty = true;
        objectsDirty = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.registered) Unregister(b);
            Scheduler.Cancel(b, null);
            Routines.StopAll(b);
            if (b.awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception ex) { Host.ReportException(b, nameof(Behaviour.OnDestroy), ex); }
            }
        }
        try { c.OnComponentDestroyed(); }
        catch (Exception ex) { Host.Log.Error($"{c.GetType().Name} failed while being destroyed: {ex.Message}"); }
        c.destroyed = true;
        // A single component must leave its object, which lives on; DestroyTree skips this because
        // the object goes as a whole.
        c.SceneObject.RemoveComponent(c);
        listsDirty = true;
    }

    /// <summary>Tears the scene down: OnDisable and OnDestroy for everything, then the systems.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        // IsLive is still true here if the scene was activated, which DestroyObjectNow needs in
        // order to send OnDisable. A copy is walked because destruction can change the root list.
        foreach (var r in roots.ToArray()) DestroyObjectNow(r);
        roots.Clear();
        allObjects.Clear();
        pendingDestroy.Clear();
        Scheduler.Clear();
        Routines.Clear();
        // Systems are disposed after all behaviours, so OnDisable and OnDestroy can still use
        // them.
        foreach (var s in systems)
        {
            try { s.Dispose(); }
            catch (Exception ex) { Host.ReportSystemException(s, ex); }
        }
        systems.Clear();
        systemsByType.Clear();
        IsUnloaded = true;
        IsLive = false;
    }

    public override string ToString() => Name;
}
