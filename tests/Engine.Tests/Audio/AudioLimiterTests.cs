using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.Audio;

/// <summary>The limiter on the master mix, heard on the capture: many loud sounds at once do not clip, and one alone is left as it is.</summary>
public class AudioLimiterTests
{
    // A looping hum at 0.8 of full scale; six of them in the middle add up to 0.8 × 0.69 × 6 = 3.3 on each side.
    private const string Hum = """
        length: 0.5
        sampleRate: 8000
        layers:
          - { wave: sine, frequency: 220, gain: 0.8 }
        """;

    private static string Scene(int hums) => "objects:\n  - { name: Ears, components: [{ type: AudioListener }] }\n" +
        string.Concat(Enumerable.Range(0, hums).Select(i => $"  - {{ name: Hum{i}, components: [{{ type: AudioSource, clip: sounds/hum, loop: true, playOnAwake: true }}] }}\n"));

    private static (float[] Samples, AudioSystem Audio) Capture(int hums, Action<TestWorld>? play = null)
    {
        using var w = TestWorld.Create(new Dictionary<string, string> { ["scenes/Test.yaml"] = Scene(hums), ["sounds/hum.yaml"] = Hum }, "Test", []);
        var dir = Directory.CreateTempSubdirectory("lockhouse-limiter-").FullName;
        try
        {
            var file = Path.Combine(dir, "mix.wav");
            w.Host.Audio.StartCapture(file);
            if (play is null) w.Step(60);
            else play(w);
            w.Host.Audio.Capture!.Finish();
            return (WavFile.Decode(File.ReadAllBytes(file)).Samples, w.Host.Audio);
        }
        finally { Directory.Delete(dir, true); }
    }

    private static float Peak(float[] s, double from, double to)
    {
        float m = 0;
        for (int i = (int)(from * AudioCapture.SampleRate) * 2; i < (int)(to * AudioCapture.SampleRate) * 2 && i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i]));
        return m;
    }

    [Theory]
    [InlineData(1, 0.8f * 0.6875f)]       // one hum: as loud as it is
    [InlineData(6, AudioSystem.Ceiling)]  // six: held down to just under full scale, not clipped
    public void The_mix_stays_under_full_scale(int hums, float expectedPeak)
    {
        var (s, _) = Capture(hums);
        float peak = Peak(s, 0.1, 1.0);
        Assert.InRange(peak, expectedPeak * 0.95f, MathF.Min(expectedPeak * 1.02f, 1f));
    }

    [Fact]
    public void When_the_crowd_stops_the_one_left_comes_back_to_its_own_level()
    {
        var (s, audio) = Capture(6, w =>
        {
            w.Step(30);
            for (int i = 1; i < 6; i++) w.Get<AudioSource>($"/Hum{i}").Stop();
            w.Step(90);
        });
        Assert.True(Peak(s, 0.1, 0.5) <= AudioSystem.Ceiling + 0.01f, $"peak {Peak(s, 0.1, 0.5)} with six");
        Assert.InRange(Peak(s, 1.6, 2.0), 0.8f * 0.6875f * 0.97f, 0.8f * 0.6875f * 1.02f);
        Assert.True(audio.LimiterGain > 0.98f, $"the limiter still holds the mix at {audio.LimiterGain}");
    }
}
