using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Plays one clip at a time through a voice of the host's sound device:
/// play, stop, pause, volume, pitch, looping, and placement in the world
/// (<see cref="spatialBlend"/> 0 is plain stereo, 1 fades with the distance to
/// the listener between <see cref="minDistance"/> and <see cref="maxDistance"/>).
/// Without a clip (or with a sound file that could not be read) it stays silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipValue;
    private int voice = -1;
    private IAudioDevice? voiceDevice;
    internal int systemSlot = -1;

    /// <summary>The clip to play. Changing it stops what plays.</summary>
    [SceneField]
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            clipValue = value;
            if (voice >= 0) voiceDevice!.SetClip(voice, value);
        }
    }

    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;

    /// <summary>Starts playing whenever the source is enabled.</summary>
    public bool playOnAwake;

    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 30f;

    /// <summary>Cut-off in Hz of a low-pass on what this source plays (a wall or a floor between it and the listener); 0 leaves it open.</summary>
    public float lowPassCutoff;

    /// <summary>A gain on top of <see cref="volume"/> for what stands between the source and the listener (1: nothing).</summary>
    public float occlusionGain = 1f;

    /// <summary>True from Play until the clip ends (pitch included), Stop or Pause.</summary>
    public bool isPlaying => voice >= 0 && voiceDevice!.IsPlaying(voice);

    /// <summary>Paused by <see cref="Pause"/> and not yet resumed.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => voice >= 0 ? voiceDevice!.GetTime(voice) : 0f;
        set
        {
            if (EnsureVoice()) voiceDevice!.SetTime(voice, float.IsFinite(value) ? value : 0f);
        }
    }

    /// <summary>Plays the clip from its start (again, if it was playing).</summary>
    public void Play()
    {
        if (clipValue is null || !Enabled || !SceneObject.ActiveInHierarchy) return;
        if (!EnsureVoice()) return;
        PushState(voiceDevice!);
        voiceDevice!.Play(voice, 0f);
        IsPaused = false;
        Host.Audio.OnStarted(this);
    }

    public void Stop()
    {
        IsPaused = false;
        if (voice >= 0) voiceDevice!.Stop(voice);
    }

    public void Pause()
    {
        if (voice < 0 || !voiceDevice!.IsPlaying(voice)) return;
        voiceDevice.Pause(voice);
        IsPaused = true;
    }

    public void UnPause()
    {
        if (voice < 0 || !IsPaused) return;
        voiceDevice!.Resume(voice);
        IsPaused = false;
    }

    private bool EnsureVoice()
    {
        if (voice >= 0) return true;
        if (!IsAttached) return false;
        var audio = Host.Audio;
        voiceDevice = audio.Device;
        voice = voiceDevice.CreateVoice();
        voiceDevice.SetClip(voice, clipValue);
        audio.AddSource(this);
        return true;
    }

    /// <summary>Copies the source's settings and place to its voice (each frame, and before it plays).</summary>
    internal void PushState(IAudioDevice device)
    {
        if (voice < 0 || !ReferenceEquals(device, voiceDevice) || IsDestroyed) return;
        float effects = loop ? 1f : Host.Audio.EffectsVolume;
        float through = float.IsFinite(occlusionGain) ? Math.Clamp(occlusionGain, 0f, 1f) : 1f;
        device.SetVolume(voice, (float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f) * through * effects);
        device.SetPitch(voice, float.IsFinite(pitch) ? Math.Clamp(pitch, 0f, 4f) : 1f);
        device.SetLoop(voice, loop);
        device.SetSpatial(voice, Transform.Position, spatialBlend, minDistance, maxDistance);
        device.SetLowPass(voice, float.IsFinite(lowPassCutoff) && lowPassCutoff > 0f ? lowPassCutoff : 0f);
    }

    /// <summary>
    /// The most this source can put on the left and right of the mix now: its clip's loudest sample
    /// times the volume it plays at, its gain at the listener's distance and its side's share of
    /// the pan; 0 when it is not playing.
    /// </summary>
    internal (float Left, float Right) Loudest(Vector3 listener, Quaternion listenerRotation)
    {
        if (voice < 0 || IsDestroyed || IsPaused || clipValue is null || !voiceDevice!.IsPlaying(voice)) return (0f, 0f);
        float effects = loop ? 1f : Host.Audio.EffectsVolume;
        float through = float.IsFinite(occlusionGain) ? Math.Clamp(occlusionGain, 0f, 1f) : 1f;
        float v = (float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f) * through * effects;
        AudioSpatial.GainAndPan(listener, listenerRotation, Transform.Position, spatialBlend, minDistance, maxDistance, out float gain, out float pan);
        float most = v * gain * clipValue.Peak;
        pan = Math.Clamp(pan, -1f, 1f);
        return (most * AudioCapture.PanLevel(0.5f - 0.5f * pan), most * AudioCapture.PanLevel(0.5f + 0.5f * pan));
    }

    /// <summary>The host changed its sound device: the voice moves over, playing on where it was.</summary>
    internal void MoveVoice(IAudioDevice from, IAudioDevice to)
    {
        if (voice < 0 || !ReferenceEquals(from, voiceDevice)) return;
        bool wasPlaying = from.IsPlaying(voice) || IsPaused;
        float at = from.GetTime(voice);
        from.DestroyVoice(voice);
        voiceDevice = to;
        voice = to.CreateVoice();
        to.SetClip(voice, clipValue);
        PushState(to);
        if (wasPlaying)
        {
            to.Play(voice, at);
            if (IsPaused) to.Pause(voice);
        }
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnComponentDestroyed()
    {
        if (voice < 0) return;
        voiceDevice!.DestroyVoice(voice);
        voice = -1;
        Host.TryGetService<AudioSystem>()?.RemoveSource(this);
    }
}

/// <summary>Marks the object whose position and facing sounds are heard from (the player's camera).</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Host.Audio.AddListener(this);
    protected internal override void OnDisable() => Host.TryGetService<AudioSystem>()?.RemoveListener(this);
}
