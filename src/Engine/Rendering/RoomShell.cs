using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>A side of a room: north is +Z, south −Z, east +X, west −X (in the room's own axes).</summary>
public enum RoomWall { North, South, East, West }

/// <summary>A doorway or window cut out of one wall of a <see cref="RoomShell"/>.</summary>
public sealed class RoomOpening
{
    public RoomWall wall;

    /// <summary>Centre of the opening along its wall, from the wall's middle (toward +X on north and south walls, toward +Z on east and west walls).</summary>
    public float offset;

    public float width = 1f;
    public float height = 2.1f;

    /// <summary>Height of the opening's bottom above the floor (0 for a doorway).</summary>
    public float sill;
}

/// <summary>A rectangle left out of a room's floor or ceiling (a stairwell, a hatch, a gap in the boards), in the room's XZ plane.</summary>
public sealed class RoomHole
{
    public Vector2 center;
    public Vector2 size = Vector2.One;
}

/// <summary>
/// Builds the box of a room when it wakes up: a floor, a ceiling and four
/// walls centred on the room's edges, with doorways and windows cut out of the
/// walls and holes cut out of the floor and ceiling. Every piece is a child
/// object with a box collider and a mesh renderer; texture coordinates run in
/// metres of the room (divided by <see cref="uvScale"/>), so a texture carries
/// on seamlessly around an opening. The object's position is the middle of the
/// floor's top; <see cref="size"/> is measured between wall centres. Rooms
/// that share a wall leave it to one of them (switch the other's side off).
/// </summary>
public sealed class RoomShell : Behaviour, ISceneValidation
{
    /// <summary>Width (x), height from floor to ceiling (y) and depth (z), in metres between wall centres.</summary>
    public Vector3 size = new(4f, 3f, 4f);

    public float wallThickness = 0.15f;
    public float floorThickness = 0.1f;
    public float ceilingThickness = 0.1f;

    public bool floor = true;
    public bool ceiling = true;
    public bool north = true;
    public bool south = true;
    public bool east = true;
    public bool west = true;

    public Material? floorMaterial;
    public Material? wallMaterial;
    public Material? ceilingMaterial;

    /// <summary>Walls that face outdoors: each piece is split along its thickness, the outer half in <see cref="exteriorMaterial"/>.</summary>
    public RoomWall[] exteriorWalls = [];

    public Material? exteriorMaterial;

    /// <summary>The tag of the floor pieces (the surface footsteps read).</summary>
    public string floorTag = "Untagged";

    public string wallTag = "Untagged";
    public string ceilingTag = "Untagged";

    /// <summary>Metres per texture repeat before the material's own tiling.</summary>
    public float uvScale = 1f;

    /// <summary>A moulded skirting board along the foot of the walls this room builds (on both faces of the walls that are not outside walls); none when null.</summary>
    public Material? skirtingMaterial;

    public float skirtingHeight = 0.14f;

    public RoomOpening[] openings = [];
    public RoomHole[] floorHoles = [];
    public RoomHole[] ceilingHoles = [];

    private bool built;

    /// <summary>The pieces made (after Awake).</summary>
    public int PieceCount { get; private set; }

    protected internal override void Awake() => Build();

    /// <summary>Makes the pieces (once).</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        float w = size.X, h = size.Y, d = size.Z, t = wallThickness;
        float y0 = floor ? -floorThickness : 0f;
        float y1 = ceiling ? h + ceilingThickness : h;
        if (floor) Slab("Floor", -floorThickness, 0f, floorHoles, floorMaterial, floorTag);
        if (ceiling) Slab("Ceiling", h, h + ceilingThickness, ceilingHoles, ceilingMaterial, ceilingTag);
        // North and south walls run across the corners; east and west walls fill in between
        // (and reach the corners themselves when the wall across is left to a neighbour).
        float zLo = -d * 0.5f + (south ? t * 0.5f : -t * 0.5f);
        float zHi = d * 0.5f - (north ? t * 0.5f : -t * 0.5f);
        if (north) Wall(RoomWall.North, "Wall N", -(w + t) * 0.5f, (w + t) * 0.5f, y0, y1);
        if (south) Wall(RoomWall.South, "Wall S", -(w + t) * 0.5f, (w + t) * 0.5f, y0, y1);
        if (east) Wall(RoomWall.East, "Wall E", zLo, zHi, y0, y1);
        if (west) Wall(RoomWall.West, "Wall W", zLo, zHi, y0, y1);
    }

    private void Wall(RoomWall side, string name, float from, float to, float y0, float y1)
    {
        var cuts = new List<RoomOpening>();
        foreach (var o in openings)
            if (o.wall == side) cuts.Add(o);
        cuts.Sort(static (a, b) => a.offset.CompareTo(b.offset));
        float u = from;
        int n = 0;
        foreach (var o in cuts)
        {
            float a = MathF.Max(from, o.offset - o.width * 0.5f), b = MathF.Min(to, o.offset + o.width * 0.5f);
            if (b <= a) continue;
            if (a > u) WallPiece(side, name, ++n, u, a, y0, y1);
            float bottom = MathF.Max(y0, o.sill), top = MathF.Min(y1, o.sill + o.height);
            if (o.sill > 0f && bottom > y0) WallPiece(side, name, ++n, a, b, y0, bottom);
            if (top < y1) WallPiece(side, name, ++n, a, b, top, y1);
            u = MathF.Max(u, b);
        }
        if (to > u) WallPiece(side, name, ++n, u, to, y0, y1);
    }

    private void WallPiece(RoomWall side, string name, int n, float a, float b, float y0, float y1)
    {
        if (b - a < 1e-3f || y1 - y0 < 1e-3f) return;
        float t = wallThickness, mid = (a + b) * 0.5f, len = b - a, ym = (y0 + y1) * 0.5f, hy = y1 - y0;
        Vector3 c, s;
        switch (side)
        {
            case RoomWall.North: c = new(mid, ym, size.Z * 0.5f); s = new(len, hy, t); break;
            case RoomWall.South: c = new(mid, ym, -size.Z * 0.5f); s = new(len, hy, t); break;
            case RoomWall.East: c = new(size.X * 0.5f, ym, mid); s = new(t, hy, len); break;
            default: c = new(-size.X * 0.5f, ym, mid); s = new(t, hy, len); break;
        }
        var pieceName = n == 1 ? name : name + " " + Fmt.Of(n);
        bool outside = Array.IndexOf(exteriorWalls, side) >= 0;
        if (skirtingMaterial is not null && y0 <= (floor ? -floorThickness : 0f) + 1e-4f) Skirting(side, pieceName, a, b, inner: true);
        if (skirtingMaterial is not null && !outside && y0 <= (floor ? -floorThickness : 0f) + 1e-4f) Skirting(side, pieceName, a, b, inner: false);
        if (!outside)
        {
            Piece(pieceName, c, s, wallMaterial, wallTag);
            return;
        }
        // Inner half in the room's wall material, outer half in the facade's.
        var outward = side switch { RoomWall.North => Vector3.UnitZ, RoomWall.South => -Vector3.UnitZ, RoomWall.East => Vector3.UnitX, _ => -Vector3.UnitX };
        var half = s - Vector3.Abs(outward) * (t * 0.5f);
        Piece(pieceName, c - outward * (t * 0.25f), half, wallMaterial, wallTag);
        Piece(pieceName + " outside", c + outward * (t * 0.25f), half, exteriorMaterial, wallTag);
    }

    /// <summary>
    /// A skirting board on one face of a wall piece from <paramref name="a"/> to <paramref name="b"/>
    /// along the wall, cut back to the room's inside corners: a board with a rounded top edge standing
    /// on the floor, its back a little into the wall so that no line of light shows behind it. It has
    /// no collider (only looks).
    /// </summary>
    private void Skirting(RoomWall side, string pieceName, float a, float b, bool inner)
    {
        float t = wallThickness, h = MathF.Max(0.02f, skirtingHeight);
        bool northSouth = side is RoomWall.North or RoomWall.South;
        float half = (northSouth ? size.X : size.Z) * 0.5f - t * 0.5f;
        a = MathF.Max(a, -half);
        b = MathF.Min(b, half);
        if (b - a < 0.05f) return;
        // The face, and the turn that makes the board's front (its -Z) look away from the wall.
        float sign = side is RoomWall.North or RoomWall.East ? 1f : -1f;
        float face = (northSouth ? size.Z : size.X) * 0.5f * sign - (inner ? sign : -sign) * t * 0.5f;
        float yaw = side switch { RoomWall.North => 0f, RoomWall.South => 180f, RoomWall.East => 90f, _ => -90f } + (inner ? 0f : 180f);
        float mid = (a + b) * 0.5f;
        var shape = new PartShape
        {
            kind = ShapeKind.Extrude,
            length = b - a,
            profile = [new(0f, 0.005f), new(0f, -0.016f), new(h - 0.03f, -0.016f), new(h - 0.016f, -0.012f), new(h - 0.006f, -0.006f), new(h, -0.003f), new(h, 0.005f)],
        };
        var o = Scene.CreateObject(pieceName + (inner ? " skirting" : " skirting behind"), Transform);
        o.Layer = SceneObject.Layer;
        o.Transform.LocalPosition = northSouth ? new Vector3(mid, 0f, face) : new Vector3(face, 0f, mid);
        o.Transform.LocalRotation = MathUtil.Euler(new Vector3(0f, yaw, 0f));
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = ShapedMeshes.Build(shape, "Skirting");
        r.material = skirtingMaterial;
    }

    /// <summary>A floor or ceiling: the room's rectangle less the holes, cut into as few boxes as a grid of the hole edges allows.</summary>
    private void Slab(string name, float y0, float y1, RoomHole[] holes, Material? material, string tag)
    {
        float hx = size.X * 0.5f, hz = size.Z * 0.5f;
        var xs = new List<float> { -hx, hx };
        var zs = new List<float> { -hz, hz };
        foreach (var hole in holes)
        {
            xs.Add(Math.Clamp(hole.center.X - hole.size.X * 0.5f, -hx, hx));
            xs.Add(Math.Clamp(hole.center.X + hole.size.X * 0.5f, -hx, hx));
            zs.Add(Math.Clamp(hole.center.Y - hole.size.Y * 0.5f, -hz, hz));
            zs.Add(Math.Clamp(hole.center.Y + hole.size.Y * 0.5f, -hz, hz));
        }
        Distinct(xs);
        Distinct(zs);
        // Strips of kept cells along x in each row, then strips that repeat row after row are joined.
        var open = new List<(float X0, float X1, float Z0, float Z1)>();
        var done = new List<(float X0, float X1, float Z0, float Z1)>();
        for (int j = 0; j + 1 < zs.Count; j++)
        {
            var row = new List<(float, float)>();
            float start = float.NaN;
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                bool keep = !InHole(holes, (xs[i] + xs[i + 1]) * 0.5f, (zs[j] + zs[j + 1]) * 0.5f);
                if (keep && float.IsNaN(start)) start = xs[i];
                if (!keep && !float.IsNaN(start)) { row.Add((start, xs[i])); start = float.NaN; }
            }
            if (!float.IsNaN(start)) row.Add((start, xs[^1]));
            var next = new List<(float X0, float X1, float Z0, float Z1)>();
            foreach (var (x0, x1) in row)
            {
                int k = open.FindIndex(r => r.X0 == x0 && r.X1 == x1);
                if (k >= 0) { next.Add((x0, x1, open[k].Z0, zs[j + 1])); open.RemoveAt(k); }
                else next.Add((x0, x1, zs[j], zs[j + 1]));
            }
            done.AddRange(open);
            open = next;
        }
        done.AddRange(open);
        int n = 0;
        foreach (var r in done)
        {
            if (r.X1 - r.X0 < 1e-3f || r.Z1 - r.Z0 < 1e-3f) continue;
            n++;
            Piece(n == 1 ? name : name + " " + Fmt.Of(n), new Vector3((r.X0 + r.X1) * 0.5f, (y0 + y1) * 0.5f, (r.Z0 + r.Z1) * 0.5f),
                new Vector3(r.X1 - r.X0, y1 - y0, r.Z1 - r.Z0), material, tag);
        }
    }

    private static bool InHole(RoomHole[] holes, float x, float z)
    {
        foreach (var h in holes)
            if (MathF.Abs(x - h.center.X) < h.size.X * 0.5f && MathF.Abs(z - h.center.Y) < h.size.Y * 0.5f) return true;
        return false;
    }

    private static void Distinct(List<float> v)
    {
        v.Sort();
        for (int i = v.Count - 1; i > 0; i--)
            if (v[i] - v[i - 1] < 1e-4f) v.RemoveAt(i);
    }

    private void Piece(string name, Vector3 center, Vector3 dims, Material? material, string tag)
    {
        var o = Scene.CreateObject(name, Transform);
        o.Tag = tag;
        o.Layer = SceneObject.Layer;
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = dims;
        o.AddComponent<BoxCollider>();
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = BoxMesh(center, dims, uvScale > 0f ? 1f / uvScale : 1f);
        r.material = material;
        PieceCount++;
    }

    /// <summary>A unit box whose texture coordinates are the room's metres at each corner, so neighbouring pieces line up.</summary>
    internal static Mesh BoxMesh(Vector3 center, Vector3 dims, float uvPerMetre)
    {
        var box = Primitives.Box();
        var v = box.Vertices;
        var n = box.Normals;
        var uv = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = center + v[i] * dims;
            var a = Vector3.Abs(n[i]);
            Vector2 m = a.Y > 0.5f ? new(p.X, p.Z) : a.X > 0.5f ? new(p.Z, -p.Y) : new(p.X, -p.Y);
            uv[i] = m * uvPerMetre;
        }
        box.UV = uv;
        box.Name = "RoomShell piece";
        return box;
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (!Positive(size)) ctx.Error(nameof(size), $"every side must be a positive number, found {Fmt.Of(size)}");
        if (!(wallThickness > 0f) || !float.IsFinite(wallThickness)) ctx.Error(nameof(wallThickness), $"must be a positive number, found {Fmt.Of(wallThickness)}");
        if (!(floorThickness > 0f) || !float.IsFinite(floorThickness)) ctx.Error(nameof(floorThickness), $"must be a positive number, found {Fmt.Of(floorThickness)}");
        if (!(ceilingThickness > 0f) || !float.IsFinite(ceilingThickness)) ctx.Error(nameof(ceilingThickness), $"must be a positive number, found {Fmt.Of(ceilingThickness)}");
        if (!(uvScale > 0f) || !float.IsFinite(uvScale)) ctx.Error(nameof(uvScale), $"must be a positive number, found {Fmt.Of(uvScale)}");
        var project = ctx.Content.Project;
        if (!project.IsKnownTag(floorTag)) ctx.Error(nameof(floorTag), $"tag '{floorTag}' is not in the project's tag list (content/project.yaml)");
        if (!project.IsKnownTag(wallTag)) ctx.Error(nameof(wallTag), $"tag '{wallTag}' is not in the project's tag list (content/project.yaml)");
        if (!project.IsKnownTag(ceilingTag)) ctx.Error(nameof(ceilingTag), $"tag '{ceilingTag}' is not in the project's tag list (content/project.yaml)");
        for (int i = 0; i < openings.Length; i++)
        {
            var o = openings[i];
            if (o is null) { ctx.Error(nameof(openings), $"opening {Fmt.Of(i)} is empty"); continue; }
            float half = (o.wall is RoomWall.North or RoomWall.South ? size.X : size.Z) * 0.5f;
            if (!(o.width > 0f) || !(o.height > 0f) || !float.IsFinite(o.width) || !float.IsFinite(o.height))
                ctx.Error(nameof(openings), $"opening {Fmt.Of(i)} needs a positive width and height");
            else if (!float.IsFinite(o.offset) || MathF.Abs(o.offset) + o.width * 0.5f > half + 1e-3f)
                ctx.Error(nameof(openings), $"opening {Fmt.Of(i)} ({o.wall}, offset {Fmt.Of(o.offset)}, width {Fmt.Of(o.width)}) does not fit in its wall of {Fmt.Of(half * 2f)} m");
            else if (!float.IsFinite(o.sill) || o.sill < 0f || o.sill + o.height > size.Y + 1e-3f)
                ctx.Error(nameof(openings), $"opening {Fmt.Of(i)} (sill {Fmt.Of(o.sill)}, height {Fmt.Of(o.height)}) does not fit under the ceiling at {Fmt.Of(size.Y)} m");
        }
        CheckHoles(ctx, nameof(floorHoles), floorHoles);
        CheckHoles(ctx, nameof(ceilingHoles), ceilingHoles);
    }

    private static void CheckHoles(SceneValidationContext ctx, string field, RoomHole[] holes)
    {
        for (int i = 0; i < holes.Length; i++)
        {
            var h = holes[i];
            if (h is null || !(h.size.X > 0f) || !(h.size.Y > 0f) || !float.IsFinite(h.center.X) || !float.IsFinite(h.center.Y))
                ctx.Error(field, $"hole {Fmt.Of(i)} needs a finite centre and a positive size");
        }
    }

    private static bool Positive(Vector3 v) => v.X > 0f && v.Y > 0f && v.Z > 0f && MathUtil.IsFinite(v);
}
