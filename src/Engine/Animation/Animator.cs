namespace Lockhouse.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> state graph on its object:
/// parameters set by name, transitions on their conditions, and the clips of
/// the states posed after the behaviours' Update (by the scene's
/// <see cref="AnimationSystem"/>). Showing the object again starts the graph
/// over from its default state and parameter values.
/// </summary>
public sealed class Animator : Behaviour, IParameterSource
{
    /// <summary>The state graph (content/animators/NAME.yaml).</summary>
    public AnimatorController? controller;

    private AnimatorController? bound;
    private float[] values = [];
    private AnimationBinding? binding;
    private HashSet<string>? reported;
    private int state = -1;
    private float stateTime;
    private int next = -1;
    private float nextTime;
    private float blendElapsed;
    private float blendDuration;
    private bool settled;
    internal int systemSlot = -1;

    /// <summary>The state playing now (during a transition, the state being left); empty without a controller.</summary>
    public string CurrentStateName => Ready() && state >= 0 ? bound!.States[state].Name : "";

    /// <summary>The state a transition is moving to, or empty.</summary>
    public string NextStateName => Ready() && next >= 0 ? bound!.States[next].Name : "";

    public bool IsInTransition => next >= 0;

    /// <summary>Seconds the current state has played.</summary>
    public float CurrentStateTime => stateTime;

    /// <summary>How far the current state is through its clip (1 = one full play; keeps growing while it loops).</summary>
    public float CurrentStateNormalizedTime
    {
        get
        {
            if (!Ready() || state < 0) return 0f;
            var clip = bound!.States[state].Clip;
            return clip is null || clip.length <= 0f ? stateTime : stateTime / clip.length;
        }
    }

    // ---- Parameters ---------------------------------------------------------------------

    public void SetBool(string name, bool value)
    {
        int i = Find(name, AnimatorParameterType.Bool);
        if (i >= 0) values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Find(name, AnimatorParameterType.Bool);
        return i >= 0 && values[i] != 0f;
    }

    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorParameterType.Float);
        if (i >= 0) values[i] = float.IsFinite(value) ? value : 0f;
    }

    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorParameterType.Float);
        return i >= 0 ? values[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Find(name, AnimatorParameterType.Int);
        if (i >= 0) values[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Find(name, AnimatorParameterType.Int);
        return i >= 0 ? (int)values[i] : 0;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterType.Trigger);
        if (i >= 0) values[i] = 1f;
    }

    /// <summary>For systems that read doors and the like; never logs.</summary>
    public bool TryGetBool(string name, out bool value)
    {
        value = false;
        if (!Ready()) return false;
        int i = bound!.ParameterIndex(name);
        if (i < 0 || bound.Parameters[i].Type != AnimatorParameterType.Bool) return false;
        value = values[i] != 0f;
        return true;
    }

    /// <summary>Jumps to a state at once (no blend), from its start.</summary>
    public void Play(string stateName)
    {
        if (!Ready()) { Report(stateName, "it has no controller"); return; }
        int s = bound!.StateIndex(stateName);
        if (s < 0) { Report(stateName, $"there is no state '{stateName}' in '{bound.Name}'"); return; }
        Enter(s);
    }

    /// <summary>Back to the default state with every parameter at its default.</summary>
    public void ResetToDefaults()
    {
        if (!Ready()) return;
        for (int i = 0; i < values.Length; i++) values[i] = bound!.Parameters[i].DefaultValue;
        Enter(bound!.DefaultState);
    }

    private void Enter(int s)
    {
        state = s;
        stateTime = 0f;
        next = -1;
        blendElapsed = 0f;
        settled = false;
    }

    private bool Ready()
    {
        if (controller is null) return false;
        if (!ReferenceEquals(controller, bound))
        {
            bound = controller;
            values = new float[bound.Parameters.Count];
            binding = null;
            ResetToDefaults();
        }
        return true;
    }

    private int Find(string name, AnimatorParameterType type)
    {
        if (!Ready())
        {
            Report(name, "it has no controller");
            return -1;
        }
        int i = bound!.ParameterIndex(name);
        if (i < 0)
        {
            Report(name, $"there is no parameter '{name}' in '{bound.Name}'");
            return -1;
        }
        if (bound.Parameters[i].Type != type)
        {
            Report(name, $"parameter '{name}' of '{bound.Name}' is a {bound.Parameters[i].Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
            return -1;
        }
        return i;
    }

    private void Report(string name, string what)
    {
        reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (!reported.Add(name)) return;
        string where = IsAttached ? SceneObject.Path : "(detached)";
        if (IsAttached) Host.Log.Error($"Animator on {where}: {what}");
    }

    // ---- Lifecycle ----------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        ResetToDefaults();
        Scene.GetSystem<AnimationSystem>().Add(this);
    }

    protected internal override void OnDisable() => Scene.TryGetSystem<AnimationSystem>()?.Remove(this);

    /// <summary>Runs transitions, advances the states and poses the object (called by the animation system).</summary>
    internal void Tick(float dt)
    {
        if (!Ready() || state < 0) return;
        var states = bound!.States;
        if (next < 0)
        {
            var t = Pick();
            if (t is not null)
            {
                if (t.Duration <= 0f)
                {
                    Enter(t.Target);
                }
                else
                {
                    next = t.Target;
                    nextTime = 0f;
                    blendElapsed = 0f;
                    blendDuration = t.Duration;
                    settled = false;
                }
            }
        }
        var cur = states[state];
        float prev = stateTime;
        stateTime += dt * cur.Speed;
        if (binding is null)
        {
            binding = new AnimationBinding(this);
            for (int i = 0; i < states.Count; i++) binding.Prepare(states[i].Clip);
        }
        if (cur.Clip is not null) binding.FireEvents(cur.Clip, prev, stateTime);
        if (next >= 0)
        {
            var nx = states[next];
            float prevNext = nextTime;
            nextTime += dt * nx.Speed;
            blendElapsed += dt;
            if (nx.Clip is not null) binding.FireEvents(nx.Clip, prevNext, nextTime);
            if (blendElapsed >= blendDuration)
            {
                state = next;
                stateTime = nextTime;
                next = -1;
                cur = nx;
            }
            else
            {
                binding.Blend(cur.Clip, cur.Clip?.LocalTime(stateTime) ?? 0f, nx.Clip, nx.Clip?.LocalTime(nextTime) ?? 0f, blendElapsed / blendDuration);
                return;
            }
        }
        if (cur.Clip is null || settled) return;
        binding.Apply(cur.Clip, cur.Clip.LocalTime(stateTime));
        // A clip that played once to its end holds its last pose; nothing to write again.
        if (!cur.Clip.loop && stateTime >= cur.Clip.length) settled = true;
    }

    private AnimatorTransition? Pick()
    {
        var any = bound!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Target != state && Holds(t)) { Consume(t); return t; }
        }
        var own = bound.States[state].transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Holds(t)) { Consume(t); return t; }
        }
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && CurrentStateNormalizedTime < exit) return false;
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            float v = values[c.Parameter];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
            if (bound!.Parameters[conds[i].Parameter].Type == AnimatorParameterType.Trigger) values[conds[i].Parameter] = 0f;
    }
}
