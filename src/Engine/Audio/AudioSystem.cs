namespace Lockhouse.Engine;

/// <summary>
/// The host's sound: the output device, the global volume and pause, the
/// listener, and one device voice per audio source. The window installs its
/// device by setting <see cref="Device"/> (voices move over with their state);
/// until then, and in headless runs, a <see cref="HeadlessAudioDevice"/> keeps time.
/// Playback runs in real time: the game's time scale does not hold it, the
/// global pause does.
/// </summary>
public sealed class AudioSystem : IHostServiceFactory<AudioSystem>
{
    private readonly GameHost host;
    private readonly LiveList<AudioSource> sources = new(static s => ref s.systemSlot);
    private readonly List<AudioListener> listeners = new();
    private IAudioDevice device = new HeadlessAudioDevice();
    private float volume = 1f;
    private float effectsVolume = 1f;
    private bool paused;
    private float limit = 1f;

    /// <summary>The loudest the mix may get: a little under full scale.</summary>
    public const float Ceiling = 0.97f;

    /// <summary>Seconds the limiter takes to give back most of what it held down (it holds down at once).</summary>
    public const float Release = 0.35f;

    private AudioSystem(GameHost host) => this.host = host;

    public static AudioSystem Create(GameHost host) => new(host);

    public int Order => 100;

    /// <summary>
    /// The output. Setting it moves every voice to the new device and disposes the old one.
    /// While a capture runs, the device set here is wrapped so that the capture hears it too.
    /// </summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, device)) return;
            if (Capture is { } capture && value is not CapturingAudioDevice) value = new CapturingAudioDevice(value, capture);
            var old = Replace(value);
            try { old.Dispose(); }
            catch (Exception ex) { host.Log.Error($"the old sound device failed to close: {ex.Message}"); }
        }
    }

    private IAudioDevice Replace(IAudioDevice value)
    {
        var old = device;
        device = value;
        device.SetMasterVolume(volume * limit);
        device.SetPaused(paused);
        var l = Listener;
        if (l is not null && !l.IsDestroyed) device.SetListener(l.Transform.Position, l.Transform.Rotation);
        for (int i = 0; i < sources.SlotCount; i++) sources[i]?.MoveVoice(old, value);
        return old;
    }

    /// <summary>The recording of what is heard, while one runs (see <see cref="StartCapture"/>).</summary>
    public AudioCapture? Capture { get; private set; }

    /// <summary>
    /// Records from now on what the player hears, on this device and any set later, to a
    /// wave file that <see cref="AudioCapture.Finish"/> writes. Throws IOException or
    /// UnauthorizedAccessException when the file's folder cannot be written.
    /// </summary>
    public AudioCapture StartCapture(string file)
    {
        if (Capture is not null) throw new InvalidOperationException("a capture is already running");
        Capture = new AudioCapture(file);
        // The same device goes on playing: its voices move onto the wrapper, which gives them to the capture too.
        Replace(new CapturingAudioDevice(device, Capture));
        return Capture;
    }

    /// <summary>Volume of every sound, 0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            device.SetMasterVolume(volume * limit);
        }
    }

    /// <summary>
    /// Volume of the sound effects, 0..1, on top of <see cref="Volume"/>:
    /// every sound that plays once (steps, doors, clicks, the creature). Sounds
    /// that loop (ambience, drones) follow <see cref="Volume"/> alone.
    /// </summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Holds every sound where it is; sources keep counting as playing.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            device.SetPaused(value);
        }
    }

    /// <summary>
    /// Raised when a source starts playing its clip (Play, or play-on-awake):
    /// what the player hears from then on. The captions listen here.
    /// </summary>
    public event Action<AudioSource>? Started;

    internal void OnStarted(AudioSource s)
    {
        if (Started is not { } started) return;
        try { started(s); }
        catch (Exception ex) { host.Log.ErrorOnce("audio-started", $"a listener of started sounds failed: {ex.Message}"); }
    }

    /// <summary>The listener sounds are placed around (the last one enabled), or null.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    internal void AddSource(AudioSource s) => sources.Add(s);

    internal void RemoveSource(AudioSource s) => sources.Remove(s);

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    public void BeginFrame()
    {
        try { device.Update(host.Clock.UnscaledDeltaTime); }
        catch (Exception ex) { host.Log.ErrorOnce("audio-update", $"the sound device failed: {ex.Message}"); }
    }

    /// <summary>After the frame's logic: the listener's pose and every source's volume, pitch, loop and place.</summary>
    public void EndFrame()
    {
        var l = Listener;
        if (l is not null && !l.IsDestroyed)
        {
            var t = l.Transform;
            device.SetListener(t.Position, t.Rotation);
        }
        for (int i = 0; i < sources.SlotCount; i++) sources[i]?.PushState(device);
        sources.Compact();
        Limit(l);
    }

    /// <summary>
    /// How far the limiter holds the master volume down now, 0..1 (1: not at all).
    /// </summary>
    public float LimiterGain => limit;

    /// <summary>
    /// The limiter on the master mix: when the loudest the playing sounds could add up to
    /// (each clip's loudest sample at the volume, distance and side it plays at, all at once) would
    /// pass <see cref="Ceiling"/>, the master volume is held down at once to keep under it, and
    /// given back over <see cref="Release"/> seconds when they quieten. Both the sound card and
    /// the capture get the same master volume, so the capture shows what the limiter does.
    /// </summary>
    private void Limit(AudioListener? l)
    {
        var (at, turn) = l is not null && !l.IsDestroyed ? (l.Transform.Position, l.Transform.Rotation) : (System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        float left = 0f, right = 0f;
        for (int i = 0; i < sources.SlotCount; i++)
            if (sources[i] is { } s)
            {
                var (l2, r2) = s.Loudest(at, turn);
                left += l2;
                right += r2;
            }
        float loud = MathF.Max(left, right) * volume;
        float target = loud > Ceiling ? Ceiling / loud : 1f;
        float dt = host.Clock.UnscaledDeltaTime;
        float next = target < limit ? target : limit + (target - limit) * (1f - MathF.Exp(-MathF.Max(dt, 0f) / Release));
        if (MathF.Abs(next - limit) < 1e-4f && target >= limit) next = target;
        if (next == limit) return;
        limit = next;
        device.SetMasterVolume(volume * limit);
    }

    public void Dispose()
    {
        sources.Clear();
        listeners.Clear();
        device.Dispose();
        Capture?.Dispose();
    }
}

public sealed partial class GameHost
{
    /// <summary>The host's sound output, volume and pause.</summary>
    public AudioSystem Audio => GetService<AudioSystem>();
}
