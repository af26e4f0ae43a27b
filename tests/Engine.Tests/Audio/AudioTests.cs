/*
 * Checks playback state, volume, distance, device changes, sound recipes and wave decoding through
 * properties and decoded values, without recording the mix. The playback tests build a scene,
 * usually with World, and move it on with Step, which counts frames of a sixtieth of a second, or
 * Run, which takes seconds. Gains and voices are read from the HeadlessAudioDevice behind the
 * world's AudioSystem. The recipe tests go through the content loader, and the wave tests mostly
 * call WavFile directly on bytes built in memory.
 */
using System.Numerics;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Audio;

public class AudioTests
{
    private const string Beep = """
        length: 0.5
        sampleRate: 8000
        layers:
          - { wave: sine, frequency: 440, gain: 0.5 }
        """;

    private static TestWorld World(string scene, Dictionary<string, string>? more = null)
    {
        var files = new Dictionary<string, string> { ["scenes/Test.yaml"] = scene, ["sounds/beep.yaml"] = Beep };
        // These are added last, so an entry with the same path replaces the scene or the beep.
        if (more is not null) foreach (var (k, v) in more) files[k] = v;
        return TestWorld.Create(files, "Test", []);
    }

    private const string SourceScene = """
        objects:
          - name: Player
            components:
              - { type: AudioSource, clip: sounds/beep }
        """;

    /// <summary>
    /// The beep's 0.5 s is 30 steps at pitch 1. Pitch 2 halves that to 15 and pitch 0.5 doubles it
    /// to 60.
    /// </summary>
    [Theory]
    [InlineData(1f, 30, 31)]
    [InlineData(2f, 15, 16)]
    [InlineData(0.5f, 60, 61)]
    public void A_source_stops_counting_as_playing_when_its_clip_would_have_ended_pitch_included(float pitch, int stillPlaying, int ended)
    {
        using var w = World(SourceScene);
        var src = w.Get<AudioSource>("/Player");
        src.pitch = pitch;
        src.Play();
        Assert.True(src.isPlaying);
        // Stops one step short of the expected end, where the source must still be playing. The
        // next call brings the total to ended: 29 + 2 = 31 at pitch 1.
        w.Step(stillPlaying - 1);
        Assert.True(src.isPlaying);
        w.Step(ended - stillPlaying + 1);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_sound_and_a_looping_source_plays_on()
    {
        using var w = World(SourceScene);
        var src = w.Get<AudioSource>("/Player");
        src.Play();
        w.Step(5);
        src.clip = null;
        Assert.False(src.isPlaying);
        // Play without a clip must do nothing, rather than leave the source marked as playing.
        src.Play();
        Assert.False(src.isPlaying);
        src.clip = w.Host.Content.Load<AudioClip>("sounds/beep");
        src.loop = true;
        src.Play();
        // Four times the length of the clip, so only a loop can still be playing.
        w.Run(2f);
        Assert.True(src.isPlaying);
        src.Pause();
        Assert.False(src.isPlaying);
        // A paused source keeps its position while steps go by, and UnPause makes it count as
        // playing again.
        float at = src.time;
        w.Step(10);
        Assert.Equal(at, src.time);
        src.UnPause();
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void The_global_pause_holds_every_sound_and_the_volume_is_kept_in_range()
    {
        using var w = World(SourceScene);
        var src = w.Get<AudioSource>("/Player");
        src.Play();
        w.Step(10);
        w.Host.Audio.Paused = true;
        float at = src.time;
        w.Step(100);
        // Unlike Pause on the source, the global pause leaves isPlaying true. The 100 steps would
        // have ended the 30-step beep had its time gone on.
        Assert.True(src.isPlaying);
        Assert.Equal(at, src.time);
        w.Host.Audio.Paused = false;
        // With the 10 steps before the pause this makes 40, past the end of the beep.
        w.Step(30);
        Assert.False(src.isPlaying);

        Assert.Same(w.Host.Audio, w.Host.GetService<AudioSystem>());
        // Volume is held between 0 and 1, and NaN becomes 0, so that it cannot reach the device as
        // a gain.
        w.Host.Audio.Volume = 3f;
        Assert.Equal(1f, w.Host.Audio.Volume);
        w.Host.Audio.Volume = float.NaN;
        Assert.Equal(0f, w.Host.Audio.Volume);
        w.Host.Audio.Volume = 0.25f;
        // Setting the volume must reach the device at once, with no step in between.
        Assert.Equal(0.25f, ((HeadlessAudioDevice)w.Host.Audio.Device).MasterVolume);
    }

    [Fact]
    public void Time_scale_zero_does_not_hold_sounds()
    {
        using var w = World(SourceScene);
        var src = w.Get<AudioSource>("/Player");
        src.Play();
        // Sounds follow the steps and not the scaled game time, so the beep still ends after its
        // 30 steps.
        w.Host.Clock.TimeScale = 0f;
        w.Step(31);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_placed_sound_fades_with_the_distance_to_the_listener_and_a_source_plays_on_enable()
    {
        using var w = World("""
            objects:
              - name: Camera
                components: [{ type: AudioListener }]
              - name: Near
                position: [0, 0, 2]
                components: [{ type: AudioSource, clip: sounds/beep, spatialBlend: 1, minDistance: 1, maxDistance: 10, loop: true, playOnAwake: true }]
              - name: Far
                position: [0, 0, 20]
                components: [{ type: AudioSource, clip: sounds/beep, spatialBlend: 1, maxDistance: 10, loop: true, playOnAwake: true }]
              - name: Flat
                position: [0, 0, 20]
                components: [{ type: AudioSource, clip: sounds/beep, volume: 0.5, loop: true, playOnAwake: true }]
            """);
        w.Step(2);
        var dev = (HeadlessAudioDevice)w.Host.Audio.Device;
        // Far counts too: a source out of reach keeps its voice and just has a gain of 0.
        Assert.Equal(3, dev.VoiceCount);
        float near = Gain(w, dev, "/Near"), far = Gain(w, dev, "/Far"), flat = Gain(w, dev, "/Flat");
        // A range, as the test asks for a clear drop at distance 2 and not for an exact curve.
        Assert.InRange(near, 0.3f, 0.6f);
        Assert.Equal(0f, far);
        // Flat is as far away as Far but sets no spatialBlend, so distance does not matter and its
        // gain is its volume.
        Assert.Equal(0.5f, flat, 4);
        // Asked directly, without a scene: a sound on +X of an unturned listener at the origin is
        // panned fully right, which is 1.
        AudioSpatial.GainAndPan(Vector3.Zero, Quaternion.Identity, new Vector3(5, 0, 0), 1f, 1f, 30f, out _, out float pan);
        Assert.Equal(1f, pan, 4);
        // Deactivating the object has to stop its sound, even one that loops.
        w.Find("/Near").SetActive(false);
        Assert.False(w.Get<AudioSource>("/Near").isPlaying);
    }

    private static float Gain(TestWorld w, HeadlessAudioDevice dev, string path)
    {
        var src = w.Get<AudioSource>(path);
        // The voice is looked up by the field's name in a string, so renaming that field in
        // AudioSource breaks this at run time and not at compile time.
        int voice = TestWorld.Field<int>(src, "voice");
        return dev.EffectiveGain(voice);
    }

    [Fact]
    public void A_new_device_takes_over_the_voices_where_they_were()
    {
        using var w = World(SourceScene);
        var src = w.Get<AudioSource>("/Player");
        src.Play();
        w.Step(10);
        float at = src.time;
        var next = new HeadlessAudioDevice();
        // Assigning the device moves the voices over at once. No step is taken before the checks,
        // so the position must be exactly the one read before.
        w.Host.Audio.Device = next;
        Assert.Equal(1, next.VoiceCount);
        Assert.True(src.isPlaying);
        Assert.Equal(at, src.time);
    }

    [Fact]
    public void Recipes_give_the_same_samples_every_time_and_mix_their_layers()
    {
        const string recipe = """
            length: 0.3
            sampleRate: 22050
            gain: 0.8
            seed: 4
            layers:
              - noise: brown
                envelope: { attack: 0.01, decay: 0.1, sustain: 0.2, release: 0.1 }
                filter: { type: lowpass, cutoff: 800, q: 0.9 }
              - { noise: pink, gain: 0.3, start: 0.1, length: 0.1, filter: { type: bandpass, cutoff: 2000, cutoffEnd: 500 } }
              - { noise: white, gain: 0.1, filter: { type: highpass, cutoff: 4000 } }
              - { wave: square, frequency: 110, frequencyEnd: 55, duty: 0.3, gain: 0.2 }
              - { wave: saw, frequency: 220, gain: 0.1 }
              - { wave: triangle, frequency: 330, gain: 0.1 }
            """;
        // The same recipe under two names gives two clips loaded separately. Loading one name
        // twice could return the same object and prove nothing.
        using var w = TestWorld.Create(new Dictionary<string, string> { ["sounds/a.yaml"] = recipe, ["sounds/b.yaml"] = recipe }, null, []);
        var a = w.Host.Content.Load<AudioClip>("sounds/a")!;
        var b = w.Host.Content.Load<AudioClip>("sounds/b")!;
        Assert.Equal(0.3f, a.length, 3);
        Assert.Equal(1, a.Channels);
        Assert.Equal(22050, a.SampleRate);
        // Compared sample by sample, so the noise layers must come from the recipe's seed and not
        // from a generator shared between loads.
        Assert.Equal(a.Samples, b.Samples);
        Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
        // Rules out silence, which would pass the checks above.
        Assert.Contains(a.Samples, s => MathF.Abs(s) > 0.05f);
    }

    /// <summary>
    /// The number is the line the error must point at, counted from 1. In the filter case, "type:
    /// notch" stands on the fourth line of the text.
    /// </summary>
    [Theory]
    [InlineData("length: 1\nlayers:\n  - { wave: sine, noise: white }\n", 3, "either a wave")]
    [InlineData("length: 1\nlayers:\n  - { wave: sawtooth }\n", 3, "unknown wave 'sawtooth'")]
    [InlineData("length: 1\nlayers:\n  - noise: white\n    filter: { type: notch }\n", 4, "unknown filter 'notch'")]
    [InlineData("length: -1\nlayers:\n  - { wave: sine }\n", 1, "length must be above 0")]
    [InlineData("length: 1\nlayerz: []\n", 2, "has no field 'layerz'")]
    [InlineData("length: 1\nlayers: []\n", 2, "at least one layer")]
    public void A_bad_recipe_is_reported_with_its_file_and_line(string yaml, int line, string message)
    {
        using var w = TestWorld.Create(new Dictionary<string, string> { ["sounds/bad.yaml"] = yaml }, null, []);
        // A bad recipe is reported through the result and the error value, and not by an
        // exception.
        Assert.False(w.Host.Content.TryLoad(typeof(AudioClip), "sounds/bad", out _, out var err));
        Assert.Equal(line, err!.Value.Line);
        Assert.Contains(message, err.Value.Message);
    }

    [Fact]
    public void Wave_files_of_every_supported_encoding_are_read()
    {
        // Six values in two channels make three frames. They include both ends of the range, where
        // a conversion to 16 bits could overflow.
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var clip = WavFile.Decode(WavFile.Encode16(samples, 2, 11025));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(3, clip.Frames);
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Samples[i], 3);

        // In a wave header, format 3 is floating point and format 1 is whole-number PCM.
        var f32 = Wav(3, 32, BitConverter.GetBytes(0.75f).Concat(BitConverter.GetBytes(-0.25f)).ToArray());
        Assert.Equal([0.75f, -0.25f], WavFile.Decode(f32).Samples);
        // Samples of 8 bits are unsigned with 128 as the middle, so 128 decodes to 0 and 0 to (0 -
        // 128) / 128 = -1.
        var pcm8 = Wav(1, 8, [128, 255, 0]);
        Assert.Equal(0f, WavFile.Decode(pcm8).Samples[0]);
        Assert.Equal(-1f, WavFile.Decode(pcm8).Samples[2]);
    }

    /// <summary>
    /// Encodes no samples to get a bare 44-byte header, then writes the format at byte 20, the bits
    /// per sample at 34 and the data length at 40. The result is mono at 8000 Hz.
    /// </summary>
    private static byte[] Wav(int format, int bits, byte[] data)
    {
        var pcm = WavFile.Encode16([], 1, 8000);
        var b = pcm.Take(44).ToArray();
        BitConverter.GetBytes((ushort)format).CopyTo(b, 20);
        BitConverter.GetBytes((ushort)bits).CopyTo(b, 34);
        BitConverter.GetBytes((uint)data.Length).CopyTo(b, 40);
        return b.Concat(data).ToArray();
    }

    [Theory]
    [InlineData("wav", new byte[] { 1, 2, 3 })]
    [InlineData("ogg", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0 })]
    public void An_unreadable_sound_file_is_logged_once_and_its_source_stays_silent(string ext, byte[] junk)
    {
        // Starts without a scene, because the broken file has to be on disk before the scene that
        // uses it is loaded.
        using var w = TestWorld.Create(new Dictionary<string, string>
        {
            ["scenes/Test.yaml"] = "objects:\n  - name: A\n    components:\n      - { type: AudioSource, clip: sounds/broken, playOnAwake: true }\n",
        }, null, []);
        Directory.CreateDirectory(Path.Combine(w.ContentDir, "sounds"));
        File.WriteAllBytes(Path.Combine(w.ContentDir, "sounds", $"broken.{ext}"), junk);
        w.Host.Scenes.LoadFileNow(Path.Combine(w.ContentDir, "scenes", "Test.yaml"));
        w.Step(3);
        var a = w.Get<AudioSource>("/A");
        Assert.Null(a.clip);
        // Playing again must neither start the source nor log the error again, which the single
        // error below confirms.
        for (int i = 0; i < 3; i++)
        {
            a.Play();
            w.Step();
        }
        Assert.False(a.isPlaying);
        // The error names both the sound file and the place that asked for it: the AudioSource is
        // on the scene's fourth line.
        Assert.Single(w.Errors, e => e.Contains($"broken.{ext}") && e.Contains("Test.yaml:4"));
    }

    [Fact]
    public void Truncated_and_unsupported_wave_files_are_refused_with_a_reason()
    {
        var good = WavFile.Encode16([0.1f, 0.2f, 0.3f, 0.4f], 1, 8000);
        // Takes off the last 16-bit sample while the header still promises all four.
        Assert.Contains("cut short", Assert.Throws<InvalidDataException>(() => WavFile.Decode(good.AsSpan(0, good.Length - 2))).Message);
        // A copy is changed, so the good bytes stay as they are. Byte 20 is the low byte of the
        // format, and 2 there means ADPCM.
        var adpcm = (byte[])good.Clone();
        adpcm[20] = 2;
        Assert.Contains("encoding 2", Assert.Throws<InvalidDataException>(() => WavFile.Decode(adpcm)).Message);
        Assert.Contains("RIFF", Assert.Throws<InvalidDataException>(() => WavFile.Decode("hello"u8)).Message);
    }
}
