using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Sound output. The <see cref="AudioSystem"/> drives it: one voice per audio
/// source, the listener's pose and the global volume and pause. The headless
/// device only keeps time; the window's device plays through the sound card.
/// Voice handles are small non-negative numbers chosen by the device.
/// </summary>
public interface IAudioDevice : IDisposable
{
    int CreateVoice();
    void DestroyVoice(int voice);

    /// <summary>The clip a voice plays (null: silent). Setting it stops the voice.</summary>
    void SetClip(int voice, AudioClip? clip);

    /// <summary>Starts (or restarts) the voice at <paramref name="fromSeconds"/> into its clip.</summary>
    void Play(int voice, float fromSeconds);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);

    /// <summary>True from Play until the clip ends (never for a looping voice), Stop or Pause.</summary>
    bool IsPlaying(int voice);

    /// <summary>Seconds into the clip.</summary>
    float GetTime(int voice);
    void SetTime(int voice, float seconds);

    void SetVolume(int voice, float volume);

    /// <summary>Playback speed: 2 plays an octave up in half the time.</summary>
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);

    /// <summary>Where the voice sounds from; <paramref name="spatialBlend"/> 0 is plain stereo, 1 fully placed (see <see cref="AudioSpatial"/>).</summary>
    void SetSpatial(int voice, Vector3 position, float spatialBlend, float minDistance, float maxDistance);

    /// <summary>
    /// A low-pass on the voice's sound at <paramref name="cutoff"/> Hz (what a wall between it and
    /// the listener leaves of it); 0 or a cut-off above hearing lets it through (see <see cref="LowPassFilter"/>).
    /// </summary>
    void SetLowPass(int voice, float cutoff);

    void SetListener(Vector3 position, Quaternion rotation);

    /// <summary>Volume of everything, 0..1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Holds every voice where it is (the game's global audio pause).</summary>
    void SetPaused(bool paused);

    /// <summary>Once per frame with the real seconds since the last frame.</summary>
    void Update(float realDeltaTime);
}

/// <summary>How loud and where a placed sound is heard: a gain falling from 1 at minDistance to 0 at maxDistance, and a pan from -1 (left) to 1 (right).</summary>
public static class AudioSpatial
{
    public static void GainAndPan(Vector3 listener, Quaternion listenerRotation, Vector3 source, float spatialBlend, float minDistance, float maxDistance, out float gain, out float pan)
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        var d = source - listener;
        float dist = d.Length();
        float min = MathF.Max(0.01f, minDistance), max = MathF.Max(min + 0.01f, maxDistance);
        float att = dist <= min ? 1f : dist >= max ? 0f : (min / dist) * (1f - (dist - min) / (max - min)) + 0f;
        gain = 1f + (att - 1f) * blend;
        var right = MathUtil.Rotate(listenerRotation, Vector3.UnitX);
        pan = dist > 1e-4f ? Vector3.Dot(d / dist, right) * blend : 0f;
    }
}

/// <summary>
/// The sound output of a run without a sound card: it keeps each voice's play
/// time (pitch included), so a clip stops counting as playing when it would
/// have ended, and it records what the game asked for.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public AudioClip? Clip;
        public bool Playing, Paused, Loop;
        public float Time, Volume = 1f, Pitch = 1f, SpatialBlend, MinDistance = 1f, MaxDistance = 30f, LowPass;
        public Vector3 Position;
        public int Plays;
    }

    private readonly VoiceSlots<Voice> voices = new();

    public float MasterVolume { get; private set; } = 1f;
    public bool Paused { get; private set; }
    public Vector3 ListenerPosition { get; private set; }
    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;
    public int VoiceCount => voices.Count;

    public Voice GetVoice(int voice) => voices[voice] ?? throw new ArgumentException("no such voice", nameof(voice));

    /// <summary>What a listener would hear of a voice: its volume, the master volume and the distance.</summary>
    public float EffectiveGain(int voice)
    {
        var v = GetVoice(voice);
        AudioSpatial.GainAndPan(ListenerPosition, ListenerRotation, v.Position, v.SpatialBlend, v.MinDistance, v.MaxDistance, out float g, out _);
        return v.Volume * MasterVolume * g;
    }


    public int CreateVoice() => voices.Create();

    public void DestroyVoice(int voice) => voices.Remove(voice);

    public void SetClip(int voice, AudioClip? clip)
    {
        var v = GetVoice(voice);
        if (ReferenceEquals(v.Clip, clip)) return;
        v.Clip = clip;
        v.Playing = false;
        v.Time = 0f;
    }

    public void Play(int voice, float fromSeconds)
    {
        var v = GetVoice(voice);
        if (v.Clip is null) return;
        v.Time = Math.Clamp(fromSeconds, 0f, v.Clip.length);
        v.Playing = true;
        v.Paused = false;
        v.Plays++;
    }

    public void Stop(int voice)
    {
        var v = GetVoice(voice);
        v.Playing = false;
        v.Paused = false;
        v.Time = 0f;
    }

    public void Pause(int voice)
    {
        var v = GetVoice(voice);
        if (v.Playing) v.Paused = true;
    }

    public void Resume(int voice) => GetVoice(voice).Paused = false;

    public bool IsPlaying(int voice) => voices[voice] is { Playing: true, Paused: false };

    public float GetTime(int voice) => GetVoice(voice).Time;

    public void SetTime(int voice, float seconds)
    {
        var v = GetVoice(voice);
        v.Time = v.Clip is null ? 0f : Math.Clamp(seconds, 0f, v.Clip.length);
    }

    public void SetVolume(int voice, float volume) => GetVoice(voice).Volume = volume;
    public void SetPitch(int voice, float pitch) => GetVoice(voice).Pitch = pitch;
    public void SetLoop(int voice, bool loop) => GetVoice(voice).Loop = loop;

    public void SetSpatial(int voice, Vector3 position, float spatialBlend, float minDistance, float maxDistance)
    {
        var v = GetVoice(voice);
        v.Position = position;
        v.SpatialBlend = spatialBlend;
        v.MinDistance = minDistance;
        v.MaxDistance = maxDistance;
    }

    public void SetLowPass(int voice, float cutoff) => GetVoice(voice).LowPass = cutoff;

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        ListenerPosition = position;
        ListenerRotation = rotation;
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;
    public void SetPaused(bool paused) => Paused = paused;

    public void Update(float realDeltaTime)
    {
        if (Paused || !(realDeltaTime > 0f)) return;
        for (int i = 0; i < voices.SlotCount; i++)
        {
            var v = voices[i];
            if (v is null || !v.Playing || v.Paused || v.Clip is null) continue;
            float len = v.Clip.length;
            v.Time += realDeltaTime * MathF.Max(0f, v.Pitch);
            if (v.Time < len) continue;
            if (v.Loop && len > 0f) v.Time %= len;
            else
            {
                v.Playing = false;
                v.Time = 0f;
            }
        }
    }

    public void Dispose() => voices.Clear();
}
