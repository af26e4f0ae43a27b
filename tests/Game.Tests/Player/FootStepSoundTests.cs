/*
 * Tests that footsteps match the surface under the player, follow the walking keys and stop in
 * time. The scene is a row of tagged floor strips with a player whose sounds come from a child
 * object, Feet. Tests hold keys through TestInput, place the player with MoveTo and read the audio
 * source after a few frames. The last test swaps in the shipped sounds, records the mix and uses
 * Likeness to find out which clip is really heard at each step.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Player;

public class FootStepSoundTests
{
    // Strips of floor 4 m wide along x, one per surface: Metal, Tree, Grass, Dirt, Water and an untagged one.
    private const string Yaml = """
        objects:
          - { name: Metal Floor, tag: Metal, position: [2, -0.5, 0], components: [{ type: BoxCollider, size: [4, 1, 10] }] }
          - { name: Wood Floor, tag: Tree, position: [6, -0.5, 0], components: [{ type: BoxCollider, size: [4, 1, 10] }] }
          - { name: Grass Floor, tag: Grass, position: [10, -0.5, 0], components: [{ type: BoxCollider, size: [4, 1, 10] }] }
          - { name: Dirt Floor, tag: Dirt, position: [14, -0.5, 0], components: [{ type: BoxCollider, size: [4, 1, 10] }] }
          - { name: Water Floor, tag: Water, position: [18, -0.5, 0], components: [{ type: BoxCollider, size: [4, 1, 10] }] }
          - { name: Stone Floor, position: [22, -0.5, 0], components: [{ type: BoxCollider, size: [4, 1, 10] }] }
          - name: Player
            tag: Player
            position: [2, 1.05, 0]
            components:
              - { type: CharacterCapsule, height: 2, radius: 0.4 }
              - type: FootStepSound
                RayGo: /Player
                AS: /Player/Feet
                PitchWalk: 1
                PitchRun: 1.5
                clipsMetal: [sounds/metal_1, sounds/metal_2]
                clipsTree: [sounds/wood_1, sounds/wood_2]
                clipsGrass: [sounds/grass_1]
                clipsDirt: [sounds/dirt_1]
                clipsWater: [sounds/water_1]
            children:
              - { name: Feet, components: [{ type: AudioSource }] }
        """;

    /// <summary>
    /// The names given to Sounds must cover the clips listed in the scene text, since those are the
    /// files the player's clip lists refer to.
    /// </summary>
    private static TestWorld World(TestInput input) => GameWorld.Scene(Yaml, input: input,
        more: GameWorld.Sounds("metal_1", "metal_2", "wood_1", "wood_2", "grass_1", "dirt_1", "water_1"));

    private static AudioSource Feet(TestWorld w) => w.Get<AudioSource>("/Player/Feet");

    /// <summary>
    /// The default height leaves the capsule 0.05 m above the strips, well within reach of the ray.
    /// A greater y takes the player out of its reach.
    /// </summary>
    private static void MoveTo(TestWorld w, float x, float y = 1.05f) => w.Find("Player").Transform.Position = new Vector3(x, y, 0);

    /// <summary>
    /// Each x is the middle of a 4 m strip. The one at 22 has no tag, so no sound may play there.
    /// </summary>
    [Theory]
    [InlineData(2f, "metal")]
    [InlineData(6f, "wood")]
    [InlineData(10f, "grass")]
    [InlineData(14f, "dirt")]
    [InlineData(18f, "water")]
    [InlineData(22f, null)]
    public void Holding_a_walking_key_plays_the_steps_of_the_tagged_surface_under_the_player(float x, string? surface)
    {
        var input = new TestInput();
        using var w = World(input);
        MoveTo(w, x);
        input.Held.Add(Key.W);
        w.Step(2);
        if (surface is null)
        {
            Assert.False(Feet(w).isPlaying);
            return;
        }
        Assert.True(Feet(w).isPlaying);
        // Only the prefix is compared, because metal and wood have two clips and either may be
        // picked.
        Assert.StartsWith("sounds/" + surface + "_", Feet(w).clip?.Name);
    }

    [Fact]
    public void Steps_follow_back_to_back_and_a_new_surface_cuts_the_step_in_the_same_frame()
    {
        var input = new TestInput();
        using var w = World(input);
        // Grass has a single clip here, so a new step cannot be told by its name, only by its
        // playing time.
        MoveTo(w, 10f);
        input.Held.Add(Key.D);
        int starts = 0;
        float lastTime = 0f;
        for (int i = 0; i < 60; i++)          // one second of 0.2 s grass steps
        {
            w.Step();
            float t = Feet(w).time;
            // A playing time that goes backwards means a new step. The very first one is not
            // counted, as lastTime starts at 0, so about four restarts are expected in the second.
            if (Feet(w).isPlaying && t < lastTime) starts++;
            lastTime = t;
            Assert.True(Feet(w).isPlaying || Feet(w).clip is not null);
        }
        Assert.InRange(starts, 3, 5);
        w.Step(3);                             // part-way into a grass step
        MoveTo(w, 2f);
        w.Step();
        Assert.StartsWith("sounds/metal_", Feet(w).clip?.Name);
        Assert.True(Feet(w).isPlaying);
        // The metal step must start from its beginning, not carry on at the position the grass
        // step had reached.
        Assert.True(Feet(w).time < 0.05f);
    }

    /// <summary>
    /// W with left shift gets PitchRun, 1.5. Shift with S, or shift alone, must leave the pitch at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 1f)]
    [InlineData(new[] { Key.W, Key.LeftShift }, 1.5f)]
    [InlineData(new[] { Key.S, Key.LeftShift }, 1f)]
    [InlineData(new[] { Key.LeftShift }, 1f)]
    public void Running_pitch_needs_left_shift_with_W(Key[] keys, float pitch)
    {
        var input = new TestInput();
        using var w = World(input);
        foreach (var k in keys) input.Held.Add(k);
        w.Step(2);
        Assert.Equal(pitch, Feet(w).pitch);
    }

    [Fact]
    public void In_the_air_the_step_that_plays_runs_out_and_no_new_one_starts_and_letting_go_silences_at_once()
    {
        var input = new TestInput();
        using var w = World(input);
        MoveTo(w, 6f);
        input.Held.Add(Key.A);
        w.Step(2);
        Assert.True(Feet(w).isPlaying);
        MoveTo(w, 6f, 5f);                     // 5 m up: the 2 m ray meets nothing
        w.Step(2);
        Assert.True(Feet(w).isPlaying);
        // With the two frames before, this makes 17 frames or 0.28 s, longer than a 0.2 s step, so
        // the sound has had time to end by itself.
        w.Step(15);
        Assert.False(Feet(w).isPlaying);
        MoveTo(w, 6f);
        w.Step(2);
        Assert.True(Feet(w).isPlaying);
        input.Held.Clear();
        // The step is only about three frames old, so silence now must come from the released key.
        // The clip is cleared as well.
        w.Step();
        Assert.False(Feet(w).isPlaying);
        Assert.Null(Feet(w).clip);
    }

    [Fact]
    public void What_is_heard_changes_with_the_surface_each_step_being_one_of_its_own_sounds()
    {
        // The shipped step sounds, from the mix that a capture records.
        string[] metal = ["sounds/step_metal_1", "sounds/step_metal_2", "sounds/step_metal_3"], grass = ["sounds/step_grass_1", "sounds/step_grass_2", "sounds/step_grass_3"];
        // Replace does nothing when its search text is absent, so these strings must stay
        // identical to the clip lists in Yaml.
        var yaml = Yaml.Replace("[sounds/metal_1, sounds/metal_2]", "[" + string.Join(", ", metal) + "]").Replace("[sounds/grass_1]", "[" + string.Join(", ", grass) + "]");
        var input = new TestInput();
        using var w = GameWorld.Scene(yaml, metal.Concat(grass).Select(n => n + ".yaml"), input,
            more: GameWorld.Sounds("wood_1", "wood_2", "dirt_1", "water_1"));
        var dir = Directory.CreateTempSubdirectory("lockhouse-steps-").FullName;
        try
        {
            // Started before the first step, so that the clock's time can serve as the position in
            // the recording.
            var capture = w.Host.Audio.StartCapture(Path.Combine(dir, "steps.wav"));
            input.Held.Add(Key.W);
            var starts = new List<(float Time, string Surface)>();
            // The largest value makes the first playing frame count as a start; silent frames set
            // it again for the same reason.
            float last = float.MaxValue;
            for (int i = 0; i < 120; i++)
            {
                // Moved before the step of frame 60, so a start seen in that frame already belongs
                // to grass.
                if (i == 60) MoveTo(w, 10f);
                w.Step();
                // A step started in this frame is mixed from the next one on: heard from now.
                if (Feet(w).isPlaying && Feet(w).time < last) starts.Add((w.Host.Clock.UnscaledTime, i < 60 ? "metal" : "grass"));
                last = Feet(w).isPlaying ? Feet(w).time : float.MaxValue;
            }
            capture.Finish();
            var mix = WavFile.Decode(File.ReadAllBytes(capture.FilePath));
            var clips = metal.Concat(grass).ToDictionary(n => n, n => w.Host.Content.Load<AudioClip>(n)!);
            // Makes sure the loop below has steps of both surfaces to check and cannot pass on an
            // empty list.
            Assert.True(starts.Count(s => s.Surface == "metal") >= 3 && starts.Count(s => s.Surface == "grass") >= 3, $"{starts.Count} steps");
            // Steps whose 0.2 s window would run past the end of the recording are left out.
            foreach (var (time, surface) in starts.Where(s => s.Time + 0.2 < mix.length))
            {
                // The step competes against all six clips, but only the surface in the winner's
                // name has to be right, not the numbered variant.
                var best = clips.MaxBy(c => Likeness(mix, time, c.Value)).Key;
                Assert.True(best.Contains(surface, StringComparison.Ordinal), $"the step at {time:0.00} s on {surface} sounds like {best}");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Correlation of the mix's left side from <paramref name="at"/> with the first 0.2 s of a clip, sampled at the clip's rate.</summary>
    private static double Likeness(AudioClip mix, float at, AudioClip clip)
    {
        int n = (int)(0.2f * clip.SampleRate);
        double sxy = 0, sxx = 0, syy = 0;
        for (int k = 0; k < n; k++)
        {
            double x = clip.Samples[k * clip.Channels];
            // Goes through seconds because the rates may differ: with at = 0.5, sample 2205 of a
            // 22050 Hz clip is at 0.6 s, about frame 28800 of a 48000 Hz mix.
            int m = (int)((at + k / (double)clip.SampleRate) * mix.SampleRate);
            // Positions outside the mix count as silence.
            double y = m >= 0 && m < mix.Frames ? mix.Samples[m * mix.Channels] : 0;
            sxy += x * y;
            sxx += x * x;
            syy += y * y;
        }
        // Dividing by both energies removes loudness, so a quiet step scores as well as a loud
        // one. If either side is silent the score is 0, which avoids dividing by zero.
        return sxx > 0 && syy > 0 ? sxy / Math.Sqrt(sxx * syy) : 0;
    }
}
