namespace Lockhouse.Engine;

/// <summary>Marks a private field (or a property with a setter) that a scene file may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>Marks a public field that scene files may not set (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute
{
}

/// <summary>A part of a scene object. Components are created by scene files or by code and belong to one object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The object that carries this component.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public GameHost Host => SceneObject.Scene.Host;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject o) => owner = o;

    internal bool IsAttached => owner is not null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called once when the component has been attached to its object (before any field binding of a scene file).</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component is destroyed, after OnDisable.</summary>
    protected internal virtual void OnComponentDestroyed()
    {
    }

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
