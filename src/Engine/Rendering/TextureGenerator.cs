/*
 * Turns a texture recipe into a picture by computing each pixel on its own. Check reports the
 * first problem in a recipe; Generate does not call it, so a caller has to do so beforehand.
 * Generate resolves the size, builds one four-colour palette and one seeded noise, then for every
 * pixel runs the pattern chosen by kind, ages the colour and stores it as bytes. The patterns
 * share one signature and work in u, v from 0 to 1, drawing their irregularity from the noise,
 * whose lattice wraps after a given number of cells.
 */
using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Makes the surface pictures of the house from recipes: old floorboards,
/// stained plaster, faded wallpaper, tiles, brushed metal, grass, dirt and
/// plain noise. Every pattern tiles seamlessly and depends only on the recipe
/// (the same seed gives the same picture).
/// </summary>
public static class TextureGenerator
{
    /// <summary>
    /// These names must agree with the switches in Generate and Palette: a kind added only here
    /// would pass Check and then be drawn as plain noise in the default greys.
    /// </summary>
    public static readonly string[] Kinds = ["wood", "plaster", "wallpaper", "tiles", "metal", "grass", "dirt", "noise"];

    /// <summary>The first problem of a recipe: which field and what is wrong.</summary>
    public static (string Field, string Message)? Check(TextureRecipe r)
    {
        if (Array.IndexOf(Kinds, r.kind) < 0)
            return ("kind", r.kind.Length == 0 ? $"a texture recipe needs a kind ({string.Join(", ", Kinds)})" : $"unknown texture kind '{r.kind}' (one of {string.Join(", ", Kinds)})");
        // A width or height of zero or less falls back to size, and Generate repeats the same
        // rule, so the two must change together.
        int w = r.width > 0 ? r.width : r.size, h = r.height > 0 ? r.height : r.size;
        if (!IsPow2(w) || !IsPow2(h) || w < 16 || h < 16 || w > 2048 || h > 2048)
            return (r.width > 0 || r.height > 0 ? (r.width > 0 ? "width" : "height") : "size", "a texture's size must be a power of two from 16 to 2048");
        // The negated comparison also rejects NaN, for which every comparison is false; the wear
        // test below relies on the same form.
        if (!(r.scale > 0f) || r.scale > 256f) return ("scale", "must be above 0 and at most 256");
        if (!(r.wear >= 0f && r.wear <= 1f)) return ("wear", "must be from 0 to 1");
        return null;
    }

    /// <summary>
    /// A power of two has a single set bit, so clearing the lowest one leaves zero: 64 &amp; 63 is
    /// 0, while 48 &amp; 47 is 32. Zero would pass that test, hence v &gt; 0.
    /// </summary>
    private static bool IsPow2(int v) => v > 0 && (v & (v - 1)) == 0;

    public static Picture Generate(TextureRecipe r)
    {
        int w = r.width > 0 ? r.width : r.size, h = r.height > 0 ? r.height : r.size;
        var p = new Picture(w, h);
        var c = Palette(r);
        var n = new Noise(r.seed);
        float s = r.scale;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Sampling at pixel centres keeps u and v strictly between 0 and 1 (0.03125 to
                // 0.96875 at 16 pixels), so a floor of v * boards stays below boards.
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                Vector3 col = r.kind switch
                {
                    "wood" => Wood(u, v, s, c, n),
                    "plaster" => Plaster(u, v, s, c, n),
                    "wallpaper" => Wallpaper(u, v, s, c, n),
                    "tiles" => Tiles(u, v, s, c, n),
                    "metal" => Metal(u, v, s, c, n),
                    "grass" => Grass(u, v, s, c, n),
                    "dirt" => Dirt(u, v, s, c, n),
                    _ => Vector3.Lerp(c[0], c[1], n.Fbm(u * 8f * s, v * 8f * s, (int)MathF.Max(1, MathF.Round(8f * s)), 4)),
                };
                // Wear goes over the finished pattern, so stains and cracks cross seams and grout
                // alike.
                if (r.wear > 0f) col = Wear(col, u, v, r.wear, n);
                // Four bytes per pixel, row after row; at the largest size Check allows, the index
                // stays below 16,777,216 and fits an int.
                int i = (y * w + x) * 4;
                p.Pixels[i] = ToByte(col.X);
                p.Pixels[i + 1] = ToByte(col.Y);
                p.Pixels[i + 2] = ToByte(col.Z);
                p.Pixels[i + 3] = 255;
            }
        }
        return p;
    }

    /// <summary>
    /// Age over a finished colour: blotches of water stain darker at their
    /// tide line, thin dark cracks along the ridges of a noise, and a pale haze
    /// of dust; every layer has whole periods across the texture, so it tiles.
    /// </summary>
    private static Vector3 Wear(Vector3 col, float u, float v, float wear, Noise n)
    {
        float stain = n.Fbm(u * 3f + 11.3f, v * 3f + 7.1f, 3, 4);
        float inside = Smooth(0.6f, 0.64f, stain);
        // The product of a rising and a falling step leaves a narrow band at the blotch's rim. At
        // full wear, noise of 0.62 gives tide 1 and inside 0.5, darkening by 0.41; from 0.66
        // inward only 0.22 remains.
        float tide = Smooth(0.6f, 0.62f, stain) * (1f - Smooth(0.62f, 0.66f, stain));
        col *= 1f - wear * (0.22f * inside + 0.3f * tide);
        col = Vector3.Lerp(col, col * new Vector3(1.02f, 0.95f, 0.8f), wear * inside);
        // Folding the noise about 0.5 gives a peak of 1 where it crosses that value, so the
        // threshold below keeps only thin lines, full strength between about 0.4925 and 0.5075.
        float ridge = 1f - MathF.Abs(n.Fbm(u * 4f + 3.7f, v * 4f + 19.2f, 4, 5) * 2f - 1f);
        col *= 1f - wear * 0.45f * Smooth(0.955f, 0.985f, ridge);
        float dust = n.Fbm(u * 8f + 5.5f, v * 8f + 2.2f, 8, 3);
        return Vector3.Lerp(col, new Vector3(0.5f, 0.47f, 0.42f), wear * 0.16f * dust);
    }

    /// <summary>
    /// Rounds to nearest by adding a half, then clamps, since wear and brightness factors can push
    /// a channel above 1: 0.5 becomes 128 and 1.02 becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Four colours: those of the recipe, the rest filled from the kind's defaults.</summary>
    private static Vector3[] Palette(TextureRecipe r)
    {
        Vector3[] defaults = r.kind switch
        {
            "wood" => [new(0.36f, 0.23f, 0.14f), new(0.20f, 0.12f, 0.07f), new(0.08f, 0.05f, 0.03f), new(0.45f, 0.30f, 0.18f)],
            "plaster" => [new(0.62f, 0.58f, 0.50f), new(0.45f, 0.40f, 0.32f), new(0.30f, 0.26f, 0.20f), new(0.70f, 0.67f, 0.60f)],
            "wallpaper" => [new(0.36f, 0.30f, 0.22f), new(0.30f, 0.24f, 0.18f), new(0.48f, 0.40f, 0.26f), new(0.20f, 0.16f, 0.12f)],
            "tiles" => [new(0.62f, 0.60f, 0.55f), new(0.22f, 0.21f, 0.19f), new(0.50f, 0.48f, 0.44f), new(0.30f, 0.28f, 0.24f)],
            "metal" => [new(0.45f, 0.46f, 0.48f), new(0.30f, 0.30f, 0.31f), new(0.35f, 0.22f, 0.12f), new(0.60f, 0.60f, 0.62f)],
            "grass" => [new(0.16f, 0.24f, 0.10f), new(0.08f, 0.13f, 0.05f), new(0.26f, 0.33f, 0.14f), new(0.20f, 0.17f, 0.09f)],
            "dirt" => [new(0.28f, 0.20f, 0.13f), new(0.17f, 0.12f, 0.08f), new(0.40f, 0.34f, 0.26f), new(0.10f, 0.07f, 0.05f)],
            _ => [new(0.1f, 0.1f, 0.1f), new(0.9f, 0.9f, 0.9f), new(0.5f, 0.5f, 0.5f), new(0.3f, 0.3f, 0.3f)],
        };
        // The switch builds a new array on each call, so overwriting it leaves later defaults
        // intact. Colours past the fourth are ignored; a single one replaces only entry 0.
        for (int i = 0; i < r.colors.Length && i < defaults.Length; i++)
            defaults[i] = new Vector3(r.colors[i].R, r.colors[i].G, r.colors[i].B);
        return defaults;
    }

    // colors: 0 wood, 1 grain, 2 seams between boards, 3 highlight.
    private static Vector3 Wood(float u, float v, float s, Vector3[] c, Noise n)
    {
        int boards = Math.Max(1, (int)MathF.Round(4f * s));
        float bv = v * boards;
        int board = (int)MathF.Floor(bv);
        float inBoard = bv - board;
        // A per-board offset along u keeps the grain from running on across neighbouring boards;
        // being constant within a board, it does not disturb the wrap.
        float shift = n.Hash(board, 17) * 7f;
        float grainWarp = n.Fbm((u + shift) * 4f, bv * 2f, 4, 3, boards * 2) * 1.5f;
        float grain = 0.5f + 0.5f * MathF.Sin((inBoard * 9f + grainWarp * 6f + n.Hash(board, 3) * 6f) * MathF.PI);
        // Cubing the 0 to 1 wave narrows its peaks, leaving thin dark grain lines with wider plain
        // wood between: 0.5 drops to 0.125.
        grain = MathF.Pow(grain, 3f);
        float fine = n.Fbm(u * 64f, bv * 6f, 64, 2, boards * 6);
        var baseCol = Vector3.Lerp(c[0], c[3], n.Hash(board, 5) * 0.6f);
        var col = Vector3.Lerp(baseCol, c[1], grain * 0.6f + fine * 0.25f);
        // Board ends: one joint per board at a random place along it.
        float joint = Frac(u + n.Hash(board, 11));
        // Both distances are scaled so that 1.5 ends the dark line; taking the smaller of the two
        // steps lets a seam and a joint meet without darkening twice.
        float seam = MathF.Min(inBoard, 1f - inBoard) * boards * 64f;
        float end = MathF.Min(joint, 1f - joint) * 256f;
        float dark = MathF.Min(Smooth(0f, 1.5f, seam), Smooth(0f, 1.5f, end));
        col = Vector3.Lerp(c[2], col, dark);
        return col * (0.9f + 0.15f * n.Fbm(u * 3f, v * 3f, 3, 3));
    }

    // colors: 0 plaster, 1 stains, 2 cracks and grime, 3 light patches.
    private static Vector3 Plaster(float u, float v, float s, Vector3[] c, Noise n)
    {
        // Scale divides here, so a larger scale gives fewer, larger blotches: 4 cells at scale 1,
        // 2 at scale 2. The maximum keeps at least one cell when the quotient rounds to zero.
        int p = Math.Max(1, (int)MathF.Round(4f / s));
        float blot = n.Fbm(u * p, v * p, p, 5);
        float speck = n.Value(u * 128f, v * 128f, 128);
        var col = Vector3.Lerp(c[0], c[3], Smooth(0.55f, 0.8f, blot));
        col = Vector3.Lerp(col, c[1], Smooth(0.6f, 0.85f, n.Fbm(u * p * 2f + 3f, v * p * 2f, p * 2, 4)) * 0.7f);
        // Water stains run down from the top of the wall.
        float run = n.Fbm(u * 6f, 0.5f, 6, 3);
        float stain = Smooth(0.55f, 0.75f, run) * Smooth(0.4f, 0f, v) * 0.5f;
        col = Vector3.Lerp(col, c[2], stain);
        // Distance from the 0.5 level is near zero along the noise's contour lines, which become
        // the cracks; the blend below stops at half, so plaster still shows through them.
        float crack = MathF.Abs(n.Fbm(u * 5f, v * 5f, 5, 4) - 0.5f);
        col = Vector3.Lerp(c[2], col, Smooth(0f, 0.012f, crack) * 0.5f + 0.5f);
        return col * (0.94f + speck * 0.1f);
    }

    // colors: 0 stripe, 1 other stripe, 2 pattern, 3 grime.
    private static Vector3 Wallpaper(float u, float v, float s, Vector3[] c, Noise n)
    {
        int stripes = Math.Max(1, (int)MathF.Round(6f * s));
        float su = u * stripes;
        int stripe = (int)MathF.Floor(su);
        float f = su - stripe;
        var col = (stripe & 1) == 0 ? c[0] : c[1];
        // A small repeated motif in the middle of the wide stripes: a diamond on a stem.
        if ((stripe & 1) == 0)
        {
            float mv = Frac(v * stripes * 0.75f);
            float dx = MathF.Abs(f - 0.5f) * 2f, dy = MathF.Abs(mv - 0.5f) * 2f;
            // Equal sums of dx and dy trace a diamond. The motif adds an outline around 0.55, a
            // filled core below 0.2 and a stem at dx under 0.05; at the centre core and stem add
            // up to 1.6, hence the clamp.
            float diamond = dx + dy;
            float ring = MathF.Abs(diamond - 0.55f);
            float motif = Smooth(0.08f, 0.03f, ring) + Smooth(0.2f, 0.12f, diamond) + (dx < 0.05f ? 0.6f : 0f);
            col = Vector3.Lerp(col, c[2], Math.Clamp(motif, 0f, 1f) * 0.8f);
        }
        float edge = MathF.Min(f, 1f - f) * stripes * 80f;
        col = Vector3.Lerp(col * 0.85f, col, Smooth(0f, 1f, edge));
        float fade = n.Fbm(u * 4f, v * 4f, 4, 4);
        // The two weights add up to at most 0.9, so the blend never passes the grime colour.
        col = Vector3.Lerp(col, c[3], Smooth(0.55f, 0.9f, fade) * 0.6f + Smooth(0.7f, 1f, v) * 0.3f);
        return col * (0.95f + 0.08f * n.Value(u * 200f, v * 200f, 200));
    }

    // colors: 0 tile, 1 grout, 2 tile variation, 3 dirt.
    private static Vector3 Tiles(float u, float v, float s, Vector3[] c, Noise n)
    {
        int count = Math.Max(1, (int)MathF.Round(4f * s));
        float tu = u * count, tv = v * count;
        int ix = (int)MathF.Floor(tu), iy = (int)MathF.Floor(tv);
        float fx = tu - ix, fy = tv - iy;
        // The hash takes whole tile indices, so one tile has one shade throughout; 7 only
        // separates this draw from others on the same indices.
        var col = Vector3.Lerp(c[0], c[2], n.Hash(ix * 31 + iy, 7));
        // Distance to the nearest edge in fortieths of a tile: pure grout up to 0.01 of a tile
        // from the edge, full tile colour from 0.025.
        float grout = MathF.Min(MathF.Min(fx, 1f - fx), MathF.Min(fy, 1f - fy)) * 40f;
        col *= 0.95f + 0.1f * n.Fbm(u * 32f, v * 32f, 32, 2);
        col = Vector3.Lerp(c[1], col, Smooth(0.4f, 1f, grout));
        float dirt = n.Fbm(u * 6f, v * 6f, 6, 4);
        col = Vector3.Lerp(col, c[3], Smooth(0.6f, 0.9f, dirt) * 0.6f);
        return col;
    }

    // colors: 0 metal, 1 streaks, 2 rust, 3 shine.
    private static Vector3 Metal(float u, float v, float s, Vector3[] c, Noise n)
    {
        int p = Math.Max(1, (int)MathF.Round(4f / s));
        // Two cells along u against 128 along v stretch the noise into long thin streaks, the
        // brushed look; rust is blended last, so it covers streaks and shine.
        float streak = n.Fbm(u * 2f, v * 128f, 2, 3, 128);
        var col = Vector3.Lerp(c[0], c[1], streak * 0.6f);
        col = Vector3.Lerp(col, c[3], Smooth(0.7f, 0.95f, n.Value(u * 4f, v * 256f, 4, 256)) * 0.3f);
        float rust = n.Fbm(u * p * 2f, v * p * 2f, p * 2, 5);
        return Vector3.Lerp(col, c[2], Smooth(0.62f, 0.8f, rust) * 0.85f);
    }

    // colors: 0 grass, 1 shadow, 2 light blades, 3 dead patches.
    private static Vector3 Grass(float u, float v, float s, Vector3[] c, Noise n)
    {
        // Four times as many cells along u as along v make the flecks narrow and upright.
        float blades = n.Fbm(u * 96f * s, v * 24f * s, Math.Max(1, (int)(96 * s)), 2, Math.Max(1, (int)(24 * s)));
        var col = Vector3.Lerp(c[1], c[2], blades);
        col = Vector3.Lerp(col, c[0], 0.4f);
        float dead = n.Fbm(u * 4f, v * 4f, 4, 4);
        return Vector3.Lerp(col, c[3], Smooth(0.6f, 0.85f, dead) * 0.7f);
    }

    // colors: 0 dirt, 1 dark, 2 pebbles, 3 wet.
    private static Vector3 Dirt(float u, float v, float s, Vector3[] c, Noise n)
    {
        int p = Math.Max(1, (int)MathF.Round(8f * s));
        float f = n.Fbm(u * p, v * p, p, 5);
        var col = Vector3.Lerp(c[1], c[0], f);
        // Six pebble cells fit in each soil cell, and the high threshold lets only the noise's
        // peaks show, as scattered spots.
        float pebble = n.Value(u * p * 6f, v * p * 6f, p * 6);
        col = Vector3.Lerp(col, c[2], Smooth(0.82f, 0.9f, pebble));
        return Vector3.Lerp(col, c[3], Smooth(0.62f, 0.8f, n.Fbm(u * 3f, v * 3f, 3, 3)) * 0.6f);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>
    /// Eased step from 0 at e0 to 1 at e1. Edges may be given in descending order for a falling
    /// step, but must differ, since their difference is the divisor.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Value noise on a lattice that wraps with a period, so patterns tile.</summary>
    private sealed class Noise(int seed)
    {
        /// <summary>
        /// Depends on nothing but x, y and the seed, so pixels can be computed in any order.
        /// </summary>
        public float Hash(int x, int y)
        {
            unchecked
            {
                uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
                h ^= h >> 13;
                h *= 0x85EBCA6Bu;
                h ^= h >> 16;
                // Keeping 24 bits makes the float exact and the result at least 0 and strictly
                // below 1.
                return (h & 0xFFFFFF) / (float)0x1000000;
            }
        }

        /// <summary>Smooth noise in 0..1; <paramref name="period"/> lattice cells across before it repeats.</summary>
        public float Value(float x, float y, int period, int periodY = 0)
        {
            period = Math.Max(1, period);
            int py = periodY > 0 ? periodY : period;
            int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
            float fx = x - ix, fy = y - iy;
            // Wrapping the corner indices is what joins the edges: with period 4, x = 3.5 blends
            // columns 3 and 0, the latter being the column that x = 0 starts from.
            int x0 = Mod(ix, period), x1 = Mod(ix + 1, period), y0 = Mod(iy, py), y1 = Mod(iy + 1, py);
            float a = Hash(x0, y0), b = Hash(x1, y0), c = Hash(x0, y1), d = Hash(x1, y1);
            float ux = fx * fx * (3f - 2f * fx), uy = fy * fy * (3f - 2f * fy);
            // Bilinear blend of the four corners, written out; the eased weights flatten the slope
            // at cell borders so the lattice does not show as creases.
            return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
        }

        /// <summary>
        /// Sums octaves of halving strength and divides by the total weight, 0.875 for three, so
        /// the result stays in 0 to 1. At least one octave is needed, or the division is 0 by 0.
        /// </summary>
        public float Fbm(float x, float y, int period, int octaves, int periodY = 0)
        {
            float sum = 0f, amp = 0.5f, norm = 0f;
            int py = periodY > 0 ? periodY : period;
            for (int o = 0; o < octaves; o++)
            {
                sum += Value(x, y, period, py) * amp;
                norm += amp;
                // Periods double along with the coordinates, so each finer octave still wraps at
                // the same place.
                x *= 2f; y *= 2f; period *= 2; py *= 2; amp *= 0.5f;
            }
            return sum / norm;
        }

        /// <summary>
        /// The remainder in C# takes the sign of a, so m is added back: -1 with m = 4 gives 3.
        /// </summary>
        private static int Mod(int a, int m) => ((a % m) + m) % m;
    }
}
