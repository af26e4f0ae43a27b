namespace Lockhouse.Engine;

/// <summary>
/// Advances the scene's animators and clip players in game time after the
/// behaviours' Update (a time scale of 0 holds every pose).
/// </summary>
public sealed class AnimationSystem : ISceneSystemFactory<AnimationSystem>
{
    private readonly Scene scene;
    private readonly LiveList<Animator> animators = new(static a => ref a.systemSlot);
    private readonly LiveList<LegacyAnimation> players = new(static p => ref p.systemSlot);

    private AnimationSystem(Scene scene) => this.scene = scene;

    public static AnimationSystem Create(Scene scene) => new(scene);

    public int Order => 200;

    public int AnimatorCount => animators.Count;
    public int PlayerCount => players.Count;

    internal void Add(Animator a) => animators.Add(a);

    internal void Remove(Animator a) => animators.Remove(a);

    internal void Add(LegacyAnimation p) => players.Add(p);

    internal void Remove(LegacyAnimation p) => players.Remove(p);

    public void Update() => Advance(scene.Host.Clock.DeltaTime);

    /// <summary>Advances everything by <paramref name="dt"/> seconds (the frame step calls it with the game's frame time).</summary>
    internal void Advance(float dt)
    {
        // Entries added during the pass wait for the next frame; removed ones leave a hole.
        int n = animators.SlotCount;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a is null) continue;
            try { a.Tick(dt); }
            catch (Exception ex) { scene.Host.ReportException(a, "animation", ex); }
        }
        n = players.SlotCount;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (p is null) continue;
            try { p.Tick(dt); }
            catch (Exception ex) { scene.Host.ReportException(p, "animation", ex); }
        }
        animators.Compact();
        players.Compact();
    }

    public void Dispose()
    {
        animators.Clear();
        players.Clear();
    }
}

public sealed partial class Scene
{
    /// <summary>The scene's animators and clip players.</summary>
    public AnimationSystem Animation => GetSystem<AnimationSystem>();
}
