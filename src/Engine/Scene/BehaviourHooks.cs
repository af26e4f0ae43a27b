using System.Collections.Concurrent;
using System.Reflection;

namespace Lockhouse.Engine;

/// <summary>Which lifecycle steps a behaviour type overrides, so the frame loop only dispatches to those that do work.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> cache = new();

    public bool FixedUpdate { get; private init; }
    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool Triggers { get; private init; }
    public bool TriggerStay { get; private init; }
    public bool CapsuleHit { get; private init; }

    public static BehaviourHooks For(Type t) => cache.GetOrAdd(t, static type =>
    {
        // The delayed calls and routines a type can name are looked up now, while
        // the scene loads, so the first Invoke of a name in play makes no garbage.
        MethodCache.Warm(type);
        return Build(type);
    });

    private static BehaviourHooks Build(Type type) => new()
    {
        FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
        Update = Overrides(type, nameof(Behaviour.Update)),
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
        Triggers = Overrides(type, nameof(Behaviour.OnTriggerEnter)) || Overrides(type, nameof(Behaviour.OnTriggerExit)) || Overrides(type, nameof(Behaviour.OnTriggerStay)),
        TriggerStay = Overrides(type, nameof(Behaviour.OnTriggerStay)),
        CapsuleHit = Overrides(type, nameof(Behaviour.OnCapsuleHit)),
    };

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
