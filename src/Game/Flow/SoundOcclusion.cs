using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Muffles a placed sound through walls and floors: every frame a ray from the
/// listener to the source counts the solid things between them (walls, floors,
/// shut doors; not the player, the creature or triggers), up to
/// <see cref="maxWalls"/>. Each one takes the sound's level down by
/// <see cref="throughWall"/> and its highs away (a low-pass at
/// <see cref="wallCutoff"/> Hz for the first, lower for each more). The count
/// is smoothed over <see cref="smoothing"/> seconds, so a sound that goes
/// behind a wall, or a door that shuts on it, dulls over a moment rather than
/// at once. The rays see the world as the last physics step left it, so
/// listening changes nothing in play.
/// </summary>
public class SoundOcclusion : Behaviour
{
    /// <summary>The sound it muffles; the object's own audio source when not set.</summary>
    public AudioSource? source;

    /// <summary>The gain left after each wall or floor.</summary>
    public float throughWall = 0.6f;

    /// <summary>The low-pass cut-off in Hz behind one wall; each further wall lowers it by <see cref="furtherWall"/>.</summary>
    public float wallCutoff = 800f;

    public float furtherWall = 0.6f;

    public int maxWalls = 3;

    /// <summary>Seconds the muffling takes to follow the walls (time constant).</summary>
    public float smoothing = 0.2f;

    // Past a hit the next ray starts this far on: through a wall (about 0.2 m) without finding it again.
    private const float WallStep = 0.3f;

    // Hits this close to the source are where it is, not between.
    private const float AtSource = 0.25f;

    private float walls;

    /// <summary>The walls and floors between the source and the listener, smoothed.</summary>
    public float Walls => walls;

    /// <summary>The walls and floors on the straight line from the listener to the source, this frame.</summary>
    public int WallsNow { get; private set; }

    protected override void Awake() => source ??= GetComponent<AudioSource>();

    protected override void OnEnable() => Snap();

    protected override void LateUpdate()
    {
        WallsNow = Count();
        float k = smoothing > 0f ? 1f - MathF.Exp(-Time.UnscaledDeltaTime / smoothing) : 1f;
        walls += (WallsNow - walls) * k;
        if (MathF.Abs(WallsNow - walls) < 0.01f) walls = WallsNow;
        Apply();
    }

    /// <summary>Takes the walls as they stand now, without smoothing: for a sound that has just moved to another place.</summary>
    public void Snap()
    {
        WallsNow = Count();
        walls = WallsNow;
        Apply();
    }

    private void Apply()
    {
        if (source is null) return;
        source.occlusionGain = MathF.Pow(Math.Clamp(throughWall, 0f, 1f), walls);
        // The cut-off falls from open (past hearing) to the one-wall cut-off over the first wall, then on by each further one.
        float first = Math.Clamp(walls, 0f, 1f), more = MathF.Max(0f, walls - 1f);
        float cut = 20000f * MathF.Pow(wallCutoff / 20000f, first) * MathF.Pow(furtherWall, more);
        source.lowPassCutoff = walls > 0f ? cut : 0f;
    }

    private int Count()
    {
        if (Host.Audio.Listener is not { IsDestroyed: false } listener || source is null) return 0;
        var from = listener.Transform.Position;
        var to = source.Transform.Position - from;
        float length = to.Length();
        if (!(length > 1e-3f)) return 0;
        var dir = to / length;
        var solid = DropPlacement.Solid(Scene);
        int n = 0, rays = 0;
        float travelled = 0f;
        Collider? last = null;
        // A thick floor can be met again by the next ray: each thing counts once, and the rays are few.
        while (n < maxWalls && rays++ < maxWalls * 3 && travelled < length
               && Scene.Physics.RaycastAsStepped(from + dir * travelled, dir, out var hit, length - travelled, solid, QueryTriggers.Ignore))
        {
            // What the source stands on or sits in (a floor under a step, a creature's own ground) is no wall between.
            if (length - travelled - hit.distance < AtSource) break;
            if (!ReferenceEquals(hit.collider, last)) n++;
            last = hit.collider;
            travelled += hit.distance + WallStep;
        }
        return n;
    }
}
