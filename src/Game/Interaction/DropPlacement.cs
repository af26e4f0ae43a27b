using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Where an item put down by the player lands: on the floor a little in front
/// of the player's feet, on the player's side of whatever stands there. The
/// way forward is felt out from the middle of the player's capsule, level
/// (whatever the tilt of the look), so a wall, a door or a bank of earth right
/// in front keeps the item at the player's feet instead of letting it through;
/// the floor is then found straight below that point.
/// </summary>
public static class DropPlacement
{
    /// <summary>
    /// How far in front of the capsule's edge an item is put down: about a metre from the
    /// player's middle, the nearest a standing player can see on the floor.
    /// </summary>
    public const float Ahead = 0.7f;

    // Keeps the item this far off a wall it was stopped by, and this far above the floor it rests on.
    private const float Clearance = 0.12f;
    private const float Lift = 0.02f;

    /// <summary>
    /// The resting point in front of <paramref name="capsule"/> (upright, on its
    /// object), for a body that faces <paramref name="forward"/>.
    /// </summary>
    public static Vector3 InFront(PhysicsWorld physics, CharacterCapsule capsule, Vector3 forward)
    {
        var solid = Solid(capsule.Scene);
        var middle = capsule.Transform.TransformPoint(capsule.center);
        float half = capsule.height * 0.5f;
        var feet = middle - Vector3.UnitY * half;

        var level = new Vector3(forward.X, 0f, forward.Z);
        float reach = 0f;
        if (level.LengthSquared() > 1e-6f && MathUtil.IsFinite(level))
        {
            level = Vector3.Normalize(level);
            reach = capsule.radius + Ahead;
            if (physics.SphereCast(middle, Clearance, level, out var wall, reach, solid, QueryTriggers.Ignore))
                reach = wall.distance > capsule.radius ? wall.distance - Clearance * 0.5f : 0f;
            // Low things the middle passes over (a step, a kerb, a bank at knee height) stop it too.
            var knee = feet + Vector3.UnitY * Math.Min(0.3f, half);
            if (reach > 0f && physics.SphereCast(knee, Clearance * 0.5f, level, out var low, reach, solid, QueryTriggers.Ignore))
                reach = low.distance > capsule.radius ? Math.Min(reach, low.distance - Clearance * 0.5f) : 0f;
        }
        var above = middle + level * reach;
        // The floor below, no further down than a flight of stairs; failing that, the player's own footing.
        if (physics.Raycast(above, -Vector3.UnitY, out var floor, half + 2.5f, solid, QueryTriggers.Ignore))
            return floor.point + Vector3.UnitY * Lift;
        return feet + Vector3.UnitY * Lift;
    }

    // The eye and the creature's sight ask for this every frame: the names are one array, not one per call.
    private static readonly string[] PassThrough = ["Player", "Enemy", "UI", "Ignore Raycast"];

    /// <summary>What an item can rest on or be stopped by: everything but the player, the creature and the layers rays pass through.</summary>
    public static LayerMask Solid(Scene scene)
    {
        var through = scene.Host.Content.Project.Mask(PassThrough);
        return new LayerMask(~through.Value);
    }
}
