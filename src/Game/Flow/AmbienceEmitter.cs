using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A sound of the place that comes now and then from somewhere about it: a
/// board that creaks, a pipe that knocks, the wind at a window, a thud far off.
/// At random times (<see cref="minInterval"/> to <see cref="maxInterval"/>
/// seconds of game time apart) it moves its audio source to one of its
/// <see cref="places"/> (offsets from where it stands; where it stands when
/// there are none) and plays one of its <see cref="clips"/> there, at a
/// random volume and pitch within their ranges. The random numbers come from
/// its own generator, seeded by <see cref="seed"/> and the object's path, so
/// the same scene plays the same sounds at the same times and places on every
/// run. A <see cref="SoundOcclusion"/> on the same object is brought to the
/// new place before the sound starts. Each sound writes a line to the log:
/// when, what, where, how far from the listener and through how many walls.
/// </summary>
public class AmbienceEmitter : Behaviour, ISceneValidation
{
    public AudioClip[] clips = [];
    public Vector3[] places = [];
    public float minInterval = 10f;
    public float maxInterval = 25f;

    /// <summary>The first sound comes no sooner than this after the scene starts.</summary>
    public float firstAfter = 2f;
    public float volumeMin = 0.7f;
    public float volumeMax = 1f;
    public float pitchMin = 0.92f;
    public float pitchMax = 1.08f;
    public int seed = 1;

    private AudioSource source;
    private SoundOcclusion? occlusion;
    private Vector3 home;
    private uint state;
    private float next;

    /// <summary>Sounds played so far.</summary>
    public int Played { get; private set; }

    protected override void Awake()
    {
        source = GetComponent<AudioSource>()!;
        occlusion = GetComponent<SoundOcclusion>();
        home = Transform.Position;
        uint h = 2166136261u;
        foreach (char c in SceneObject.Path) h = unchecked((h ^ c) * 16777619u);
        state = unchecked(h ^ (uint)seed * 0x9E3779B9u);
        if (state == 0) state = 0x6D2B79F5u;
    }

    protected override void Start() => next = Time.Time + MathF.Max(0f, firstAfter) + Range(0f, MathF.Max(minInterval, maxInterval));

    protected override void Update()
    {
        if (Time.Time < next || clips.Length == 0) return;
        next = Time.Time + Range(minInterval, maxInterval);
        var clip = clips[(int)(Next() * clips.Length) % clips.Length];
        var place = home + (places.Length > 0 ? places[(int)(Next() * places.Length) % places.Length] : Vector3.Zero);
        Transform.Position = place;
        source.clip = clip;
        source.volume = Range(volumeMin, volumeMax);
        source.pitch = Range(pitchMin, pitchMax);
        occlusion?.Snap();
        source.Play();
        Played++;
        var listener = Host.Audio.Listener;
        float away = listener is { IsDestroyed: false } l ? MathF.Round(Vector3.Distance(l.Transform.Position, place), 1) : float.NaN;
        int walls = occlusion?.WallsNow ?? 0;
        Log.Write($"ambience at {Fmt.Inline(MathF.Round(Time.Time, 2))} s: {clip.Name} at {Fmt.Inline(place)}, {Fmt.Inline(away)} m from the listener, through {Fmt.Inline(walls)} {(walls == 1 ? "wall" : "walls")}");
    }

    private float Range(float a, float b) => a + (b - a) * Next();

    // xorshift32: a small generator of the emitter's own, the same on every machine.
    private float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / 16777216f;
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (GetComponent<AudioSource>() is null) ctx.Error(null, "needs an AudioSource on its object to play through");
        if (clips.Length == 0 || Array.IndexOf(clips, null) >= 0) ctx.Error(nameof(clips), "must name at least one sound, each one that exists");
        if (!(minInterval > 0f) || !(maxInterval >= minInterval)) ctx.Error(nameof(minInterval), "the interval must be above 0 and minInterval at most maxInterval");
        if (!(volumeMax >= volumeMin) || !(pitchMax >= pitchMin) || !(pitchMin > 0f)) ctx.Error(nameof(volumeMin), "each range's least must be at most its most, and pitches above 0");
    }
}
