/*
 * Holds a state graph as data and builds it from YAML; Animator reads that data as it plays. Names
 * in the YAML are resolved to list positions during loading, so a transition holds a state index
 * and a condition holds a parameter index, and neither list may be reordered afterwards. That is
 * why the loader reads parameters first, then states, then transitions. A name that does not
 * resolve or a value of the wrong kind ends the load with an exception placed at its node. Current
 * parameter values and play times are kept in the Animator, not here.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>
/// Animator stores all four kinds as floats, so the kind decides how a value is read: bools and
/// triggers are 0 or 1, and a trigger goes back to 0 when a transition that tests it is taken.
/// </summary>
public enum AnimatorParameterType { Bool, Float, Int, Trigger }

/// <summary>A named value of a state graph with its kind and starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

/// <summary>
/// If and IfNot test for non-zero and zero and ignore the threshold. Animator.Holds evaluates
/// NotEqual in its default arm, so a mode added here without its own arm there would behave as
/// NotEqual.
/// </summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition on a parameter.</summary>
public readonly record struct AnimatorCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>A move from one state to another when all its conditions hold, blended over a duration.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int target, float duration, float? exitTime, AnimatorCondition[] conditions)
    {
        Target = target;
        Duration = duration;
        ExitTime = exitTime;
        Conditions = conditions;
    }

    /// <summary>
    /// Index into the controller's States.
    /// </summary>
    public int Target { get; }

    /// <summary>Seconds of blending from the old state's pose to the new one.</summary>
    public float Duration { get; }

    /// <summary>When set, the transition waits until the state has played this fraction of its clip (1 = its end).</summary>
    public float? ExitTime { get; }

    /// <summary>
    /// All of them must hold. The list may be empty only when ExitTime is set, a rule the loader
    /// enforces.
    /// </summary>
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
}

/// <summary>A state of the graph: a clip played at a speed (or none: the pose stays as it is) and the transitions out of it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    /// <summary>
    /// Null when the state has no clip. Animator then measures the state's progress in plain
    /// seconds, so an exit time of 2 on such a state means two seconds, not two plays.
    /// </summary>
    public AnimationClip? Clip { get; }
    /// <summary>
    /// Multiplies the frame time as the state advances: at 2 a one-second clip ends after half a
    /// second, and at 0 the state's time stands still.
    /// </summary>
    public float Speed { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    /// <summary>
    /// Filled after all states have been created, because a transition may lead to a state listed
    /// further down. Animator tests the entries in order and takes the first that holds, so the
    /// order in the YAML is their priority.
    /// </summary>
    internal readonly List<AnimatorTransition> transitions = new();
}

/// <summary>
/// A state graph for an <see cref="Animator"/> (content/animators/NAME.yaml):
/// parameters (bool, float, int, trigger) with defaults, states playing
/// clips, transitions on parameter conditions with a blend time, transitions
/// from any state, and the state the graph starts in.
/// </summary>
public sealed class AnimatorController : Asset
{
    /// <summary>
    /// Keeps the arrays as given and checks nothing. The caller must pass indexes that fit them,
    /// including a default state within the states array.
    /// </summary>
    internal AnimatorController(AnimatorParameter[] parameters, AnimatorState[] states, int defaultState, AnimatorTransition[] anyState)
    {
        Parameters = parameters;
        States = states;
        DefaultState = defaultState;
        AnyStateTransitions = anyState;
    }

    /// <summary>
    /// Animator keeps its values in an array parallel to this list, so a position here is also the
    /// position of the running value.
    /// </summary>
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public int DefaultState { get; }
    /// <summary>
    /// Tried before the current state's own transitions; one that leads to the state already
    /// playing is skipped, so it cannot keep restarting that state.
    /// </summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }

    /// <summary>Index of the parameter with this name, or -1.</summary>
    public int ParameterIndex(string name)
    {
        // A linear, case-sensitive search that returns the first match.
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// Index of the state with this name (case-sensitive), or -1; Animator.Play reports the -1 as
    /// an error and stays in its state.
    /// </summary>
    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return i;
        return -1;
    }
}

/// <summary>Reads content/animators/NAME.yaml.</summary>
public sealed class AnimatorControllerLoader : IAssetLoader
{
    public Type AssetType => typeof(AnimatorController);
    public IReadOnlyList<string> Extensions { get; } = [".yaml"];

    /// <summary>
    /// Checks the top-level keys, then reads parameters, states, the default and transitions in
    /// that order, since each step looks up names gathered earlier. The first problem throws, so no
    /// partly read controller is returned.
    /// </summary>
    public object Load(string name, string file, ContentLibrary content)
    {
        var root = AssetYaml.Load(file);
        AssetYaml.CheckKeys(root, "an animator", "parameters", "states", "default", "transitions");
        var parameters = new List<AnimatorParameter>();
        if (root.Get("parameters") is { } pNode)
        {
            if (pNode is not YamlMappingNode pm) throw AssetYaml.Error(pNode, "parameters must be a mapping of names to kinds (bool, float, int, trigger)");
            foreach (var (k, v) in pm.Children)
            {
                var pname = (k as YamlScalarNode)?.Value;
                if (string.IsNullOrEmpty(pname)) throw AssetYaml.Error(k, "a parameter needs a name");
                parameters.Add(ReadParameter(pname, v));
            }
        }
        var statesNode = root.Get("states") ?? throw AssetYaml.Error(root, "an animator needs states");
        // At least one state is required, which also makes the fallback default index 0 valid.
        if (statesNode is not YamlMappingNode sm || sm.Children.Count == 0) throw AssetYaml.Error(statesNode, "states must be a mapping of state names to { clip, speed }");
        var states = new List<AnimatorState>();
        foreach (var (k, v) in sm.Children)
        {
            var sname = (k as YamlScalarNode)?.Value;
            if (string.IsNullOrEmpty(sname)) throw AssetYaml.Error(k, "a state needs a name");
            if (states.Any(s => s.Name == sname)) throw AssetYaml.Error(k, $"state '{sname}' is named twice");
            states.Add(ReadState(sname, v, content));
        }
        // Without a default key the graph starts in the first state listed.
        int defaultState = 0;
        if (root.Get("default") is { } dNode)
        {
            var d = (dNode as YamlScalarNode)?.Value ?? "";
            defaultState = states.FindIndex(s => s.Name == d);
            if (defaultState < 0) throw AssetYaml.Error(dNode, $"the default state '{d}' is not one of the states");
        }
        var any = new List<AnimatorTransition>();
        if (root.Get("transitions") is { } tNode)
        {
            if (tNode is not YamlSequenceNode ts) throw AssetYaml.Error(tNode, "transitions must be a list of { from, to, when, duration }");
            for (int i = 0; i < ts.Children.Count; i++)
            {
                var item = ts.Children[i];
                if (item is not YamlMappingNode tm) throw AssetYaml.Error(item, $"transitions[{i}]: expected {{ from, to, when, duration }}");
                AssetYaml.CheckKeys(tm, $"transitions[{i}]", "from", "to", "when", "duration", "exitTime");
                var from = tm.Scalar("from") ?? throw AssetYaml.Error(tm, $"transitions[{i}]: a transition needs from (a state or any)");
                var to = tm.Scalar("to") ?? throw AssetYaml.Error(tm, $"transitions[{i}]: a transition needs to (a state)");
                int target = states.FindIndex(s => s.Name == to);
                if (target < 0) throw AssetYaml.Error(tm.Get("to"), $"transitions[{i}]: there is no state '{to}'");
                // A missing duration means 0, which Animator treats as an immediate switch with no
                // blend.
                float duration = 0f;
                if (tm.Get("duration") is { } durNode)
                {
                    duration = AssetYaml.Float(durNode, "duration");
                    if (duration < 0f) throw AssetYaml.Error(durNode, "duration must be 0 or more seconds");
                }
                // Null means no waiting, while 0 or more is a fraction of the clip: with a
                // 2-second clip, 0.75 holds the transition back until the state has played 1.5
                // seconds. Values above 1 wait for further plays of a looping clip.
                float? exit = null;
                if (tm.Get("exitTime") is { } exNode)
                {
                    exit = AssetYaml.Float(exNode, "exitTime");
                    if (exit < 0f) throw AssetYaml.Error(exNode, "exitTime must be 0 or more (a fraction of the clip)");
                }
                var conds = new List<AnimatorCondition>();
                if (tm.Get("when") is { } when)
                {
                    // A single condition may be written without a list; list entries are combined
                    // with "and". Alternatives need separate transitions.
                    if (when is YamlScalarNode) conds.Add(ReadCondition(when, parameters));
                    else if (when is YamlSequenceNode ws) foreach (var w in ws.Children) conds.Add(ReadCondition(w, parameters));
                    else throw AssetYaml.Error(when, "when must be a condition or a list of conditions");
                }
                // With neither a condition nor an exit time the transition would hold at once, and
                // its source state would be left on the first tick.
                if (conds.Count == 0 && exit is null)
                    throw AssetYaml.Error(tm, $"transitions[{i}]: a transition needs a condition (when) or an exitTime");
                var tr = new AnimatorTransition(target, duration, exit, conds.ToArray());
                // The word any is tested before the state names, so it selects the any-state list
                // rather than a lookup.
                if (from == "any") any.Add(tr);
                else
                {
                    int src = states.FindIndex(s => s.Name == from);
                    if (src < 0) throw AssetYaml.Error(tm.Get("from"), $"transitions[{i}]: there is no state '{from}'");
                    states[src].transitions.Add(tr);
                }
            }
        }
        return new AnimatorController(parameters.ToArray(), states.ToArray(), defaultState, any.ToArray());
    }

    /// <summary>
    /// Accepts the short form (Open: bool) and the long form with type and default. A missing type
    /// leaves the kind null, which the switch rejects as unknown.
    /// </summary>
    private static AnimatorParameter ReadParameter(string name, YamlNode v)
    {
        string? kind;
        YamlNode? def = null;
        if (v is YamlScalarNode s) kind = s.Value;
        else if (v is YamlMappingNode m)
        {
            AssetYaml.CheckKeys(m, $"parameter '{name}'", "type", "default");
            kind = m.Scalar("type");
            def = m.Get("default");
        }
        else throw AssetYaml.Error(v, $"parameter '{name}': expected a kind (bool, float, int, trigger) or {{ type, default }}");
        var type = kind switch
        {
            "bool" => AnimatorParameterType.Bool,
            "float" => AnimatorParameterType.Float,
            "int" => AnimatorParameterType.Int,
            "trigger" => AnimatorParameterType.Trigger,
            _ => throw AssetYaml.Error(v, $"parameter '{name}': unknown kind '{kind}' (bool, float, int or trigger)"),
        };
        // Without a default, the parameter starts at false, 0 or an unset trigger.
        float value = 0f;
        if (def is not null)
        {
            var text = (def as YamlScalarNode)?.Value;
            switch (type)
            {
                case AnimatorParameterType.Bool:
                case AnimatorParameterType.Trigger:
                    if (text is not ("true" or "false")) throw AssetYaml.Error(def, $"parameter '{name}': the default of a {kind} is true or false");
                    // A trigger with default true starts set, so a transition testing it can be
                    // taken as soon as the graph starts.
                    value = text == "true" ? 1f : 0f;
                    break;
                case AnimatorParameterType.Int:
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int iv)) throw AssetYaml.Error(def, $"parameter '{name}': the default of an int is a whole number");
                    value = iv;
                    break;
                default:
                    value = AssetYaml.Float(def, $"parameter '{name}' default");
                    break;
            }
        }
        return new AnimatorParameter(name, type, value);
    }

    private static AnimatorState ReadState(string name, YamlNode v, ContentLibrary content)
    {
        // A state with no value after its name is allowed: no clip, speed 1.
        if (v.IsNull()) return new AnimatorState(name, null, 1f);
        if (v is not YamlMappingNode m) throw AssetYaml.Error(v, $"state '{name}': expected {{ clip, speed }}");
        AssetYaml.CheckKeys(m, $"state '{name}'", "clip", "speed");
        AnimationClip? clip = null;
        if (m.Get("clip") is { } clipNode && !clipNode.IsNull())
        {
            var clipName = (clipNode as YamlScalarNode)?.Value ?? "";
            // The clip is loaded along with the controller. A failure is reported at the clip's
            // name in this YAML, with the clip file and line appended when that line is known.
            if (!content.TryLoad(typeof(AnimationClip), clipName, out var asset, out var err))
                throw AssetYaml.Error(clipNode, $"state '{name}': clip '{clipName}': {err!.Value.Message}{(err.Value.Line > 0 ? $" ({Path.GetFileName(err.Value.File)}:{err.Value.Line})" : "")}");
            clip = (AnimationClip)asset!;
        }
        float speed = m.Get("speed") is { } sp ? AssetYaml.Float(sp, $"state '{name}' speed") : 1f;
        return new AnimatorState(name, clip, speed);
    }

    /// <summary>
    /// Two-character operators come first because the first entry found wins. Otherwise "Speed
    /// &gt;= 1" would split at "&gt;" and leave "= 1" as the number.
    /// </summary>
    private static readonly string[] operators = [">=", "<=", "==", "!=", ">", "<"];

    /// <summary>"Open", "!Open", "Open == false", "Speed > 0.5", "Count != 2", "Fire" (a trigger).</summary>
    private static AnimatorCondition ReadCondition(YamlNode node, List<AnimatorParameter> parameters)
    {
        var text = ((node as YamlScalarNode)?.Value ?? "").Trim();
        if (text.Length == 0) throw AssetYaml.Error(node, "an empty condition");
        string pname = text, op = "", rhs = "";
        foreach (var o in operators)
        {
            int at = text.IndexOf(o, StringComparison.Ordinal);
            // Position 0 is refused because an operator needs a name before it. In "Count != 2"
            // the operator is at 6, giving "Count", "!=" and "2".
            if (at > 0)
            {
                pname = text[..at].Trim();
                op = o;
                rhs = text[(at + o.Length)..].Trim();
                break;
            }
        }
        bool negate = false;
        // A leading "!" negates only when there is no operator; with one, it stays in the name and
        // the parameter lookup fails.
        if (op.Length == 0 && pname.StartsWith('!'))
        {
            negate = true;
            pname = pname[1..].Trim();
        }
        int index = parameters.FindIndex(p => p.Name == pname);
        if (index < 0) throw AssetYaml.Error(node, $"condition '{text}': there is no parameter '{pname}'");
        var type = parameters[index].Type;
        if (op.Length == 0)
        {
            if (type is not (AnimatorParameterType.Bool or AnimatorParameterType.Trigger))
                throw AssetYaml.Error(node, $"condition '{text}': '{pname}' is a {type.ToString().ToLowerInvariant()}; compare it (for instance '{pname} > 0')");
            if (negate && type == AnimatorParameterType.Trigger) throw AssetYaml.Error(node, $"condition '{text}': a trigger cannot be negated");
            return new AnimatorCondition(index, negate ? AnimatorConditionMode.IfNot : AnimatorConditionMode.If, 0f);
        }
        if (type is AnimatorParameterType.Bool)
        {
            if (op is not ("==" or "!=") || rhs is not ("true" or "false"))
                throw AssetYaml.Error(node, $"condition '{text}': a bool is tested as '{pname}', '!{pname}', '{pname} == true' or '{pname} == false'");
            // True when the condition wants the bool set: "Open != false" gives false == false, so
            // If; "Open == false" gives false == true, so IfNot.
            bool want = (rhs == "true") == (op == "==");
            return new AnimatorCondition(index, want ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0f);
        }
        if (type is AnimatorParameterType.Trigger) throw AssetYaml.Error(node, $"condition '{text}': a trigger is tested by its name alone");
        // An int may be compared with a fraction: "Count > 2.5" holds from 3 upwards.
        if (!float.TryParse(rhs, NumberStyles.Float, CultureInfo.InvariantCulture, out float threshold) || !float.IsFinite(threshold))
            throw AssetYaml.Error(node, $"condition '{text}': '{rhs}' is not a number");
        // ">=" and "<=" are recognised above only so that they can be refused here by name.
        var mode = op switch
        {
            ">" => AnimatorConditionMode.Greater,
            "<" => AnimatorConditionMode.Less,
            "==" => AnimatorConditionMode.Equals,
            "!=" => AnimatorConditionMode.NotEqual,
            _ => throw AssetYaml.Error(node, $"condition '{text}': use >, <, == or != ('{op}' is not supported)"),
        };
        // The "or" belongs to the pattern, so the float test covers both modes; ints may use ==
        // and !=.
        if (type == AnimatorParameterType.Float && mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual)
            throw AssetYaml.Error(node, $"condition '{text}': a float is compared with > or <");
        return new AnimatorCondition(index, mode, threshold);
    }
}
