namespace Lockhouse.Engine;

/// <summary>
/// Advances the scene's animators and clip players in game time after the
/// behaviours' Update (a time scale of 0 holds every pose).
/// </summary>
public sealed class AnimationSystem : ISceneSystemFactory<AnimationSystem>
{
    private readonly Scene scene;
    private readonly List<Animator?> animators = new();
    private readonly List<LegacyAnimation?> players = new();
    private int holesA, holesP;

    private AnimationSystem(Scene scene) => this.scene = scene;

    public static AnimationSystem Create(Scene scene) => new(scene);

    public int Order => 200;

    public int AnimatorCount => animators.Count - holesA;
    public int PlayerCount => players.Count - holesP;

    internal void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        a.systemSlot = animators.Count;
        animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        if (a.systemSlot < 0) return;
        animators[a.systemSlot] = null;
        a.systemSlot = -1;
        holesA++;
    }

    internal void Add(LegacyAnimation p)
    {
        if (p.systemSlot >= 0) return;
        p.systemSlot = players.Count;
        players.Add(p);
    }

    internal void Remove(LegacyAnimation p)
    {
        if (p.systemSlot < 0) return;
        players[p.systemSlot] = null;
        p.systemSlot = -1;
        holesP++;
    }

    public void Update() => Advance(scene.Host.Clock.DeltaTime);

    /// <summary>Advances everything by <paramref name="dt"/> seconds (the frame step calls it with the game's frame time).</summary>
    internal void Advance(float dt)
    {
        // Entries added during the pass wait for the next frame; removed ones leave a hole.
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a is null) continue;
            try { a.Tick(dt); }
            catch (Exception ex) { scene.Host.ReportException(a, "animation", ex); }
        }
        n = players.Count;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (p is null) continue;
            try { p.Tick(dt); }
            catch (Exception ex) { scene.Host.ReportException(p, "animation", ex); }
        }
        if (holesA > 0)
        {
            Compact(animators);
            for (int i = 0; i < animators.Count; i++) animators[i]!.systemSlot = i;
            holesA = 0;
        }
        if (holesP > 0)
        {
            Compact(players);
            for (int i = 0; i < players.Count; i++) players[i]!.systemSlot = i;
            holesP = 0;
        }
    }

    /// <summary>Closes the holes, keeping the order (the slots are renumbered by the caller).</summary>
    private static void Compact<T>(List<T?> list) where T : class
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var x = list[r];
            if (x is null) continue;
            list[w++] = x;
        }
        list.RemoveRange(w, list.Count - w);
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
