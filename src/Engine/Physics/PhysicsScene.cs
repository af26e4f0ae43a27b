namespace Lockhouse.Engine;

public sealed partial class Scene
{
    /// <summary>Grows whenever any transform of the scene changes; lets the physics notice moves without walking every object.</summary>
    internal long transformEpoch;

    /// <summary>The scene's physics world.</summary>
    public PhysicsWorld Physics => GetSystem<PhysicsWorld>();
}
