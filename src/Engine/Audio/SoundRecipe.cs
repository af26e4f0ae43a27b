using YamlDotNet.RepresentationModel;

namespace Lockhouse.Engine;

/// <summary>Attack, decay, sustain and release of a sound layer: seconds, seconds, a level 0..1, seconds.</summary>
public sealed class SoundEnvelope
{
    public float attack = 0.005f;
    public float decay = 0.05f;
    public float sustain = 1f;
    public float release = 0.05f;

    /// <summary>The level at <paramref name="t"/> seconds into a layer of <paramref name="length"/> seconds.</summary>
    public float Level(float t, float length)
    {
        float level;
        if (t < attack) level = attack > 0f ? t / attack : 1f;
        else if (t < attack + decay) level = 1f + (sustain - 1f) * ((t - attack) / decay);
        else level = sustain;
        float releaseStart = length - release;
        if (release > 0f && t > releaseStart) level *= Math.Clamp((length - t) / release, 0f, 1f);
        return level;
    }
}

/// <summary>A two-pole filter of a layer: lowpass, highpass or bandpass, at a cutoff (Hz) that may glide to cutoffEnd.</summary>
public sealed class SoundFilter
{
    public string type = "lowpass";
    public float cutoff = 1000f;
    public float? cutoffEnd;
    public float q = 0.707f;
}

/// <summary>One layer of a recipe: an oscillator (wave) or a noise, shaped by an envelope and a filter.</summary>
public sealed class SoundLayer
{
    /// <summary>sine, square, saw or triangle (or empty for a noise layer).</summary>
    public string wave = "";

    /// <summary>white, pink or brown (or empty for an oscillator layer).</summary>
    public string noise = "";

    /// <summary>Oscillator pitch in Hz, gliding to frequencyEnd over the layer when that is set.</summary>
    public float frequency = 440f;
    public float? frequencyEnd;

    /// <summary>Fraction of a square wave's period spent high.</summary>
    public float duty = 0.5f;

    public float gain = 1f;

    /// <summary>Seconds into the sound where the layer begins.</summary>
    public float start;

    /// <summary>Seconds the layer lasts; 0 runs to the end of the sound.</summary>
    public float length;

    public SoundEnvelope? envelope;
    public SoundFilter? filter;
}

/// <summary>
/// A sound made from data (content/sounds/NAME.yaml): layers of oscillators
/// and noises with envelopes and filters, mixed over a length at a sample
/// rate. The same recipe always gives the same samples.
/// </summary>
public sealed class SoundRecipe
{
    public float length = 1f;
    public int sampleRate = 22050;
    public float gain = 1f;
    public int seed = 1;
    public SoundLayer[] layers = [];

    private static readonly string[] waves = ["sine", "square", "saw", "triangle"];
    private static readonly string[] noises = ["white", "pink", "brown"];
    private static readonly string[] filters = ["lowpass", "highpass", "bandpass"];

    internal static AudioClip Load(string file, ContentLibrary content)
    {
        var root = AssetYaml.Load(file);
        var recipe = AssetYaml.Bind<SoundRecipe>(file, root, content, out var ctx);
        recipe.Check(ctx, root);
        return recipe.Synthesize();
    }

    private void Check(BindContext ctx, YamlMappingNode root)
    {
        YamlNode? At(object o, string f) => AssetYaml.NodeOf(ctx, o, f) ?? root;
        if (!(length > 0f && length <= 60f)) throw AssetYaml.Error(At(this, nameof(length)), "length must be above 0 and at most 60 seconds");
        if (sampleRate is < 8000 or > 96000) throw AssetYaml.Error(At(this, nameof(sampleRate)), "sampleRate must be from 8000 to 96000");
        if (layers.Length == 0) throw AssetYaml.Error(At(this, nameof(layers)), "a sound recipe needs at least one layer");
        foreach (var l in layers)
        {
            if (l is null) throw AssetYaml.Error(At(this, nameof(layers)), "a layer is empty");
            bool hasWave = l.wave.Length > 0, hasNoise = l.noise.Length > 0;
            if (hasWave == hasNoise) throw AssetYaml.Error(AssetYaml.NodeOf(ctx, l, hasWave ? nameof(l.wave) : nameof(l.noise)) ?? At(this, nameof(layers)), "each layer has either a wave (sine, square, saw, triangle) or a noise (white, pink, brown)");
            if (hasWave && Array.IndexOf(waves, l.wave) < 0) throw AssetYaml.Error(At(l, nameof(l.wave)), $"unknown wave '{l.wave}' (sine, square, saw or triangle)");
            if (hasNoise && Array.IndexOf(noises, l.noise) < 0) throw AssetYaml.Error(At(l, nameof(l.noise)), $"unknown noise '{l.noise}' (white, pink or brown)");
            if (!(l.frequency > 0f) || l.frequencyEnd is <= 0f) throw AssetYaml.Error(At(l, nameof(l.frequency)), "frequencies must be above 0 Hz");
            if (l.start < 0f || l.length < 0f) throw AssetYaml.Error(At(l, nameof(l.start)), "start and length must not be negative");
            if (l.duty is <= 0f or >= 1f) throw AssetYaml.Error(At(l, nameof(l.duty)), "duty must be between 0 and 1");
            if (l.envelope is { } e && (e.attack < 0f || e.decay < 0f || e.release < 0f || e.sustain is < 0f or > 1f))
                throw AssetYaml.Error(At(l, nameof(l.envelope)), "envelope times must not be negative and sustain must be from 0 to 1");
            if (l.filter is { } f)
            {
                if (Array.IndexOf(filters, f.type) < 0) throw AssetYaml.Error(At(f, nameof(f.type)), $"unknown filter '{f.type}' (lowpass, highpass or bandpass)");
                if (!(f.cutoff > 0f) || f.cutoffEnd is <= 0f || !(f.q > 0f)) throw AssetYaml.Error(At(l, nameof(l.filter)), "a filter's cutoff and q must be above 0");
            }
        }
    }

    /// <summary>Renders the recipe to a mono clip.</summary>
    public AudioClip Synthesize()
    {
        int total = Math.Max(1, (int)MathF.Round(length * sampleRate));
        var mix = new float[total];
        float rate = sampleRate;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            int first = Math.Min(total, (int)MathF.Round(l.start * rate));
            int count = l.length > 0f ? Math.Min(total - first, (int)MathF.Round(l.length * rate)) : total - first;
            if (count <= 0) continue;
            float layerLen = count / rate;
            var env = l.envelope ?? new SoundEnvelope { attack = 0.002f, decay = 0f, sustain = 1f, release = 0.005f };
            var noise = new NoiseSource(unchecked((uint)(seed * 7919 + li * 104729 + 1)));
            var biquad = l.filter is null ? (Biquad?)null : new Biquad();
            double phase = 0;
            for (int i = 0; i < count; i++)
            {
                float t = i / rate;
                float u = count > 1 ? i / (float)(count - 1) : 0f;
                float s;
                if (l.wave.Length > 0)
                {
                    float f = l.frequencyEnd is { } fe ? l.frequency * MathF.Pow(fe / l.frequency, u) : l.frequency;
                    phase += f / rate;
                    phase -= Math.Floor(phase);
                    float p = (float)phase;
                    s = l.wave switch
                    {
                        "sine" => MathF.Sin(p * MathF.Tau),
                        "square" => p < l.duty ? 1f : -1f,
                        "saw" => 2f * p - 1f,
                        _ => 1f - 4f * MathF.Abs(p - 0.5f),
                    };
                }
                else s = noise.Next(l.noise);
                if (biquad is { } bq)
                {
                    var fl = l.filter!;
                    float cut = fl.cutoffEnd is { } ce ? fl.cutoff * MathF.Pow(ce / fl.cutoff, u) : fl.cutoff;
                    if (i % 32 == 0 || i == 0) bq.Set(fl.type, Math.Min(cut, rate * 0.45f), fl.q, rate);
                    s = bq.Process(s);
                    biquad = bq;
                }
                mix[first + i] += s * env.Level(t, layerLen) * l.gain;
            }
        }
        float peak = 0f;
        for (int i = 0; i < total; i++) peak = MathF.Max(peak, MathF.Abs(mix[i] * gain));
        float scale = peak > 1f ? gain / peak : gain;
        // A few milliseconds of fade at both ends keep the sound from clicking.
        int edge = Math.Min(total / 2, (int)(0.002f * rate));
        for (int i = 0; i < total; i++)
        {
            float k = scale;
            if (i < edge) k *= i / (float)edge;
            else if (i >= total - edge) k *= (total - 1 - i) / (float)edge;
            mix[i] *= k;
        }
        return new AudioClip(mix, 1, sampleRate);
    }

    /// <summary>Seeded noise: white, pink (equal energy per octave) and brown (integrated, deeper).</summary>
    private struct NoiseSource(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;
        private float b0, b1, b2, b3, b4, b5, b6, brown;

        private float White()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 8388608f - 1f;
        }

        public float Next(string kind)
        {
            float w = White();
            switch (kind)
            {
                case "white":
                    return w;
                case "pink":
                    b0 = 0.99886f * b0 + w * 0.0555179f;
                    b1 = 0.99332f * b1 + w * 0.0750759f;
                    b2 = 0.96900f * b2 + w * 0.1538520f;
                    b3 = 0.86650f * b3 + w * 0.3104856f;
                    b4 = 0.55000f * b4 + w * 0.5329522f;
                    b5 = -0.7616f * b5 - w * 0.0168980f;
                    float pink = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f;
                    b6 = w * 0.115926f;
                    return pink * 0.11f;
                default:
                    brown = (brown + 0.02f * w) / 1.02f;
                    return brown * 3.5f;
            }
        }
    }

    /// <summary>A biquad section with cookbook coefficients.</summary>
    private struct Biquad
    {
        private float b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public void Set(string type, float cutoff, float q, float rate)
        {
            float w0 = MathF.Tau * cutoff / rate;
            float cos = MathF.Cos(w0), alpha = MathF.Sin(w0) / (2f * q);
            float n0, n1, n2;
            switch (type)
            {
                case "highpass": n0 = (1f + cos) / 2f; n1 = -(1f + cos); n2 = n0; break;
                case "bandpass": n0 = alpha; n1 = 0f; n2 = -alpha; break;
                default: n0 = (1f - cos) / 2f; n1 = 1f - cos; n2 = n0; break;
            }
            float a0 = 1f + alpha;
            b0 = n0 / a0; b1 = n1 / a0; b2 = n2 / a0;
            a1 = -2f * cos / a0; a2 = (1f - alpha) / a0;
        }

        public float Process(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            return y;
        }
    }
}
