using System.Numerics;
using Lockhouse.Desktop.Window;
using Lockhouse.Engine;
using Raylib_cs;
using Color = Lockhouse.Engine.Color;
using Image = Lockhouse.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Lockhouse.Desktop.Rendering;

/// <summary>
/// Draws the scene's user interface over the 3D picture, in the interface's
/// own drawing order: images (sprites or plain rectangles, filled across,
/// up or round), texts in the game's font scaled with their canvas, buttons
/// lighter while hovered and darker while pressed with their keyboard
/// shortcut in a corner, dimmed while another one of the same key takes the press. Positions come from the layout of the frame
/// (pixels from the bottom-left) and are turned for raylib (top-left).
/// Nothing is allocated per frame once the sprites are on the GPU.
/// </summary>
internal sealed class UiPainter
{
    private readonly TextPainter text;
    /// <summary>Frames a sprite's texture stays on the GPU without being drawn (a photo let go, the last scene's pictures).</summary>
    public const int UnusedFrames = 300;

    private readonly Dictionary<Picture, (Texture2D Texture, long Drawn)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> unused = new();
    /// <summary>The pictures of the current scene's own images, shown or not, kept on the GPU while it lasts.</summary>
    private readonly HashSet<Picture> sceneSprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<Image> imageScratch = new();
    private Scene? preparedScene;
    private long frame;
    private readonly char[] label = new char[16];
    private readonly Vector2[] fan = new Vector2[40];
    private int screenH;

    /// <summary>How much of its alpha a button keeps while another one with its key takes the press.</summary>
    public const float GivingWayAlpha = 0.4f;

    public UiPainter(TextPainter text) => this.text = text;

    /// <summary>Texts drawn in the last frame (the window tests check that the interface drew).</summary>
    public int TextsDrawn { get; private set; }

    public void Draw(Scene scene)
    {
        TextsDrawn = 0;
        if (++frame % 60 == 0) ReleaseUnused();
        var ui = scene.TryGetSystem<UiSystem>();
        if (ui is null) return;
        if (!ReferenceEquals(scene, preparedScene)) PrepareSprites(scene);
        screenH = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        var list = ui.Graphics;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.IsActiveAndEnabled) continue;
            var c = g.DrawColor;
            var button = g.SceneObject.GetComponent<Button>() ?? g.SceneObject.GetComponentInParent<Button>();
            if (button is not null && ReferenceEquals(button.TargetGraphic, g)) c = ButtonTint(button, c);
            // A prompt whose key goes to another one shown with the same key fades back, label and all.
            if (button is not null && button.GivesWay) c = c with { A = c.A * GivingWayAlpha };
            if (c.A <= 0.002f) continue;
            switch (g)
            {
                case Image img: DrawImage(img, c); break;
                case Text t: DrawText(t, c); break;
            }
            if (button is not null && ReferenceEquals(button.TargetGraphic, g) && button.shortcut != Key.None) DrawShortcut(button, g, c.A);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private static Color ButtonTint(Button b, Color c)
    {
        if (!b.interactable) return c with { R = c.R * 0.55f, G = c.G * 0.55f, B = c.B * 0.55f, A = c.A * 0.7f };
        if (b.IsPressed) return c with { R = c.R * 0.7f, G = c.G * 0.7f, B = c.B * 0.7f };
        if (b.IsHovered) return c with { R = MathF.Min(1f, c.R * 1.18f + 0.04f), G = MathF.Min(1f, c.G * 1.18f + 0.04f), B = MathF.Min(1f, c.B * 1.18f + 0.04f) };
        return c;
    }

    private Rectangle ToRaylib(Rect r) => new(r.X, screenH - (r.Y + r.Height), r.Width, r.Height);

    private static Raylib_cs.Color Rl(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private Texture2D? TextureOf(Sprite? s)
    {
        var p = s?.Picture;
        if (p is null) return null;
        if (!textures.TryGetValue(p, out var e)) e.Texture = GpuResources.UploadPicture(p, smooth: true, repeat: false);
        textures[p] = (e.Texture, frame);
        return e.Texture;
    }

    /// <summary>
    /// Puts the sprites of every image of a scene that has just started on the
    /// GPU, those of hidden panels too, so that the first showing of a panel
    /// (the camera's viewfinder, a full-screen picture) costs no frame time; they
    /// stay there while the scene lasts.
    /// </summary>
    private void PrepareSprites(Scene scene)
    {
        preparedScene = scene;
        sceneSprites.Clear();
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            all[i].GetComponents(imageScratch);
            for (int k = 0; k < imageScratch.Count; k++)
                if (imageScratch[k].sprite?.Picture is { } p && sceneSprites.Add(p)) TextureOf(imageScratch[k].sprite);
        }
        imageScratch.Clear();
    }

    /// <summary>Frees the textures of pictures not drawn for a while, so photos and scenes that are gone do not hold GPU memory.</summary>
    private void ReleaseUnused()
    {
        foreach (var (p, e) in textures)
            if (frame - e.Drawn > UnusedFrames && !sceneSprites.Contains(p)) unused.Add(p);
        for (int i = 0; i < unused.Count; i++)
        {
            Raylib.UnloadTexture(textures[unused[i]].Texture);
            textures.Remove(unused[i]);
        }
        unused.Clear();
    }

    private void DrawImage(Image img, Color c)
    {
        var tex = TextureOf(img.sprite);
        var color = Rl(c);
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        if (img.fillMethod == ImageFillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(img.DrawRect, fill, tex, color);
            return;
        }
        var full = img.DrawRect;
        var part = img.FilledRect;
        var dst = ToRaylib(part);
        if (tex is { } t)
        {
            // The source is the same fraction of the picture: from the left, or from the bottom.
            float fx = full.Width > 0f ? part.Width / full.Width : 1f;
            float fy = full.Height > 0f ? part.Height / full.Height : 1f;
            var src = new Rectangle(0, t.Height * (1f - fy), t.Width * fx, t.Height * fy);
            Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0f, color);
        }
        else Raylib.DrawRectangleRec(dst, color);
    }

    /// <summary>A clockwise fill from the top, as a fan of triangles (textured when there is a sprite).</summary>
    private void DrawRadial(Rect r, float fill, Texture2D? tex, Raylib_cs.Color color)
    {
        var rr = ToRaylib(r);
        var centre = new Vector2(rr.X + rr.Width * 0.5f, rr.Y + rr.Height * 0.5f);
        int steps = Math.Max(2, (int)MathF.Ceiling(fan.Length * fill) - 1);
        for (int i = 0; i <= steps; i++)
        {
            float a = fill * MathF.Tau * i / steps;
            // Out to the rectangle's edge along the angle (a square fan stretched to the rectangle).
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            fan[i] = centre + new Vector2(d.X * k * rr.Width * 0.5f, d.Y * k * rr.Height * 0.5f);
        }
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < steps; i++)
        {
            Vertex(centre, rr);
            Vertex(fan[i + 1], rr);
            Vertex(fan[i], rr);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Rectangle r)
    {
        Rlgl.TexCoord2f((p.X - r.X) / MathF.Max(1f, r.Width), (p.Y - r.Y) / MathF.Max(1f, r.Height));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawText(Text t, Color c)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var rect = t.RectTransform.LayoutRect;
        float scale = t.Canvas?.ScaleFor(Raylib.GetScreenWidth(), screenH) ?? 1f;
        float size = MathF.Max(4f, t.fontSize * scale);
        float lineH = size * 1.15f;
        var box = ToRaylib(rect);
        var s = t.text.AsSpan();
        // First count the wrapped lines for the vertical alignment, then draw them.
        int lines = Layout(s, size, box.Width, default, 0f, 0f, lineH, 0, false);
        float blockH = lines * lineH;
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - blockH) * 0.5f, _ => box.Y + box.Height - blockH };
        Layout(s, size, box.Width, Rl(c), box.X, y, lineH, col, t.bold, draw: true);
        TextsDrawn++;
    }

    /// <summary>Breaks the text at its newlines and, where a line is wider than the box, between words; draws the lines when asked.</summary>
    private int Layout(ReadOnlySpan<char> s, float size, float width, Raylib_cs.Color color, float x0, float y, float lineH, int col, bool bold, bool draw = false)
    {
        int lines = 0;
        int start = 0;
        while (start <= s.Length)
        {
            int nl = s[start..].IndexOf('\n');
            int end = nl < 0 ? s.Length : start + nl;
            var para = s[start..end];
            int p = 0;
            do
            {
                int take = Fit(para[p..], size, width);
                var line = para.Slice(p, take).TrimEnd(' ');
                if (draw)
                {
                    float w = text.Measure(line, size);
                    float x = col switch { 0 => x0, 1 => x0 + (width - w) * 0.5f, _ => x0 + width - w };
                    text.Draw(line, new Vector2(x, y), size, color);
                    if (bold) text.Draw(line, new Vector2(x + MathF.Max(1f, size / 28f), y), size, color);
                    y += lineH;
                }
                lines++;
                p += take;
                while (p < para.Length && para[p] == ' ') p++;
            }
            while (p < para.Length);
            if (nl < 0) break;
            start = end + 1;
        }
        return lines;
    }

    /// <summary>How many characters of <paramref name="s"/> fit on one line: up to the last space that fits, or at least one word.</summary>
    private int Fit(ReadOnlySpan<char> s, float size, float width)
    {
        if (width <= 0f || text.Measure(s, size) <= width) return s.Length;
        int best = -1;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i] != ' ') continue;
            if (text.Measure(s[..i], size) > width) break;
            best = i;
        }
        if (best > 0) return best;
        int space = s.IndexOf(' ');
        return space > 0 ? space : s.Length;
    }

    private void DrawShortcut(Button b, Graphic g, float alpha)
    {
        var name = KeyName(b.shortcut);
        int n = 0;
        label[n++] = '[';
        foreach (var ch in name) if (n < label.Length - 1) label[n++] = ch;
        label[n++] = ']';
        var box = ToRaylib(g.RectTransform.LayoutRect);
        float scale = g.Canvas?.ScaleFor(Raylib.GetScreenWidth(), screenH) ?? 1f;
        float size = MathF.Max(9f, 13f * scale);
        var span = label.AsSpan(0, n);
        float w = text.Measure(span, size);
        var at = new Vector2(box.X + box.Width - w - 4f * scale, box.Y + 3f * scale);
        byte a = (byte)Math.Clamp((int)(alpha * 200f), 0, 255);
        Raylib.DrawRectangleRec(new Rectangle(at.X - 3f * scale, at.Y - 1f, w + 6f * scale, size + 2f), new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(a / 2)));
        text.Draw(span, at, size, new Raylib_cs.Color((byte)235, (byte)225, (byte)200, a));
        TextsDrawn++;
    }

    /// <summary>How a key is written on a button.</summary>
    public static string KeyName(Key k) => KeyMap.KeyLabel(k);

    public void Dispose()
    {
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Texture);
        textures.Clear();
    }
}
