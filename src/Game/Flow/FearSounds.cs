using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// What the player's fear sounds like while the creature is about: a heartbeat
/// that comes up as it comes near (full within <see cref="near"/>, gone beyond
/// <see cref="far"/>, and full while it chases) and beats faster the nearer it
/// is; a rising drone while it chases, climbing in pitch the longer the chase
/// lasts; and a sting when it first sees the player. A sighting lasts until the
/// player has been out of its sight for <see cref="lostAfter"/> seconds, so the
/// sting plays once for it, not again each time a door frame or a turn breaks
/// the line. Both loops fade in over <see cref="fadeIn"/> and out over
/// <see cref="fadeOut"/> seconds and stop once silent. While the creature is
/// away (the ghost mode) it all fades out, and at a catch the chase ends at once.
/// </summary>
public class FearSounds : Behaviour, ISceneValidation
{
    /// <summary>The creature whose nearness is feared; without one, <see cref="Advance"/> is left to the caller.</summary>
    public EnemyController? enemy;

    /// <summary>The heartbeat, a loop.</summary>
    public AudioSource heartbeat;

    /// <summary>The drone of a chase, a loop.</summary>
    public AudioSource rising;

    /// <summary>Played when a sighting starts.</summary>
    public AudioSource sting;

    public float heartbeatVolume = 0.6f;
    public float risingVolume = 0.35f;
    public float near = 3f;
    public float far = 11f;

    /// <summary>The heartbeat's pitch (its rate) at full fear; 1 when the creature is barely near.</summary>
    public float heartbeatFastest = 1.45f;

    /// <summary>The drone's pitch after <see cref="risingSeconds"/> of a chase, from 1 at its start.</summary>
    public float risingTop = 1.5f;
    public float risingSeconds = 8f;

    public float fadeIn = 1.5f;
    public float fadeOut = 3f;
    public float lostAfter = 2f;

    private float beat, drone, chaseTime;
    private float sinceSeen;
    private bool sighting;
    private float risingPitch = 1f;   // the drone keeps the pitch it reached while it fades out after a chase

    /// <summary>The heartbeat's level, 0..1, before <see cref="heartbeatVolume"/>.</summary>
    public float Heartbeat => beat;

    /// <summary>The chase drone's level, 0..1, before <see cref="risingVolume"/>.</summary>
    public float Drone => drone;

    /// <summary>Whether a sighting is going on (the creature saw the player within the last <see cref="lostAfter"/> s).</summary>
    public bool Sighting => sighting;

    protected override void Update()
    {
        if (enemy is null) return;
        bool present = enemy.IsActiveAndEnabled && enemy.target is not null && !enemy.gameOver;
        float d = present ? Vector3.Distance(enemy.target!.Position, enemy.Transform.Position) : float.PositiveInfinity;
        // The catch has its own sounds: the chase is over at once and the fear fades under them.
        if (enemy.gameOver) sighting = false;
        Advance(Time.DeltaTime, present && enemy.SeesPlayer, d);
    }

    /// <summary>
    /// One frame of fear: <paramref name="dt"/> seconds on, with the creature seeing the player or not
    /// and <paramref name="distance"/> metres away (infinity when there is none). Returns whether a sighting started.
    /// </summary>
    public bool Advance(float dt, bool sees, float distance)
    {
        bool started = false;
        if (sees)
        {
            if (!sighting)
            {
                sighting = started = true;
                sting?.Play();
                Log.Write($"the creature sees the player at {Fmt.Inline(MathF.Round(Time.Time, 2))} s: {Fmt.Inline(MathF.Round(distance, 1))} m away");
            }
            sinceSeen = 0f;
        }
        else if (sighting && (sinceSeen += dt) >= lostAfter) sighting = false;

        float close = far > near ? Math.Clamp((far - distance) / (far - near), 0f, 1f) : distance <= near ? 1f : 0f;
        beat = Toward(beat, sighting ? 1f : close, dt);
        drone = Toward(drone, sighting ? 1f : 0f, dt);
        chaseTime = sighting ? chaseTime + dt : 0f;

        Drive(heartbeat, beat, heartbeatVolume, 1f + (heartbeatFastest - 1f) * MathF.Max(close, sighting ? 0.6f : 0f));
        float climb = risingSeconds > 0f ? Math.Clamp(chaseTime / risingSeconds, 0f, 1f) : 1f;
        if (sighting || drone <= 0f) risingPitch = 1f + (risingTop - 1f) * climb;
        Drive(rising, drone, risingVolume, risingPitch);
        return started;
    }

    /// <summary>A level moved toward its target by at most a whole fade's share of this frame.</summary>
    private float Toward(float level, float target, float dt)
    {
        float rate = target > level ? (fadeIn > 0f ? dt / fadeIn : 1f) : (fadeOut > 0f ? dt / fadeOut : 1f);
        return target > level ? MathF.Min(target, level + rate) : MathF.Max(target, level - rate);
    }

    private static void Drive(AudioSource? source, float level, float volume, float pitch)
    {
        if (source is null) return;
        source.volume = volume * level;
        source.pitch = pitch;
        if (level > 0f && !source.isPlaying) source.Play();
        else if (level <= 0f && source.isPlaying) source.Stop();
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (heartbeat is null) ctx.Error(nameof(heartbeat), "must name the audio source of the heartbeat");
        if (rising is null) ctx.Error(nameof(rising), "must name the audio source of the chase's drone");
    }
}
