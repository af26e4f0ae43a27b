/*
 * Checks the house's sound by recording the game's mix to a WAV file and comparing its loudness
 * with what happened in the scene. Heard.Run plays the house up to the catch, noting footfalls and
 * the first start of two watched sources; Rms and HeardAt then measure the decoded samples at
 * those times. Event times index the samples directly, so the capture has to begin before the
 * house is stepped. The first two tests work on such recordings, while the last watches the live
 * scene frame by frame.
 */
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game.Tests.Enemy;

/// <summary>
/// What the player hears in the house in enemy mode, standing still until the
/// creature comes and catches them, checked from the samples of the captured mix.
/// </summary>
public class HouseSoundTests
{
    /// <summary>
    /// The result of one recorded run. The house is already disposed when Run returns, so tests
    /// read only what was gathered here.
    /// </summary>
    private sealed class Heard : IDisposable
    {
        /// <summary>
        /// Each run has its own folder, so two recordings in one test do not share a house.wav.
        /// </summary>
        private readonly string dir = Directory.CreateTempSubdirectory("lockhouse-heard-").FullName;

        /// <summary>
        /// Left and right samples alternate, so a moment t starts at index (int)(t * SampleRate) *
        /// 2.
        /// </summary>
        public float[] Samples = [];
        /// <summary>
        /// Stays at -1 when the creature never catches the player.
        /// </summary>
        public float CaughtAt = -1;
        public readonly List<(float Time, float Distance, float Walls)> CreatureSteps = new();
        /// <summary>
        /// Only the first start of each watched source is kept; later ones are ignored.
        /// </summary>
        public readonly Dictionary<string, float> Started = new();
        public AudioCapture Capture = null!;

        /// <summary>The house until the catch and <paramref name="after"/> seconds more; with <paramref name="only"/>, every other source is silenced.</summary>
        public static Heard Run(float after, params string[] only)
        {
            var heard = new Heard();
            using var h = new HouseRun();
            heard.Capture = h.Host.Audio.StartCapture(Path.Combine(heard.dir, "house.wav"));
            var feet = h.Find("/Creature/Feet").GetComponent<AudioSource>()!;
            var muffle = feet.SceneObject.GetComponent<SoundOcclusion>()!;
            var sources = new List<AudioSource>();
            // Paths are compared without a leading slash, unlike those given to Find. With no
            // names given the list holds every source, but nothing below silences them.
            foreach (var o in h.Scene.AllObjects)
                if (o.GetComponent<AudioSource>() is { } s && !only.Contains(o.Path)) sources.Add(s);
            // If no source was left out, none of the names matched, and the recording would be
            // silent for a reason that has nothing to do with the game.
            if (only.Length > 0 && sources.Count == h.Scene.AllObjects.Count(o => o.GetComponent<AudioSource>() is not null)) throw new InvalidOperationException("none of " + string.Join(", ", only) + " in " + string.Join(", ", h.Scene.AllObjects.Where(o => o.GetComponent<AudioSource>() is not null).Select(o => o.Path)));
            var watched = new[] { "Creature/Voice", "Falling Sound" }.ToDictionary(p => p, p => h.Find("/" + p).GetComponent<AudioSource>()!);
            if (only.Length > 0)
            {
                // The fear and the ambience set the volumes of their sources as they play: they are turned down at their source.
                foreach (var o in h.Scene.AllObjects)
                {
                    if (o.GetComponent<FearSounds>() is { } fear) fear.heartbeatVolume = fear.risingVolume = 0f;
                    if (o.GetComponent<AmbienceEmitter>() is { } amb) amb.volumeMin = amb.volumeMax = 0f;
                }
            }
            // The highest value stands for "not playing", so the first frame of a new sound counts
            // as a footfall. While it plays, clip times of 0.30, 0.32 and 0.01 give one more
            // footfall, at 0.01.
            float lastFeet = float.MaxValue;
            // Until the catch only the 150 s limit ends the loop. A catch at 40 s with 3 s more to
            // record ends it at 43 s.
            float end = float.MaxValue;
            while (h.Now < Math.Min(end, 150f))
            {
                // Repeated before every step, because a script may set a volume again while the
                // game runs.
                if (only.Length > 0) foreach (var s in sources) s.volume = 0f;
                h.Step();
                // A footfall starts the clip again.
                if (feet.isPlaying && feet.time < lastFeet)
                    heard.CreatureSteps.Add((h.Now, Vector3.Distance(feet.Transform.Position, h.Host.Audio.Listener!.Transform.Position), muffle.Walls));
                lastFeet = feet.isPlaying ? feet.time : float.MaxValue;
                // A sound started in this frame is mixed from the next one on: heard from now.
                foreach (var (name, src) in watched)
                    if (src.isPlaying && !heard.Started.ContainsKey(name)) heard.Started[name] = h.Now;
                if (heard.CaughtAt < 0 && h.Fpc.isCaught)
                {
                    heard.CaughtAt = h.Now;
                    end = h.Now + after;
                }
            }
            heard.Capture.Finish();
            heard.Samples = WavFile.Decode(File.ReadAllBytes(heard.Capture.FilePath)).Samples;
            return heard;
        }

        /// <summary>Root mean square of both sides between two times.</summary>
        public double Rms(double from, double to)
        {
            // Whole frames are counted before doubling, so the range starts on a left sample. At a
            // rate of 48000, 0.5 to 0.75 s would be indexes 48000 to 72000. Times outside the
            // recording are cut off, and an empty range measures 0.
            int a = Math.Max(0, (int)(from * AudioCapture.SampleRate)) * 2, b = Math.Min(Samples.Length, (int)(to * AudioCapture.SampleRate) * 2);
            double sum = 0;
            for (int i = a; i < b; i++) sum += Samples[i] * (double)Samples[i];
            return b > a ? Math.Sqrt(sum / (b - a)) : 0;
        }

        /// <summary>
        /// Where in the capture the clip is heard: the start (seconds) within
        /// <paramref name="around"/> ± 0.5 s at which the capture's loudness over time
        /// best matches the clip's (correlation of 5 ms levels).
        /// </summary>
        public double HeardAt(AudioClip clip, double around)
        {
            // The block is also the step between the starts tried, so the answer is a multiple of
            // 5 ms away from the expected time. The test's 8 ms tolerance therefore accepts one
            // step either way and refuses two.
            const double block = 0.005;
            int n = (int)(clip.length / block);
            var shape = new double[n];
            for (int k = 0; k < n; k++)
            {
                // Only the clip's first channel is measured. That is enough for its shape over
                // time, since the correlation ignores overall level.
                int a = (int)(k * block * clip.SampleRate), b = (int)((k + 1) * block * clip.SampleRate);
                double sum = 0;
                for (int i = a; i < b; i++) sum += clip.Samples[i * clip.Channels] * (double)clip.Samples[i * clip.Channels];
                shape[k] = Math.Sqrt(sum / Math.Max(1, b - a));
            }
            double best = double.MinValue, at = double.NaN;
            for (double lag = around - 0.5; lag <= around + 0.5; lag += block)
            {
                var heard = new double[n];
                for (int k = 0; k < n; k++) heard[k] = Rms(lag + k * block, lag + (k + 1) * block);
                double c = Correlation(shape, heard);
                // Of equally good starts the earliest is kept.
                if (c > best) (best, at) = (c, lag);
            }
            return at;
        }

        public void Dispose() => Directory.Delete(dir, true);
    }

    /// <summary>
    /// Runs from -1 to 1 and ignores scale and offset, so a quiet copy of a sound still matches
    /// fully. A flat series gives 0 instead of a division by zero. Both lists must be equally long
    /// and not empty.
    /// </summary>
    private static double Correlation(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < x.Count; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxx > 0 && syy > 0 ? sxy / Math.Sqrt(sxx * syy) : 0;
    }

    /// <summary>
    /// Replaces each value by its place in ascending order: 5, 1, 3 becomes 2, 0, 1. Correlating
    /// ranks asks only whether two series rise and fall together, not whether they do so in a
    /// straight line. Equal values keep their list order.
    /// </summary>
    private static double[] Ranks(IReadOnlyList<double> v)
    {
        var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
        var r = new double[v.Count];
        for (int k = 0; k < order.Length; k++) r[order[k]] = k;
        return r;
    }

    /// <summary>
    /// The floor of 1e-9 turns silence into -180 dB, a finite level that can be compared.
    /// </summary>
    private static double Db(double rms) => 20 * Math.Log10(Math.Max(rms, 1e-9));

    [Fact]
    public void Nothing_clips_until_the_catch_and_its_shriek_and_fall_are_heard_when_they_play()
    {
        using (var all = Heard.Run(3f))
        {
            Assert.True(all.CaughtAt > 0, "the creature did not come for the player in 150 s");
            Assert.True(all.Capture.Clipped == 0 && all.Capture.Peak < 1f, $"peak {all.Capture.Peak}, {all.Capture.Clipped} samples clipped");
        }
        // When they are heard is told from the loudness of the two alone: the heartbeat and the chase's drone would hide it.
        using var heard = Heard.Run(3f, "Creature/Voice", "Falling Sound");
        // This house is never stepped; it only supplies the clips to compare with.
        using var content = new HouseRun();
        foreach (var (name, clip) in new[] { ("Creature/Voice", "sounds/creature_shriek"), ("Falling Sound", "sounds/player_fall") })
        {
            Assert.True(heard.Started.TryGetValue(name, out float started), $"{name} never played");
            double at = heard.HeardAt(content.Host.Content.Load<AudioClip>(clip)!, started);
            Assert.True(Math.Abs(at - started) <= 0.008, $"{name} played at {started:0.000} s and is heard from {at:0.000} s");
        }
        // The shriek comes with the attack, the fall 1.4 s after the catch.
        Assert.InRange(heard.Started["Creature/Voice"] - heard.CaughtAt, 0f, 0.5f);
        Assert.Equal(1.4f, heard.Started["Falling Sound"] - heard.CaughtAt, 0.05f);
    }

    [Fact]
    public void The_creature_s_steps_get_louder_as_it_comes_near_are_muffled_behind_walls_and_are_not_heard_beyond_their_reach()
    {
        using var heard = Heard.Run(0f, "Creature/Feet");
        // Footfalls of the first second are left out; the others are measured over the 0.15 s
        // after they start.
        var steps = heard.CreatureSteps.Where(s => s.Time > 1f)
            .Select(s => (s.Distance, s.Walls, Level: Db(heard.Rms(s.Time, s.Time + 0.15)))).ToList();
        var report = string.Join(" ", steps.Select(s => $"{s.Distance:0.0} m ({s.Walls:0.0} walls): {s.Level:0} dB"));
        var near = steps.Where(s => s.Distance < 16f).ToList();
        Assert.True(near.Count >= 10 && near.Min(s => s.Distance) < 4f, "the creature did not come near: " + report);
        // Heard as the distance and the walls between have it: each wall takes a share of the level (and the highs) away.
        using var house = new HouseRun();
        var feet = house.Find("/Creature/Feet").GetComponent<AudioSource>()!;
        double Expected((float Distance, float Walls, double Level) s)
        {
            // Only the gain for the distance is wanted, so the source is put straight along one
            // axis at full volume and the pan is dropped.
            AudioSpatial.GainAndPan(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, -s.Distance), 1f, feet.minDistance, feet.maxDistance, out float gain, out _);
            // Levels in decibels add up, so each wall takes off the same amount: a throughWall of
            // 0.5 would cost about 6 dB per wall, 12 dB for two.
            return Db(gain) + s.Walls * Db(feet.SceneObject.GetComponent<SoundOcclusion>()!.throughWall);
        }
        double rho = Correlation(Ranks(near.Select(Expected).ToList()), Ranks(near.Select(s => s.Level).ToList()));
        Assert.True(rho > 0.9, $"the steps' loudness does not follow the distance and the walls (rank correlation {rho:0.00}): {report}");
        var nearest = near.MinBy(s => s.Distance);
        // The nearest step must be in the clear and 15 dB above the loudest one between 12 and 16
        // m, so the run needs at least one step in that band.
        Assert.True(nearest.Walls < 0.05f && nearest.Level > near.Where(s => s.Distance > 12f).Max(s => s.Level) + 15, report);
        // At about the same distance, each wall more between takes a step down by at least 2 dB.
        int pairs = 0;
        // Distances within half a metre leave the walls as the main difference. If the clearer
        // step measures -30 dB, one with two more walls must be below -34 dB.
        foreach (var a in near)
            foreach (var b in near.Where(b => b.Walls > a.Walls + 0.9f && Math.Abs(b.Distance - a.Distance) < 0.5f))
            {
                pairs++;
                Assert.True(b.Level < a.Level - 2 * (b.Walls - a.Walls), $"{b.Distance:0.0} m behind {b.Walls:0.0} walls: {b.Level:0} dB, at {a.Distance:0.0} m behind {a.Walls:0.0}: {a.Level:0} dB; {report}");
            }
        // Without enough pairs the loop above would pass having compared little or nothing.
        Assert.True(pairs >= 5, "too few steps at the same distance behind more walls: " + report);
        // Steps between 16 and 16.5 m are judged by neither this check nor the ones on near steps.
        Assert.All(steps.Where(s => s.Distance > 16.5f), s => Assert.True(s.Level < -100, report));
    }

    [Fact]
    public void As_the_creature_comes_for_a_player_standing_still_the_heart_beats_up_before_it_sees_them_and_its_sighting_stings_once()
    {
        using var h = new HouseRun();
        var fear = h.Find("/Player/Player Camera/Fear").GetComponent<FearSounds>()!;
        var sting = h.Find("/Player/Player Camera/Fear/Sighting Sting").GetComponent<AudioSource>()!;
        var drone = h.Find("/Player/Player Camera/Fear/Chase Drone").GetComponent<AudioSource>()!;
        int stings = 0;
        // Counting starts, not frames of playing, also catches a second sting that begins while
        // the first still sounds.
        h.Host.Audio.Started += s => { if (s == sting) stings++; };
        float beatBeforeSight = 0f, firstSeen = -1f;
        bool droneHeard = false;
        while (!h.Fpc.isCaught && h.Now < 150f)
        {
            h.Step();
            // The sighting is noted before the heartbeat is read, so the frame in which the
            // creature first sees the player adds nothing to the level reached beforehand.
            if (firstSeen < 0 && h.Enemy.SeesPlayer) firstSeen = h.Now;
            if (firstSeen < 0) beatBeforeSight = Math.Max(beatBeforeSight, fear.Heartbeat);
            // The source must be playing and the drone's level above 0.5 in the same frame; one
            // such frame is enough.
            droneHeard |= drone.isPlaying && fear.Drone > 0.5f;
        }
        Assert.True(h.Fpc.isCaught, "the creature did not come for the player in 150 s");
        Assert.True(firstSeen > 0 && beatBeforeSight > 0.2f, $"the heartbeat was at {beatBeforeSight:0.00} before the creature saw the player");
        Assert.True(droneHeard, "no chase drone");
        Assert.Equal(1, stings);
        Assert.Contains(h.Lines, l => l.StartsWith("the creature sees the player at ", StringComparison.Ordinal));
    }
}
