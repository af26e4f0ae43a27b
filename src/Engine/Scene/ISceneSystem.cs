namespace Lockhouse.Engine;

/// <summary>
/// An engine subsystem that lives with one scene (physics, navigation,
/// animation, audio, user interface). A system is created the first time
/// something asks the scene for it and takes part in every frame from then on.
/// Phases run in ascending <see cref="Order"/>.
/// </summary>
public interface ISceneSystem
{
    /// <summary>Position among the scene's systems; lower runs first in every phase.</summary>
    int Order { get; }

    /// <summary>Before the behaviours' Start and FixedUpdate steps (input routing, pointer events).</summary>
    void EarlyUpdate() { }

    /// <summary>After the behaviours' FixedUpdate, once per fixed step.</summary>
    void FixedStep(float dt) { }

    /// <summary>After the behaviours' Update.</summary>
    void Update() { }

    /// <summary>After the behaviours' LateUpdate.</summary>
    void LateUpdate() { }

    /// <summary>After drawing, once destroyed objects have been removed.</summary>
    void EndOfFrame() { }

    /// <summary>The scene is being unloaded.</summary>
    void Dispose() { }
}

/// <summary>A scene system that can be created on demand for a scene.</summary>
public interface ISceneSystemFactory<TSelf> : ISceneSystem where TSelf : class, ISceneSystemFactory<TSelf>
{
    static abstract TSelf Create(Scene scene);
}
