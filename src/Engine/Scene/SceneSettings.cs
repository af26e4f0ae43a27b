using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Per-scene settings read from the scene file's <c>settings:</c> map. Each
/// subsystem adds its own fields in its folder (this class is partial); the
/// scene loader binds them by name like component fields.
/// </summary>
public sealed partial class SceneSettings
{
    /// <summary>Seconds per physics step.</summary>
    public float fixedTimestep = 0.02f;

    /// <summary>World gravity, units per second squared.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);
}
