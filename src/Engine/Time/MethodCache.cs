using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lockhouse.Engine;

/// <summary>
/// Looks up the argument-less methods that delayed calls and routines name,
/// once per type and name, and keeps them as fast delegates.
/// </summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> actions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Behaviour, IEnumerator>?> routines = new();
    private static readonly MethodInfo makeAction = typeof(MethodCache).GetMethod(nameof(MakeAction), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo makeRoutine = typeof(MethodCache).GetMethod(nameof(MakeRoutine), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<Behaviour>? GetAction(Type type, string name) =>
        actions.GetOrAdd((type, name), static key =>
        {
            var m = FindMethod(key.Item1, key.Item2, typeof(void));
            return m is null ? null : (Action<Behaviour>)makeAction.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
        });

    public static Func<Behaviour, IEnumerator>? GetRoutine(Type type, string name) =>
        routines.GetOrAdd((type, name), static key =>
        {
            var m = FindMethod(key.Item1, key.Item2, typeof(IEnumerator));
            return m is null ? null : (Func<Behaviour, IEnumerator>)makeRoutine.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
        });

    /// <summary>
    /// Builds the delegates of every argument-less method that returns nothing or a
    /// routine, declared below <see cref="Behaviour"/> (the engine's own steps aside).
    /// </summary>
    public static void Warm(Type type)
    {
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition || m.IsSpecialName || m.GetParameters().Length != 0) continue;
                if (m.ReturnType == typeof(void)) GetAction(type, m.Name);
                else if (m.ReturnType == typeof(IEnumerator)) GetRoutine(type, m.Name);
            }
        }
    }

    /// <summary>An instance method without parameters, public or private, declared on the type or a base type.</summary>
    internal static MethodInfo? FindMethod(Type type, string name, Type returnType)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length == 0 && m.ReturnType == returnType && !m.IsGenericMethodDefinition)
                    return m;
            }
        }
        return null;
    }

    private static Action<Behaviour> MakeAction<T>(MethodInfo m) where T : Behaviour
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        return b => d((T)b);
    }

    private static Func<Behaviour, IEnumerator> MakeRoutine<T>(MethodInfo m) where T : Behaviour
    {
        var d = (Func<T, IEnumerator>)Delegate.CreateDelegate(typeof(Func<T, IEnumerator>), m);
        return b => d((T)b);
    }
}
