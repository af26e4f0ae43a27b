using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Captions of what the player hears, low in the middle of the screen under
/// the prompts: each sound the host's audio starts that content/captions.yaml
/// names gives a line ("[slow steps, above]"), with where it comes from when
/// the sound is placed in the world. A sound out of hearing range gives none.
/// The same caption again refreshes its line rather than adding one; a line
/// fades after a few seconds and the oldest gives way when the lines are full.
/// The player's footsteps are captioned only when the surface changes. Off in
/// the options, nothing shows. While the game is paused the lines are hidden
/// and keep their time.
/// </summary>
public class Captions : Behaviour, ISceneValidation
{
    /// <summary>Where the lines stand: the newest at its bottom, older ones above.</summary>
    public RectTransform lines;
    public int maxLines = 3;
    public float seconds = 3f;
    public float fadeSeconds = 0.6f;
    public int fontSize = 22;
    public float lineHeight = 36f;
    public float maxWidth = 900f;
    public Color textColor = new(0.92f, 0.86f, 0.76f, 1f);
    public Color bandColor = new(0.02f, 0.018f, 0.022f, 0.72f);

    private CaptionTable table = new();
    private readonly List<Line> shown = new();
    private readonly List<(Image Band, Text Label)> slots = new();
    private readonly Dictionary<CaptionSound, float> lastPlayed = new();
    private CaptionSound? lastSurface;
    private float now;

    // Lines and their texts are kept for the next sound, so a caption makes no garbage once each of its texts was seen.
    private readonly Stack<Line> spareLines = new();
    private readonly Dictionary<(CaptionSound Sound, string Words, string? Where), string> lineTexts = new();

    private sealed class Line
    {
        public CaptionSound Sound = null!;
        public string Text = "";
        public float Age;
    }

    /// <summary>The lines on screen now, oldest first.</summary>
    public IReadOnlyList<string> Shown => shown.Select(l => l.Text).ToList();

    protected override void Awake()
    {
        table = CaptionTable.Load(Host);
        for (int i = 0; i < maxLines; i++) slots.Add(MakeSlot(i));
        Show();
    }

    protected override void OnEnable() => Host.Audio.Started += Heard;

    protected override void OnDisable() => Host.Audio.Started -= Heard;

    private void Heard(AudioSource source)
    {
        if (!Host.Settings.Captions || source.clip is not { } clip || table.For(clip.Name) is not { } sound) return;
        var listener = Host.Audio.Listener;
        bool placed = source.spatialBlend > 0f && listener is not null && !listener.IsDestroyed;
        Vector3 offset = default;
        if (placed)
        {
            var ears = listener!.Transform;
            AudioSpatial.GainAndPan(ears.Position, ears.Rotation, source.Transform.Position, source.spatialBlend, source.minDistance, source.maxDistance, out float gain, out _);
            if (gain <= 0.001f) return;
            offset = source.Transform.Position - ears.Position;
        }
        if (sound.surface)
        {
            if (ReferenceEquals(lastSurface, sound)) return;
            lastSurface = sound;
        }

        bool slow = !lastPlayed.TryGetValue(sound, out float last) || now - last >= sound.slowAfter;
        lastPlayed[sound] = now;
        var words = slow && sound.slowText.Length > 0 ? sound.slowText : sound.text;
        var where = placed && sound.direction && source.spatialBlend >= 0.5f ? Direction(offset, listener!.Transform.Right) : null;
        if (!lineTexts.TryGetValue((sound, words, where), out var text))
            lineTexts[(sound, words, where)] = text = where is null ? $"[{words}]" : $"[{words}, {where}]";
        var line = spareLines.Count > 0 ? spareLines.Pop() : new Line();
        (line.Sound, line.Text, line.Age) = (sound, text, 0f);

        for (int i = shown.Count - 1; i >= 0; i--)
            if (ReferenceEquals(shown[i].Sound, sound)) RemoveLine(i);
        shown.Add(line);
        while (shown.Count > maxLines) RemoveLine(0);
        Show();
    }

    private void RemoveLine(int i)
    {
        spareLines.Push(shown[i]);
        shown.RemoveAt(i);
    }

    /// <summary>Where a sound is, from its offset to the listener and the listener's right: height first, then the side it comes from.</summary>
    private string Direction(Vector3 offset, Vector3 right)
    {
        if (offset.Y > table.above) return "above";
        if (offset.Y < table.below) return "below";
        var r = new Vector3(right.X, 0f, right.Z);
        r = r.LengthSquared() > 1e-6f ? Vector3.Normalize(r) : Vector3.UnitX;
        var forward = new Vector3(-r.Z, 0f, r.X);
        var flat = offset with { Y = 0f };
        if (flat.Length() < table.close) return "close by";
        float x = Vector3.Dot(flat, r), z = Vector3.Dot(flat, forward);
        if (MathF.Abs(z) >= MathF.Abs(x)) return z > 0f ? "ahead" : "behind you";
        return x > 0f ? "to the right" : "to the left";
    }

    protected override void Update()
    {
        if (!Host.Settings.Captions && shown.Count > 0) shown.Clear();
        // A paused game holds its lines (hidden under the pause panel) until it goes on.
        float dt = Time.TimeScale > 0f ? Time.UnscaledDeltaTime : 0f;
        now += dt;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            shown[i].Age += dt;
            if (shown[i].Age >= seconds) RemoveLine(i);
        }
        Show();
    }

    private void Show()
    {
        bool paused = Time.TimeScale <= 0f;
        for (int i = 0; i < slots.Count; i++)
        {
            var (band, label) = slots[i];
            // Slot 0 is the bottom one: the newest line.
            int at = shown.Count - 1 - i;
            bool on = at >= 0 && !paused;
            if (band.SceneObject.ActiveSelf != on) band.SceneObject.SetActive(on);
            if (!on) continue;
            var line = shown[at];
            if (label.text != line.Text)
            {
                label.text = line.Text;
                float width = MathF.Min(maxWidth, line.Text.Length * fontSize * 0.52f + 36f);
                band.RectTransform.sizeDelta = new Vector2(width, lineHeight - 4f);
            }
            float fade = fadeSeconds > 0f ? Math.Clamp((seconds - line.Age) / fadeSeconds, 0f, 1f) : 1f;
            band.color = bandColor with { A = bandColor.A * fade };
            label.color = textColor with { A = textColor.A * fade };
        }
    }

    private (Image, Text) MakeSlot(int index)
    {
        var o = Scene.CreateObject("Line " + Fmt.Of(index + 1), lines.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0f, index * lineHeight);
        rt.sizeDelta = new Vector2(maxWidth, lineHeight - 4f);
        var band = o.AddComponent<Image>();
        band.color = bandColor;
        band.raycastTarget = false;
        var t = Scene.CreateObject("Text", o.Transform);
        var trt = t.AddComponent<RectTransform>();
        trt.anchorMin = Vector2.Zero;
        trt.anchorMax = Vector2.One;
        trt.sizeDelta = Vector2.Zero;
        var label = t.AddComponent<Text>();
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = textColor;
        label.raycastTarget = false;
        o.SetActive(false);
        return (band, label);
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (lines is null) ctx.Error(nameof(lines), "must name the rectangle the caption lines stand in");
        if (maxLines < 1) ctx.Error(nameof(maxLines), "must be at least 1");
        if (!(seconds > 0f)) ctx.Error(nameof(seconds), "must be above 0");
    }
}
