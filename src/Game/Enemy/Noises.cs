using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The noises of one scene: anything that makes a noise (an item put down on a
/// hard floor, glass breaking, a shot, planks falling, a door pulled shut, a
/// running step) tells this system where and how loud, and every creature of
/// the scene that listens is told at once. Loudness scales a creature's hearing
/// radius: 1 carries exactly that far, 2 twice as far. Each scene has its own.
/// </summary>
public sealed class Noises : ISceneSystemFactory<Noises>
{
    private readonly List<EnemyController> listeners = new();

    private Noises() { }

    public static Noises Create(Scene scene) => new();

    public int Order => 900;

    /// <summary>Loudness of the kinds of noise the game makes.</summary>
    public const float ItemOnHardFloor = 1f, ItemOnSoftGround = 0.35f, BreakingGlass = 1.6f, Shot = 3f, FallingPlanks = 1.3f, DoorShut = 0.8f, RunningStep = 0.45f;

    internal void Listen(EnemyController creature)
    {
        if (!listeners.Contains(creature)) listeners.Add(creature);
    }

    internal void StopListening(EnemyController creature) => listeners.Remove(creature);

    /// <summary>
    /// A noise at <paramref name="at"/>. <paramref name="maker"/> is the player when the
    /// player made it with their own hands or feet (a creature that comes to look goes to
    /// where the player stood); null for a noise of the world. Returns whether a creature heard it.
    /// </summary>
    public bool Make(Vector3 at, float loudness, string what, Transform? maker = null)
    {
        if (!MathUtil.IsFinite(at) || !(loudness > 0f)) return false;
        bool heard = false;
        for (int i = 0; i < listeners.Count; i++) heard |= listeners[i].Hear(at, loudness, what, maker);
        return heard;
    }

    /// <summary>How loud an item sounds landing on <paramref name="floorTag"/>: soft on earth and grass, loud on boards, metal and stone.</summary>
    public static float ItemLanding(string? floorTag) => floorTag is "Dirt" or "Grass" or "Water" ? ItemOnSoftGround : ItemOnHardFloor;

    public void Dispose() => listeners.Clear();
}
