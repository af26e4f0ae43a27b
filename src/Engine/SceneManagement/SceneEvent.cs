/*
 * Turns a YAML list of calls into delegates while a scene's fields are bound, and runs them when
 * the event fires. TryParse starts an event and hands each entry to ParseCall, which resolves the
 * target through the context, picks an action or finds a method by reflection, and stores a
 * closure with AddBound. Names, targets and arguments are thus settled at load, and Invoke runs
 * what was stored: bound calls first, then listeners added from code. Calls on targets that
 * implement ISceneCallValidation are also queued on the context for a later check.
 */
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>
/// A list of calls that a user-interface event makes (a button's click, a
/// pointer entering an entry). Each call is a public method of a component
/// with no argument or one int, float, text, bool or object argument, or one of
/// the engine's actions on an object: show, hide, toggle, enable, disable.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> calls = new();
    /// <summary>
    /// Runs parallel to calls: descriptions[i] names calls[i], which Invoke relies on when it
    /// reports an exception. Add to both through AddBound.
    /// </summary>
    private readonly List<string> descriptions = new();
    private readonly List<Action> listeners = new();

    public int Count => calls.Count + listeners.Count;

    /// <summary>Text forms of the bound calls, for tools and messages.</summary>
    public IReadOnlyList<string> Descriptions => descriptions;

    /// <summary>Adds a call from code.</summary>
    public void AddListener(Action a) => listeners.Add(a);

    /// <summary>
    /// Removes the first equal delegate, so the caller must keep the delegate it added; a lambda
    /// written out again elsewhere does not compare equal.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);

    /// <summary>Makes every call in order. A call that throws is reported and the rest still run.</summary>
    public void Invoke(GameHost host)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            try { calls[i](); }
            catch (Exception ex) { host.ReportEventException(descriptions[i], ex); }
        }
        // The count is read again each turn, so a listener added by a running listener is called
        // in this same pass, where a foreach would throw.
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception ex) { host.ReportEventException("listener", ex); }
        }
    }

    internal void AddBound(Action a, string description)
    {
        calls.Add(a);
        descriptions.Add(description);
    }

    private static readonly HashSet<string> actions = new(StringComparer.Ordinal) { "show", "hide", "toggle", "enable", "disable" };
    private static readonly Type[] argTypes = [typeof(int), typeof(float), typeof(string), typeof(bool)];

    /// <summary>
    /// The event is handed out before parsing, so value holds one even when this returns false,
    /// with the calls that did parse. A null node gives an empty event and succeeds.
    /// </summary>
    internal static bool TryParse(YamlNode node, BindContext ctx, string what, out object? value)
    {
        var ev = new SceneEvent();
        value = ev;
        if (node.IsNull()) return true;
        if (node is not YamlSequenceNode seq)
        {
            ctx.Error(node, $"{what}: expected a list of calls ({{ target, component, method, arg }} or {{ target, action }})");
            return false;
        }
        bool ok = true;
        // The &= does not short-circuit: with three entries and a bad first one, the other two are
        // still bound, their own problems are reported, and the result is false.
        for (int i = 0; i < seq.Children.Count; i++)
            ok &= ParseCall(seq.Children[i], ctx, $"{what}[{i}]", ev);
        return ok;
    }

    /// <summary>
    /// Binds one entry to ev, or returns false with nothing added. An action is looked for before a
    /// method, so an entry holding both is bound as an action.
    /// </summary>
    private static bool ParseCall(YamlNode node, BindContext ctx, string what, SceneEvent ev)
    {
        if (node is not YamlMappingNode map)
        {
            ctx.Error(node, $"{what}: expected a call {{ target, method }} or {{ target, action }}");
            return false;
        }
        foreach (var k in map.Children.Keys)
        {
            var key = (k as YamlScalarNode)?.Value;
            if (key is not ("target" or "component" or "method" or "arg" or "action"))
            {
                ctx.Error(k, $"{what}: unknown key '{key}' (a call takes target, component, method, arg or action)");
                return false;
            }
        }
        var targetNode = map.Get("target");
        if (targetNode is null)
        {
            ctx.Error(node, $"{what}: a call needs a target");
            return false;
        }
        // The loader sets References while BindAll binds component fields; without it no target
        // can be resolved.
        if (ctx.References is null)
        {
            ctx.Error(node, $"{what}: events only work in scene files");
            return false;
        }
        var action = map.Scalar("action");
        if (action is not null)
        {
            if (!actions.Contains(action))
            {
                ctx.Error(map.Get("action"), $"{what}: unknown action '{action}' (show, hide, toggle, enable or disable)");
                return false;
            }
            if (action is "enable" or "disable")
            {
                var b = ctx.References.Resolve(targetNode, typeof(Behaviour), ctx, what) as Behaviour;
                if (b is null) return false;
                bool on = action == "enable";
                ev.AddBound(() => b.Enabled = on, $"{action} {b}");
                return true;
            }
            var o = ctx.References.Resolve(targetNode, typeof(SceneObject), ctx, what) as SceneObject;
            if (o is null) return false;
            // The last arm is toggle, since the name was checked against the set above; a name
            // added to that set needs its own arm here or it toggles. ActiveSelf is read when the
            // call runs, not when it is bound.
            Action a = action switch
            {
                "show" => () => o.SetActive(true),
                "hide" => () => o.SetActive(false),
                _ => () => o.SetActive(!o.ActiveSelf),
            };
            ev.AddBound(a, $"{action} {o.Path}");
            return true;
        }
        var method = map.Scalar("method");
        if (method is null)
        {
            ctx.Error(node, $"{what}: a call needs a method or an action");
            return false;
        }
        Component? target;
        var compName = map.Scalar("component");
        if (compName is not null)
        {
            var o = ctx.References.Resolve(targetNode, typeof(SceneObject), ctx, what) as SceneObject;
            if (o is null) return false;
            // Matches the exact class name, so a base class's name finds nothing; among several of
            // that class the first is taken.
            target = o.Components.FirstOrDefault(c => c.GetType().Name == compName);
            if (target is null)
            {
                ctx.Error(map.Get("component"), $"{what}: {o.Path} has no component {compName}");
                return false;
            }
        }
        else
        {
            target = ctx.References.Resolve(targetNode, typeof(Component), ctx, what) as Component;
            if (target is null) return false;
        }
        var argNode = map.Get("arg");
        // Inherited public methods count too. Overloads stay together here, and the presence of
        // arg decides below which one is bound.
        var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == method && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition)
            .ToList();
        if (candidates.Count == 0)
        {
            ctx.Error(map.Get("method"), $"{what}: {target.GetType().Name} has no public method '{method}'");
            return false;
        }
        if (argNode is null)
        {
            var m0 = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (m0 is null)
            {
                // No candidate is without parameters at this point, so p[0] exists.
                var p = candidates[0].GetParameters();
                ctx.Error(map.Get("method"), $"{what}: {target.GetType().Name}.{method} takes an argument ({p[0].ParameterType.Name}); give it with arg");
                return false;
            }
            // A delegate calls the method directly, so its exception reaches Invoke as thrown; the
            // reflective call used for an argument wraps it in TargetInvocationException.
            var call = (Action)Delegate.CreateDelegate(typeof(Action), target, m0);
            ev.AddBound(call, $"{target.GetType().Name}.{method}() on {target.SceneObject.Path}");
            if (target is ISceneCallValidation cv0) ctx.CallChecks.Add(new PendingCallCheck(cv0, method, null, map.Get("method"), ctx.ObjectPath, what));
            return true;
        }
        var m1 = candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && IsBindableArg(m.GetParameters()[0].ParameterType));
        if (m1 is null)
        {
            ctx.Error(map.Get("method"), $"{what}: {target.GetType().Name}.{method} takes no argument that an event can pass");
            return false;
        }
        var pt = m1.GetParameters()[0].ParameterType;
        if (!ValueBinder.TryConvert(argNode, pt, ctx, $"{what}.arg", out var arg)) return false;
        // The argument is converted once, at load, and the same array is passed on each call.
        var args = new[] { arg };
        ev.AddBound(() => m1.Invoke(target, args), $"{target.GetType().Name}.{method}({Fmt.Of(arg)}) on {target.SceneObject.Path}");
        // Queued, not run now, because the target's own fields may still be unbound; the loader's
        // ValidateAll runs it later.
        if (target is ISceneCallValidation cv) ctx.CallChecks.Add(new PendingCallCheck(cv, method, arg, argNode, ctx.ObjectPath, what));
        return true;
    }

    /// <summary>
    /// Plain values must be exactly one of the four types, so a double or enum parameter is
    /// refused, while object and component parameters may be of a derived type.
    /// </summary>
    private static bool IsBindableArg(Type t) =>
        argTypes.Contains(t) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);
}
