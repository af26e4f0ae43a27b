using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// What the captions say for the sounds (content/captions.yaml): designers add
/// a caption by naming its clips there. Clips it does not name show nothing.
/// </summary>
public sealed class CaptionTable
{
    public const string File = "captions";

    public CaptionSound[] captions = [];

    /// <summary>Metres above the listener's ears from which a sound is "above", and below which it is "below".</summary>
    public float above = 1f;
    public float below = -2.8f;

    /// <summary>Closer than this (metres, along the ground) a sound is "close by".</summary>
    public float close = 1f;

    private static readonly string[] SoundFiles = [".yaml", ".wav", ".ogg"];

    private readonly Dictionary<string, CaptionSound> byClip = new(StringComparer.Ordinal);

    public CaptionSound? For(string clip) => byClip.GetValueOrDefault(clip);

    /// <summary>Reads the table; its problems are logged with the file and line, and a bad table captions nothing.</summary>
    public static CaptionTable Load(GameHost host)
    {
        var table = host.Content.LoadConfig<CaptionTable>(File, out var problems);
        foreach (var p in problems) host.Log.Error(p.ToString());
        table ??= new CaptionTable();
        var file = host.Content.ContentFile(File + ".yaml") ?? File;
        for (int i = 0; i < table.captions.Length; i++)
        {
            var c = table.captions[i];
            if (c is null || c.text.Trim().Length == 0)
            {
                host.Log.Error($"{file}: caption {i + 1} has no text; it is left out");
                continue;
            }
            foreach (var clip in c.sounds ?? [])
            {
                if (string.IsNullOrWhiteSpace(clip)) continue;
                // A misspelt name would never be captioned: say so.
                if (host.Content.ResolveFile(clip, SoundFiles, out var why) is null)
                    host.Log.Error($"{file}: the caption '{c.text}' names a sound that is not there ({why})");
                if (!table.byClip.TryAdd(clip, c))
                    host.Log.Error($"{file}: the sound '{clip}' has two captions ('{table.byClip[clip].text}' and '{c.text}'); the first is kept");
            }
        }
        return table;
    }
}
