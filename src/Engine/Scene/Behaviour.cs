using System.Collections;

namespace Lockhouse.Engine;

/// <summary>
/// A component with an enabled switch and the lifecycle steps that the frame
/// loop runs: Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate,
/// OnDisable, OnDestroy, and the trigger and capsule-contact events.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    // Lifecycle bookkeeping, owned by the scene.
    internal bool awoken;
    internal bool started;
    internal bool registered;   // OnEnable ran and OnDisable has not yet
    internal bool inLists;      // still present in the scene's dispatch lists
    internal BehaviourHooks hooks = null!;
    internal int routineCount;

    /// <summary>Whether the behaviour takes part in the frame loop. Switching fires OnEnable/OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached) Scene.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => registered;

    protected GameClock Time => Host.Clock;
    protected InputState Input => Host.Input;
    protected DebugLog Log => Host.Log;
    protected PreferenceStore Prefs => Host.Prefs;
    protected SceneManager Scenes => Host.Scenes;
    protected AppServices App => Host.App;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- Physics events (delivered by the scene's physics world) ----------------------

    /// <summary>Another collider started overlapping a trigger volume that involves this object.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Another collider is still overlapping (every physics step).</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>Another collider stopped overlapping.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The character capsule on this object touched a collider during a move.</summary>
    protected internal virtual void OnCapsuleHit(CapsuleHit hit) { }

    // ---- Delayed calls by method name -------------------------------------------------

    /// <summary>Calls the method named <paramref name="methodName"/> (no arguments, public or private) after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Scene.Scheduler.Schedule(this, methodName, delay);

    /// <summary>Cancels every pending delayed call of this behaviour with that method name.</summary>
    public void CancelInvoke(string methodName) => Scene.Scheduler.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => Scene.Scheduler.Cancel(this, null);

    public bool IsInvoking(string methodName) => Scene.Scheduler.IsPending(this, methodName);

    // ---- Routines ---------------------------------------------------------------------

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator steps) => Scene.Routines.Start(this, steps);

    /// <summary>Starts a routine by the name of a method without arguments that returns IEnumerator.</summary>
    public Routine? StartRoutine(string methodName) => Scene.Routines.Start(this, methodName);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Scene.Routines.Stop(routine);
    }

    public void StopRoutine(string methodName) => Scene.Routines.StopByName(this, methodName);
}

