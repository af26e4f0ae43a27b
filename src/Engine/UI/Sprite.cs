/*
 * Turns a YAML list of vector shapes, or a PNG file, into a picture with a pivot for the
 * interface. The loader picks the route by extension; for a recipe it binds and checks the YAML on
 * the calling thread, then gives the painting to a sprite that runs it on the thread pool. The
 * first read of the sprite's picture waits for that task. Painting takes the shapes in order,
 * turns signed distance from the edge into coverage per pixel, and blends each colour over what is
 * there. The worker reads the recipe's fields, so they must not change once it is loaded.
 */
using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// A picture for the interface with a pivot (0..1 on each axis). Made from a
/// vector recipe (content/sprites/NAME.yaml) rasterised at its size, or from
/// a picture at run time (photos).
/// </summary>
public sealed class Sprite : Asset
{
    private Picture? picture;
    /// <summary>
    /// Set only while a painted picture has not been collected; cleared once its result is in
    /// picture.
    /// </summary>
    private Task<Picture>? making;
    private readonly int w, h;

    public Sprite(Picture picture, Vector2 pivot)
    {
        this.picture = picture;
        this.pivot = pivot;
    }

    /// <summary>
    /// A sprite of the given size whose picture is painted on a worker thread,
    /// started now; <see cref="Picture"/> waits for it. Loading a level does not
    /// wait for its interface's pictures, and a run without a window never needs them.
    /// </summary>
    public Sprite(int width, int height, Vector2 pivot, Func<Picture> paint)
    {
        w = width;
        h = height;
        this.pivot = pivot;
        // Since paint runs on another thread, an exception in it surfaces only when Picture is
        // read.
        making = Task.Run(paint);
    }

    public static Sprite FromPicture(Picture picture, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return new Sprite(picture, pivot);
    }

    public Picture? Picture
    {
        get
        {
            if (picture is null && making is not null)
            {
                // Blocks until the painting is done and rethrows its exception unwrapped. After a
                // failure making stays set, so later reads throw again.
                picture = making.GetAwaiter().GetResult();
                making = null;
            }
            return picture;
        }
    }

    public Vector2 pivot { get; }
    /// <summary>
    /// Does not wait for the painting: the requested size is reported until the picture has been
    /// collected.
    /// </summary>
    public int width => picture?.Width ?? (making is null ? 0 : w);
    public int height => picture?.Height ?? (making is null ? 0 : h);
}

/// <summary>One shape of a sprite recipe, in pixels from the bottom-left corner of the sprite, y up.</summary>
public sealed class SpriteShape
{
    /// <summary>rect, roundrect, circle, ring, line or polygon.</summary>
    public string shape = "";
    /// <summary>
    /// Min and max may be any two opposite corners, as Bounds and Distance sort them per axis.
    /// </summary>
    public Vector2 min;
    public Vector2 max;
    public Vector2 center;
    public Vector2 from;
    public Vector2 to;
    public float radius;

    /// <summary>Stroke width of a line or a ring.</summary>
    public float width = 1f;
    public Vector2[] points = [];
    public Color color = Color.White;
}

/// <summary>A sprite drawn from shapes (content/sprites/NAME.yaml), painted in order with smooth edges.</summary>
public sealed class SpriteRecipe
{
    public Vector2 size = new(64f, 64f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public SpriteShape[] shapes = [];

    /// <summary>
    /// A name added here also needs a case in Bounds and Distance, or it is drawn as a plain box.
    /// </summary>
    private static readonly string[] kinds = ["rect", "roundrect", "circle", "ring", "line", "polygon"];

    internal static Sprite Load(string file, ContentLibrary content)
    {
        var root = AssetYaml.Load(file);
        var r = AssetYaml.Bind<SpriteRecipe>(file, root, content, out var ctx);
        int w = (int)r.size.X, h = (int)r.size.Y;
        // The cast drops fractions, so 64.5 becomes 64, no longer equals the size and is refused.
        if (w < 1 || h < 1 || w > 2048 || h > 2048 || w != r.size.X || h != r.size.Y)
            throw AssetYaml.Error(AssetYaml.NodeOf(ctx, r, nameof(size)) ?? root, "size must be whole pixels from 1 to 2048 on each side");
        foreach (var s in r.shapes)
        {
            var at = s is null ? root : AssetYaml.NodeOf(ctx, s, nameof(SpriteShape.shape)) ?? root;
            if (s is null || Array.IndexOf(kinds, s.shape) < 0)
                throw AssetYaml.Error(at, $"unknown shape '{s?.shape}' (rect, roundrect, circle, ring, line or polygon)");
            if (s.shape == "polygon" && s.points.Length < 3) throw AssetYaml.Error(at, "a polygon needs at least three points");
            if (s.shape is "circle" or "ring" or "roundrect" && s.radius < 0f) throw AssetYaml.Error(at, "radius must not be negative");
            if (s.shape is "circle" or "ring" && s.radius <= 0f) throw AssetYaml.Error(at, $"a {s.shape} needs a radius");
        }
        return new Sprite(w, h, r.pivot, r.Rasterise);
    }

    /// <summary>Paints the shapes into a picture of the recipe's size.</summary>
    public Picture Rasterise()
    {
        int w = Math.Max(1, (int)size.X), h = Math.Max(1, (int)size.Y);
        var pic = new Picture(w, h);
        var px = pic.Pixels;
        foreach (var s in shapes)
        {
            // Only the pixels near the shape's bounds are visited.
            Bounds(s, out var lo, out var hi);
            // The extra pixel leaves room for the soft edge, which reaches half a pixel outside
            // the shape. Clamping to the picture leaves an empty range for a shape wholly outside
            // it.
            int x0 = Math.Max(0, (int)MathF.Floor(lo.X) - 1), x1 = Math.Min(w - 1, (int)MathF.Ceiling(hi.X) + 1);
            int y0 = Math.Max(0, (int)MathF.Floor(lo.Y) - 1), y1 = Math.Min(h - 1, (int)MathF.Ceiling(hi.Y) + 1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Coverage is 0.5 on the edge, full from half a pixel inside and none from
                    // half a pixel outside; 0.2 outside gives 0.3.
                    float cover = Math.Clamp(0.5f - Distance(s, p), 0f, 1f);
                    if (cover <= 0f) continue;
                    // Rows are stored top first while y runs up, so y = 0 lands in the last row.
                    int i = ((h - 1 - y) * w + x) * 4;
                    Over(px, i, s.color, cover);
                }
            }
        }
        return pic;
    }

    /// <summary>
    /// Blends with colour not premultiplied by alpha, hence the division by oa. White at alpha 0.5
    /// over opaque black gives oa 1 and channels of 128.
    /// </summary>
    private static void Over(byte[] px, int i, Color c, float cover)
    {
        float sa = Math.Clamp(c.A, 0f, 1f) * cover;
        float da = px[i + 3] / 255f;
        float oa = sa + da * (1f - sa);
        // Nothing visible results, and going on would divide by zero.
        if (oa <= 0f) return;
        for (int k = 0; k < 3; k++)
        {
            float sc = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float dc = px[i + k] / 255f;
            float oc = (Math.Clamp(sc, 0f, 1f) * sa + dc * da * (1f - sa)) / oa;
            px[i + k] = (byte)Math.Clamp((int)MathF.Round(oc * 255f), 0, 255);
        }
        px[i + 3] = (byte)Math.Clamp((int)MathF.Round(oa * 255f), 0, 255);
    }

    /// <summary>
    /// The box must hold everything Distance counts as covered, or the shape is cut off.
    /// </summary>
    private static void Bounds(SpriteShape s, out Vector2 lo, out Vector2 hi)
    {
        switch (s.shape)
        {
            case "circle":
            case "ring":
                var e = new Vector2(s.radius + s.width);
                lo = s.center - e; hi = s.center + e;
                break;
            case "line":
                var hw = new Vector2(s.width);
                lo = Vector2.Min(s.from, s.to) - hw; hi = Vector2.Max(s.from, s.to) + hw;
                break;
            case "polygon":
                lo = new Vector2(float.MaxValue); hi = new Vector2(float.MinValue);
                foreach (var p in s.points) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
                break;
            default:
                lo = Vector2.Min(s.min, s.max); hi = Vector2.Max(s.min, s.max);
                break;
        }
    }

    /// <summary>Signed distance from the point to the shape's edge (negative inside).</summary>
    private static float Distance(SpriteShape s, Vector2 p)
    {
        switch (s.shape)
        {
            case "circle":
                return Vector2.Distance(p, s.center) - s.radius;
            case "ring":
                return MathF.Abs(Vector2.Distance(p, s.center) - s.radius) - s.width * 0.5f;
            case "line":
                // Measuring to the nearest point of the segment gives the line round ends.
                return Segment(p, s.from, s.to) - s.width * 0.5f;
            case "polygon":
                return Polygon(p, s.points);
            default:
                var lo = Vector2.Min(s.min, s.max);
                var hi = Vector2.Max(s.min, s.max);
                var c = (lo + hi) * 0.5f;
                var half = (hi - lo) * 0.5f;
                // A radius over half the shorter side is cut to it: a 20 by 10 box with radius 8
                // uses 5.
                float r = s.shape == "roundrect" ? MathF.Min(s.radius, MathF.Min(half.X, half.Y)) : 0f;
                var q = Vector2.Abs(p - c) - half + new Vector2(r);
                // The first term measures outside the box, the second inside. With half (10, 5)
                // and r 0, a point 3 right of the edge at mid-height has q (3, -5) and gives 3;
                // one 2 inside has q (-2, -5) and gives -2.
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Clamping keeps the nearest point between the ends; a line of no length is measured as
        // the point a.
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Polygon(Vector2 p, Vector2[] pts)
    {
        float d = float.MaxValue;
        bool inside = false;
        // Starting j at the last point closes the outline.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            d = MathF.Min(d, Segment(p, pts[j], pts[i]));
            var a = pts[i];
            var b = pts[j];
            // Each edge crossed to the right of p flips inside, so areas crossed an even number of
            // times are holes. Horizontal edges fail the first test, which keeps the division from
            // a zero divisor.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -d : d;
    }
}

/// <summary>Reads content/sprites/NAME.yaml, and .png pictures under content/.</summary>
public sealed class SpriteLoader : IAssetLoader
{
    public Type AssetType => typeof(Sprite);
    public IReadOnlyList<string> Extensions { get; } = [".yaml", ".png"];

    /// <summary>
    /// A PNG is read at once, on the calling thread, and gets a centred pivot.
    /// </summary>
    public object Load(string name, string file, ContentLibrary content) =>
        Path.GetExtension(file).Equals(".png", StringComparison.OrdinalIgnoreCase)
            ? new Sprite(Picture.ReadPngFile(file), new Vector2(0.5f, 0.5f))
            : SpriteRecipe.Load(file, content);
}
