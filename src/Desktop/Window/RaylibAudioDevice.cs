using System.Numerics;
using Lockhouse.Engine;
using Raylib_cs;

namespace Lockhouse.Desktop.Window;

/// <summary>
/// Sound through raylib: one audio stream per voice, fed from the clip's
/// samples a chunk at a time, so a voice can start anywhere in its clip, loop
/// without a gap and change pitch (playback rate), volume and pan as it
/// plays. Placed voices are heard by distance from the listener (the
/// listening camera) and panned left or right of it; the master volume and
/// the global pause apply to everything; a voice behind a wall goes through
/// its low-pass as it is fed. Feeding allocates nothing.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int ChunkFrames = 2048;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public AudioStream Stream;
        public bool HasStream;
        public int StreamChannels, StreamRate;
        public float[] Buffer = [];
        public bool Playing, Paused, Loop;
        public long Cursor;        // next sample frame of the clip to send
        public double Time;        // seconds heard so far
        public float Volume = 1f, Pitch = 1f, Blend, MinDistance = 1f, MaxDistance = 30f, LowPass;
        public Vector3 Position;
        public LowPassFilter Filter;
    }

    private readonly VoiceSlots<Voice> voices = new();
    private Vector3 listener;
    private Quaternion listenerRotation = Quaternion.Identity;
    private bool paused;

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound card; null (after one log line) when there is none, and the game runs silent.</summary>
    public static RaylibAudioDevice? TryOpen(DebugLog log)
    {
        QuietAlsa();
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("no sound device could be opened; the game runs silent");
            return null;
        }
        return new RaylibAudioDevice();
    }

    /// <summary>
    /// ALSA writes its complaints about a machine without a sound card to the
    /// terminal while the sound device is being looked for; the one log line
    /// above says all that matters, so they are silenced.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsa);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void IgnoreAlsa(nint file, int line, nint function, int err, nint format) { }

    private Voice V(int voice) => voices.Find(voice) ?? throw new ArgumentException("no such voice", nameof(voice));


    public int CreateVoice() => voices.Create();

    public void DestroyVoice(int voice)
    {
        if (voices.Remove(voice) is { HasStream: true } v) Raylib.UnloadAudioStream(v.Stream);
    }

    public void SetClip(int voice, AudioClip? clip)
    {
        var v = V(voice);
        StopStream(v);
        v.Clip = clip;
        v.Cursor = 0;
        v.Time = 0;
        if (clip is null) return;
        int channels = Math.Clamp(clip.Channels, 1, 2);
        if (!v.HasStream || v.StreamChannels != channels || v.StreamRate != clip.SampleRate)
        {
            if (v.HasStream) Raylib.UnloadAudioStream(v.Stream);
            v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)channels);
            v.HasStream = Raylib.IsAudioStreamValid(v.Stream);
            v.StreamChannels = channels;
            v.StreamRate = clip.SampleRate;
            v.Buffer = new float[ChunkFrames * channels];
        }
    }

    public void Play(int voice, float fromSeconds)
    {
        var v = V(voice);
        if (v.Clip is null || !v.HasStream) return;
        StopStream(v);
        v.Time = Math.Clamp(fromSeconds, 0f, v.Clip.length);
        v.Cursor = (long)(v.Time * v.Clip.SampleRate);
        v.Playing = true;
        v.Paused = false;
        Apply(v);
        Feed(v);
        Raylib.PlayAudioStream(v.Stream);
        if (paused) Raylib.PauseAudioStream(v.Stream);
    }

    public void Stop(int voice)
    {
        var v = V(voice);
        StopStream(v);
        v.Time = 0;
        v.Cursor = 0;
    }

    private static void StopStream(Voice v)
    {
        if (v.HasStream && (v.Playing || v.Paused)) Raylib.StopAudioStream(v.Stream);
        v.Playing = false;
        v.Paused = false;
    }

    public void Pause(int voice)
    {
        var v = V(voice);
        if (!v.Playing) return;
        v.Paused = true;
        if (v.HasStream) Raylib.PauseAudioStream(v.Stream);
    }

    public void Resume(int voice)
    {
        var v = V(voice);
        if (!v.Paused) return;
        v.Paused = false;
        if (v.HasStream && !paused) Raylib.ResumeAudioStream(v.Stream);
    }

    public bool IsPlaying(int voice) => V(voice) is { Playing: true, Paused: false };

    public float GetTime(int voice)
    {
        var v = V(voice);
        if (v.Clip is null || v.Clip.length <= 0f) return 0f;
        return v.Loop ? (float)(v.Time % v.Clip.length) : (float)Math.Min(v.Time, v.Clip.length);
    }

    public void SetTime(int voice, float seconds)
    {
        var v = V(voice);
        if (v.Clip is null) return;
        bool was = v.Playing && !v.Paused;
        if (was) Play(voice, seconds);
        else
        {
            v.Time = Math.Clamp(seconds, 0f, v.Clip.length);
            v.Cursor = (long)(v.Time * v.Clip.SampleRate);
        }
    }

    public void SetVolume(int voice, float volume) => V(voice).Volume = Math.Clamp(volume, 0f, 1f);

    public void SetPitch(int voice, float pitch)
    {
        var v = V(voice);
        v.Pitch = Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.05f, 4f);
        if (v.HasStream) Raylib.SetAudioStreamPitch(v.Stream, v.Pitch);
    }

    public void SetLoop(int voice, bool loop) => V(voice).Loop = loop;

    public void SetSpatial(int voice, Vector3 position, float spatialBlend, float minDistance, float maxDistance)
    {
        var v = V(voice);
        v.Position = position;
        v.Blend = spatialBlend;
        v.MinDistance = minDistance;
        v.MaxDistance = maxDistance;
    }

    public void SetLowPass(int voice, float cutoff) => V(voice).LowPass = float.IsFinite(cutoff) && cutoff > 0f ? cutoff : 0f;

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        listener = position;
        listenerRotation = rotation;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        foreach (var v in voices)
        {
            if (v is null || !v.HasStream || !v.Playing || v.Paused) continue;
            if (value) Raylib.PauseAudioStream(v.Stream);
            else Raylib.ResumeAudioStream(v.Stream);
        }
    }

    public void Update(float realDeltaTime)
    {
        for (int i = 0; i < voices.SlotCount; i++)
        {
            var v = voices[i];
            if (v is null || !v.Playing || v.Paused || v.Clip is null || !v.HasStream) continue;
            if (!paused)
            {
                v.Time += realDeltaTime * v.Pitch;
                if (!v.Loop && v.Time >= v.Clip.length)
                {
                    StopStream(v);
                    v.Time = v.Clip.length;
                    continue;
                }
            }
            Apply(v);
            Feed(v);
        }
    }

    /// <summary>Volume and pan from the voice, its distance to the listener and its side.</summary>
    private void Apply(Voice v)
    {
        AudioSpatial.GainAndPan(listener, listenerRotation, v.Position, v.Blend, v.MinDistance, v.MaxDistance, out float gain, out float pan);
        Raylib.SetAudioStreamVolume(v.Stream, v.Volume * gain);
        Raylib.SetAudioStreamPan(v.Stream, RaylibPan(pan));
    }

    /// <summary>Sends the next chunks of the clip for every buffer the stream has finished playing.</summary>
    private static void Feed(Voice v)
    {
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            v.Cursor = FillChunk(v.Clip!, v.Cursor, v.Loop, v.Buffer, v.StreamChannels);
            // The chunk is in the clip's own rate and raylib changes its speed: the cut-off is
            // divided by the pitch so that it is heard where it was asked for.
            float cut = v.LowPass > 0f ? v.LowPass / v.Pitch : 0f;
            v.Filter.Process(v.Buffer, ChunkFrames, v.StreamChannels, cut, v.StreamRate);
            fixed (float* p = v.Buffer) Raylib.UpdateAudioStream(v.Stream, p, ChunkFrames);
        }
    }

    /// <summary>
    /// Copies the clip from sample frame <paramref name="cursor"/> into one chunk of
    /// <paramref name="channels"/>-channel frames: a looping clip wraps round to its
    /// start, one that ends is followed by silence; a mono clip is copied to both
    /// sides of a stereo chunk. Returns the cursor after the chunk.
    /// </summary>
    internal static long FillChunk(AudioClip clip, long cursor, bool loop, float[] buffer, int channels)
    {
        int frames = buffer.Length / channels, clipCh = clip.Channels;
        long total = clip.Frames;
        for (int f = 0; f < frames; f++)
        {
            if (cursor >= total)
            {
                if (loop && total > 0) cursor = 0;
                else
                {
                    Array.Clear(buffer, f * channels, (frames - f) * channels);
                    return cursor;
                }
            }
            long src = cursor * clipCh;
            if (channels == 1) buffer[f] = clip.Samples[src];
            else
            {
                buffer[f * 2] = clip.Samples[src];
                buffer[f * 2 + 1] = clipCh > 1 ? clip.Samples[src + 1] : clip.Samples[src];
            }
            cursor++;
        }
        return cursor;
    }

    /// <summary>raylib's pan runs from 1 (left) to 0 (right) with 0.5 in the middle; ours from -1 (left) to 1 (right).</summary>
    internal static float RaylibPan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);

    public void Dispose()
    {
        foreach (var v in voices)
            if (v is { HasStream: true }) Raylib.UnloadAudioStream(v.Stream);
        voices.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
