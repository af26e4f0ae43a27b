namespace Lockhouse.Engine.Tests.Audio;

/// <summary>The low-pass on its own, as the sound card's feed runs it: mono or stereo chunks at a clip's rate.</summary>
public class LowPassFilterTests
{
    private static float[] Tone(float hz, int rate, int channels, float seconds)
    {
        int n = (int)(seconds * rate);
        var s = new float[n * channels];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = 0.5f * MathF.Sin(MathF.Tau * hz * i / rate);
        return s;
    }

    private static double Db(float[] s, int from, float level = 0.5f)
    {
        double sum = 0;
        for (int i = from; i < s.Length; i++) sum += s[i] * (double)s[i];
        return 20 * Math.Log10(Math.Sqrt(sum / (s.Length - from)) / (level / Math.Sqrt(2)));
    }

    // Near a fifth of the rate the digital filter falls faster than 12 dB an octave: 1 / (1 + (tan(pi f / rate) / tan(pi cut-off / rate))^4).
    [Theory]
    [InlineData(22050, 1, 1000f, 1000f, -3.0)]
    [InlineData(22050, 1, 1000f, 4000f, -26.0)]
    [InlineData(22050, 2, 500f, 250f, -0.26)]
    [InlineData(44100, 1, 300f, 600f, -12.3)]
    public void Chunks_of_a_clip_are_taken_down_by_the_response_at_their_own_rate(int rate, int channels, float cutoff, float tone, double db)
    {
        var s = Tone(tone, rate, channels, 1f);
        var filter = new LowPassFilter();
        // Fed a chunk at a time, as the device does; the first chunk glides in from open.
        const int Chunk = 2048;
        for (int at = 0; at < s.Length / channels; at += Chunk)
        {
            int frames = Math.Min(Chunk, s.Length / channels - at);
            filter.Process(s.AsSpan(at * channels, frames * channels), frames, channels, cutoff, rate);
        }
        Assert.Equal(db, Db(s, s.Length / 2), 0.4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(19000f)]
    [InlineData(float.NaN)]
    [InlineData(12000f)]   // above what a 22.05 kHz clip holds
    public void An_open_filter_leaves_the_samples_exactly_as_they_are(float cutoff)
    {
        var s = Tone(440f, 22050, 2, 0.1f);
        var before = (float[])s.Clone();
        var filter = new LowPassFilter();
        filter.Process(s, s.Length / 2, 2, cutoff, 22050);
        Assert.Equal(before, s);
    }
}
