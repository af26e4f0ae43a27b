using System.Numerics;
using Lockhouse.Engine;
using Raylib_cs;

namespace Lockhouse.Desktop.Window;

/// <summary>
/// The window's fonts and text drawing. The game's font is a TrueType file
/// in content/fonts; when it is missing or unreadable the message names the
/// file and raylib's built-in font is used. Text is drawn from spans of
/// characters without allocating.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    public const string DefaultFontFile = "fonts/DejaVuSans.ttf";
    private const int AtlasSize = 48;

    private readonly int[] codepoints = new int[1024];
    private readonly bool owned;

    public TextPainter(ContentLibrary content, DebugLog log, string relative = DefaultFontFile)
    {
        Font = Raylib.GetFontDefault();
        var file = content.ContentFile(relative);
        if (file is null || !File.Exists(file))
        {
            log.Error($"{file ?? relative}: missing font file; using the built-in font");
            return;
        }
        var glyphs = GlyphSet();
        var f = Raylib.LoadFontEx(file, AtlasSize, glyphs, glyphs.Length);
        if (f.Texture.Id == 0 || f.Texture.Id == Raylib.GetFontDefault().Texture.Id || f.GlyphCount == 0)
        {
            log.Error($"{file}: cannot be read as a TrueType font; using the built-in font");
            return;
        }
        unsafe
        {
            var tex = f.Texture;
            Raylib.GenTextureMipmaps(&tex);
            f.Texture = tex;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        Font = f;
        owned = true;
        IsTrueType = true;
    }

    public Font Font { get; }
    public bool IsTrueType { get; }

    /// <summary>Latin letters with accents, common punctuation and symbols.</summary>
    private static int[] GlyphSet()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25C0, 0x25B6]);
        return list.ToArray();
    }

    private int Fill(ReadOnlySpan<char> text)
    {
        int n = 0;
        for (int i = 0; i < text.Length && n < codepoints.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoints[n++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else codepoints[n++] = c;
        }
        return n;
    }

    /// <summary>Draws one line at a top-left position in window pixels (y down).</summary>
    public unsafe void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        int n = Fill(text);
        if (n == 0) return;
        fixed (int* p = codepoints) Raylib.DrawTextCodepoints(Font, p, n, topLeft, size, Spacing(size), color);
    }

    public float Spacing(float size) => IsTrueType ? 0f : size / 10f;

    /// <summary>The width of one line in pixels at that size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float scale = size / Font.BaseSize;
        float w = 0f;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            var g = Raylib.GetGlyphInfo(Font, cp);
            w += g.AdvanceX != 0 ? g.AdvanceX * scale : Raylib.GetGlyphAtlasRec(Font, cp).Width * scale;
            count++;
        }
        return w + Spacing(size) * Math.Max(0, count - 1);
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
