using System.Reflection;
using System.Reflection.Emit;
using Lockhouse.Engine;

namespace Lockhouse.Desktop;

/// <summary>What a text literal of the code names.</summary>
public enum NameKind { Method, Routine, AnimatorParameter, Tag }

/// <summary>
/// A text literal that names something the compiler cannot check: the method of a
/// delayed call or routine (with the type it is looked up on), an animator
/// parameter (with its kind) or a tag; found in <see cref="Method"/> at IL offset
/// <see cref="Offset"/>.
/// </summary>
public sealed record NameUse(NameKind Kind, string Name, MethodBase Method, int Offset, Type? Receiver = null, AnimatorParameterType Parameter = default);

/// <summary>
/// Finds the literal names in the compiled methods of an assembly by walking
/// their IL with a small model of the evaluation stack: which literal ends up as
/// which argument of which call, what static type the called object has, and
/// which values came from an object's tag (so that <c>tag == "Door"</c> is found
/// as well as <c>CompareTag("Door")</c>). Compiled code rather than source text,
/// so comments, strings that only look like calls, and the forms of C# that
/// compile to the same thing need no care.
/// </summary>
public static class IlNameScanner
{
    private static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static readonly Dictionary<string, AnimatorParameterType> animatorMethods = new(StringComparer.Ordinal)
    {
        [nameof(Animator.SetBool)] = AnimatorParameterType.Bool,
        [nameof(Animator.GetBool)] = AnimatorParameterType.Bool,
        [nameof(Animator.TryGetBool)] = AnimatorParameterType.Bool,
        [nameof(Animator.SetFloat)] = AnimatorParameterType.Float,
        [nameof(Animator.GetFloat)] = AnimatorParameterType.Float,
        [nameof(Animator.SetInteger)] = AnimatorParameterType.Int,
        [nameof(Animator.GetInteger)] = AnimatorParameterType.Int,
        [nameof(Animator.SetTrigger)] = AnimatorParameterType.Trigger,
    };

    /// <summary>
    /// A value on the modelled stack: a literal, something of a known static type, and whether
    /// it holds a tag; <see cref="More"/> are the literals another branch left in its place (<c>a ? "x" : "y"</c>).
    /// </summary>
    private readonly record struct Value(string? Literal, int Offset, Type? Type, bool IsTag, (string Text, int Offset)[]? More = null)
    {
        public static readonly Value Unknown = new(null, -1, null, false);

        public IEnumerable<(string Text, int Offset)> Literals()
        {
            if (Literal is not null) yield return (Literal, Offset);
            if (More is not null)
                foreach (var m in More) yield return m;
        }

        /// <summary>This value where the branches meet, with the literals the other branch brought.</summary>
        public Value Join(Value other)
        {
            var mine = Literals().ToList();
            var theirs = other.Literals().Where(l => !mine.Contains(l)).ToArray();
            return theirs.Length == 0 ? this : this with { More = [.. More ?? [], .. theirs] };
        }
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every literal name used in the methods and constructors of the types, their nested types and the helpers the compiler made for them (lambdas, routines).</summary>
    public static List<NameUse> Scan(IEnumerable<Type> types)
    {
        var uses = new List<NameUse>();
        foreach (var type in types) ScanType(type, uses);
        return uses;
    }

    private static void ScanType(Type type, List<NameUse> uses)
    {
        foreach (var m in type.GetMethods(All)) ScanMethod(m, uses);
        foreach (var c in type.GetConstructors(All)) ScanMethod(c, uses);
        foreach (var n in type.GetNestedTypes(All)) ScanType(n, uses);
    }

    private static void ScanMethod(MethodBase method, List<NameUse> uses)
    {
        var body = method.GetMethodBody();
        var il = body?.GetILAsByteArray();
        if (body is null || il is null) return;
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var parameters = method.GetParameters();
        var locals = body.LocalVariables;
        var tagLocals = new HashSet<int>();
        var stack = new List<Value>();
        var atTarget = new Dictionary<int, List<Value>>();
        bool reachable = true;

        int pos = 0;
        while (pos < il.Length)
        {
            int offset = pos;
            if (atTarget.TryGetValue(offset, out var saved))
            {
                if (!reachable) stack = new List<Value>(saved);
                else if (saved.Count == stack.Count)
                    for (int i = 0; i < stack.Count; i++) stack[i] = stack[i].Join(saved[i]);
            }
            else if (!reachable) stack.Clear();
            reachable = true;

            short code = il[pos++];
            if (code == 0xFE) code = (short)(0xFE00 | il[pos++]);
            if (!opCodes.TryGetValue(code, out var op)) return;
            int operandAt = pos;
            pos += OperandSize(op.OperandType, il, pos);

            switch (op.OperandType)
            {
                case OperandType.ShortInlineBrTarget:
                    Remember(atTarget, pos + (sbyte)il[operandAt], stack, op);
                    break;
                case OperandType.InlineBrTarget:
                    Remember(atTarget, pos + BitConverter.ToInt32(il, operandAt), stack, op);
                    break;
                case OperandType.InlineSwitch:
                    for (int i = 0, n = BitConverter.ToInt32(il, operandAt); i < n; i++)
                        Remember(atTarget, pos + BitConverter.ToInt32(il, operandAt + 4 + 4 * i), stack, op);
                    break;
            }
            if (op == OpCodes.Calli) { stack.Clear(); continue; }

            if (op == OpCodes.Ldstr)
            {
                stack.Add(new Value(module.ResolveString(BitConverter.ToInt32(il, operandAt)), offset, typeof(string), false));
                continue;
            }
            if (op == OpCodes.Dup)
            {
                stack.Add(stack.Count > 0 ? stack[^1] : Value.Unknown);
                continue;
            }
            if (LoadArgument(op, il, operandAt) is int arg)
            {
                stack.Add(Argument(method, parameters, arg));
                continue;
            }
            if (LoadLocal(op, il, operandAt) is int local)
            {
                var t = local < locals.Count ? locals[local].LocalType : null;
                stack.Add(new Value(null, -1, t, tagLocals.Contains(local)));
                continue;
            }
            if (StoreLocal(op, il, operandAt) is int store)
            {
                var v = Pop(stack);
                if (v.IsTag) tagLocals.Add(store);
                else tagLocals.Remove(store);
                continue;
            }
            if (op == OpCodes.Ldfld || op == OpCodes.Ldsfld)
            {
                if (op == OpCodes.Ldfld) Pop(stack);
                var f = Resolve<FieldInfo>(() => module.ResolveField(BitConverter.ToInt32(il, operandAt), typeArgs, methodArgs));
                stack.Add(new Value(null, -1, f?.FieldType, f is not null && NamesATag(f.Name)));
                continue;
            }
            if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj)
            {
                var callee = Resolve<MethodBase>(() => module.ResolveMethod(BitConverter.ToInt32(il, operandAt), typeArgs, methodArgs));
                if (callee is null) { stack.Clear(); continue; }
                var ps = callee.GetParameters();
                var args = new Value[ps.Length];
                for (int i = ps.Length - 1; i >= 0; i--) args[i] = Pop(stack);
                var self = op != OpCodes.Newobj && !callee.IsStatic ? Pop(stack) : Value.Unknown;
                Inspect(method, callee, ps, args, self, uses);
                if (op == OpCodes.Newobj) stack.Add(new Value(null, -1, callee.DeclaringType, false));
                else if (callee is MethodInfo mi && mi.ReturnType != typeof(void))
                    stack.Add(new Value(null, -1, mi.ReturnType, IsTagGetter(callee)));
                continue;
            }

            for (int i = Pops(op); i > 0; i--) Pop(stack);
            for (int i = Pushes(op); i > 0; i--) stack.Add(Value.Unknown);
            if (op.FlowControl is FlowControl.Branch or FlowControl.Return or FlowControl.Throw || op == OpCodes.Endfinally || op == OpCodes.Leave || op == OpCodes.Leave_S)
                reachable = false;
        }
    }

    /// <summary>Looks at one call: the literal arguments that name a method, an animator parameter or a tag.</summary>
    private static void Inspect(MethodBase caller, MethodBase callee, ParameterInfo[] ps, Value[] args, Value self, List<NameUse> uses)
    {
        bool engine = callee.DeclaringType?.Assembly == typeof(Behaviour).Assembly;
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i].ParameterType != typeof(string)) continue;
            foreach (var (text, at) in args[i].Literals())
            {
                if (engine && ps[i].Name == "methodName")
                {
                    var kind = callee.Name is nameof(Behaviour.StartRoutine) or nameof(Behaviour.StopRoutine) ? NameKind.Routine : NameKind.Method;
                    uses.Add(new NameUse(kind, text, caller, at, self.Type ?? caller.DeclaringType));
                }
                else if (engine && i == 0 && callee.DeclaringType == typeof(Animator) && animatorMethods.TryGetValue(callee.Name, out var pt))
                    uses.Add(new NameUse(NameKind.AnimatorParameter, text, caller, at, Parameter: pt));
                else if (TakesATag(callee, ps[i]))
                    uses.Add(new NameUse(NameKind.Tag, text, caller, at));
            }
        }
        // tag == "Door", tag != "Door", string.Equals(tag, "Door"), and what `is "A" or "B"` compiles to.
        if (callee.DeclaringType == typeof(string) && callee.Name is "op_Equality" or "op_Inequality" or "Equals" && args.Length >= 2)
        {
            var other = args[0].IsTag ? args[1] : args[1].IsTag ? args[0] : Value.Unknown;
            foreach (var (text, at) in other.Literals()) uses.Add(new NameUse(NameKind.Tag, text, caller, at));
        }
    }

    /// <summary>SceneObject.CompareTag, Scene.FindWithTag, the tag's setter, and every parameter called "tag" or "…Tag".</summary>
    private static bool TakesATag(MethodBase callee, ParameterInfo p) =>
        callee.DeclaringType == typeof(SceneObject) && callee.Name is nameof(SceneObject.CompareTag) or "set_Tag"
        || callee.DeclaringType == typeof(Scene) && callee.Name == nameof(Scene.FindWithTag)
        || p.Name is { } n && NamesATag(n);

    private static bool IsTagGetter(MethodBase callee) => callee.DeclaringType == typeof(SceneObject) && callee.Name == "get_Tag";

    private static bool NamesATag(string name) => name.EndsWith("tag", StringComparison.OrdinalIgnoreCase);

    private static Value Argument(MethodBase method, ParameterInfo[] parameters, int index)
    {
        if (!method.IsStatic)
        {
            if (index == 0) return new Value(null, -1, method.DeclaringType, false);
            index--;
        }
        if (index >= parameters.Length) return Value.Unknown;
        var p = parameters[index];
        return new Value(null, -1, p.ParameterType, p.ParameterType == typeof(string) && p.Name is { } n && NamesATag(n));
    }

    private static void Remember(Dictionary<int, List<Value>> atTarget, int target, List<Value> stack, OpCode op)
    {
        // A conditional branch takes its condition off first.
        var copy = new List<Value>(stack);
        for (int i = Pops(op); i > 0 && copy.Count > 0; i--) copy.RemoveAt(copy.Count - 1);
        atTarget.TryAdd(target, copy);
    }

    private static Value Pop(List<Value> stack)
    {
        if (stack.Count == 0) return Value.Unknown;
        var v = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return v;
    }

    private static T? Resolve<T>(Func<T?> resolve) where T : class
    {
        try { return resolve(); }
        catch (ArgumentException) { return null; }
        catch (BadImageFormatException) { return null; }
    }

    private static int? LoadArgument(OpCode op, byte[] il, int at) =>
        op == OpCodes.Ldarg_0 ? 0 : op == OpCodes.Ldarg_1 ? 1 : op == OpCodes.Ldarg_2 ? 2 : op == OpCodes.Ldarg_3 ? 3
        : op == OpCodes.Ldarg_S ? il[at] : op == OpCodes.Ldarg ? BitConverter.ToUInt16(il, at) : null;

    private static int? LoadLocal(OpCode op, byte[] il, int at) =>
        op == OpCodes.Ldloc_0 ? 0 : op == OpCodes.Ldloc_1 ? 1 : op == OpCodes.Ldloc_2 ? 2 : op == OpCodes.Ldloc_3 ? 3
        : op == OpCodes.Ldloc_S ? il[at] : op == OpCodes.Ldloc ? BitConverter.ToUInt16(il, at) : null;

    private static int? StoreLocal(OpCode op, byte[] il, int at) =>
        op == OpCodes.Stloc_0 ? 0 : op == OpCodes.Stloc_1 ? 1 : op == OpCodes.Stloc_2 ? 2 : op == OpCodes.Stloc_3 ? 3
        : op == OpCodes.Stloc_S ? il[at] : op == OpCodes.Stloc ? BitConverter.ToUInt16(il, at) : null;

    private static int OperandSize(OperandType t, byte[] il, int at) => t switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    private static int Pops(OpCode op) => op.StackBehaviourPop switch
    {
        StackBehaviour.Pop0 or StackBehaviour.Varpop => 0,
        StackBehaviour.Pop1 or StackBehaviour.Popi or StackBehaviour.Popref => 1,
        StackBehaviour.Pop1_pop1 or StackBehaviour.Popi_pop1 or StackBehaviour.Popi_popi or StackBehaviour.Popi_popi8
            or StackBehaviour.Popi_popr4 or StackBehaviour.Popi_popr8 or StackBehaviour.Popref_pop1 or StackBehaviour.Popref_popi => 2,
        _ => 3,
    };

    private static int Pushes(OpCode op) => op.StackBehaviourPush switch
    {
        StackBehaviour.Push0 or StackBehaviour.Varpush => 0,
        StackBehaviour.Push1_push1 => 2,
        _ => 1,
    };
}
