using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// A sound device that passes every call on to the real one (the sound card's,
/// or the headless one) and gives the same calls to an <see cref="AudioCapture"/>.
/// What the game reads back (playing, time) comes from the real device, so a
/// capture changes nothing in the game. Disposing it disposes the real device;
/// the capture goes on (the host may move its voices to another device).
/// </summary>
public sealed class CapturingAudioDevice : IAudioDevice
{
    private readonly List<int> mixed = new();   // the capture's voice for each of the real device's handles

    public CapturingAudioDevice(IAudioDevice inner, AudioCapture capture)
    {
        Inner = inner;
        Capture = capture;
    }

    public IAudioDevice Inner { get; }
    public AudioCapture Capture { get; }

    private int M(int voice) => voice >= 0 && voice < mixed.Count ? mixed[voice] : -1;

    public int CreateVoice()
    {
        int v = Inner.CreateVoice();
        while (mixed.Count <= v) mixed.Add(-1);
        if (mixed[v] >= 0) Capture.DestroyVoice(mixed[v]);
        mixed[v] = Capture.CreateVoice();
        return v;
    }

    public void DestroyVoice(int voice)
    {
        Inner.DestroyVoice(voice);
        if (M(voice) is >= 0 and var m)
        {
            Capture.DestroyVoice(m);
            mixed[voice] = -1;
        }
    }

    public void SetClip(int voice, AudioClip? clip) { Inner.SetClip(voice, clip); Capture.SetClip(M(voice), clip); }
    public void Play(int voice, float fromSeconds) { Inner.Play(voice, fromSeconds); Capture.Play(M(voice), fromSeconds); }
    public void Stop(int voice) { Inner.Stop(voice); Capture.Stop(M(voice)); }
    public void Pause(int voice) { Inner.Pause(voice); Capture.Pause(M(voice)); }
    public void Resume(int voice) { Inner.Resume(voice); Capture.Resume(M(voice)); }
    public bool IsPlaying(int voice) => Inner.IsPlaying(voice);
    public float GetTime(int voice) => Inner.GetTime(voice);
    public void SetTime(int voice, float seconds) { Inner.SetTime(voice, seconds); Capture.SetTime(M(voice), seconds); }
    public void SetVolume(int voice, float volume) { Inner.SetVolume(voice, volume); Capture.SetVolume(M(voice), volume); }
    public void SetPitch(int voice, float pitch) { Inner.SetPitch(voice, pitch); Capture.SetPitch(M(voice), pitch); }
    public void SetLoop(int voice, bool loop) { Inner.SetLoop(voice, loop); Capture.SetLoop(M(voice), loop); }

    public void SetSpatial(int voice, Vector3 position, float spatialBlend, float minDistance, float maxDistance)
    {
        Inner.SetSpatial(voice, position, spatialBlend, minDistance, maxDistance);
        Capture.SetSpatial(M(voice), position, spatialBlend, minDistance, maxDistance);
    }

    public void SetLowPass(int voice, float cutoff) { Inner.SetLowPass(voice, cutoff); Capture.SetLowPass(M(voice), cutoff); }
    public void SetListener(Vector3 position, Quaternion rotation) { Inner.SetListener(position, rotation); Capture.SetListener(position, rotation); }
    public void SetMasterVolume(float volume) { Inner.SetMasterVolume(volume); Capture.SetMasterVolume(volume); }
    public void SetPaused(bool paused) { Inner.SetPaused(paused); Capture.SetPaused(paused); }

    public void Update(float realDeltaTime)
    {
        Inner.Update(realDeltaTime);
        Capture.Update(realDeltaTime);
    }

    public void Dispose() => Inner.Dispose();
}
