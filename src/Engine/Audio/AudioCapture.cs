using System.Buffers.Binary;
using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// A software mix of what the player hears, written to a wave file: every
/// voice the game plays, at its volume and pitch, placed by its distance from
/// the listener and panned to its side (<see cref="AudioSpatial"/> and
/// <see cref="PanLevel"/>, as the sound card's device), under the master volume and the global
/// pause. It is fed by <see cref="CapturingAudioDevice"/> with the calls the
/// real device gets, and keeps time with the device's updates (the frame's
/// real seconds). The samples go to FILE.tmp as they are mixed (16-bit stereo
/// at 44.1 kHz); <see cref="Finish"/> completes the header and renames it to
/// FILE, so the file is either whole or not there.
/// </summary>
public sealed class AudioCapture : IDisposable
{
    public const int SampleRate = 44100;
    private const int HeaderBytes = 44;
    // A wave file's sizes are 32-bit: stop a little short of 4 GiB (about six and a half hours).
    private const long MaxDataBytes = uint.MaxValue - 1024;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public bool Playing, Paused, Loop;
        public double Position;          // sample frames into the clip
        public float Volume = 1f, Pitch = 1f, Blend, MinDistance = 1f, MaxDistance = 30f;
        public Vector3 Place;
        public float LastLeft, LastRight;
        public bool Fresh;               // started since the last mix: no ramp into its first block
        public float LowPass;            // Hz; 0 is open
        public LowPassFilter Filter;
    }

    private readonly VoiceSlots<Voice> voices = new();
    private readonly FileStream file;
    private readonly string path, tempPath;
    private float[] mix = new float[2 * 2048];
    private float[] voiceBlock = new float[2 * 2048];   // one voice's samples before its filter and gains
    private byte[] bytes = new byte[4 * 2048];
    private double pendingFrames;
    private Vector3 listener;
    private Quaternion listenerRotation = Quaternion.Identity;
    private float master = 1f;
    private bool paused, finished, full;

    /// <summary>Starts a capture to <paramref name="path"/>; throws IOException or UnauthorizedAccessException when its folder cannot be written.</summary>
    public AudioCapture(string path)
    {
        this.path = Path.GetFullPath(path);
        tempPath = this.path + ".tmp";
        file = new FileStream(tempPath, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        file.Write(new byte[HeaderBytes]);
    }

    /// <summary>Sample frames mixed so far.</summary>
    public long Frames { get; private set; }

    public double Seconds => Frames / (double)SampleRate;

    /// <summary>The loudest sample before it was written, 0..1 (above 1 would have clipped).</summary>
    public float Peak { get; private set; }

    /// <summary>Samples that were louder than full scale and were clipped.</summary>
    public long Clipped { get; private set; }

    public string FilePath => path;


    internal int CreateVoice() => voices.Create();

    internal void DestroyVoice(int voice) => voices.Remove(voice);

    private Voice? V(int voice) => voices.Find(voice);

    internal void SetClip(int voice, AudioClip? clip)
    {
        if (V(voice) is not { } v || ReferenceEquals(v.Clip, clip)) return;
        v.Clip = clip;
        v.Playing = v.Paused = false;
        v.Position = 0;
    }

    internal void Play(int voice, float fromSeconds)
    {
        if (V(voice) is not { Clip: { } clip } v) return;
        v.Position = Math.Clamp(fromSeconds, 0f, clip.length) * (double)clip.SampleRate;
        v.Playing = true;
        v.Paused = false;
        v.Fresh = true;
    }

    internal void Stop(int voice)
    {
        if (V(voice) is not { } v) return;
        v.Playing = v.Paused = false;
        v.Position = 0;
    }

    internal void Pause(int voice)
    {
        if (V(voice) is { Playing: true } v) v.Paused = true;
    }

    internal void Resume(int voice)
    {
        if (V(voice) is { } v) v.Paused = false;
    }

    internal void SetTime(int voice, float seconds)
    {
        if (V(voice) is { Clip: { } clip } v) v.Position = Math.Clamp(seconds, 0f, clip.length) * (double)clip.SampleRate;
    }

    internal void SetVolume(int voice, float volume)
    {
        if (V(voice) is { } v) v.Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
    }

    // The sound card's device plays from 0.05 to 4 times the speed.
    internal void SetPitch(int voice, float pitch)
    {
        if (V(voice) is { } v) v.Pitch = Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.05f, 4f);
    }

    internal void SetLoop(int voice, bool loop)
    {
        if (V(voice) is { } v) v.Loop = loop;
    }

    internal void SetSpatial(int voice, Vector3 position, float spatialBlend, float minDistance, float maxDistance)
    {
        if (V(voice) is not { } v) return;
        v.Place = position;
        v.Blend = spatialBlend;
        v.MinDistance = minDistance;
        v.MaxDistance = maxDistance;
    }

    internal void SetLowPass(int voice, float cutoff)
    {
        if (V(voice) is { } v) v.LowPass = float.IsFinite(cutoff) && cutoff > 0f ? cutoff : 0f;
    }

    internal void SetListener(Vector3 position, Quaternion rotation)
    {
        listener = position;
        listenerRotation = rotation;
    }

    internal void SetMasterVolume(float volume) => master = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    internal void SetPaused(bool value) => paused = value;

    /// <summary>Mixes the next <paramref name="seconds"/> of sound (silence while paused) and appends it to the file.</summary>
    internal void Update(float seconds)
    {
        if (finished || full || !(seconds > 0f)) return;
        pendingFrames += seconds * (double)SampleRate;
        int n = (int)pendingFrames;
        if (n <= 0) return;
        pendingFrames -= n;
        if ((Frames + n) * 4L > MaxDataBytes)
        {
            full = true;
            return;
        }
        if (mix.Length < n * 2)
        {
            mix = new float[n * 2];
            voiceBlock = new float[n * 2];
            bytes = new byte[n * 4];
        }
        var block = mix.AsSpan(0, n * 2);
        block.Clear();
        if (!paused)
            foreach (var v in voices)
                if (v is { Playing: true, Paused: false, Clip: not null }) MixVoice(v, block, n);
        for (int i = 0; i < block.Length; i++)
        {
            float s = block[i], a = MathF.Abs(s);
            if (a > Peak) Peak = a;
            if (a > 1f) Clipped++;
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
        file.Write(bytes, 0, n * 4);
        Frames += n;
    }

    private void MixVoice(Voice v, Span<float> block, int n)
    {
        var clip = v.Clip!;
        AudioSpatial.GainAndPan(listener, listenerRotation, v.Place, v.Blend, v.MinDistance, v.MaxDistance, out float gain, out float pan);
        float g = v.Volume * gain * master;
        float left = g * PanLevel(0.5f - 0.5f * Math.Clamp(pan, -1f, 1f)), right = g * PanLevel(0.5f + 0.5f * Math.Clamp(pan, -1f, 1f));
        if (v.Fresh)
        {
            v.LastLeft = left;
            v.LastRight = right;
            v.Fresh = false;
        }
        // The voice's samples first, so its low-pass (a wall between it and the listener) runs over them.
        double step = v.Pitch * clip.SampleRate / (double)SampleRate, pos = v.Position;
        int frames = clip.Frames, ch = clip.Channels, heard = n;
        var s = clip.Samples;
        var own = voiceBlock.AsSpan(0, n * 2);
        for (int i = 0; i < n; i++)
        {
            if (pos >= frames)
            {
                if (v.Loop && frames > 0) pos %= frames;
                else
                {
                    v.Playing = false;
                    pos = 0;
                    heard = i;
                    break;
                }
            }
            int a = (int)pos, b = a + 1;
            if (b >= frames) b = v.Loop ? 0 : a;
            float t = (float)(pos - a);
            float sl = s[a * ch] + (s[b * ch] - s[a * ch]) * t;
            own[i * 2] = sl;
            own[i * 2 + 1] = ch > 1 ? s[a * ch + 1] + (s[b * ch + 1] - s[a * ch + 1]) * t : sl;
            pos += step;
        }
        own[(heard * 2)..].Clear();
        // The filter runs on to the block's end, so the tail of a sound that ends rings out as it would.
        v.Filter.Process(own, n, 2, v.LowPass, SampleRate);
        // Gains move over the block, so a voice that comes nearer or turns does not click.
        float l0 = v.LastLeft, r0 = v.LastRight, dl = (left - l0) / n, dr = (right - r0) / n;
        for (int i = 0; i < n; i++)
        {
            block[i * 2] += own[i * 2] * (l0 + dl * i);
            block[i * 2 + 1] += own[i * 2 + 1] * (r0 + dr * i);
        }
        v.Position = pos;
        v.LastLeft = left;
        v.LastRight = right;
    }

    /// <summary>
    /// The level of one side for its share of the pan (0..1), as the sound card's
    /// device mixes it: an approximate sine law, 0.69 on each side in the middle
    /// and 1 on one side only when the sound is fully to that side.
    /// </summary>
    public static float PanLevel(float share) => 0.5f * share * (3f - share * share);

    /// <summary>Completes the wave file and puts it in place. Safe to call more than once.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        long data = Frames * 4;
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + data));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)data);
        file.Position = 0;
        file.Write(h);
        file.Flush(flushToDisk: true);
        file.Dispose();
        File.Move(tempPath, path, overwrite: true);
    }

    /// <summary>A capture that was not finished leaves no file behind.</summary>
    public void Dispose()
    {
        if (finished) return;
        finished = true;
        file.Dispose();
        try { File.Delete(tempPath); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>One line for the log: how long, where, how loud.</summary>
    public string Summary()
    {
        var peakDb = Peak > 0f ? 20 * Math.Log10(Peak) : double.NegativeInfinity;
        var peakText = double.IsNegativeInfinity(peakDb) ? "silent" : $"peak {peakDb.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} dBFS";
        var cut = full ? "; stopped at the wave format's 4 GiB limit" : "";
        return $"audio capture: {Seconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s written to {path} ({peakText}, {Clipped} samples clipped{cut})";
    }
}
