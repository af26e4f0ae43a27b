/*
 * Checks sound behaviour in small scenes stepped frame by frame. The occlusion test records the
 * mix to a WAV file through Captured and compares loudness and brightness with Measure. The fear
 * tests call FearSounds.Advance themselves with a chosen sight and distance, then step the world
 * so that the audio follows. The ambience test collects sounds from the audio's Started event and
 * compares whole runs by seed. Every run builds a world of its own, so the tests share nothing but
 * the scene texts and helpers.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

/// <summary>The sounds of the place: muffled through walls, the fear of the creature, the ambience's times and places.</summary>
public class HouseSoundsTests
{
    // The listener at the origin; a loop of white noise 4 m ahead; a wall across the way between them when asked for.
    private static string WallScene(bool wall) => $$"""
        objects:
          - { name: Ears, components: [{ type: AudioListener }] }
          - name: Noise
            position: [0, 0, -4]
            components:
              - { type: AudioSource, clip: sounds/hiss, loop: true, spatialBlend: 1, minDistance: 1, maxDistance: 20 }
              - { type: SoundOcclusion }
          - { name: Wall, active: {{(wall ? "true" : "false")}}, position: [0, 0, -2], components: [{ type: BoxCollider, size: [6, 4, 0.2] }] }
        """;

    /// <summary>
    /// Pairs a world with a temporary folder for its recording, so both must be released together.
    /// Call Finish before reading samples and before Dispose, which deletes the recording.
    /// </summary>
    private sealed class Captured : IDisposable
    {
        private readonly string dir = Directory.CreateTempSubdirectory("lockhouse-walls-").FullName;
        public readonly TestWorld World;

        public Captured(string scene)
        {
            // The hiss is one second of white noise given inline, and the scene loops it. Noise
            // has energy at all pitches, so a filter that takes off the top shows clearly in the
            // zero crossings.
            World = GameWorld.Scene(scene, more: new Dictionary<string, string> { ["sounds/hiss.yaml"] = "length: 1\nlayers:\n  - { noise: white, gain: 0.5 }\n" });
            // Capture starts before the caller can step the world, so time 0 in the samples is the
            // first step of the run.
            World.Host.Audio.StartCapture(Path.Combine(dir, "mix.wav"));
        }

        public float[] Finish()
        {
            // The recording has to be finished before the file is read back, or the decoder could
            // meet an incomplete WAV.
            World.Host.Audio.Capture!.Finish();
            return WavFile.Decode(File.ReadAllBytes(World.Host.Audio.Capture.FilePath)).Samples;
        }

        public void Dispose()
        {
            // The world goes first because its audio host was writing into the folder that the
            // next line deletes.
            World.Dispose();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Root mean square of the left side, and its zero crossings a second (higher: brighter), between two times.</summary>
    private static (double Level, double Crossings) Measure(float[] s, double from, double to)
    {
        // Times become frame indices, not sample indices: the samples are interleaved in stereo,
        // so frame i has its left value at i * 2. The recording must reach past the end time, or
        // the loop runs off the array.
        int a = (int)(from * AudioCapture.SampleRate), b = (int)(to * AudioCapture.SampleRate);
        double sum = 0;
        int crossings = 0;
        for (int i = a; i < b; i++)
        {
            sum += s[i * 2] * (double)s[i * 2];
            // A crossing is a change of sign from the frame before, with exact zero counted as
            // positive. The first frame is skipped because its predecessor lies outside the
            // window.
            if (i > a && s[i * 2] >= 0 != s[(i - 1) * 2] >= 0) crossings++;
        }
        return (Math.Sqrt(sum / (b - a)), crossings / (to - from));
    }

    [Fact]
    public void A_sound_behind_a_wall_is_quieter_and_duller_than_in_the_open_and_opens_up_over_a_moment_when_the_wall_goes()
    {
        (double Level, double Crossings) open, behind;
        using (var c = new Captured(WallScene(wall: false)))
        {
            c.World.Get<AudioSource>("/Noise").Play();
            c.World.Run(1f);
            // The window leaves out the first 0.3 s, where the sound may still be settling, and
            // ends before the 1 s run does.
            open = Measure(c.Finish(), 0.3, 0.9);
        }
        using var w = new Captured(WallScene(wall: true));
        var source = w.World.Get<AudioSource>("/Noise");
        source.Play();
        w.World.Run(1f);
        Assert.Equal(1, w.World.Get<SoundOcclusion>("/Noise").WallsNow);
        w.World.Find("/Wall").SetActive(false);
        w.World.Step();
        // Read one step after the wall goes, to catch the gain on its way up. A value of 1 here
        // would mean that the sound had jumped open.
        float justAfter = source.occlusionGain;
        w.World.Run(1f);
        // This recording also holds the second after the wall went, but 0.3 to 0.9 s lies wholly
        // in the first second, while the wall stood. It is the same window as in the open, so the
        // two measurements compare directly.
        behind = Measure(w.Finish(), 0.3, 0.9);

        Assert.True(behind.Level < open.Level * 0.6, $"level {behind.Level:0.000} behind the wall, {open.Level:0.000} in the open");
        Assert.True(behind.Crossings < open.Crossings * 0.35, $"{behind.Crossings:0} crossings a second behind the wall, {open.Crossings:0} in the open");
        Assert.InRange(justAfter, 0.45f, 0.7f);
        // After a further second the source must be back at exactly full gain with a cutoff of 0,
        // not just close to them.
        Assert.Equal((1f, 0f), (source.occlusionGain, source.lowPassCutoff));
    }

    /// <summary>
    /// The timings here set the durations in the tests below: a player is lost after 2 s unseen,
    /// fades take 1.5 s in and 3 s out, and the heartbeat works between 11 m and 3 m. Change one
    /// and the walks and waits must be worked out again.
    /// </summary>
    private const string FearScene = """
        objects:
          - { name: Ears, components: [{ type: AudioListener }] }
          - name: Fear
            components:
              - { type: FearSounds, heartbeat: { ref: beat, component: AudioSource }, rising: { ref: drone, component: AudioSource }, sting: { ref: sting, component: AudioSource }, lostAfter: 2, fadeIn: 1.5, fadeOut: 3, near: 3, far: 11 }
            children:
              - { name: Beat, id: beat, components: [{ type: AudioSource, clip: sounds/heartbeat, loop: true }] }
              - { name: Drone, id: drone, components: [{ type: AudioSource, clip: sounds/chase_rise, loop: true }] }
              - { name: Sting, id: sting, components: [{ type: AudioSource, clip: sounds/scare_sting }] }
        """;

    private static TestWorld Fear() => GameWorld.Scene(FearScene, ["sounds/heartbeat.yaml", "sounds/chase_rise.yaml", "sounds/scare_sting.yaml"]);

    /// <summary>
    /// Each string lists durations in seconds that alternate between seen and unseen, starting with
    /// seen. "0.5 3 0.5 3 0.5" has two gaps of 3 s, both over the 2 s limit, so three stings; gaps
    /// of 0.1 s never reach it, so one.
    /// </summary>
    [Theory]
    // Seen for a second, out of sight for a moment (a door frame), seen again: one sighting.
    [InlineData("1 0.5 1", 1)]
    // Out of sight for longer than it takes to lose the player: two sightings.
    [InlineData("1 2.5 1", 2)]
    [InlineData("0.1 0.1 0.1 0.1 0.1 0.1 0.1", 1)]
    [InlineData("0.5 3 0.5 3 0.5", 3)]
    public void The_sting_plays_once_for_each_sighting_not_each_time_the_line_of_sight_breaks(string seenThenNot, int stings)
    {
        using var w = Fear();
        var fear = w.Get<FearSounds>("/Fear");
        var sting = w.Find("/Fear/Sting").GetComponent<AudioSource>()!;
        int heard = 0, started = 0;
        // Counts real starts of the sting's source, to set against what Advance reports. The
        // comparison keeps the heartbeat and the drone out of the count.
        w.Host.Audio.Started += s => { if (s == sting) heard++; };
        bool sees = true;
        foreach (var part in seenThenNot.Split(' '))
        {
            // The invariant culture keeps "0.5" a half on machines whose decimal sign is a comma.
            for (float t = 0; t < float.Parse(part, System.Globalization.CultureInfo.InvariantCulture); t += TestWorld.Dt)
            {
                if (fear.Advance(TestWorld.Dt, sees, 4f)) started++;
                w.Step();
            }
            sees = !sees;
        }
        Assert.Equal((stings, stings), (started, heard));
    }

    [Fact]
    public void The_heartbeat_fades_in_as_the_creature_comes_near_and_out_when_it_leaves_without_a_jump()
    {
        using var w = Fear();
        var fear = w.Get<FearSounds>("/Fear");
        var beat = w.Find("/Fear/Beat").GetComponent<AudioSource>()!;
        var drone = w.Find("/Fear/Drone").GetComponent<AudioSource>()!;
        var levels = new List<(float Distance, float Level)>();
        // Moves the creature in a straight line at even speed, always unseen, and records the
        // heartbeat level after each step. The list runs on across calls, so the jump check at the
        // end also covers the joins between walks.
        void Walk(float from, float to, float seconds)
        {
            for (float t = 0; t < seconds; t += TestWorld.Dt)
            {
                float d = from + (to - from) * (t / seconds);
                fear.Advance(TestWorld.Dt, false, d);
                w.Step();
                levels.Add((d, fear.Heartbeat));
            }
        }
        // The whole walk stays beyond the far distance of 11 m, so the heartbeat must not start.
        Walk(20f, 12f, 2f);
        Assert.False(beat.isPlaying || fear.Heartbeat > 0f, "a heartbeat with the creature far away");
        // At 10 m in 6 s the creature passes the near distance of 3 m after 5.4 s, which leaves
        // about 0.6 s for the level to reach its top.
        Walk(12f, 2f, 6f);
        Assert.True(beat.isPlaying && fear.Heartbeat > 0.95f, $"the heartbeat at {fear.Heartbeat:0.00} with the creature 2 m away");
        float pitchNear = beat.pitch;
        Walk(2f, 2f, 1f);
        // At 6 m/s the creature is past 11 m after 1.5 s. The rest of this walk and the next give
        // 4.5 s, more than the 3 s fade-out needs.
        Walk(2f, 20f, 3f);
        Walk(20f, 20f, 3f);
        Assert.False(beat.isPlaying, "the heartbeat went on after the creature left");
        Assert.True(pitchNear > 1.3f, $"the heart beats at {pitchNear:0.00} with the creature close");
        // No level jumps by more than a full fade in 1.5 s allows in a frame.
        for (int i = 1; i < levels.Count; i++) Assert.True(Math.Abs(levels[i].Level - levels[i - 1].Level) <= TestWorld.Dt / 1.5f + 1e-4f, $"a jump at {levels[i].Distance:0.0} m");
        Assert.False(drone.isPlaying, "the chase drone played without a chase");
    }

    [Fact]
    public void A_chase_brings_up_the_drone_rising_in_pitch_and_it_fades_out_once_the_player_is_lost()
    {
        using var w = Fear();
        var fear = w.Get<FearSounds>("/Fear");
        var drone = w.Find("/Fear/Drone").GetComponent<AudioSource>()!;
        var pitches = new List<float>();
        for (float t = 0; t < 8f; t += TestWorld.Dt)
        {
            fear.Advance(TestWorld.Dt, true, 6f);
            w.Step();
            pitches.Add(drone.pitch);
        }
        Assert.True(drone.isPlaying && fear.Drone == 1f);
        // Compares the last pitch with that of the 61st step, so the rise is measured within the
        // chase and not from the drone's resting pitch.
        Assert.True(pitches[^1] > pitches[60] + 0.3f, $"the drone's pitch went from {pitches[60]:0.00} to {pitches[^1]:0.00}");
        // Six seconds cover the 2 s until the player counts as lost plus the 3 s fade-out, even if
        // the one starts only when the other ends.
        for (float t = 0; t < 6f; t += TestWorld.Dt)
        {
            fear.Advance(TestWorld.Dt, false, 30f);
            w.Step();
        }
        Assert.False(drone.isPlaying);
        Assert.False(fear.Sighting);
    }

    // Two emitters of a small house: what they play, when and where.
    private static string AmbienceScene(int seed) => $$"""
        objects:
          - { name: Ears, components: [{ type: AudioListener }] }
          - name: Boards
            components:
              - { type: AudioSource, spatialBlend: 1 }
              - { type: AmbienceEmitter, clips: [sounds/a, sounds/b], places: [[1, 0, 0], [0, 3, 0], [-4, 0, 2]], minInterval: 2, maxInterval: 5, firstAfter: 1, seed: {{seed}} }
          - name: Pipes
            position: [10, 0, 0]
            components:
              - { type: AudioSource, spatialBlend: 1 }
              - { type: AmbienceEmitter, clips: [sounds/c], minInterval: 3, maxInterval: 3.5, seed: {{seed}} }
        """;

    /// <summary>
    /// Runs a fresh world and lists its sounds in starting order. Clip, position, volume and pitch
    /// are copied at the moment of starting, because an emitter with several places can have moved
    /// by its next sound.
    /// </summary>
    private static List<(float Time, string Clip, Vector3 At, float Volume, float Pitch)> Ambience(int seed, float seconds)
    {
        using var w = GameWorld.Scene(AmbienceScene(seed), more: GameWorld.Sounds("a", "b", "c"));
        var heard = new List<(float, string, Vector3, float, float)>();
        w.Host.Audio.Started += s => heard.Add((w.Host.Clock.Time, s.clip!.Name, s.Transform.Position, s.volume, s.pitch));
        w.Run(seconds);
        // Each start must have its line in the log, and no line may lack a start.
        Assert.Equal(heard.Count, w.Lines.Count(l => l.StartsWith("ambience at ", StringComparison.Ordinal)));
        return heard;
    }

    [Fact]
    public void The_ambience_plays_the_same_sounds_at_the_same_times_and_places_for_the_same_seed_and_others_for_another()
    {
        var first = Ambience(7, 40f);
        // Tuples compare by value, so times, places, volumes and pitches must all match exactly
        // between two separate worlds.
        Assert.Equal(first, Ambience(7, 40f));
        Assert.NotEqual(first, Ambience(8, 40f));

        var boards = first.Where(h => h.Clip != "sounds/c").ToList();
        // Seven creaks have six gaps of at most 5 s, 30 s together, so this holds if the first
        // comes within 10 s.
        Assert.True(boards.Count >= 7, $"{boards.Count} creaks in 40 s");
        Assert.True(boards[0].Time >= 1f);
        // The 0.02 s of slack allows for starts that fall on whole steps of the clock.
        Assert.All(boards.Zip(boards.Skip(1)), p => Assert.InRange(p.Second.Time - p.First.Time, 2f - 0.02f, 5f + 0.02f));
        Assert.All(boards, b => Assert.Contains(b.At, new[] { new Vector3(1, 0, 0), new Vector3(0, 3, 0), new Vector3(-4, 0, 2) }));
        // This depends on the draws of seed 7; a different seed or a changed order of draws could
        // leave a place or a clip unused.
        Assert.True(boards.Select(b => b.At).Distinct().Count() == 3 && boards.Select(b => b.Clip).Distinct().Count() == 2, "the places and the clips are not all used");
        Assert.All(boards, b => Assert.True(b.Volume is >= 0.7f and <= 1f && b.Pitch is >= 0.92f and <= 1.08f));
        // Without places, a sound comes from where its emitter stands.
        Assert.All(first.Where(h => h.Clip == "sounds/c"), h => Assert.Equal(new Vector3(10, 0, 0), h.At));
    }
}
