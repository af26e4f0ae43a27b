namespace Lockhouse.Engine;

/// <summary>
/// A sound in memory: float samples from -1 to 1, interleaved by channel, at
/// a sample rate. Made from a recipe (content/sounds/NAME.yaml) or read from a
/// .wav or .ogg file.
/// </summary>
public sealed class AudioClip : Asset
{
    public AudioClip(float[] samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A sound has at least one channel.");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A sample rate is positive.");
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Samples, channel by channel within each frame.</summary>
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float length => Frames / (float)SampleRate;

    private float peak = -1f;

    /// <summary>The loudest sample, 0 and up (found the first time it is asked for).</summary>
    public float Peak
    {
        get
        {
            if (peak < 0f)
            {
                float m = 0f;
                foreach (var x in Samples)
                    if (MathF.Abs(x) > m) m = MathF.Abs(x);
                peak = float.IsFinite(m) ? m : 1f;
            }
            return peak;
        }
    }
}

/// <summary>Reads sounds: recipes (.yaml), wave files (.wav: 8, 16, 24 or 32-bit PCM, 32-bit float) and Ogg Vorbis (.ogg).</summary>
public sealed class AudioClipLoader : IAssetLoader
{
    public Type AssetType => typeof(AudioClip);
    public IReadOnlyList<string> Extensions { get; } = [".yaml", ".wav", ".ogg"];

    public object Load(string name, string file, ContentLibrary content)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext switch
        {
            ".yaml" => SoundRecipe.Load(file, content),
            ".wav" => WavFile.Decode(File.ReadAllBytes(file)),
            ".ogg" => OggFile.Decode(file),
            _ => throw new AssetException($"sound files are .yaml recipes, .wav or .ogg, not '{ext}'"),
        };
    }
}

internal static class OggFile
{
    public static AudioClip Decode(string file)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(file);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels < 1 || rate < 1) throw new InvalidDataException("the Ogg Vorbis file has no audio stream");
            var all = new List<float>(reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : 1 << 16);
            var buf = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
                for (int i = 0; i < n; i++) all.Add(buf[i]);
            return new AudioClip(all.ToArray(), channels, rate);
        }
        catch (Exception ex) when (ex is not InvalidDataException and not IOException and not UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the Ogg Vorbis data cannot be read ({ex.Message})", ex);
        }
    }
}
