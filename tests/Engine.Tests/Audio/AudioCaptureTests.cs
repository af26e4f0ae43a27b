/*
 * Plays a short beep in a test world, records the mix to a temporary wave file and measures the
 * decoded samples. The usual path is to make a Capture, set up its source, call Play, advance the
 * world with Run and then call Finish, which returns the samples. S turns seconds into frames, and
 * Rms and ZeroCrossings use it to measure level and pitch in a window of time. Recording starts
 * before the first Run, so times in the file match the seconds the world has run.
 */
using System.Numerics;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Audio;

/// <summary>The captured mix, checked from its samples: a 440 Hz beep of amplitude 0.5 and half a second.</summary>
public class AudioCaptureTests
{
    private const string Beep = """
        length: 0.5
        sampleRate: 8000
        layers:
          - { wave: sine, frequency: 440, gain: 0.5 }
        """;

    // The listener at the origin looking along -Z (its right is +X); the beep where a test puts it.
    private const string Scene = """
        objects:
          - { name: Ears, components: [{ type: AudioListener }] }
          - name: Beep
            components:
              - { type: AudioSource, clip: sounds/beep }
        """;

    /// <summary>
    /// Owns a world that is already recording and the temporary directory the recording goes to, so
    /// a test needs only one using to clean up both.
    /// </summary>
    private sealed class Capture : IDisposable
    {
        public readonly TestWorld World;
        public readonly string File;
        private readonly string dir;

        public Capture()
        {
            World = TestWorld.Create(new Dictionary<string, string> { ["scenes/Test.yaml"] = Scene, ["sounds/beep.yaml"] = Beep }, "Test", []);
            dir = Directory.CreateTempSubdirectory("lockhouse-capture-").FullName;
            File = Path.Combine(dir, "mix.wav");
            World.Host.Audio.StartCapture(File);
        }

        public AudioSource Source => World.Get<AudioSource>("/Beep");

        /// <summary>Finishes the capture and reads it back: interleaved left, right samples at 44.1 kHz.</summary>
        public float[] Finish()
        {
            // The wave file exists only once the capture is finished, so this has to come before
            // the read.
            World.Host.Audio.Capture!.Finish();
            // System.IO.File is written out because the field File hides the class name here.
            var clip = WavFile.Decode(System.IO.File.ReadAllBytes(File));
            // The helpers index the samples as stereo at this rate, so any other format would make
            // their windows wrong.
            Assert.Equal((2, AudioCapture.SampleRate), (clip.Channels, clip.SampleRate));
            return clip.Samples;
        }

        public void Dispose()
        {
            // The world goes first: it drops an unfinished capture together with its working file,
            // which lies in the directory deleted next.
            World.Dispose();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Gives a frame number, rounded down, and not an array index: 0.5 s is frame 22050, whose left
    /// sample is at 44100 and right sample at 44101.
    /// </summary>
    private static int S(double seconds) => (int)(seconds * AudioCapture.SampleRate);

    /// <summary>Root mean square of one side (0 left, 1 right) between two times.</summary>
    private static double Rms(float[] s, int side, double from, double to)
    {
        double sum = 0;
        int n = 0;
        // Stops at the end of the recording, so a window that runs past it is averaged over the
        // frames that exist.
        for (int i = S(from); i < S(to) && i * 2 + side < s.Length; i++, n++) sum += s[i * 2 + side] * (double)s[i * 2 + side];
        // A window with no frames gives 0, which reads as silence, so Run has to cover each window
        // a test measures.
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    /// <summary>
    /// Counts sign changes on the left side, with 0 taken as positive. A sine crosses twice a
    /// cycle, so the count is twice the frequency times the seconds. The window must lie inside the
    /// recording, as the index is not checked.
    /// </summary>
    private static int ZeroCrossings(float[] s, double from, double to)
    {
        int n = 0;
        for (int i = S(from) + 1; i < S(to); i++)
            if (s[i * 2] >= 0 != s[(i - 1) * 2] >= 0) n++;
        return n;
    }

    // A sound in the middle is heard at 0.6875 on each side, as the sound card's device plays it.
    private const double SineRms = 0.5 / 1.41421356 * 0.6875;

    /// <summary>
    /// The two volumes multiply: 0.5 and 1 give half of SineRms, about 0.12, and a volume of 0
    /// gives silence. The window from 0.05 to 0.45 s keeps clear of the beep's start and end.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0.25f)]
    [InlineData(0.5f, 0f)]
    public void A_sound_is_captured_at_its_volume_times_the_global_volume(float volume, float global)
    {
        using var c = new Capture();
        c.World.Host.Audio.Volume = global;
        c.Source.volume = volume;
        c.Source.Play();
        c.World.Run(0.6f);
        var s = c.Finish();
        for (int side = 0; side < 2; side++)
            Assert.Equal(SineRms * volume * global, Rms(s, side, 0.05, 0.45), 2);
        Assert.True(Rms(s, 0, 0.52, 0.6) < 1e-4, "the beep went on after its end");
    }

    /// <summary>
    /// A sound that does not loop gets 0.5 × 0.25 = 0.125, while a looping one gets the master's
    /// 0.5 alone. The result is checked as a ratio because levels this low (about 0.03) would be
    /// compared too coarsely at two decimals.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.25f, 0.125f)]
    [InlineData(true, 0.5f, 0.25f, 0.5f)]
    public void The_options_master_and_effects_volumes_reach_the_capture_the_effects_one_for_sounds_that_do_not_loop(bool loop, float master, float effects, float heard)
    {
        using var c = new Capture();
        c.World.Host.Settings.MasterVolume = master;
        c.World.Host.Settings.EffectsVolume = effects;
        c.Source.loop = loop;
        c.Source.Play();
        c.World.Run(0.5f);
        var s = c.Finish();
        // Within 3 %: the 8 kHz beep is interpolated up to 44.1 kHz.
        Assert.InRange(Rms(s, 0, 0.05, 0.45) / (SineRms * heard), 0.97, 1.03);
    }

    /// <summary>
    /// The listener faces -Z, so x = 2 is to its right and x = -2 to its left. The sound straight
    /// ahead must be equal on both sides to three decimals.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, "right")]
    [InlineData(-2f, 0f, "left")]
    [InlineData(0f, -2f, "ahead")]
    public void A_placed_sound_is_panned_to_its_side(float x, float z, string side)
    {
        using var c = new Capture();
        c.Source.spatialBlend = 1f;
        c.Source.Transform.Position = new Vector3(x, 0, z);
        c.Source.Play();
        c.World.Run(0.5f);
        var s = c.Finish();
        double l = Rms(s, 0, 0.05, 0.45), r = Rms(s, 1, 0.05, 0.45);
        switch (side)
        {
            case "right": Assert.True(r > 3 * l, $"left {l}, right {r}"); break;
            case "left": Assert.True(l > 3 * r, $"left {l}, right {r}"); break;
            default: Assert.Equal(l, r, 3); break;
        }
    }

    [Fact]
    public void A_placed_sound_gets_quieter_with_distance_and_is_gone_beyond_its_reach()
    {
        // Each distance gets a world and recording of its own, so nothing carries over from one to
        // the next. Both sides are added to compare the whole loudness.
        double[] levels = new[] { 2f, 6f, 18f, 40f }.Select(d =>
        {
            using var c = new Capture();
            c.Source.spatialBlend = 1f;
            c.Source.Transform.Position = new Vector3(0, 0, -d);
            c.Source.Play();
            c.World.Run(0.5f);
            var s = c.Finish();
            return Rms(s, 0, 0.05, 0.45) + Rms(s, 1, 0.05, 0.45);
        }).ToArray();
        // Just the order is checked, so the fall-off curve may change shape. The last distance
        // relies on the source's default maximum distance being below 40.
        Assert.True(levels[0] > levels[1] && levels[1] > levels[2], string.Join(", ", levels));
        Assert.True(levels[3] < 1e-4, "heard beyond its maximum distance: " + levels[3]);
    }

    // A two-pole Butterworth low-pass: -3 dB at its cut-off, then 12 dB an octave; 0 and cut-offs above hearing are open.
    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(20000f, 0.0)]
    [InlineData(1760f, 0.0)]
    [InlineData(880f, -0.26)]
    [InlineData(440f, -3.0)]
    [InlineData(220f, -12.3)]
    [InlineData(110f, -24.1)]
    public void A_low_pass_takes_the_440_Hz_beep_down_by_its_response_at_the_cut_off(float cutoff, double db)
    {
        using var c = new Capture();
        c.Source.lowPassCutoff = cutoff;
        c.Source.Play();
        c.World.Run(0.6f);
        var s = c.Finish();
        // The level relative to the unfiltered beep, in decibels. For a cut-off of 220 Hz the
        // response is -10 × log10(1 + (440 / 220)^4) = -10 × log10(17) = -12.3.
        double heard = 20 * Math.Log10(Rms(s, 0, 0.1, 0.45) / SineRms);
        Assert.Equal(db, heard, 0.4);
        // The filter must treat left and right alike, so a centred sound stays centred.
        Assert.Equal(Rms(s, 0, 0.1, 0.45), Rms(s, 1, 0.1, 0.45), 6);
    }

    [Fact]
    public void A_cut_off_that_moves_while_the_sound_plays_glides_without_a_click()
    {
        using var c = new Capture();
        // The beep lasts 0.5 s and the test 0.9 s, so it has to loop. The filter is open until 0.3
        // s, at 150 Hz until 0.6 s and then open again.
        c.Source.loop = true;
        c.Source.Play();
        c.World.Run(0.3f);
        c.Source.lowPassCutoff = 150f;
        c.World.Run(0.3f);
        c.Source.lowPassCutoff = 0f;
        c.World.Run(0.3f);
        var s = c.Finish();
        // No sample steps further than a 440 Hz sine of this level can between two samples (plus a little).
        double most = 0.5 * 0.6875 * MathF.Tau * 440 / AudioCapture.SampleRate * 1.2;
        // The limit comes to about 0.026. A filter switched in or out at once could jump further
        // than that between two neighbouring samples.
        for (int i = S(0.02) + 1; i < S(0.88); i++) Assert.True(Math.Abs(s[i * 2] - s[(i - 1) * 2]) <= most, $"a step of {Math.Abs(s[i * 2] - s[(i - 1) * 2]):0.0000} at {i / (double)AudioCapture.SampleRate:0.000} s");
        // At 150 Hz the beep should drop by about 19 dB, to roughly a ninth, so a quarter leaves
        // room for the glide.
        Assert.True(Rms(s, 0, 0.4, 0.6) < SineRms / 4, "the low-pass did not muffle");
        Assert.Equal(SineRms, Rms(s, 0, 0.7, 0.88), 2);
    }

    [Fact]
    public void Pitch_two_plays_an_octave_up_in_half_the_time()
    {
        using var c = new Capture();
        c.Source.pitch = 2f;
        c.Source.Play();
        c.World.Run(0.5f);
        var s = c.Finish();
        // 880 Hz: 1760 zero crossings a second, so about 352 in 0.2 s.
        Assert.InRange(ZeroCrossings(s, 0.02, 0.22), 340, 364);
        // The full level is about 0.243, so 0.2 proves the beep is there without pinning its exact
        // level.
        Assert.True(Rms(s, 0, 0.05, 0.2) > 0.2);
        Assert.True(Rms(s, 0, 0.27, 0.5) < 1e-4, "the beep lasted longer than 0.25 s");
    }

    [Fact]
    public void The_global_pause_is_silent_and_the_sound_goes_on_where_it_stopped()
    {
        using var c = new Capture();
        c.Source.Play();
        c.World.Run(0.2f);
        // The capture keeps running during the pause and records silence. The file therefore has
        // sound to 0.2 s, silence to 0.5 s, the rest of the beep to 0.8 s and silence after it.
        c.World.Host.Audio.Paused = true;
        c.World.Run(0.3f);
        c.World.Host.Audio.Paused = false;
        c.World.Run(0.5f);
        var s = c.Finish();
        Assert.True(Rms(s, 0, 0.05, 0.19) > 0.2);
        Assert.True(Rms(s, 0, 0.22, 0.49) < 1e-6, "sound while paused");
        // The remaining 0.3 s of the beep, then silence.
        Assert.True(Rms(s, 0, 0.53, 0.78) > 0.2);
        Assert.True(Rms(s, 0, 0.84, 1.0) < 1e-4);
    }

    [Fact]
    public void A_new_sound_device_mid_capture_goes_on_being_heard_without_a_gap()
    {
        // The window puts its sound card's device in after the scene has started, and takes it out at the end.
        using var c = new Capture();
        c.Source.Play();
        c.World.Run(0.2f);
        // The swap falls inside the window measured below. A gap of 0.05 s there would lower the
        // level from 0.243 to about 0.227, which fails at two decimals.
        c.World.Host.Audio.Device = new HeadlessAudioDevice();
        c.World.Run(0.4f);
        var s = c.Finish();
        Assert.Equal(SineRms, Rms(s, 0, 0.05, 0.45), 2);
        Assert.True(c.Source.isPlaying is false);
    }

    [Fact]
    public void Sounds_louder_together_than_full_scale_are_counted_as_clipped()
    {
        using var c = new Capture();
        var beep = c.Source.clip;
        var more = Enumerable.Range(0, 3).Select(i =>
        {
            var a = c.World.Add<AudioSource>("More" + i);
            a.clip = beep;
            return a;
        }).ToList();
        // All four start before the same Run, so their waves line up and add to 4 × 0.5 × 0.6875 =
        // 1.375. Peak has to report that sum, not a value cut off at 1.
        c.Source.Play();
        foreach (var a in more) a.Play();
        c.World.Run(0.5f);
        var capture = c.World.Host.Audio.Capture!;
        Assert.True(capture.Peak > 1.3f && capture.Clipped > 0, $"peak {capture.Peak}, clipped {capture.Clipped}");
        c.Finish();
    }

    [Fact]
    public void The_file_appears_whole_at_the_end_and_an_unfinished_capture_leaves_nothing()
    {
        string file, dir;
        using (var c = new Capture())
        {
            c.Source.Play();
            c.World.Run(0.25f);
            Assert.False(File.Exists(c.File), "the wave file was there before the end");
            // Two samples make a frame, so the length is halved before it is divided by the rate.
            Assert.Equal(0.25, c.Finish().Length / 2.0 / AudioCapture.SampleRate, 2);
            // Finishing must also leave no working file beside the wave file.
            Assert.Equal([c.File], Directory.GetFiles(Path.GetDirectoryName(c.File)!));
        }
        // Capture cannot serve for this half: its Dispose deletes the directory as well, and the
        // directory has to be looked at after the world is gone.
        dir = Directory.CreateTempSubdirectory("lockhouse-capture-").FullName;
        try
        {
            file = Path.Combine(dir, "mix.wav");
            using (var w = TestWorld.Create(new Dictionary<string, string> { ["scenes/Test.yaml"] = Scene, ["sounds/beep.yaml"] = Beep }, "Test", []))
            {
                w.Host.Audio.StartCapture(file);
                w.Get<AudioSource>("/Beep").Play();
                w.Run(0.25f);
                // The one file here is the working file, as the finished name does not appear
                // before the end.
                Assert.Single(Directory.GetFiles(dir));
            }
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
