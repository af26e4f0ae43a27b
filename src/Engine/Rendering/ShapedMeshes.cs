using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>The kinds of shape a model part can be generated as, beyond the unit primitives.</summary>
public enum ShapeKind
{
    /// <summary>No shape: the part is its primitive or mesh.</summary>
    None,

    /// <summary>A box of <see cref="PartShape.size"/> with its edges and corners cut off by <see cref="PartShape.bevel"/>.</summary>
    Bevel,

    /// <summary>A profile of (radius, height) points, bottom to top, turned around the Y axis: turned legs, spindles, bulbs, bottles.</summary>
    Lathe,

    /// <summary>A cross-section of (a, b) points swept along a path in the XY plane (a: left of the path, b: along Z); without a path, along X for <see cref="PartShape.length"/>: mouldings, rails, frames.</summary>
    Extrude,

    /// <summary>A slab of <see cref="PartShape.size"/> with a grid of sunk or raised panels on both large faces (±Z): doors, cupboard fronts.</summary>
    Panels,
}

/// <summary>
/// What a model part's generated shape is (the `shape:` of a part in a model
/// file). Sizes are in metres, centred on the part's position; the part's scale
/// still applies, but a shape is meant to be given at its real size so that
/// bevels and mouldings keep their width.
/// </summary>
public sealed class PartShape
{
    public ShapeKind kind;
    public Vector3 size = Vector3.One;
    public float bevel = 0.01f;
    public Vector2[] profile = [];
    public Vector2[] path = [];
    public bool closed;
    public float length = 1f;
    public int segments = 12;
    public int columns = 1;
    public int rows = 2;
    public float margin = 0.1f;
    public float depth = 0.012f;
    public bool raised = true;
}

/// <summary>
/// Builds the meshes of <see cref="PartShape"/>s: flat-shaded where faces meet
/// at a corner, smooth where a profile bends gently, texture coordinates in
/// metres. Triangles wind counter-clockwise seen from the front, as the
/// primitives do.
/// </summary>
public static class ShapedMeshes
{
    /// <summary>Profile corners sharper than this many degrees keep their own normals.</summary>
    private const float SmoothAngle = 35f;

    /// <summary>The mesh of a shape, or an explanation of what is wrong with it.</summary>
    public static Mesh Build(PartShape s, string name)
    {
        var b = new MeshBuilder(SliverLimit);
        switch (s.kind)
        {
            case ShapeKind.Bevel: Need(Positive(s.size), "size must be positive on every side"); BevelBox(b, s.size, s.bevel); break;
            case ShapeKind.Lathe: Lathe(b, s.profile, s.segments); break;
            case ShapeKind.Extrude: Extrude(b, s.profile, s.path.Length >= 2 ? s.path : [new(-s.length * 0.5f, 0f), new(s.length * 0.5f, 0f)], s.closed && s.path.Length >= 3); break;
            case ShapeKind.Panels: Need(Positive(s.size), "size must be positive on every side"); PanelSlab(b, s); break;
            default: throw new ArgumentException("a shape needs a kind (Bevel, Lathe, Extrude or Panels)");
        }
        if (b.I.Count == 0) throw new ArgumentException("the shape has no area");
        if (b.V.Count > MeshLoader.MaxVertices) throw new ArgumentException($"the shape has {b.V.Count} vertices, more than {MeshLoader.MaxVertices}");
        return b.Build(name);
    }

    private static void Need(bool ok, string message)
    {
        if (!ok) throw new ArgumentException(message);
    }

    private static bool Positive(Vector3 v) => v.X > 0f && v.Y > 0f && v.Z > 0f && MathUtil.IsFinite(v);

    private static bool Finite(Vector2[] pts)
    {
        foreach (var p in pts)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        return true;
    }

    // ---- Bevelled box -------------------------------------------------------------------------

    // Shapes are built at real size, so their small bevels need a finer limit than the unit primitives'.
    private const float SliverLimit = 1e-16f;

    private static void BevelBox(MeshBuilder b, Vector3 size, float bevel)
    {
        var h = size * 0.5f;
        float cut = Math.Clamp(float.IsFinite(bevel) ? bevel : 0f, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        // The corner of face axis f at the signs s: on the face plane, pulled in by the cut on the other axes.
        Vector3 P(int f, Vector3 s)
        {
            var p = s * (h - new Vector3(cut));
            return Set(p, f, Get(s, f) * Get(h, f));
        }
        for (int f = 0; f < 3; f++)
            for (int sf = -1; sf <= 1; sf += 2)
            {
                int g = (f + 1) % 3, k = (f + 2) % 3;
                var n = Set(Vector3.Zero, f, sf);
                Vector3 S(int sg, int sk) => Set(Set(Set(Vector3.Zero, f, sf), g, sg), k, sk);
                b.FlatQuad(P(f, S(-1, -1)), P(f, S(1, -1)), P(f, S(1, 1)), P(f, S(-1, 1)), n);
            }
        if (cut <= 0f) return;
        for (int f = 0; f < 3; f++)
        {
            int g = (f + 1) % 3, k = (f + 2) % 3;
            for (int sf = -1; sf <= 1; sf += 2)
                for (int sg = -1; sg <= 1; sg += 2)
                {
                    Vector3 S(int sk) => Set(Set(Set(Vector3.Zero, f, sf), g, sg), k, sk);
                    var n = Vector3.Normalize(Set(Set(Vector3.Zero, f, sf), g, sg));
                    b.FlatQuad(P(f, S(-1)), P(f, S(1)), P(g, S(1)), P(g, S(-1)), n);
                }
        }
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    b.FlatTri(P(0, s), P(1, s), P(2, s), Vector3.Normalize(s));
                }
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Set(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    // ---- Lathe ----------------------------------------------------------------------------------

    private static void Lathe(MeshBuilder b, Vector2[] profile, int segments)
    {
        Need(profile.Length >= 2 && Finite(profile), "a lathe needs a profile of at least two (radius, height) points");
        foreach (var p in profile) Need(p.X >= 0f, "a lathe's radii cannot be negative");
        Need(segments is >= 3 and <= 128, "segments must be 3 to 128");
        int n = profile.Length;
        // Each profile segment's outward normal in (radius, height).
        var segN = new Vector2[n - 1];
        var segLen = new float[n];
        for (int j = 0; j + 1 < n; j++)
        {
            var t = profile[j + 1] - profile[j];
            segN[j] = t.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(t.Y, -t.X)) : Vector2.UnitX;
            segLen[j + 1] = segLen[j] + t.Length();
        }
        for (int j = 0; j + 1 < n; j++)
        {
            var n0 = EndNormal(segN, j, start: true);
            var n1 = EndNormal(segN, j, start: false);
            int first = b.V.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau, sa = MathF.Sin(a), ca = MathF.Cos(a);
                b.Add(new Vector3(profile[j].X * sa, profile[j].Y, profile[j].X * ca), new Vector3(n0.X * sa, n0.Y, n0.X * ca), new Vector2(i / (float)segments, segLen[j]));
                b.Add(new Vector3(profile[j + 1].X * sa, profile[j + 1].Y, profile[j + 1].X * ca), new Vector3(n1.X * sa, n1.Y, n1.X * ca), new Vector2(i / (float)segments, segLen[j + 1]));
            }
            for (int i = 0; i < segments; i++)
            {
                int k = first + i * 2;
                b.Quad(k, k + 2, k + 3, k + 1);
            }
        }
        Cap(b, profile[0], -1f, segments);
        Cap(b, profile[^1], 1f, segments);
    }

    /// <summary>The normal at one end of a profile segment: shared with the neighbouring segment where the profile bends gently.</summary>
    private static Vector2 EndNormal(Vector2[] segN, int j, bool start)
    {
        int other = start ? j - 1 : j + 1;
        if (other < 0 || other >= segN.Length) return segN[j];
        float cos = Vector2.Dot(segN[j], segN[other]);
        return cos >= MathF.Cos(SmoothAngle * MathF.PI / 180f) ? Vector2.Normalize(segN[j] + segN[other]) : segN[j];
    }

    private static void Cap(MeshBuilder b, Vector2 p, float up, int segments)
    {
        if (p.X <= 1e-5f) return;
        var n = new Vector3(0f, up, 0f);
        int c = b.Add(new Vector3(0f, p.Y, 0f), n, Vector2.Zero);
        int first = b.V.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var q = new Vector3(MathF.Sin(a) * p.X, p.Y, MathF.Cos(a) * p.X);
            b.Add(q, n, new Vector2(q.X, q.Z));
        }
        for (int i = 0; i < segments; i++) b.Tri(c, first + i, first + i + 1);
    }

    // ---- Extrusion along a path -----------------------------------------------------------------

    private static void Extrude(MeshBuilder b, Vector2[] profile, Vector2[] path, bool closed)
    {
        Need(profile.Length >= 3 && Finite(profile), "an extrusion needs a cross-section of at least three (a, b) points");
        Need(Finite(path), "the path's points must be numbers");
        int pn = path.Length, kn = profile.Length;
        int segs = closed ? pn : pn - 1;
        var dirs = new Vector2[segs];
        for (int s = 0; s < segs; s++)
        {
            var d = path[(s + 1) % pn] - path[s];
            Need(d.LengthSquared() > 1e-12f, "the path has two points in the same place");
            dirs[s] = Vector2.Normalize(d);
        }
        static Vector2 Left(Vector2 d) => new(-d.Y, d.X);
        // Mitre at each path point: the offset that keeps the cross-section's width on both segments.
        var mitre = new Vector2[pn];
        for (int i = 0; i < pn; i++)
        {
            int prev = closed ? (i - 1 + segs) % segs : i - 1, next = closed ? i % segs : i;
            if (prev < 0) { mitre[i] = Left(dirs[next]); continue; }
            if (next >= segs) { mitre[i] = Left(dirs[prev]); continue; }
            var l0 = Left(dirs[prev]);
            var m = l0 + Left(dirs[next]);
            Need(m.LengthSquared() > 1e-6f, "the path turns back on itself");
            m = Vector2.Normalize(m);
            mitre[i] = m / MathF.Max(Vector2.Dot(m, l0), 0.2f);
        }
        // The cross-section's outward normals per edge and, where it bends gently, per corner.
        float area = 0f;
        for (int k = 0; k < kn; k++)
        {
            var p = profile[k];
            var q = profile[(k + 1) % kn];
            area += p.X * q.Y - q.X * p.Y;
        }
        Need(MathF.Abs(area) > 1e-10f, "the cross-section has no area");
        var edgeN = new Vector2[kn];
        var perim = new float[kn + 1];
        for (int k = 0; k < kn; k++)
        {
            var e = profile[(k + 1) % kn] - profile[k];
            var n = e.LengthSquared() > 1e-14f ? Vector2.Normalize(new Vector2(e.Y, -e.X)) : Vector2.UnitX;
            edgeN[k] = area > 0f ? n : -n;
            perim[k + 1] = perim[k] + e.Length();
        }
        float cosSmooth = MathF.Cos(SmoothAngle * MathF.PI / 180f);
        Vector2 CornerN(int edge, int corner)
        {
            int other = corner == edge ? (edge - 1 + kn) % kn : (edge + 1) % kn;
            return Vector2.Dot(edgeN[edge], edgeN[other]) >= cosSmooth ? Vector2.Normalize(edgeN[edge] + edgeN[other]) : edgeN[edge];
        }
        Vector3 At(int i, Vector2 q) => new(path[i].X + mitre[i].X * q.X, path[i].Y + mitre[i].Y * q.X, q.Y);
        float along = 0f;
        for (int s = 0; s < segs; s++)
        {
            int i0 = s, i1 = (s + 1) % pn;
            var left = Left(dirs[s]);
            float len = Vector2.Distance(path[i0], path[i1]);
            for (int k = 0; k < kn; k++)
            {
                int k1 = (k + 1) % kn;
                Vector3 N(Vector2 n2) => new(left.X * n2.X, left.Y * n2.X, n2.Y);
                var na = N(CornerN(k, k));
                var nb = N(CornerN(k, k1));
                int a0 = b.Add(At(i0, profile[k]), na, new Vector2(along, perim[k]));
                int a1 = b.Add(At(i0, profile[k1]), nb, new Vector2(along, perim[k + 1]));
                int c1 = b.Add(At(i1, profile[k1]), nb, new Vector2(along + len, perim[k + 1]));
                int c0 = b.Add(At(i1, profile[k]), na, new Vector2(along + len, perim[k]));
                b.Quad(a0, a1, c1, c0);
            }
            along += len;
        }
        if (closed) return;
        var tris = Triangulate(profile);
        foreach (var (end, dir) in new[] { (0, -dirs[0]), (pn - 1, dirs[^1]) })
        {
            var n = new Vector3(dir.X, dir.Y, 0f);
            int first = b.V.Count;
            foreach (var q in profile) b.Add(At(end, q), n, q);
            for (int t = 0; t < tris.Count; t += 3) b.Tri(first + tris[t], first + tris[t + 1], first + tris[t + 2]);
        }
    }

    /// <summary>Ear clipping of a simple polygon (either winding): indices, three per triangle.</summary>
    internal static List<int> Triangulate(Vector2[] poly)
    {
        var idx = new List<int>();
        for (int i = 0; i < poly.Length; i++) idx.Add(i);
        float area = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            area += p.X * q.Y - q.X * p.Y;
        }
        float sign = area >= 0f ? 1f : -1f;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var tris = new List<int>();
        int guard = poly.Length * poly.Length + 8;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i - 1 + idx.Count) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ia], bb = poly[ib], c = poly[ic];
                if (Cross(a, bb, c) * sign <= 1e-12f) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    var p = poly[j];
                    if (Cross(a, bb, p) * sign >= 0f && Cross(bb, c, p) * sign >= 0f && Cross(c, a, p) * sign >= 0f) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add(ia); tris.Add(ib); tris.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) { tris.Add(idx[0]); tris.Add(idx[1]); tris.Add(idx[2]); }
        return tris;
    }

    // ---- Panelled slab --------------------------------------------------------------------------

    private static void PanelSlab(MeshBuilder b, PartShape s)
    {
        Need(s.columns is >= 1 and <= 8 && s.rows is >= 1 and <= 8, "columns and rows must be 1 to 8");
        var h = s.size * 0.5f;
        float m = s.margin;
        float pw = (s.size.X - (s.columns + 1) * m) / s.columns, ph = (s.size.Y - (s.rows + 1) * m) / s.rows;
        Need(float.IsFinite(m) && m > 0f && pw > 0.01f && ph > 0.01f, "the margin leaves no room for the panels");
        float depth = Math.Clamp(float.IsFinite(s.depth) ? s.depth : 0f, 0.001f, h.Z * 0.8f);
        // The four edges of the slab.
        b.FlatQuad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), -Vector3.UnitX);
        b.FlatQuad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX);
        b.FlatQuad(new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitY);
        b.FlatQuad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), -Vector3.UnitY);
        var xs = new List<float> { -h.X };
        for (int c = 0; c < s.columns; c++) { xs.Add(-h.X + m + c * (pw + m)); xs.Add(-h.X + m + c * (pw + m) + pw); }
        xs.Add(h.X);
        var ys = new List<float> { -h.Y };
        for (int r = 0; r < s.rows; r++) { ys.Add(-h.Y + m + r * (ph + m)); ys.Add(-h.Y + m + r * (ph + m) + ph); }
        ys.Add(h.Y);
        float bevel = MathF.Min(pw, ph) * 0.18f;
        for (int side = -1; side <= 1; side += 2)
        {
            float z = side * h.Z;
            var outN = new Vector3(0f, 0f, side);
            // The stiles and rails: every cell of the grid that is not a panel (odd indices are panels), cell by
            // cell so that neighbouring quads share whole edges and no crack opens along a T-joint.
            for (int i = 0; i + 1 < xs.Count; i++)
                for (int j = 0; j + 1 < ys.Count; j++)
                {
                    if (i % 2 == 1 && j % 2 == 1) continue;
                    b.FlatQuad(new(xs[i], ys[j], z), new(xs[i + 1], ys[j], z), new(xs[i + 1], ys[j + 1], z), new(xs[i], ys[j + 1], z), outN);
                }
            for (int i = 1; i < xs.Count - 1; i += 2)
                for (int j = 1; j < ys.Count - 1; j += 2)
                    Panel(b, xs[i], xs[i + 1], ys[j], ys[j + 1], z, -side, depth, bevel, s.raised, outN);
        }
    }

    /// <summary>One panel: sunk by <paramref name="depth"/> into the slab (towards <paramref name="inward"/> along Z), and for a raised panel, a bevel up to a field standing proud of its sinking.</summary>
    private static void Panel(MeshBuilder b, float x0, float x1, float y0, float y1, float z, float inward, float depth, float bevel, bool raised, Vector3 outN)
    {
        float zs = z + inward * depth;
        if (raised)
        {
            // A small step down at the rim, then the bevel rising to the field.
            Ring(b, x0, x1, y0, y1, z, x0, x1, y0, y1, zs, outN);
            float zf = z + inward * depth * 0.25f;
            Ring(b, x0, x1, y0, y1, zs, x0 + bevel, x1 - bevel, y0 + bevel, y1 - bevel, zf, outN);
            b.FlatQuad(new(x0 + bevel, y0 + bevel, zf), new(x1 - bevel, y0 + bevel, zf), new(x1 - bevel, y1 - bevel, zf), new(x0 + bevel, y1 - bevel, zf), outN);
        }
        else
        {
            float i = bevel * 0.35f;
            Ring(b, x0, x1, y0, y1, z, x0 + i, x1 - i, y0 + i, y1 - i, zs, outN);
            b.FlatQuad(new(x0 + i, y0 + i, zs), new(x1 - i, y0 + i, zs), new(x1 - i, y1 - i, zs), new(x0 + i, y1 - i, zs), outN);
        }
    }

    /// <summary>Four quads joining an outer rectangle at one depth to an inner one at another, each facing out of the slab.</summary>
    private static void Ring(MeshBuilder b, float ox0, float ox1, float oy0, float oy1, float oz, float ix0, float ix1, float iy0, float iy1, float iz, Vector3 outN)
    {
        Vector3 o00 = new(ox0, oy0, oz), o10 = new(ox1, oy0, oz), o11 = new(ox1, oy1, oz), o01 = new(ox0, oy1, oz);
        Vector3 i00 = new(ix0, iy0, iz), i10 = new(ix1, iy0, iz), i11 = new(ix1, iy1, iz), i01 = new(ix0, iy1, iz);
        // Out of the slab first; a wall straight down into the slab faces the panel's middle.
        var mid = new Vector3((ox0 + ox1) * 0.5f, (oy0 + oy1) * 0.5f, oz);
        Vector3 Hint(Vector3 a, Vector3 c) => outN + MathUtil.NormalizeSafe(mid - (a + c) * 0.5f) * 1e-3f;
        b.SlopedQuad(o00, o10, i10, i00, Hint(o00, o10));
        b.SlopedQuad(o10, o11, i11, i10, Hint(o10, o11));
        b.SlopedQuad(o11, o01, i01, i11, Hint(o11, o01));
        b.SlopedQuad(o01, o00, i00, i01, Hint(o01, o00));
    }
}
