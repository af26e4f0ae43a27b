namespace Lockhouse.Engine;

/// <summary>
/// The low-pass of one voice, on both sides of its sound: a two-pole
/// (12 dB an octave) Butterworth section that muffles what is heard through a
/// wall or a floor. A cut-off of 0, or one above <see cref="OpenAbove"/>, lets
/// the sound through untouched. The cut-off may move from block to block; it
/// glides over each block so a voice that goes behind a wall does not click.
/// </summary>
public struct LowPassFilter
{
    /// <summary>Cut-offs from here up are heard as no filter at all.</summary>
    public const float OpenAbove = 18000f;

    private float b0, b1, a1, a2;
    private float xl1, xl2, yl1, yl2, xr1, xr2, yr1, yr2;
    private float current;   // cut-off in Hz the coefficients were made for; 0 while open

    /// <summary>Whether a cut-off filters anything at <paramref name="sampleRate"/>.</summary>
    public static bool Filters(float cutoff, float sampleRate) =>
        float.IsFinite(cutoff) && cutoff > 0f && cutoff < OpenAbove && cutoff < sampleRate * 0.45f;

    /// <summary>
    /// Filters <paramref name="frames"/> frames of <paramref name="channels"/> (1 or 2) interleaved samples in place,
    /// the cut-off gliding (in octaves) from the last block's to <paramref name="cutoff"/>.
    /// </summary>
    public void Process(Span<float> samples, int frames, int channels, float cutoff, float sampleRate)
    {
        bool filters = Filters(cutoff, sampleRate);
        if (!filters && current == 0f)
        {
            // Open: the sound goes through as it is, and the filter remembers its last samples,
            // so that it starts from where the sound is rather than from silence (a click).
            Remember(samples, frames, channels);
            return;
        }
        if (current == 0f)
        {
            yl1 = xl1; yl2 = xl2;
            yr1 = xr1; yr2 = xr2;
        }
        float top = MathF.Min(OpenAbove, sampleRate * 0.45f);
        // Opening up glides to the top of the range and fades to the sound itself over the block; then the filter steps aside.
        float from = current == 0f ? top : current, to = filters ? cutoff : top;
        const int Step = 32;
        for (int start = 0; start < frames; start += Step)
        {
            int end = Math.Min(frames, start + Step);
            float t = frames > 0 ? end / (float)frames : 1f;
            Set(from * MathF.Pow(to / from, t), sampleRate);
            for (int i = start; i < end; i++)
            {
                int k = i * channels;
                // The block that opens up fades from the filtered sound to the sound itself.
                float dry = filters ? 0f : (i + 1) / (float)frames;
                float l = samples[k];
                samples[k] += (Run(l, ref xl1, ref xl2, ref yl1, ref yl2) - l) * (1f - dry);
                if (channels > 1)
                {
                    float r = samples[k + 1];
                    samples[k + 1] += (Run(r, ref xr1, ref xr2, ref yr1, ref yr2) - r) * (1f - dry);
                }
            }
        }
        current = filters ? cutoff : 0f;
    }

    private void Remember(Span<float> samples, int frames, int channels)
    {
        if (frames <= 0) return;
        int last = (frames - 1) * channels, before = Math.Max(0, frames - 2) * channels;
        xl1 = samples[last];
        xl2 = samples[before];
        xr1 = channels > 1 ? samples[last + 1] : xl1;
        xr2 = channels > 1 ? samples[before + 1] : xl2;
    }

    private void Set(float cutoff, float rate)
    {
        float w0 = MathF.Tau * cutoff / rate;
        float cos = MathF.Cos(w0), alpha = MathF.Sin(w0) / (2f * 0.7071f);
        float a0 = 1f + alpha;
        b0 = (1f - cos) / 2f / a0;
        b1 = (1f - cos) / a0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    private float Run(float x, ref float x1, ref float x2, ref float y1, ref float y2)
    {
        float y = b0 * x + b1 * x1 + b0 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}
