using System.Reflection;

namespace Lockhouse.Engine;

/// <summary>
/// The component types that scene files may create, by their class name. Only
/// the assemblies and types registered here can be named; a scene file can
/// never reach an arbitrary .NET type.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    /// <summary>A registry of the engine's own components.</summary>
    public static ComponentRegistry EngineOnly()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(ComponentRegistry).Assembly);
        return r;
    }

    public IReadOnlyCollection<string> Names => byName.Keys;

    /// <summary>Registers every public, concrete component type of an assembly that has a public parameterless constructor.</summary>
    public ComponentRegistry RegisterAssembly(Assembly asm)
    {
        foreach (var t in asm.GetExportedTypes())
            if (IsCreatable(t)) Register(t);
        return this;
    }

    public ComponentRegistry Register(Type t)
    {
        if (!IsCreatable(t)) throw new ArgumentException($"{t.FullName} cannot be created from a scene file.", nameof(t));
        if (byName.TryGetValue(t.Name, out var existing) && existing != t)
            throw new InvalidOperationException($"Two component types are named {t.Name}: {existing.FullName} and {t.FullName}.");
        byName[t.Name] = t;
        return this;
    }

    public ComponentRegistry Register<T>() where T : Component, new() => Register(typeof(T));

    public bool TryGet(string name, out Type type) => byName.TryGetValue(name, out type!);

    private static bool IsCreatable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform)
        && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) is { IsPublic: true };
}
